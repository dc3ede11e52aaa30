using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Tideworks.Desktop.Tests.Window;

/// <summary>The real program in a real window (under Xvfb): it draws the sandbox, and the joystick steers what it shows.</summary>
public class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_screenshot_of_the_sandbox_after_60_frames_shows_sky_sea_and_island()
    {
        string shot = Path.Combine(_dir, "shots", "sandbox.png");
        var r = WindowHost.Run("--sandbox", "--screenshot", shot, "--frames", "60", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.True(File.Exists(shot), r.Output + r.Error);

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<int>();
        int skyish = 0, greenish = 0, samples = 0;
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var (cr, cg, cb) = png[x, y];
                colours.Add(cr << 16 | cg << 8 | cb);
                samples++;
                if (y < png.Height / 8 && cb > cr + 30) skyish++;
                if (cg > cr + 25 && cg > cb + 25) greenish++;
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: a blank or flat picture");
        Assert.True(skyish > samples / 40, "no blue sky along the top");
        Assert.True(greenish > samples / 20, "no green island");
    }

    [WindowFact]
    public void Pushing_the_joystick_right_moves_the_capsule_toward_the_right_of_the_screen()
    {
        string shot = Path.Combine(_dir, "drive.png");
        var r = WindowHost.Run("--sandbox", "--screenshot", shot, "--frames", "60", "--drive", "1,0", "--probe", "Player", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var m = Regex.Match(r.Output, @"probe Player first (\S+),(\S+) last \S+ last-by-first-camera (\S+),(\S+) world-first (\S+),\S+,(\S+) world-last (\S+),\S+,(\S+)");
        Assert.True(m.Success, r.Output);
        float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        var before = new Vector2(F(1), F(2));
        var after = new Vector2(F(3), F(4));
        // The capsule went along world +x ...
        Assert.True(F(7) - F(5) > 2f, $"capsule did not move along +x: {m.Value}");
        Assert.True(MathF.Abs(F(8) - F(6)) < 1f, m.Value);
        // ... and, seen through the camera it started with, to the right of the screen, not up or down.
        Assert.True(after.X - before.X > 60f, $"on screen from {before} to {after}");
        Assert.True(MathF.Abs(after.Y - before.Y) < (after.X - before.X) / 3f, $"on screen from {before} to {after}");
    }

    [WindowFact]
    public void The_pause_menu_shows_the_level_carousel_and_the_right_key_centres_the_next_island()
    {
        string shot = Path.Combine(_dir, "pause.png");
        var r = WindowHost.Run("--level", "0", "--screenshot", shot, "--frames", "40", "--pause-menu", "--menu-keys", "right",
            "--fresh", "--save-dir", Path.Combine(_dir, "save"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = PngImage.Load(shot);
        // Driftwood Cove (orange) now sits in the middle of the carousel, Harbour Isle (teal) to its left.
        var (mr, mg, mb) = png[640, 480];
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
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var r = WindowHost.Run("--screenshot", Path.Combine(blocker, "x.png"), "--frames", "2", "--save-dir", Path.Combine(_dir, "save"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot write the screenshot", r.Error);
        Assert.DoesNotContain("   at ", r.Error);
    }
}
