/*
 * Checks the bot from its command line options up to whole headless runs. Option parsing is tested
 * alone, and so is the finger that turns the bot's wanted vector into input for the on-screen
 * joystick. The other tests build a content folder with a route of JSON steps, launch the program
 * inside the test process and compare its exit code, output and error text. Those launches share
 * process-wide game state, which is why the class joins the collection that does not run in
 * parallel.
 */
using System.Numerics;
using Tideworks.Desktop.App;
using Tideworks.Desktop.Bot;
using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Input;
using Tideworks.Game.Tests.Bot;

namespace Tideworks.Desktop.Tests;

/// <summary>--bot as a user runs it: its options, the joystick it drives, and headless runs on fixture content.</summary>
[Collection(GameStateCollection.Name)]
public class BotLaunchTests
{
    private static (int Code, string Out, string Err) Launch(string contentRoot, params string[] args) =>
        InProcessLaunch.Run(contentRoot, args);

    [Theory]
    [InlineData(new[] { "--bot", "--headless" }, "BotHeadless", null)]
    [InlineData(new[] { "--bot", "--headless", "--fuzz", "5", "--seconds", "60" }, "BotHeadless", 5)]
    [InlineData(new[] { "--bot", "--level", "1" }, "Play", null)]
    public void Bot_options_are_read(string[] args, string mode, int? fuzz)
    {
        var r = CommandLine.Parse(args, new StringWriter(), new StringWriter());
        Assert.True(r.ShouldRun);
        // The mode and the bot flag are separate: without --headless the mode is Play while the
        // flag is still true. Fuzz is null when the option is absent, which differs from a seed of
        // 0.
        Assert.Equal((mode, true, fuzz), (r.Options!.Mode.ToString(), r.Options.Bot, r.Options.Fuzz));
    }

    [Theory]
    [InlineData(new[] { "--fuzz", "3" }, "--fuzz is for --bot runs")]
    [InlineData(new[] { "--headless" }, "--headless needs --seconds S (or --bot)")]
    [InlineData(new[] { "--bot", "--sandbox" }, "--bot plays a level of the build list")]
    [InlineData(new[] { "--bot", "--validate" }, "--validate runs alone")]
    [InlineData(new[] { "--bot", "--fuzz", "x" }, "--fuzz wants a whole number")]
    public void Wrong_bot_options_are_usage_errors(string[] args, string words)
    {
        var e = new StringWriter();
        var r = CommandLine.Parse(args, new StringWriter(), e);
        // Parse reports a usage error through the exit code and its last writer; it does not
        // throw. The words are matched as a part of the text, so what surrounds them may change.
        Assert.Equal(CommandLine.UsageError, r.ExitCode);
        Assert.Contains(words, e.ToString(), StringComparison.Ordinal);
    }

    /// <summary>The finger the bot puts on the on-screen joystick gives back the bot's vector, dead zone and all.</summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.6f, -0.8f)]
    [InlineData(0.3f, 0.2f)]
    [InlineData(0.05f, 0f)]
    public void The_bot_s_stick_comes_out_of_the_desktop_joystick(float x, float y)
    {
        var input = new DesktopInput();
        var finger = new BotJoystick();
        var want = new Vector2(x, y);
        // Drive reads the joystick as the last Feed left it, and Feed then takes in the frame
        // Drive has filled, so the two must alternate. The frame is new each round; only the
        // finger and the joystick carry state over.
        for (int i = 0; i < 3; i++)
        {
            var frame = new DeviceFrame { ScreenWidth = 1280, ScreenHeight = 720 };
            finger.Drive(ref frame, want, input.Joystick);
            input.Feed(frame);
        }
        Assert.True(input.Joystick.Active);
        // The tolerance is 0.001, far below the smallest input of 0.05, so a dead zone that
        // swallowed that input would fail the test.
        Assert.InRange(input.Horizontal, x - 1e-3f, x + 1e-3f);
        Assert.InRange(input.Vertical, y - 1e-3f, y + 1e-3f);

        // A centred stick lets go: the joystick is released and reads zero.
        var rest = new DeviceFrame { ScreenWidth = 1280, ScreenHeight = 720 };
        // The same finger and input go on from the loop, so this is a release of a held joystick
        // and not merely one that was never touched.
        finger.Drive(ref rest, Vector2.Zero, input.Joystick);
        input.Feed(rest);
        Assert.False(input.Joystick.Active);
        Assert.Equal((0f, 0f), (input.Horizontal, input.Vertical));
    }

