/*
 * Runs the desktop program end to end with given arguments and checks its exit code, standard
 * output and standard error. Most cases go through Launch, which runs the program inside the test
 * process; the stop case calls Launcher.Run directly to hand in its own StopRequest, and the
 * display case starts a child process. Exit code 0 stands for success, 1 for a missing display, 2
 * for bad content or a bad option value, and 130 for an interrupt. Saves go under a temporary
 * folder owned by the test instance. BrokenContent and StoreClosed are static so that other test
 * classes can use them too.
 */
using Tideworks.Desktop.App;
using Tideworks.Desktop.Cli;

namespace Tideworks.Desktop.Tests;

/// <summary>The program's modes that need no window, run in-process on the shipped content or on broken fixtures.</summary>
[Collection(GameStateCollection.Name)]
public class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees a save or fixture left by
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-launch-").FullName;
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Content");

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Out, string Err) Launch(string contentRoot, params string[] args) =>
        InProcessLaunch.Run(contentRoot, args);

    /// <summary>A content folder whose one level names a component that does not exist.</summary>
    internal static string BrokenContent(string dir)
    {
        // The build list itself is valid and points at a real file, so loading gets as far as the
        // level and the only thing wrong is the unknown component type.
        string root = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["levels/broken.level.json"] }""");
        File.WriteAllText(Path.Combine(root, "levels", "broken.level.json"),
            """{ "name": "Broken", "objects": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        return root;
    }

    private string BrokenContent() => BrokenContent(_dir);

    [Fact]
    public void The_shipped_content_validates_and_runs_headless_with_a_one_line_summary()
    {
        var (code, output, err) = Launch(Shipped, "--validate");
        // The captured error text is the assertion's message, so a failing run shows its reason in
        // the test report.
        Assert.True(code == 0, err);
        Assert.Contains("no faults", output);

        (code, output, err) = Launch(Shipped, "--headless", "--seconds", "2", "--save-dir", Path.Combine(_dir, "save"), "--seed", "5");
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // Two seconds at 60 frames per second are 120 frames, and at 0.02 s per physics step 100
        // steps. Object and body counts and wall time depend on content and machine, so they are
        // only matched as numbers.
        Assert.Matches(@"^level 0 \(.+\): 2\.00 s game time, 120 frames, 100 physics steps, \d+ live objects, \d+ bodies, [\d.]+ s wall$", lines[0].TrimEnd());
        Assert.True(File.Exists(Path.Combine(_dir, "save", "prefs.db")));
    }

    [Fact]
    public void The_sandbox_content_validates_and_runs_headless_on_its_own_build_list()
    {
        string sandbox = Hosting.ContentLevels.SandboxRoot;
        var (code, output, err) = Launch(sandbox, "--sandbox", "--validate");
        Assert.True(code == 0, err);
        Assert.Contains("1 level(s) checked: no faults", output);

        (code, output, err) = Launch(sandbox, "--sandbox", "--headless", "--seconds", "1", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(code == 0, err);
        Assert.StartsWith("level 0 (Sandbox): 1.00 s game time", output);
    }

    [Theory]
    [InlineData("--validate")]
    [InlineData("--headless --seconds 1")]
    public void Broken_content_is_named_without_a_stack_trace_and_exits_2_in_every_mode(string line)
    {
        string root = BrokenContent();
        // The inline string is split on spaces: "--headless --seconds 1" becomes three arguments,
        // and the save folder adds two more. The folder is appended after the split, so a space in
        // its path does no harm.
        var args = new List<string>(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)) { "--save-dir", Path.Combine(_dir, "save") };
        var (code, output, err) = Launch(root, args.ToArray());
        Assert.Equal(2, code);
        Assert.Contains("broken.level.json", err);
        Assert.Contains("NoSuchComponent", err);
        // Stack trace lines in .NET start with three spaces and "at", so this text shows an
        // exception that was printed whole instead of as a message.
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("no faults", output);
    }

    [Theory]
    [InlineData("a-file", "it is a file, not a folder")]
    [InlineData("a-file/save", "is a file, not a folder")]
    public void A_save_dir_that_cannot_hold_the_save_is_a_usage_error_exit_2(string saveDir, string reason)
    {
        // The same file serves both cases: "a-file" names it as the save folder itself, while
        // "a-file/save" needs a folder beneath it, which cannot be created.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
        string dir = Path.Combine(_dir, saveDir);
        var (code, _, err) = Launch(Shipped, "--headless", "--seconds", "1", "--save-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains($"error: --save-dir: Cannot use save folder '{dir}'", err);
        Assert.Contains(reason, err);
        Assert.Contains("Usage:", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_level_outside_the_build_list_is_a_usage_error()
    {
        // A level outside the build list is a wrong option value: the message and the usage, exit 2.
        var (code, _, err) = Launch(Shipped, "--headless", "--seconds", "1", "--level", "99", "--save-dir", Path.Combine(_dir, "save"));
        Assert.Equal(2, code);
        Assert.Contains("level 99 is not in the build list", err);
        Assert.Contains("Usage:", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_run_asked_to_stop_ends_at_its_next_frame_with_the_signal_exit_code_and_a_closed_store()
    {
        string save = Path.Combine(_dir, "save");
        var o = new StringWriter();
        var e = new StringWriter();
        var parsed = CommandLine.Parse(new[] { "--headless", "--seconds", "3600", "--save-dir", save }, o, e);
        var stop = new Hosting.StopRequest();
        // The stop is requested before the run starts, so the result does not hang on timing: the
        // 3600 s run must end after 0 frames. The refused SIGTERM must leave no trace, or the code
        // would be 143 instead of 130 (128 + 2).
        Assert.True(stop.Request(Hosting.StopRequest.SigInt));
        Assert.False(stop.Request(Hosting.StopRequest.SigTerm)); // the first request wins
        int code = Launcher.Run(parsed.Options!, o, e, Shipped, stop);
        Assert.True(code == 130, e.ToString());
        Assert.Matches(@"^level 0 \(.+\): 0\.00 s game time, 0 frames, .*, stopped early by SIGINT$", o.ToString().TrimEnd());
        Assert.True(StoreClosed(save), "prefs.db-wal is still there with data");
    }

    /// <summary>The store was closed: its write-ahead log was folded back into the file.</summary>
    internal static bool StoreClosed(string saveDir)
    {
        // The main file must exist, so a run that never opened its store does not count as closed.
        // A log that is missing or has zero length both pass; one with data means the store was
        // left open or its process was killed.
        var wal = new FileInfo(Path.Combine(saveDir, "prefs.db-wal"));
        return File.Exists(Path.Combine(saveDir, "prefs.db")) && (!wal.Exists || wal.Length == 0);
    }

    /// <summary>raylib dies of SIGSEGV (exit 139) when its window system cannot start; the game says why first.</summary>
    [Theory]
    [InlineData(null, "no display to open a window on")]
    // No X server has this number: the connection is refused, as for a display whose server went away.
    [InlineData(":59999", "cannot open the display ':59999': no X server answers there")]
    public async Task Without_a_display_to_reach_a_window_run_says_so_instead_of_crashing(string? display, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tideworks.dll"));
        foreach (var a in new[] { "--screenshot", Path.Combine(_dir, "x.png"), "--save-dir", Path.Combine(_dir, "save") }) psi.ArgumentList.Add(a);
        // The child inherits the test's environment, so both variables are removed first;
        // otherwise a developer's own desktop would supply a display. The null case then leaves
        // DISPLAY unset.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading of standard output starts before standard error is awaited, because a child
        // blocks once a pipe that nobody reads is full.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}\n{await output}\n{err}");
        Assert.Contains(said, err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_fresh_start_empties_the_save_but_keeps_window_settings()
    {
        string save = Path.Combine(_dir, "save");
        // The store is disposed before the launch opens the same folder, and opened again only
        // after the run has ended.
        using (var prefs = Tideworks.Engine.SqlitePreferences.Open(save, null, new Tideworks.Engine.FixedClock(new DateTime(2026, 1, 1))))
        {
            prefs.SetInt("BOXRESOURCE", 9);
            new Hosting.WindowSettings(1000, 700, true).Save(prefs);
        }
        var (code, _, err) = Launch(Shipped, "--headless", "--seconds", "0.1", "--fresh", "--save-dir", save);
        Assert.True(code == 0, err);
        using (var prefs = Tideworks.Engine.SqlitePreferences.Open(save, null, new Tideworks.Engine.FixedClock(new DateTime(2026, 1, 1))))
        {
            // The key must be gone, not merely zero, since a reset value would still be reported
            // by HasKey.
            Assert.False(prefs.HasKey("BOXRESOURCE"));
            Assert.Equal(new Hosting.WindowSettings(1000, 700, true), Hosting.WindowSettings.Load(prefs));
        }
    }
}
