/*
 * Turns the program's arguments into either a filled LaunchOptions or an exit code, so the caller
 * runs the game only when the options are there. Parse drives it: the library splits the arguments
 * and converts numbers through WholeNumber and Number, then help and version requests are
 * answered, then the values are copied into LaunchOptions and Check tests how they combine. Faults
 * from the library end the parse at once; faults found later are gathered in one list and reported
 * together. Both ways go through Fail, which adds the usage text and gives exit code 2. The option
 * objects are static and shared by the roots BuildRoot makes, while the values typed live in the
 * ParseResult.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tideworks.Desktop.Hosting;

namespace Tideworks.Desktop.Cli;

/// <summary>The outcome of reading the command line: options to run with, or an exit code (help or version shown, or a usage error reported).</summary>
internal readonly record struct ParseOutcome(LaunchOptions? Options, int ExitCode)
{
    /// <summary>
    /// Options is null after help, version or an error, and ExitCode is then what the process
    /// should return. After a successful parse ExitCode is 0 and says nothing about how the run
    /// will end.
    /// </summary>
    public bool ShouldRun => Options is not null;
}

/// <summary>Builds the command line and turns arguments into <see cref="LaunchOptions"/>. Usage errors exit with 2.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Differs from BotLaunch.NotFinished (1), so a script can tell a mistyped command from a bot
    /// run that did not get through.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>Largest window side accepted: X servers refuse larger windows (BadValue) and GL drivers larger framebuffers.</summary>
    public const int MaxWindowSide = WindowSettings.MaxSide;
    /// <summary>Longest headless run: an hour of game time (about a minute of wall time), within the float clock's precision.</summary>
    public const float MaxSeconds = 3600f;

    /// <summary>
    /// The only option with a default factory, so the parser holds a result for it even when it is
    /// not typed; Check therefore asks whether that result is implicit. The fallback to 0 after a
    /// bad number only satisfies the non-nullable type: the parser's error ends Parse before the
    /// value is used.
    /// </summary>
    private static readonly Option<int> LevelOption = new("--level")
    {
        Description = "Build index of the level to play",
        HelpName = "N",
        DefaultValueFactory = _ => 0,
        CustomParser = r => WholeNumber(r, "--level") ?? 0,
    };
    /// <summary>
    /// Null means the option was not typed, while an empty string means it was typed with nothing
    /// in it; Check refuses only the latter.
    /// </summary>
    private static readonly Option<string?> SaveDirOption = new("--save-dir")
    {
        Description = "Folder of the save file (default: $XDG_DATA_HOME/tideworks or ~/.local/share/tideworks)",
        HelpName = "DIR",
    };
    private static readonly Option<bool> FreshOption = new("--fresh") { Description = "Start from an empty save (window settings are kept)" };
    /// <summary>
    /// Stays null when not typed instead of becoming 0, so that 0 remains a seed that can be asked
    /// for.
    /// </summary>
    private static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "Random seed of the level (default: the level's own)",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, "--seed"),
    };
    /// <summary>
    /// The bounds shown in the help are the constants that CheckSide is called with, so text and
    /// check change together.
    /// </summary>
    private static readonly Option<int?> WidthOption = new("--width")
    {
        Description = $"Window width in pixels ({WindowSettings.MinWidth} to {MaxWindowSide})",
        HelpName = "W",
        CustomParser = r => WholeNumber(r, "--width"),
    };
    private static readonly Option<int?> HeightOption = new("--height")
    {
        Description = $"Window height in pixels ({WindowSettings.MinHeight} to {MaxWindowSide})",
        HelpName = "H",
        CustomParser = r => WholeNumber(r, "--height"),
    };
    private static readonly Option<bool> FullscreenOption = new("--fullscreen") { Description = "Start in borderless fullscreen" };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window (needs --seconds) and print a summary" };
    /// <summary>
    /// Null when not typed; Parse turns that into 0, which BotLaunch.RunHeadless reads as no limit
    /// given and replaces with BotRun.DefaultLimit.
    /// </summary>
    private static readonly Option<float?> SecondsOption = new("--seconds")
    {
        Description = $"Seconds of game time to run headless (more than 0, at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)})",
        HelpName = "S",
        CustomParser = r => Number(r, "--seconds", "a number of seconds"),
    };
    private static readonly Option<float?> SkipOption = new("--skip")
    {
        Description = $"Window runs: play the first S seconds of game time unseen, as fast as they go (with --bot the bot plays them), then show the level from there; physics steps in the repeatable order, so the same command shows the same moment (more than 0, at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)})",
        HelpName = "S",
        CustomParser = r => Number(r, "--skip", "a number of seconds"),
    };
    private static readonly Option<string?> ScreenshotOption = new("--screenshot") { Description = "Draw some frames (see --frames), save a PNG here and exit", HelpName = "FILE" };
    /// <summary>
    /// The default of 60 named in the text is applied in Parse, not here. Change both together.
    /// </summary>
    private static readonly Option<int?> FramesOption = new("--frames")
    {
        Description = "Frames to draw before the screenshot (default 60)",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, "--frames"),
    };
    private static readonly Option<bool> ValidateOption = new("--validate") { Description = "Load every level of the build list, report faults, exit 0 (all good) or 2" };
    private static readonly Option<bool> SandboxOption = new("--sandbox") { Description = "Play the sandbox test island instead of the build list" };
    private static readonly Option<bool> MuteOption = new("--mute") { Description = "No sound in this run (the stored sound setting is left as it is)" };
    private static readonly Option<bool> DevOption = new("--dev") { Description = "Developer tools: P/N/R/B hotkeys (previous, next, level 1, grow the tool) and the size sliders" };
    private static readonly Option<bool> BotOption = new("--bot") { Description = "Let the scripted player play the level along its route (levels/NAME.route.json); with --headless as fast as it goes, printing the finish time" };
    /// <summary>
    /// BotLaunch.MakeBot adds detours when this has a value, so seed 0 is a fuzzed run too and only
    /// leaving the option out gives the plain route.
    /// </summary>
    private static readonly Option<int?> FuzzOption = new("--fuzz")
    {
        Description = "With --bot: add seeded random detours and pauses to the route (soak runs; with --seconds the level is played again after each pass)",
        HelpName = "SEED",
        CustomParser = r => WholeNumber(r, "--fuzz"),
    };
    /// <summary>
    /// Hidden keeps an option out of the usage text only; it is still parsed, and Check applies its
    /// rules to it as to the others.
    /// </summary>
    private static readonly Option<bool> BenchRenderOption = new("--bench-render") { Description = "Measure the renderer (instanced against one draw per piece)", Hidden = true };
    private static readonly Option<string?> DriveOption = new("--drive") { Description = "Hold the joystick at X,Y", HelpName = "X,Y", Hidden = true };
    private static readonly Option<string?> ProbeOption = new("--probe") { Description = "Report the screen position of the object with this tag", HelpName = "TAG", Hidden = true };
    private static readonly Option<bool> PauseMenuOption = new("--pause-menu") { Description = "Open the pause menu shortly before the screenshot", Hidden = true };
    private static readonly Option<string?> ContentOption = new("--content") { Description = "Play or validate the content folder DIR instead of the shipped one", HelpName = "DIR" };
    private static readonly Option<string?> RecordOption = new("--record") { Description = "Record the run (inputs, frame times, scene loads) to FILE", HelpName = "FILE" };
    private static readonly Option<string?> ReplayOption = new("--replay") { Description = "Play back a recording, in the window or with --headless as fast as it goes", HelpName = "FILE" };
    private static readonly Option<bool> ReplayAnywayOption = new("--replay-anyway") { Description = "Replay a recording made by another version or on other content" };
    private static readonly Option<bool> WatchOption = new("--watch") { Description = "Restart the level when a level, template or asset file changes (window runs)" };
    private static readonly Option<string?> MenuKeysOption = new("--menu-keys") { Description = "Keys pressed in the opened pause menu, one per frame", HelpName = "left,right,up,down,enter,f3", Hidden = true };

    /// <summary>
    /// Makes a new root on each call around the same static options. An option field that is not
    /// listed here is unknown to the parser, so typing it would be reported as an error.
    /// </summary>
    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Tideworks: gather, build and sail an island.")
        {
            LevelOption, SaveDirOption, FreshOption, SeedOption, WidthOption, HeightOption, FullscreenOption,
            HeadlessOption, SecondsOption, SkipOption, ScreenshotOption, FramesOption, ValidateOption, SandboxOption, MuteOption, DevOption,
            BotOption, FuzzOption,
            BenchRenderOption, DriveOption, ProbeOption, PauseMenuOption, MenuKeysOption, ContentOption,
            RecordOption, ReplayOption, ReplayAnywayOption, WatchOption,
        };
        return root;
    }

    /// <summary>Reads <paramref name="args"/>. Help goes to <paramref name="output"/>; errors and the usage to <paramref name="error"/>.</summary>
    public static ParseOutcome Parse(string[] args, TextWriter output, TextWriter error)
    {
        var root = BuildRoot();
        ParseResult result = root.Parse(args);
        // Errors added by the custom parsers arrive here along with the library's own, such as
        // unknown options. Returning now keeps the null or 0 those parsers fall back to from being
        // taken for a real value.
        if (result.Errors.Count > 0)
        {
            foreach (ParseError e in result.Errors) error.WriteLine($"error: {e.Message}");
            return Fail(root, error);
        }
        // The library would run this action when invoked; here the result is only inspected and
        // the text is written to the caller's writer instead of the console.
        if (result.Action is HelpAction)
        {
            WriteUsage(root, output);
            return new ParseOutcome(null, 0);
        }
        // Answered here and not by the library's own action, so the shortened Version is what gets
        // printed.
        if (IsVersionRequest(root, result))
        {
            output.WriteLine($"tideworks {Version}");
            return new ParseOutcome(null, 0);
        }

        // Collects the faults so that one attempt shows them all. ParseDrive and ParseMenuKeys add
        // theirs while the options below are being filled, so they come before those of Check.
        var problems = new List<string>();
        // Seconds, Skip and Frames lose the difference between not typed and typed here (null
        // becomes 0, 0 and 60), which is why Check also receives the parse result.
        var o = new LaunchOptions
        {
            Level = result.GetValue(LevelOption),
            SaveDir = result.GetValue(SaveDirOption),
            Fresh = result.GetValue(FreshOption),
            Seed = result.GetValue(SeedOption),
            Width = result.GetValue(WidthOption),
            Height = result.GetValue(HeightOption),
            Fullscreen = result.GetValue(FullscreenOption),
            Headless = result.GetValue(HeadlessOption),
            Seconds = result.GetValue(SecondsOption) ?? 0f,
            Skip = result.GetValue(SkipOption) ?? 0f,
            Screenshot = result.GetValue(ScreenshotOption),
            Frames = result.GetValue(FramesOption) ?? 60,
            Validate = result.GetValue(ValidateOption),
            Sandbox = result.GetValue(SandboxOption),
            Mute = result.GetValue(MuteOption),
            Dev = result.GetValue(DevOption),
            BenchRender = result.GetValue(BenchRenderOption),
            Drive = ParseDrive(result.GetValue(DriveOption), problems),
            Probe = result.GetValue(ProbeOption),
            PauseMenu = result.GetValue(PauseMenuOption),
            MenuKeys = ParseMenuKeys(result.GetValue(MenuKeysOption), problems),
            Content = result.GetValue(ContentOption),
            Bot = result.GetValue(BotOption),
            Fuzz = result.GetValue(FuzzOption),
            Record = result.GetValue(RecordOption),
            Replay = result.GetValue(ReplayOption),
            ReplayAnyway = result.GetValue(ReplayAnywayOption),
            Watch = result.GetValue(WatchOption),
        };
        Check(o, result, problems);
        if (problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine($"error: {p}");
            return Fail(root, error);
        }
        return new ParseOutcome(o, 0);
    }

    /// <summary>
    /// Adds one message for each broken rule and goes on, so a command can collect several. It
    /// changes no option, and must run before the options are handed out because the run code
    /// relies on these rules.
    /// </summary>
    private static void Check(LaunchOptions o, ParseResult r, List<string> problems)
    {
        // True only for an option that was really typed: with no result the pattern fails on null,
        // and a result made from a default is implicit. So "--replay FILE --level 0" is refused
        // though the level equals the default, while "--replay FILE" alone passes.
        bool given(Option opt) => r.GetResult(opt) is OptionResult { Implicit: false };

        // Only the lower bound can be tested here, as the number of levels is not known until the
        // content is loaded; BotLaunch.LoadRoute tests the upper one for bot runs.
        if (o.Level < 0) problems.Add($"--level must be 0 or more, not {o.Level}");
        if (o.SaveDir is { Length: 0 }) problems.Add("--save-dir needs a folder");
        if (o.Content is { Length: 0 }) problems.Add("--content needs a folder");
        CheckSide("--width", o.Width, WindowSettings.MinWidth, problems);
        CheckSide("--height", o.Height, WindowSettings.MinHeight, problems);
        // One side alone is refused, since there is no rule here for deriving the other from it.
        if (o.Width.HasValue != o.Height.HasValue) problems.Add("--width and --height go together");

        CheckReplay(o, problems);
        if (o.Replay is not null && (given(LevelOption) || given(SeedOption) || given(SaveDirOption) || o.Fresh || o.Dev))
            problems.Add("--replay takes the level, seed, save and --dev from its recording: no --level, --seed, --save-dir, --fresh or --dev");
        // A headless replay is handled first because it takes its length from the recording, so
        // the demand for --seconds below must not reach it.
        if (o.Headless && o.Replay is not null)
        {
            if (given(SecondsOption)) problems.Add("--replay runs as long as its recording: no --seconds");
        }
        else if (o.Headless)
        {
            // The inner braces tie the following else to the outer test; without them it would
            // pair with the --bot test and the range would go unchecked for typed values. That
            // range is written as a negated "inside" test so that NaN, for which every comparison
            // is false, is refused along with 0, -1 and infinity, while 3600 itself passes.
            if (!given(SecondsOption)) { if (!o.Bot) problems.Add("--headless needs --seconds S (or --bot)"); }
            else if (!(o.Seconds > 0f && o.Seconds <= MaxSeconds))
                problems.Add($"--seconds must be a positive number of at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not {o.Seconds.ToString(CultureInfo.InvariantCulture)}");
            if (o.Screenshot is not null) problems.Add("--headless has no window to take a --screenshot of");
            if (o.Fullscreen) problems.Add("--headless has no window to make --fullscreen");
        }
        else if (given(SecondsOption)) problems.Add("--seconds is for --headless runs");

        if (o.Screenshot is not null)
        {
            // An empty name also fails the .png test, so the two are chained to give one message
            // instead of two.
            if (o.Screenshot.Length == 0) problems.Add("--screenshot needs a file name");
            else if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) problems.Add($"--screenshot saves a PNG: '{o.Screenshot}' does not end in .png");
            if (o.Frames < 1) problems.Add($"--frames must be 1 or more, not {o.Frames}");
        }
        else if (given(FramesOption)) problems.Add("--frames is for --screenshot runs");

        // Tested by whether it was typed, since an absent --skip reads as 0 and would fail the
        // range. A typed "--skip 0" does fail it, and so does NaN, as with --seconds.
        if (given(SkipOption))
        {
            if (!(o.Skip > 0f && o.Skip <= MaxSeconds))
                problems.Add($"--skip must be a positive number of at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not {o.Skip.ToString(CultureInfo.InvariantCulture)}");
            if (o.Headless || o.Validate || o.BenchRender || o.Record is not null || o.Replay is not null)
                problems.Add("--skip is for window runs that play (not --headless, --validate, --record or --replay)");
        }

        if (o.Fuzz is not null && !o.Bot) problems.Add("--fuzz is for --bot runs");
        if (o.Bot && (o.Sandbox || o.Drive is not null || o.PauseMenu))
            problems.Add("--bot plays a level of the build list with its own input (no --sandbox, --drive or --pause-menu)");
        if (o.Validate && (o.Headless || o.Screenshot is not null || o.BenchRender || o.Bot))
            problems.Add("--validate runs alone");
        if (o.Probe is not null && o.Screenshot is null) problems.Add("--probe is for --screenshot runs");
        if (o.PauseMenu && o.Screenshot is null) problems.Add("--pause-menu is for --screenshot runs");
        // ParseMenuKeys gives an empty array both for no option and for an unreadable list, so the
        // keys themselves cannot show whether the option was used.
        if (given(MenuKeysOption) && !o.PauseMenu) problems.Add("--menu-keys is for --pause-menu runs");
    }

    /// <summary>
    /// The rules on recording, replaying and watching files. An empty file name still counts as
    /// given in the later tests, so it can bring a second message about what it was combined with.
    /// </summary>
    private static void CheckReplay(LaunchOptions o, List<string> problems)
    {
        if (o.Record is { Length: 0 }) problems.Add("--record needs a file name");
        if (o.Replay is { Length: 0 }) problems.Add("--replay needs a file name");
        if (o.Record is not null && o.Replay is not null) problems.Add("--record and --replay do not go together");
        // --headless is deliberately absent from this list: both recording and replaying are
        // allowed without a window.
        if ((o.Record is not null || o.Replay is not null) && (o.Validate || o.Sandbox || o.Screenshot is not null || o.BenchRender))
            problems.Add("--record and --replay are for play and --headless runs of the build list");
        if (o.ReplayAnyway && o.Replay is null) problems.Add("--replay-anyway is for --replay runs");
        if (o.Watch && (o.Headless || o.Replay is not null || o.Validate))
            problems.Add("--watch is for window runs that play (not --headless, --replay or --validate)");
        if (o.Watch && o.Record is not null) problems.Add("--watch restarts levels from changed files, which a recording cannot replay: not with --record");
    }

    /// <summary>
    /// Both bounds are inclusive, and a side that was not typed passes; Check looks separately at
    /// whether one side is missing.
    /// </summary>
    private static void CheckSide(string name, int? value, int min, List<string> problems)
    {
        if (value is not { } v) return;
        if (v < min) problems.Add($"{name} must be at least {min}, not {v}");
        else if (v > MaxWindowSide) problems.Add($"{name} must be at most {MaxWindowSide}, not {v}");
    }

    /// <summary>The program's version: the assembly's informational version, its commit (when built from git) shortened.</summary>
    public static string Version
    {
        get
        {
            // A build without the attribute reports 0.0.0 instead of failing.
            string v = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            // The first plus sign separates the version from the build part: "1.2.0+0123456789ab"
            // becomes "1.2.0 (0123456)", "1.2.0+" becomes "1.2.0", and text without a plus is
            // returned unchanged. The Min below keeps a build part shorter than seven characters
            // from being sliced past its end.
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            if (plus < 0) return v;
            string build = v[(plus + 1)..];
            return build.Length == 0 ? v[..plus] : $"{v[..plus]} ({build[..Math.Min(build.Length, 7)]})";
        }
    }

    /// <summary>
    /// RootCommand adds the version option itself, so no field here refers to it and it has to be
    /// found by its type.
    /// </summary>
    private static bool IsVersionRequest(RootCommand root, ParseResult result)
    {
        foreach (var option in root.Options)
            if (option is VersionOption && result.GetResult(option) is OptionResult { Implicit: false }) return true;
        return false;
    }

    /// <summary>Reads an option's value as a whole number; anything else is a usage error in plain words.</summary>
    private static int? WholeNumber(ArgumentResult r, string name)
    {
        // With no token there is nothing to convert, and null passes for "no value" without adding
        // a message.
        if (r.Tokens.Count == 0) return null;
        string text = r.Tokens[0].Value;
        // Only a leading sign is allowed, so "-3" is read and left to the range checks, while
        // "2.5", "1,000" and " 5" are refused. The invariant culture keeps the result the same on
        // every machine.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        // Tells a whole number that does not fit in an int from text that is no whole number:
        // "3000000000" gets the message with the limits, "abc" and "2.5" the other one.
        if (System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            r.AddError($"{name} wants a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'");
        else
            r.AddError($"{name} wants a whole number, not '{text}'");
        return null;
    }

    /// <summary>Reads an option's value as a number (a point for decimals, as in 2.5).</summary>
    private static float? Number(ArgumentResult r, string name, string what)
    {
        // As in WholeNumber, null without a message stands for no value; Parse turns it into 0 for
        // both options read this way.
        if (r.Tokens.Count == 0) return null;
        // Exponents are accepted, so "1e2" is 100, but a decimal comma is not: "2,5" gets the
        // error below. "NaN" is read as a number too, and the range checks in Check turn it away.
        string text = r.Tokens[0].Value;
        // Out-of-range values (1e39 reads as infinity) are left to the range check, which names the bound.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        r.AddError($"{name} wants {what}, such as 2.5, not '{text}'");
        return null;
    }

    /// <summary>
    /// Null without a problem means not typed. "0.5,-1" gives (0.5, -1); "1.5,0" is out of range,
    /// and "0,5,1" splits into three parts and is refused. NaN fails the Abs comparisons, so the
    /// vector returned has both parts within [-1, 1].
    /// </summary>
    private static Vector2? ParseDrive(string? text, List<string> problems)
    {
        if (text is null) return null;
        var parts = text.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && MathF.Abs(x) <= 1f && MathF.Abs(y) <= 1f)
            return new Vector2(x, y);
        problems.Add($"--drive wants X,Y with both in [-1, 1], not '{text}'");
        return null;
    }

    /// <summary>
    /// Gives the keys in the order typed, or an empty array after adding a problem. The first bad
    /// name ends the reading, so at most one problem comes from a list.
    /// </summary>
    private static MenuKey[] ParseMenuKeys(string? text, List<string> problems)
    {
        if (text is null) return Array.Empty<MenuKey>();
        // Blank entries vanish after trimming, so "left, ,down" is two keys.
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var keys = new MenuKey[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // Enum.TryParse also takes numbers, even ones with no member behind them, so anything
            // that reads as an integer is refused and only names in any letter case get through.
            if (!Enum.TryParse(parts[i], ignoreCase: true, out keys[i]) || int.TryParse(parts[i], out _))
            {
                problems.Add($"--menu-keys takes left, right, up, down, enter and f3 separated by commas, not '{parts[i]}'");
                return Array.Empty<MenuKey>();
            }
        }
        // Reached with no keys when the option was typed but held only commas or blanks; an option
        // that was not typed has already returned above.
        if (keys.Length == 0) problems.Add("--menu-keys needs at least one key");
        return keys;
    }

    /// <summary>
    /// The shared ending for both kinds of fault. The caller writes its messages first; the blank
    /// line then sets them apart from the usage.
    /// </summary>
    private static ParseOutcome Fail(RootCommand root, TextWriter error)
    {
        error.WriteLine();
        WriteUsage(root, error);
        return new ParseOutcome(null, UsageError);
    }

    /// <summary>Writes the usage text, as --help shows it.</summary>
    public static void WriteUsage(TextWriter writer) => WriteUsage(BuildRoot(), writer);

    /// <summary>
    /// Lets the library lay out the help by parsing a made-up "--help", whatever the user typed.
    /// Both writers are set so that nothing goes to the console, which lets the same text serve
    /// --help on the output and Fail on the error stream.
    /// </summary>
    private static void WriteUsage(RootCommand root, TextWriter writer) =>
        root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
}
