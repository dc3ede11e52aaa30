using Tideworks.Desktop.Bot;
using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Desktop.App;

/// <summary>
/// Starts the mode the command line asked for. Exit codes: 0 done; 1 a known fault (no display, an
/// unusable default save folder, a screenshot that cannot be written), told in one line; 2 a wrong
/// option or value (with the usage), or broken content (every fault named); 128 + n when signal n
/// (SIGINT, SIGTERM) ended the run.
/// </summary>
internal static class Launcher
{
    public const int Failure = 1;
    /// <summary>Broken content: the same code in every mode, --validate included.</summary>
    public const int ContentFault = 2;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The content a run plays when no folder is given: the sandbox's with --sandbox, else the game's.</summary>
    public static string DefaultContentRoot(LaunchOptions options) => options.Sandbox ? ContentLevels.SandboxRoot : ContentRoot;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error) =>
        Run(options, output, error, DefaultContentRoot(options));

    /// <summary>Runs on the content in <paramref name="contentRoot"/>.</summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, string contentRoot) =>
        Run(options, output, error, contentRoot, new StopRequest());

    /// <param name="stop">Asked to stop by a signal: the run ends cleanly at its next frame.</param>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, string contentRoot, StopRequest stop)
    {
        try
        {
            return RunMode(options, output, error, contentRoot, stop);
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
            return ContentFault;
        }
    }

    private static int RunMode(LaunchOptions options, TextWriter output, TextWriter error, string contentRoot, StopRequest stop)
    {
        if (options.Content is { } content) contentRoot = Path.GetFullPath(content);
        var services = new EngineServices { DevTools = options.Dev };
        services.Log.Sink = (level, text) => { if (level != LogLevel.Info) error.WriteLine($"[{level}] {text}"); };

        var levels = options.Sandbox ? ContentLevels.OpenSandbox(contentRoot) : ContentLevels.Open(contentRoot);
        if (options.Mode == Cli.RunMode.Validate) return Validate(levels, output, error);
        if (options.Mode == Cli.RunMode.BenchRender) return RenderBench.Run(output, services.Log);

        if (options.Level >= levels.Count)
            throw new UsageFaultException($"--level {options.Level}: level {options.Level} is not in the build list (levels 0 to {levels.Count - 1})");

        Route? route = options.Bot ? BotLaunch.LoadRoute(levels, options.Level) : null;
        // A bot run plays on a save store of its own (the level pass wipes the save) unless one is named.
        using var botSave = options.Bot && options.SaveDir is null ? BotLaunch.TemporarySave() : null;
        if (botSave is not null) options = options with { SaveDir = botSave.Folder };
        int errors = 0;
        if (options.Bot) services.Log.Sink = (level, text) => { if (level == LogLevel.Error) errors++; if (level != LogLevel.Info) error.WriteLine($"[{level}] {text}"); };

        using var prefs = OpenPreferences(options, services.Log);
        if (options.Fresh) WindowSettings.WipeKeepingSettings(prefs);
        services.Preferences = prefs;
        var session = new GameSession(levels, services, options.Seed);

        if (options.Mode == Cli.RunMode.BotHeadless)
            return BotLaunch.RunHeadless(options, session, route!, output, error, stop, () => errors);

        if (options.Mode == Cli.RunMode.Headless)
        {
            var input = new ScriptedInput();
            if (options.Drive is { } d) input.SetAxes(d.X, d.Y);
            services.Input = input;
            session.Load(options.Level);
            output.WriteLine(HeadlessRun.Run(session, options.Seconds, stop).ToString());
            return stop.ExitCode;
        }

        using var app = new DesktopApp(options, session, prefs, contentRoot, stop, route is null ? null : BotLaunch.MakeBot(options, route));
        return app.Run();
    }

    /// <summary>
    /// The save store in the chosen folder. A folder given with --save-dir that cannot hold it is a
    /// wrong option value; an unusable default folder is a known fault of the environment.
    /// </summary>
    private static SqlitePreferences OpenPreferences(LaunchOptions options, DebugLog log)
    {
        try
        {
            return SqlitePreferences.Open(SaveLocation.Resolve(options.SaveDir), log, SystemClock.Instance);
        }
        catch (SaveLocationException e) when (options.SaveDir is not null)
        {
            throw new UsageFaultException($"--save-dir: {e.Message}");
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
