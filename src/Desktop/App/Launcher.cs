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
        else if (options.Watch)
            contentRoot = LiveReload.SourceContentFolder(AppContext.BaseDirectory)
                ?? throw new UsageFaultException("--watch: this program does not run from a checkout of the repository (no Tideworks.sln above it), so give the folder to watch with --content DIR");
        var services = new EngineServices { DevTools = options.Dev };
        services.Log.Sink = (level, text) => { if (level != LogLevel.Info) error.WriteLine($"[{level}] {text}"); };

        var levels = options.Sandbox ? ContentLevels.OpenSandbox(contentRoot) : ContentLevels.Open(contentRoot);
        if (options.Mode == Cli.RunMode.Validate) return Validate(levels, output, error);
        if (options.Mode == Cli.RunMode.BenchRender) return RenderBench.Run(output, services.Log);

        if (options.Replay is not null) return Replay(options, output, error, contentRoot, levels, services, stop);

        if (options.Level >= levels.Count)
            throw new UsageFaultException($"--level {options.Level}: level {options.Level} is not in the build list (levels 0 to {levels.Count - 1})");

        Route? route = options.Bot ? BotLaunch.LoadRoute(levels, options.Level, tourWithout: options.Fuzz is not null && options.Headless) : null;
        // A bot run plays on a save store of its own (the level pass wipes the save) unless one is named.
        using var botSave = options.Bot && options.SaveDir is null ? BotLaunch.TemporarySave() : null;
        if (botSave is not null) options = options with { SaveDir = botSave.Folder };
        int errors = 0;
        if (options.Bot) services.Log.Sink = (level, text) => { if (level == LogLevel.Error) errors++; if (level != LogLevel.Info) error.WriteLine($"[{level}] {text}"); };

        using var prefs = OpenPreferences(options, services.Log);
        if (options.Fresh) WindowSettings.WipeKeepingSettings(prefs);
        services.Preferences = prefs;
        var session = new GameSession(levels, services, options.Seed);
        using var recorder = options.Record is { } recordTo
            ? RecordWriter.Create(recordTo, new RecordingHeader(CommandLine.Version, RecordFormat.ContentHash(contentRoot),
                RecordFormat.RuntimeIdentity, RecordFormat.ProcessorIdentity, options.Level, options.Seed, SaveCopy.Read(prefs), options.Dev))
            : null;
        session.Recorder = recorder;

        if (options.Mode == Cli.RunMode.BotHeadless)
            return BotLaunch.RunHeadless(options, session, route, output, error, stop, () => errors);

        if (options.Mode == Cli.RunMode.Headless)
        {
            var input = new ScriptedInput();
            if (options.Drive is { } d) input.SetAxes(d.X, d.Y);
            services.Input = input;
            session.Load(options.Level);
            var summary = HeadlessRun.Run(session, options.Seconds, stop);
            if (recorder is not null) output.WriteLine(StateLine(session, prefs));
            output.WriteLine(summary.ToString());
            return stop.ExitCode;
        }

        using var watcher = options.Watch ? new FileContentWatcher(contentRoot) : null;
        using var app = new DesktopApp(options, session, prefs, contentRoot, stop, route is null ? null : BotLaunch.MakeBot(options, route))
        {
            Reload = watcher is null ? null : new LiveReload(contentRoot, watcher, session),
        };
        if (watcher is not null) output.WriteLine($"watching {contentRoot} for changes");
        int code = app.Run();
        if (recorder is not null) output.WriteLine(StateLine(session, prefs));
        return code;
    }

    /// <summary>The end state's fingerprint: a recorded run and its replay print the same one when they agree.</summary>
    private static string StateLine(GameSession session, IPreferences prefs) =>
        session.Scene is { } scene ? $"replay state {ReplayState.Fingerprint(ReplayState.Describe(scene, prefs))}" : "replay state none";

    /// <summary>
    /// Plays a recording back on a save store in memory seeded from it. Exit codes: 0 replayed to its end;
    /// 1 refused (another version or content, without --replay-anyway); 2 a bad or truncated file (a cut-off
    /// file is replayed up to its last complete record first).
    /// </summary>
    private static int Replay(LaunchOptions options, TextWriter output, TextWriter error, string contentRoot, ContentLevels levels,
        EngineServices services, StopRequest stop)
    {
        ReplayReader reader;
        try
        {
            reader = ReplayReader.Open(options.Replay!);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine($"tideworks: {e.Message}");
            return CommandLine.UsageError;
        }
        using (reader)
        {
            var h = reader.Header;
            IReadOnlyList<string> notes;
            try
            {
                notes = ReplaySetup.Check(h, CommandLine.Version, RecordFormat.ContentHash(contentRoot), options.ReplayAnyway);
            }
            catch (ReplayFileException e)
            {
                error.WriteLine($"tideworks: {e.Message}");
                return Failure;
            }
            foreach (var n in notes) error.WriteLine(n);
            if (h.Level >= levels.Count)
            {
                error.WriteLine($"tideworks: the recording plays level {h.Level}, which is not in this build list (levels 0 to {levels.Count - 1})");
                return CommandLine.UsageError;
            }
            var prefs = ReplaySetup.SaveFrom(h);
            services.Preferences = prefs;
            // The developer hotkeys act on recorded keys, so they are on exactly when they were.
            services.DevTools = h.DevTools;
            var session = new GameSession(levels, services, h.Seed);
            var driver = new ReplayDriver(reader, session);
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                HeadlessSummary summary;
                if (options.Headless) summary = HeadlessReplay.Run(session, driver, stop);
                else
                {
                    using var app = new DesktopApp(options, session, prefs, contentRoot, stop) { Replay = driver };
                    app.Run();
                    var scene = session.Scene ?? throw new ReplayFileException("the recording loads no level");
                    int bodies = 0;
                    foreach (var rb in scene.FindAll<Rigidbody>()) if (rb.IsAlive()) bodies++;
                    summary = new HeadlessSummary(session.Manager.ActiveBuildIndex, scene.Name, driver.Seconds, session.Frames, session.PhysicsSteps,
                        scene.ObjectCount, bodies, clock.Elapsed.TotalSeconds, stop.Requested ? stop.SignalName : driver.Finished ? null : "closing the window");
                    output.WriteLine(StateLine(session, prefs));
                }
                if (options.Headless)
                {
                    output.WriteLine(StateLine(session, prefs));
                    session.Scene?.Unload();
                }
                output.WriteLine(summary.ToString());
            }
            catch (ReplayFileException e)
            {
                error.WriteLine($"tideworks: {e.Message}");
                return CommandLine.UsageError;
            }
            if (driver.Divergence is { } d) error.WriteLine($"warning: the replay went its own way: {d}");
            if (driver.TruncatedNote is { } t)
            {
                error.WriteLine($"tideworks: '{options.Replay}' is truncated: {t}; replayed its {driver.Frames} complete frames");
                return CommandLine.UsageError;
            }
            return stop.ExitCode;
        }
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