    [Fact]
    public void A_headless_bot_run_plays_the_route_to_the_boat_and_prints_the_finish_time_the_speed_and_the_awake_bodies()
    {
        // The route has two steps in order: stand at the start pile until 12 boxes are counted,
        // then pay at the shipyard.
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route(
            """{ "stand": "@start_pile", "until": { "count": "BOXRESOURCE", "reaches": 12 }, "timeout": 30 }""",
            """{ "pay": "@unlock_shipyard", "timeout": 30 }"""));
        var (code, output, err) = Launch(content.Root, "--bot", "--headless");
        // Both texts are passed as the message, so a failed launch shows what the program printed.
        Assert.True(code == 0, err + output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("level 0 (Bot Run): ", lines[0], StringComparison.Ordinal);
        // The numbers are matched by shape only, while the reason for finishing is fixed: the run
        // must end by the boat leaving.
        Assert.Matches(@"^bot: finished at \d+\.\d\d s game time \(the boat left; the level reloaded with frompasslevel = 1\); \d+\.\dx real time; \d+ awake bodies; \d+ sidesteps$", lines[1]);
    }

    [Fact]
    public void A_step_that_times_out_ends_a_headless_run_with_its_file_line_and_what_it_waited_for_and_exit_1()
    {
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route(
            """{ "waitFor": "@boat_builder", "timeout": 2 }"""));
        var (code, output, err) = Launch(content.Root, "--bot", "--headless");
        Assert.Equal(BotLaunch.NotFinished, code);
        // The 4 is the line of the first step in the route file the fixture writes, so a change to
        // the fixture's layout changes this text. The failure is told twice: in the output as the
        // bot's result, and in the error text as the program's message.
        Assert.Contains("bot: failed: levels/bot_run.route.json:4: step timed out after 2 s: wait for @boat_builder to be active", output, StringComparison.Ordinal);
        Assert.Equal("tideworks: the bot is stuck: levels/bot_run.route.json:4: step timed out after 2 s: wait for @boat_builder to be active", err.Trim());
    }

    [Fact]
    public void A_level_without_a_route_or_with_a_broken_one_is_told_in_plain_words()
    {
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route("""{ "pay": "@unlock_nowhere" }"""));
        var (code, _, err) = Launch(content.Root, "--bot", "--headless");
        Assert.Equal(Launcher.ContentFault, code);
        Assert.Contains("levels/bot_run.route.json:4: steps[0], pay: @unlock_nowhere names no object", err, StringComparison.Ordinal);

        // Validation finds the same fault in the same words, but exits with UsageError where the
        // run gave ContentFault.
        var (vcode, _, verr) = Launch(content.Root, "--validate");
        Assert.Equal(CommandLine.UsageError, vcode);
        Assert.Contains("levels/bot_run.route.json:4: steps[0], pay: @unlock_nowhere names no object", verr, StringComparison.Ordinal);

        // Deleting the route comes last, since both launches above need the broken one. A missing
        // route is a third case with its own exit code, Failure.
        File.Delete(Path.Combine(content.Root, BotFixtures.RouteFile));
        var (ncode, _, nerr) = Launch(content.Root, "--bot", "--headless");
        Assert.Equal(Launcher.Failure, ncode);
        Assert.Equal("tideworks: level 0 (bot_run) has no route: the bot reads levels/bot_run.route.json", nerr.Trim());
    }

    [Fact]
    public void A_bot_run_keeps_the_save_it_is_given_and_a_fuzzed_soak_run_reports_its_figures()
    {
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route(
            """{ "stand": "@start_pile", "until": { "count": "BOXRESOURCE", "reaches": 12 }, "timeout": 30 }""",
            """{ "pay": "@unlock_shipyard", "timeout": 30 }"""));
        string save = Directory.CreateTempSubdirectory("tideworks-bot-save-").FullName;
        try
        {
            // The seed and the seconds return in the report as "seed 2" and "120.0 s".
            var (code, output, err) = Launch(content.Root, "--bot", "--headless", "--fuzz", "2", "--seconds", "120", "--save-dir", save);
            Assert.True(code == 0, err + output);
            // Exceptions, negative counts and overpayments must be exactly 0. Passes may be any
            // number in this pattern, so the next one asks for a first digit from 1 to 9 and
            // rejects a run with none.
            Assert.Matches(@"soak: level 0 seed 2: 120\.0 s game, \d+ passes, \d+ laps, \d+ skipped steps, 0 exceptions, 0 negative counts, 0 overpayments, peak \d+ objects, peak \d+ bodies, \d+\.\dx real time", output);
            // The level passed at least once on the given store: the pass left its mark there.
            Assert.Matches(@"soak: level 0 seed 2: 120\.0 s game, [1-9]\d* passes", output);
            Assert.NotEmpty(Directory.GetFiles(save));
        }
        finally
        {
            // The delete is recursive because the run leaves files in the folder, and it happens
            // even when an assertion fails.
            Directory.Delete(save, true);
        }
    }
}
