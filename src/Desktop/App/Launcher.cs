using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Hosting;
using Tideworks.Desktop.Sandbox;
using Tideworks.Engine;

namespace Tideworks.Desktop.App;

/// <summary>Starts the mode the command line asked for. Known faults end with one line on the error stream and exit code 1.</summary>
internal static class Launcher
{
    public const int Failure = 1;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error) => Run(options, output, error, ContentRoot);

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, string contentRoot)
    {
        try
        {
            return RunMode(options, output, error, contentRoot);
        }
        catch (UsageFaultException e)
        {
            error.WriteLine($"error: {e.Message}");
            error.WriteLine();
            CommandLine.WriteUsage(error);
            return CommandLine.UsageError;
        }
        catch (KnownFaultException e)
        {
            error.WriteLine($"tideworks: {e.Message}");
            return Failure;
        }
        catch (SaveLocationException e)
        {
            error.WriteLine($"tideworks: {e.Message}");
            return Failure;
        }
        catch (ContentException e)
        {
            error.WriteLine($"tideworks: the content has {e.Faults.Count} fault(s):");
            foreach (var f in e.Faults) error.WriteLine($"  {f}");
            return options.Validate ? CommandLine.UsageError : Failure;
        }
    }

    private static int RunMode(LaunchOptions options, TextWriter output, TextWriter error, string contentRoot)
    {
        var levels = ContentLevels.Open(contentRoot, options.Sandbox);
        if (options.Mode == Cli.RunMode.Validate) return Validate(levels, output, error);
        if (options.Mode == Cli.RunMode.BenchRender) return RenderBench.Run(output);

        if (options.Level >= levels.Count)
            throw new UsageFaultException($"--level {options.Level}: level {options.Level} is not in the build list (levels 0 to {levels.Count - 1})");

        var services = new EngineServices();
        services.Log.Sink = (level, text) => { if (level != LogLevel.Info) error.WriteLine($"[{level}] {text}"); };
        using var prefs = OpenPreferences(options, services.Log);
        if (options.Fresh) WindowSettings.WipeKeepingSettings(prefs);
        services.Preferences = prefs;
        var session = new GameSession(levels, services, options.Seed);

        if (options.Mode == Cli.RunMode.Headless)
        {
            var input = new ScriptedInput();
            if (options.Drive is { } d) input.SetAxes(d.X, d.Y);
            services.Input = input;
            session.Load(options.Level);
            output.WriteLine(HeadlessRun.Run(session, options.Seconds).ToString());
            return 0;
        }

        using var app = new DesktopApp(options, session, prefs, contentRoot);
        return app.Run();
    }

    /// <summary>The save store in the chosen folder; an unusable folder is a known fault.</summary>
    private static SqlitePreferences OpenPreferences(LaunchOptions options, DebugLog log)
    {
        try
        {
            return SqlitePreferences.Open(SaveLocation.Resolve(options.SaveDir), log, SystemClock.Instance);
        }
        catch (SaveLocationException e)
        {
            throw new KnownFaultException(e.Message, e);
        }
    }

    private static int Validate(ILevelSource levels, TextWriter output, TextWriter error)
    {
        var faults = levels.Validate();
        foreach (var f in faults) error.WriteLine(f);
        if (faults.Count > 0)
        {
            error.WriteLine($"{faults.Count} fault(s) in {levels.Count} level(s)");
            return CommandLine.UsageError;
        }
        output.WriteLine($"{levels.Count} level(s) checked: no faults");
        return 0;
    }
}
