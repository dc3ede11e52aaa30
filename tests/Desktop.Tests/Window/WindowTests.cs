/*
 * Starts the built program as a child process through WindowHost and judges it from outside, by
 * exit code, captured output, the PNG it saved and the store it left in its save folder. The
 * screenshot tests call WindowHost.Run, which returns after the program has ended. The tests that
 * stop a live game go through StartGame, which hands back a running process that the caller must
 * dispose, and then through AssertEndedCleanly. Both kinds write below _dir, the temporary folder
 * of the test at hand, and Dispose removes it after the test.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests.Window;

/// <summary>The real program in a real window (under Xvfb): it draws the sandbox, and the joystick steers what it shows.</summary>
public class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a save or a screenshot.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-window-").FullName;

    public void Dispose()
    {
        // An IOException, such as a file still held open, leaves the folder behind instead of
        // failing a test that has already given its verdict; other exceptions do get through.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_screenshot_of_the_sandbox_after_60_frames_shows_sky_sea_and_island()
    {
        // The test does not create the "shots" folder, so the picture can exist only if the
        // program makes the missing folder itself.
        string shot = Path.Combine(_dir, "shots", "sandbox.png");
        var r = WindowHost.Run("--sandbox", "--screenshot", shot, "--frames", "60", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.True(File.Exists(shot), r.Output + r.Error);

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<int>();
        int skyish = 0, greenish = 0, samples = 0;
        // Every fourth pixel both ways gives 320 x 180 = 57,600 samples, enough for shares of the
        // picture at a sixteenth of the reads.
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var (cr, cg, cb) = png[x, y];
                // Packs the three channels into one number so that the set counts distinct
                // colours: (1, 2, 3) becomes 0x010203.
                colours.Add(cr << 16 | cg << 8 | cb);
                samples++;
                // The top eighth is y below 90, which is 23 sampled rows or 7,360 samples. Blue
                // must beat red by more than 30, so grey and white do not count as sky.
                if (y < png.Height / 8 && cb > cr + 30) skyish++;
                if (cg > cr + 25 && cg > cb + 25) greenish++;
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: a blank or flat picture");
        // The limits are shares of all samples: 57,600 / 40 = 1,440 for sky, about a fifth of the
        // top band, and 57,600 / 20 = 2,880 for green.
        Assert.True(skyish > samples / 40, "no blue sky along the top");
        Assert.True(greenish > samples / 20, "no green island");
    }

    [WindowFact]
    public void Pushing_the_joystick_right_moves_the_capsule_toward_the_right_of_the_screen()
    {
        string shot = Path.Combine(_dir, "drive.png");
        var r = WindowHost.Run("--sandbox", "--screenshot", shot, "--frames", "60", "--drive", "1,0", "--probe", "Player", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        // Groups 1 and 2 are the first screen position, 3 and 4 the last one as the first camera
        // sees it. Groups 5 and 6 are the first and third world coordinates at the start, 7 and 8
        // the same at the end; the second world coordinate is matched but not captured.
        var m = Regex.Match(r.Output, @"probe Player first (\S+),(\S+) last \S+ last-by-first-camera (\S+),(\S+) world-first (\S+),\S+,(\S+) world-last (\S+),\S+,(\S+)");
        Assert.True(m.Success, r.Output);
        // The invariant culture reads "1.5" alike on a machine whose own decimal sign is a comma.
        float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        var before = new Vector2(F(1), F(2));
        var after = new Vector2(F(3), F(4));
        // The capsule went along world +x ...
        Assert.True(F(7) - F(5) > 2f, $"capsule did not move along +x: {m.Value}");
        Assert.True(MathF.Abs(F(8) - F(6)) < 1f, m.Value);
        // ... and, seen through the camera it started with, to the right of the screen, not up or down.
        Assert.True(after.X - before.X > 60f, $"on screen from {before} to {after}");
        // The vertical drift is limited relative to the sideways move: 90 pixels to the right
        // allow less than 30 up or down.
        Assert.True(MathF.Abs(after.Y - before.Y) < (after.X - before.X) / 3f, $"on screen from {before} to {after}");
    }

    [WindowFact]
    public void The_pause_menu_shows_the_level_carousel_and_the_right_key_centres_the_next_island()
    {
        // The pixel positions below hold for a 1280x720 picture with one "right" key press; a
        // change to the menu layout means choosing them again.
        string shot = Path.Combine(_dir, "pause.png");
        var r = WindowHost.Run("--level", "0", "--screenshot", shot, "--frames", "40", "--pause-menu", "--menu-keys", "right",
            "--fresh", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = PngImage.Load(shot);
        // Driftwood Cove (orange) now sits in the middle of the carousel, Harbour Isle (teal) to its left.
        var (mr, mg, mb) = png[640, 480];
        // Orange is tested as an order of channels, red over green over blue, so shading may vary:
        // (230, 140, 40) passes, while a grey fails on the gap of 40.
        Assert.True(mr > 180 && mr > mg + 40 && mg > mb, $"centre of the carousel is ({mr}, {mg}, {mb}), not the orange entry");
        var (lr, lg, lb) = png[320, 480];
        Assert.True(lg > lr + 60 && lb > lr + 60, $"left of the carousel is ({lr}, {lg}, {lb}), not the teal entry");
        // The menu's own Resume button sits above the carousel.
        var (rr, rg, rb) = png[520, 99];
        Assert.True(rr > 20 && rr < 90 && rb > rr, $"the Resume button is ({rr}, {rg}, {rb})");
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_reported_without_a_stack_trace()
    {
        // An ordinary file stands where the path needs a folder, so neither a folder nor a picture
        // can be made below it, whatever rights the user has.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var r = WindowHost.Run("--screenshot", Path.Combine(blocker, "x.png"), "--frames", "2", "--save-dir", Path.Combine(_dir, "save"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot write the screenshot", r.Error);
        // .NET starts each frame of a printed stack trace with this text, so its absence shows
        // that the error was reported as a message.
        Assert.DoesNotContain("   at ", r.Error);
    }

    [WindowFact]
    public void Raylib_warnings_reach_stderr_through_our_log_and_stdout_stays_ours()
    {
        // A folder where the picture should go: raylib cannot open it and warns.
        string shot = Path.Combine(_dir, "taken.png");
        Directory.CreateDirectory(shot);
        var r = WindowHost.Run("--screenshot", shot, "--frames", "2", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Contains($"[Warning] raylib: FILEIO: [{shot}] Failed to open file", r.Error);
        Assert.Contains("cannot write the screenshot", r.Error);
        // Raylib's messages must not leak into standard output, which has to be empty here even
        // though the run fails.
        Assert.Equal("", r.Output.Trim());
    }

    [WindowTheory]
    [InlineData("--frames", "5")]   // with a screenshot
    [InlineData()]                  // the game
    public void Broken_content_in_a_window_run_is_named_and_exits_2(params string[] extra)
    {
        string content = LauncherTests.BrokenContent(_dir);
        var args = new List<string> { "--content", content, "--save-dir", Path.Combine(_dir, "save") };
        // The first case ends by itself after taking a picture, the second starts the plain game.
        // Both must stop at the broken content with exit code 2.
        if (extra.Length > 0) args.AddRange(new[] { "--screenshot", Path.Combine(_dir, "x.png") });
        args.AddRange(extra);
        var r = WindowHost.Run(args.ToArray());
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Contains("NoSuchComponent", r.Error);
        Assert.Contains("broken.level.json", r.Error);
        Assert.DoesNotContain("   at ", r.Error);
    }

    /// <summary>Starts the game in a window on a fresh save and waits until it caught its signals and opened its store.</summary>
    private async Task<(WindowHost.Running Run, int Pid, string Display, string Save)> StartGame()
    {
        string save = Path.Combine(_dir, "save");
        var run = WindowHost.Start(Path.Combine(_dir, "info"), "--save-dir", save);
        // The info file is written by the shell before it turns into the program, so it proves
        // little alone; prefs.db shows that the store was opened. HasExited ends the waiting early
        // after a crash.
        bool up = await ProcessTests.WaitFor(() => run.HasExited || (run.Info is not null && File.Exists(Path.Combine(save, "prefs.db"))), 60);
        if (!up || run.HasExited)
        {
            // Wait is called only on a process that has ended. On a live one it would block for up
            // to two minutes, so the message then carries no error text and Dispose kills the
            // process.
            var r = run.HasExited ? run.Wait() : null;
            run.Dispose();
            Assert.Fail($"the game did not start: {r?.Error}");
        }
        // Being up without having exited means the other half of the condition held, so Info had a
        // value.
        var (pid, display) = run.Info!.Value;
        return (run, pid, display, save);
    }

    private static void AssertEndedCleanly(WindowHost.Result r, int exitCode, string save)
    {
        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.DoesNotContain("   at ", r.Error);
        // Has to come before the Open below, which puts the same store in use again.
        Assert.True(LauncherTests.StoreClosed(save), "the store was not closed");
        using var prefs = SqlitePreferences.Open(save, null, new FixedClock(new DateTime(2026, 1, 1)));
        // The size is written only when it changes or when the game ends: here, at the end.
        Assert.True(prefs.HasKey(WindowSettings.WidthKey), "the window settings were not saved");
        Assert.Equal(new WindowSettings(1280, 720, false), WindowSettings.Load(prefs));
    }

    [WindowFact]
    public async Task Sigterm_ends_a_windowed_game_cleanly_with_the_window_settings_saved()
    {
        // WindowFact also lets the test run on another system that has a DISPLAY; there it returns
        // at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var (run, pid, _, save) = await StartGame();
        using (run)
        {
            ProcessTests.Signal(pid, StopRequest.SigTerm);
            // 143 is 128 + 15, the usual exit code for an end by SIGTERM. The signal goes to the
            // program's own id, not to the xvfb-run around it.
            AssertEndedCleanly(run.Wait(), 143, save);
        }
    }

    [WindowFact]
    public async Task Closing_the_window_ends_the_game_cleanly_with_the_window_settings_saved()
    {
        if (!OperatingSystem.IsLinux()) return;
        // StartGame can return before the window is up, so RequestClose may answer false at first
        // and is repeated until it finds the title or the game has ended.
        var (run, _, display, save) = await StartGame();
        using (run)
        {
            // Asked every 50 ms: a flood of connections would crowd out the game's own.
            Assert.True(await ProcessTests.WaitFor(() => run.HasExited || X11.RequestClose(display, App.DesktopApp.Title), 60), "no game window to close");
            AssertEndedCleanly(run.Wait(), 0, save);
        }
    }

    [WindowFact]
    public void The_pause_menu_cuts_no_carousel_card_at_the_screen_edge_and_the_frame_rate_keeps_off_its_title()
    {
        string shot = Path.Combine(_dir, "menu.png");
        // No "right" key is sent, unlike in the carousel test, so the first island keeps the
        // centre.
        var r = WindowHost.Run("--level", "0", "--screenshot", shot, "--frames", "40", "--pause-menu", "--menu-keys", "f3",
            "--fresh", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = PngImage.Load(shot);
        // Harbour Isle is centred; the third card (purple) would stand half off the right edge: it is not drawn.
        for (int x = 1180; x < 1280; x += 10)
        {
            var (pr, pg, pb) = png[x, 410];
            Assert.False(pr > 80 && pb > 150 && pb > pg + 60, $"a purple card is cut off at ({x}, 410): ({pr}, {pg}, {pb})");
        }
        // The frame rate (green text) sits in the top-right corner, and the title's white letters stay clear of it.
        Assert.True(Count(png, 1000, 1280, 0, 40, (cr, cg, cb) => cg > 200 && cr < 200 && cb < 200) > 20, "no frame rate at the top right");
        Assert.True(Count(png, 540, 740, 20, 70, (cr, cg, cb) => cr > 240 && cg > 240 && cb > 240) > 50, "no title");
        // Same box as the title, same test for green as the frame rate. White letters do not match
        // it because their red and blue are not below 200.
        Assert.Equal(0, Count(png, 540, 740, 20, 70, (cr, cg, cb) => cg > 200 && cr < 200 && cb < 200));
    }

    /// <summary>
    /// The upper bounds are exclusive, so x1 = 1280 reads up to column 1279 and stays inside the
    /// picture.
    /// </summary>
    private static int Count(PngImage png, int x0, int x1, int y0, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (cr, cg, cb) = png[x, y];
                if (match(cr, cg, cb)) n++;
            }
        return n;
    }
}
