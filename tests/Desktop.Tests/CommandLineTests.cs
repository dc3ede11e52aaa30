/*
 * Checks what CommandLine.Parse makes of a list of arguments, wholly in memory: nothing is
 * launched. The helper captures both output streams, and the tests read them together with the
 * returned outcome. An accepted line gives ShouldRun and filled Options. A refused line gives exit
 * code 2, with the reason and the usage on the error stream, while --version and --help print to
 * the output stream and give exit code 0. The expected messages are fragments of the parser's own
 * wording, so rewording a message there means changing its row here.
 */
using Tideworks.Desktop.Cli;

namespace Tideworks.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// New writers for each call keep the text of one parse out of the next. Calling it with no
    /// arguments passes an empty array, which stands for a bare command line.
    /// </summary>
    private static (ParseOutcome Outcome, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var r = CommandLine.Parse(args, o, e);
        return (r, o.ToString(), e.ToString());
    }

    [Fact]
    public void No_arguments_play_level_zero_in_a_window()
    {
        var (r, _, err) = Parse();
        // The error text is passed as the assertion message, so a line that is refused by mistake
        // shows the parser's reason in the test report.
        Assert.True(r.ShouldRun, err);
        var o = r.Options!;
        Assert.Equal(RunMode.Play, o.Mode);
        Assert.Equal(0, o.Level);
        // Null says that no seed was given. A 0 could not say so, because 0 lies inside the range
        // of seeds that the parser accepts.
        Assert.Null(o.Seed);
        Assert.Null(o.SaveDir);
        Assert.False(o.Fresh);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (r, _, err) = Parse("--level", "2", "--save-dir", "/tmp/x", "--fresh", "--seed", "7", "--width", "800", "--height", "600", "--fullscreen", "--sandbox");
        Assert.True(r.ShouldRun, err);
        var o = r.Options!;
        // Both sides are tuples, so one assertion compares all eight values and a failure prints
        // them side by side. The numbers differ from each other, so a width stored as a height, or
        // a level as a seed, would show.
        Assert.Equal((2, "/tmp/x", true, 7, 800, 600, true, true), (o.Level, o.SaveDir, o.Fresh, o.Seed, o.Width, o.Height, o.Fullscreen, o.Sandbox));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--seconds", "2.5" }, "Headless")]
    [InlineData(new[] { "--screenshot", "out/shot.png", "--frames", "5" }, "Screenshot")]
    [InlineData(new[] { "--validate" }, "Validate")]
    [InlineData(new[] { "--bench-render" }, "BenchRender")]
    public void Modes(string[] args, string mode)
    {
        var (r, _, err) = Parse(args);
        Assert.True(r.ShouldRun, err);
        // The mode is compared by its enum name, so renaming a RunMode member breaks the matching
        // row.
        Assert.Equal(mode, r.Options!.Mode.ToString());
    }

    [Fact]
    public void Headless_and_screenshot_values_arrive()
    {
        // 2.5 has an exact float form, so no tolerance is needed here.
        Assert.Equal(2.5f, Parse("--headless", "--seconds", "2.5").Outcome.Options!.Seconds);
        var shot = Parse("--screenshot", "a.png").Outcome.Options!;
        // No --frames was given, so the 60 is the parser's default.
        Assert.Equal(("a.png", 60), (shot.Screenshot, shot.Frames));
        Assert.False(shot.PauseMenu);
        // The key list is one argument although it holds a space. The result shows that blanks
        // around a name are trimmed and that case is ignored.
        var menu = Parse("--screenshot", "a.png", "--pause-menu", "--menu-keys", "Left, right,enter").Outcome.Options!;
        Assert.True(menu.PauseMenu);
        Assert.Equal(new[] { MenuKey.Left, MenuKey.Right, MenuKey.Enter }, menu.MenuKeys);
        // --skip must not change the run mode: the run is still a screenshot run, with 600 seconds
        // skipped first.
        var late = Parse("--bot", "--level", "2", "--skip", "600", "--screenshot", "a.png").Outcome.Options!;
        Assert.Equal((600f, RunMode.Screenshot), (late.Skip, late.Mode));
        // 0 is what Options hold when --skip is absent. A typed "--skip 0" is refused, so the two
        // cannot be confused.
        Assert.Equal(0f, shot.Skip);
    }

    /// <summary>
    /// Each row is a whole command line and a piece of the message it must cause. Numbers fail at
    /// two stages: "abc" is no number at all, while 99999999999 is a whole number too large for an
    /// int and gets the message that states the range. 1e39 is beyond the float maximum of about
    /// 3.4e38, so it is read as Infinity and caught by the upper bound. NaN makes every ordering
    /// comparison false, so a check written as "below 0 or above 3600" would let it pass.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--level x", "'x'")]
    [InlineData("--level -1", "--level must be 0 or more")]
    [InlineData("--headless", "--headless needs --seconds")]
    [InlineData("--headless --seconds 0", "--seconds must be a positive number")]
    [InlineData("--headless --seconds abc", "'abc'")]
    [InlineData("--seconds 3", "--seconds is for --headless")]
    [InlineData("--frames 3", "--frames is for --screenshot")]
    [InlineData("--screenshot a.png --frames 0", "--frames must be 1 or more")]
    [InlineData("--screenshot a.bmp", "does not end in .png")]
    [InlineData("--headless --seconds 1 --screenshot a.png", "no window to take a --screenshot")]
    [InlineData("--width 800", "--width and --height go together")]
    [InlineData("--width 100 --height 600", "--width must be at least 320")]
    [InlineData("--validate --headless --seconds 1", "--validate runs alone")]
    [InlineData("--drive 2,0", "--drive wants X,Y")]
    [InlineData("--pause-menu", "--pause-menu is for --screenshot runs")]
    [InlineData("--screenshot a.png --menu-keys left", "--menu-keys is for --pause-menu runs")]
    [InlineData("--screenshot a.png --pause-menu --menu-keys left,jump", "not 'jump'")]
    [InlineData("--screenshot a.png --pause-menu --menu-keys 1", "not '1'")]
    // Values of the wrong type, in plain words (no .NET type names).
    [InlineData("--seed abc", "error: --seed wants a whole number, not 'abc'")]
    [InlineData("--seed 99999999999", "error: --seed wants a whole number from -2147483648 to 2147483647, not '99999999999'")]
    [InlineData("--level 1.5", "error: --level wants a whole number, not '1.5'")]
    [InlineData("--width wide --height 600", "error: --width wants a whole number, not 'wide'")]
    [InlineData("--screenshot a.png --frames many", "error: --frames wants a whole number, not 'many'")]
    [InlineData("--headless --seconds 2,5", "error: --seconds wants a number of seconds, such as 2.5, not '2,5'")]
    [InlineData("--seed", "--seed")]
    // Upper bounds: a window X accepts, a headless run that ends.
    [InlineData("--width 100000 --height 600", "error: --width must be at most 16384, not 100000")]
    [InlineData("--width 800 --height 16385", "error: --height must be at most 16384, not 16385")]
    [InlineData("--headless --seconds 3601", "error: --seconds must be a positive number of at most 3600, not 3601")]
    [InlineData("--headless --seconds 1e39", "at most 3600, not Infinity")]
    [InlineData("--headless --seconds NaN", "at most 3600, not NaN")]
    [InlineData("--version --level 1", "--version")]
    [InlineData("--skip 0", "--skip must be a positive number")]
    [InlineData("--skip 3601", "--skip must be a positive number of at most 3600, not 3601")]
    [InlineData("--skip soon", "error: --skip wants a number of seconds, such as 2.5, not 'soon'")]
    [InlineData("--headless --seconds 5 --skip 2", "--skip is for window runs that play")]
    [InlineData("--record r.twr --skip 2", "--skip is for window runs that play")]
    public void A_wrong_option_or_value_says_what_is_wrong_shows_the_usage_and_exits_2(string line, string message)
    {
        // The split is at single spaces without any quoting, so no argument in a row may contain a
        // space.
        var (r, _, err) = Parse(line.Split(' '));
        Assert.False(r.ShouldRun);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, err);
        // A .NET type name such as System.Int32 in the message would mean that a raw conversion
        // error reached the user.
        Assert.DoesNotContain("System.", err);
        Assert.Contains("Usage:", err);
        Assert.Contains("--level", err);
    }

    /// <summary>
    /// The limits themselves are allowed: 320 by 240 and 16384 by 16384 for the window, 3600 for
    /// the seconds. The seed row is the smallest int, and it also shows that a value starting with
    /// a minus sign is read as a value and not as an option.
    /// </summary>
    [Theory]
    [InlineData("--width 16384 --height 16384")]
    [InlineData("--width 320 --height 240")]
    [InlineData("--headless --seconds 3600")]
    [InlineData("--headless --seconds 0.001")]
    [InlineData("--seed -2147483648")]
    public void Values_at_the_bounds_are_accepted(string line)
    {
        var (r, _, err) = Parse(line.Split(' '));
        Assert.True(r.ShouldRun, err);
    }

    [Fact]
    public void Version_prints_the_version_and_exits_0_without_starting_anything()
    {
        var (r, output, err) = Parse("--version");
        Assert.False(r.ShouldRun);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", err);
        // The pattern takes a three-part version, an optional suffix and an optional hex id of up
        // to seven digits, for example "tideworks 1.2.3-beta.1 (abc1234)". TrimEnd removes the
        // line break first, since "$" would not match before a Windows "\r\n".
        Assert.Matches(@"^tideworks \d+\.\d+\.\d+(-[\w.]+)?( \([0-9a-f]{1,7}\))?$", output.TrimEnd());
        Assert.Contains(CommandLine.Version, output);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0_without_the_hidden_tools()
    {
        var (r, output, _) = Parse("--help");
        Assert.False(r.ShouldRun);
        Assert.Equal(0, r.ExitCode);
        foreach (var name in new[] { "--level", "--save-dir", "--fresh", "--seed", "--width", "--height", "--fullscreen", "--headless", "--seconds", "--screenshot", "--frames", "--validate", "--sandbox", "--version" })
            Assert.Contains(name, output);
        // These options are known to the parser, as the refusal rows above show, but they are kept
        // out of the help. A new option of that kind belongs in this list.
        Assert.DoesNotContain("--drive", output);
        Assert.DoesNotContain("--pause-menu", output);
        Assert.DoesNotContain("--menu-keys", output);
        // The bounds are in the help.
        Assert.Contains("16384", output);
        Assert.Contains("3600", output);
    }
}
