/*
 * Plays short JSON routes on fixture levels and judges the bot by where the player ends, what the
 * game counts and what is saved. A test writes its level and route with BotFixtures.Content,
 * passes them through Load, which stops on any route fault, and hands library and route to
 * BotPlay. Run then plays up to a limit in game seconds, calling an optional callback that ends it
 * by returning true. GameManager.Instance is shared static state, so it is read only once a
 * BotPlay has been built.
 */
using System.Numerics;
using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>The bot's steps on small fixture levels, played through the input alone, and the rules it keeps.</summary>
[Collection(SceneCollection.Name)]
public class RouteBotTests
{
    /// <summary>
    /// Hands out the library as well as the route, because BotPlay must play the same level, index
    /// 0, that the route was checked against. The caller owns the content and keeps it until the
    /// play is over; using declarations dispose in reverse order, so the play goes first.
    /// </summary>
    private static Route Load(ContentCopy content, out ContentLibrary library)
    {
        library = content.Load();
        var faults = new List<ContentFault>();
        var route = RouteCheck.Load(library, 0, faults);
        // The joined faults become the failure message, and an empty list is what justifies the
        // null-forgiving return below.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        return route!;
    }

    /// <summary>
    /// The bot only gives input: the player never covers more ground in a physics step than its
    /// speed allows (a tenth more for the push back of a piece the tool hits; a bot that moved the
    /// player itself would jump far beyond).
    /// </summary>
    private static void AssertWithinSpeed(BotPlay play) =>
        Assert.True(play.MaxStepMove > 0f && play.MaxStepMove <= play.MaxStepAllowed * 1.1f, $"moved {play.MaxStepMove} in a step, speed allows {play.MaxStepAllowed}");

    /// <summary>
    /// A reference that finds nothing throws here, which fails the test at the misspelt id instead
    /// of comparing with a wrong place.
    /// </summary>
    private static Vector3 At(Scene scene, string reference) => SceneRef.Find(scene, reference)!.Transform.Position;

    [Fact]
    public void Go_walks_round_a_wall_to_the_object_and_the_player_never_outruns_its_speed()
    {
        // The closing wait outlasts the 25 second run, so the route cannot finish and the status
        // is still Running when the go step is over.
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route("""{ "go": "@marker", "within": 1, "timeout": 20 }""", """{ "wait": 30 }"""));
        var route = Load(content, out var lib);
        using var play = new BotPlay(lib, 0, route);
        // Stops as soon as the go step has ended, so the position and time read below belong to
        // the moment of arrival.
        play.Run(25f, () => play.Bot.StepIndex >= 1);
        Assert.Equal(BotStatus.Running, play.Bot.Status);
        Assert.Equal(1, play.Bot.StepIndex);
        // Distance is measured on the ground, X and Z alone: the player and the marker may differ
        // in height without counting against the one unit of "within".
        var p = GameManager.Instance!.player.Position;
        var m = At(play.Scene, "@marker");
        Assert.True(new Vector2(p.X - m.X, p.Z - m.Z).Length() <= 1f, $"the player stopped at {p}");
        // The wall lies across the straight line: the bot went round it in a few seconds of walking.
        Assert.InRange(play.Time, 1.2f, 6f);
        AssertWithinSpeed(play);
    }

    [Fact]
    public void Stand_pay_and_waitFor_play_a_carried_level_to_the_boat_and_the_reload_after_the_pass()
    {
        // The steps depend on their order: the pile gives the boxes, the payment spends them, and
        // the last step waits for the object that the paid area switches on.
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route(
            """{ "stand": "@start_pile", "until": { "count": "BOXRESOURCE", "reaches": 12 }, "timeout": 30 }""",
            """{ "pay": "@unlock_shipyard", "timeout": 30 }""",
            """{ "waitFor": "@boat_builder", "timeout": 5 }"""));
        var route = Load(content, out var lib);
        using var play = new BotPlay(lib, 0, route);
        // Minus one means not sampled yet, since zero would be a possible count.
        int boxesAfterPile = -1;
        // Fetched once before the run, so the count is read from the player of the first load and
        // not from the one that the reload brings.
        var controller = GameManager.Instance!.player.SceneObject.GetComponent<ResourceController>()!;
        Assert.True(play.Run(120f, () =>
        {
            // Samples once, at the first callback after the stand step has ended. Reading later
            // would show a count that the pay step had already lowered.
            if (boxesAfterPile < 0 && play.Bot.StepIndex == 1) boxesAfterPile = controller.currentResourceCounts[0];
            return false;
        }), play.Bot.Failure ?? play.Bot.Doing);
        Assert.Equal(12, boxesAfterPile);
        // One load to start with and one after the pass.
        Assert.Equal(2, play.Scenes.LoadCount);
        // The whole store is compared, so the test also fails if any other key, such as a box
        // count, is left in the save after the pass.
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, ((MemoryPreferences)play.Prefs).Values);
        Assert.InRange(play.Bot.FinishTime, 5.0, 60.0);
        Assert.Equal(0, play.Watch.NegativeCounts + play.Watch.Overpayments);
        AssertWithinSpeed(play);
    }

    [Fact]
    public void Standing_in_a_pile_waits_for_the_count_to_rise_and_is_done_at_once_when_it_is_there_already()
    {
        // Twelve boxes taken, then a stand for five: a pile only gives, so that step does not wait for the count to fall.
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route(
            """{ "stand": "@start_pile", "until": { "count": "BOXRESOURCE", "reaches": 12 }, "timeout": 30 }""",
            """{ "stand": "@start_pile", "until": { "count": "BOXRESOURCE", "reaches": 5 }, "timeout": 3 }""",
            """{ "pay": "@unlock_shipyard", "timeout": 30 }"""));
        var route = Load(content, out var lib);
        using var play = new BotPlay(lib, 0, route);
        // The second stand has only 3 seconds. If it waited for the count to come down from 12 to
        // 5 it would time out, and a failed step makes Run return false.
        Assert.True(play.Run(120f), play.Bot.Failure ?? play.Bot.Doing);
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, ((MemoryPreferences)play.Prefs).Values);
    }

    [Fact]
    public void Pay_ends_when_the_station_takes_nothing_more_the_player_holds()
    {
        // Two boxes for a cost of three: the bot pays both and moves on instead of waiting out the timeout.
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route("""{ "pay": "@unlock_shipyard", "timeout": 20 }""", """{ "wait": 30 }"""));
        var route = Load(content, out var lib);
        // The save is filled before the play is built, so the player starts the level with two
        // boxes and needs no pile step.
        var prefs = new MemoryPreferences();
        prefs.SetInt("BOXRESOURCE", 2);
        using var play = new BotPlay(lib, 0, route, prefs: prefs);
        play.Run(20f, () => play.Bot.StepIndex >= 1);
        Assert.Equal(1, play.Bot.StepIndex);
        var area = play.Scene.FindAll<UnlockArea>().Single();
        // Two of the three boxes are in and the player holds none: the step ended for want of
        // boxes, not because the area was paid in full.
        Assert.Equal(2, area.currentUpgradeCosts[0]);
        Assert.Equal(0, GameManager.Instance!.player.SceneObject.GetComponent<ResourceController>()!.currentResourceCounts[0]);
        // The upper bound lies well under the 20 second timeout, which shows that the step ended
        // by its own rule.
        Assert.InRange(play.Time, 2f, 8f);
    }

    [Fact]
    public void Pay_at_a_station_bought_already_ends_at_once()
    {
        // A second visit to the area (here it opens a shed, not the boat), which the first bought and which has gone: nothing is waited for.
        string level = BotFixtures.Carried
            .Replace("\"UnlockArea.UnlockObjects\": [\"@boat_builder\"]", "\"UnlockArea.UnlockObjects\": [\"@shed\"]", StringComparison.Ordinal)
            .Replace("{\"name\": \"Marker\", \"id\": \"marker\", \"position\": [0, 0, -7]},",
                "{\"name\": \"Marker\", \"id\": \"marker\", \"position\": [0, 0, -7]}, {\"name\": \"Shed\", \"id\": \"shed\", \"active\": false, \"position\": [6, 0, 9], \"components\": [{\"type\": \"OnBoarding\", \"nextObjects\": [\"@shed\"]}]},", StringComparison.Ordinal);
        // Steps count from zero: 1 buys the area, 2 gives it three seconds to go, 3 is the second
        // visit with a short timeout, and 4 only keeps the route from finishing. An index of 4
        // therefore means that the second payment ended.
        using var content = BotFixtures.Content(level, BotFixtures.Route(
            """{ "stand": "@start_pile", "until": { "count": "BOXRESOURCE", "reaches": 12 }, "timeout": 30 }""",
            """{ "pay": "@unlock_shipyard", "timeout": 30 }""",
            """{ "wait": 3 }""",
            """{ "pay": "@unlock_shipyard", "timeout": 3 }""",
            """{ "wait": 30 }"""));
        var route = Load(content, out var lib);
        using var play = new BotPlay(lib, 0, route);
        play.Run(60f, () => play.Bot.StepIndex >= 4);
        Assert.True(play.Bot.Status == BotStatus.Running, play.Bot.Failure);
        Assert.Equal(4, play.Bot.StepIndex);
        // Confirms what the test rests on: the area was no longer active when it was visited
        // again. Find still returns objects that are switched off.
        Assert.False(SceneRef.Find(play.Scene, "@unlock_shipyard")!.ActiveInHierarchy);
    }

    [Fact]
    public void Pay_waits_for_a_station_that_is_not_on_yet()
    {
        // The shipyard's area is revealed by the level's opening onboarding step, a second and a half in.
        using var content = BotFixtures.Content(FixtureLevels.BoatRun, BotFixtures.Route("""{ "pay": "@unlock_shipyard", "timeout": 20 }"""));
        var route = Load(content, out var lib);
        // Three boxes come from the save, so the route can be a single pay step.
        var prefs = new MemoryPreferences();
        prefs.SetInt("BOXRESOURCE", 3);
        prefs.SetInt("arrow", 1);
        using var play = new BotPlay(lib, 0, route, prefs: prefs);
        // Checked before the first step is played: were the area on from the start, the test would
        // pass without any waiting.
        Assert.False(SceneRef.Find(play.Scene, "@unlock_shipyard")!.ActiveSelf);
        Assert.True(play.Run(60f), play.Bot.Failure ?? play.Bot.Doing);
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, ((MemoryPreferences)play.Prefs).Values);
    }

    [Fact]
    public void Push_in_mode_1_takes_the_loose_piece_into_the_station_with_the_tool()
    {
        using var content = BotFixtures.Content(BotFixtures.Pushed, BotFixtures.Route("""{ "push": "@crate", "to": "@unlock_shipyard", "within": 2, "timeout": 60 }"""));
        var route = Load(content, out var lib);
        using var play = new BotPlay(lib, 0, route);
        // The fixture must be in mode 1, or the run below would not test what the name says.
        Assert.True(GameManager.Instance!.UseMode1);
        Assert.True(play.Run(120f), play.Bot.Failure ?? play.Bot.Doing);
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, ((MemoryPreferences)play.Prefs).Values);
        AssertWithinSpeed(play);
    }

    [Fact]
    public void A_step_that_outlasts_its_timeout_fails_the_run_with_the_route_file_the_line_and_what_it_waited_for()
    {
        // The first step takes the default timeout, while the second asks the box pile for a
        // product, a count that does not reach 4 there, so its 3 seconds run out.
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route(
            """{ "go": "@marker" }""",
            """{ "stand": "@start_pile", "until": { "count": "BOXPRODUCT", "reaches": 4 }, "timeout": 3 }"""));
        var route = Load(content, out var lib);
        using var play = new BotPlay(lib, 0, route);
        // The 60 second limit leaves ample room for the walk and the timeout, so the false comes
        // from the failed step and not from the end of the run.
        Assert.False(play.Run(60f));
        Assert.Equal(BotStatus.Failed, play.Bot.Status);
        Assert.Equal("levels/bot_run.route.json:5: step timed out after 3 s: stand in @start_pile until the count of BOXPRODUCT reaches 4", play.Bot.Failure);
    }

    [Fact]
    public void A_short_fuzzed_run_keeps_every_count_and_cost_sound_and_plays_the_same_for_the_same_seed()
    {
        // Plays one complete run with its own content, save and fuzz, and returns a summary of the
        // outcome, so that two runs can be compared as strings.
        string Run(int seed)
        {
            using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route(
                """{ "stand": "@start_pile", "until": { "count": "BOXRESOURCE", "reaches": 12 }, "timeout": 40 }""",
                """{ "go": "@marker", "timeout": 20 }""",
                """{ "pay": "@unlock_shipyard", "timeout": 40 }""",
                """{ "waitFor": "@boat_builder", "timeout": 10 }"""));
            var route = Load(content, out var lib);
            var fuzz = new BotFuzz(seed);
            using var play = new BotPlay(lib, 0, route, fuzz);
            int errors = 0;
            // Counts the errors logged from here on; lower levels are ignored.
            play.Services.Log.Sink = (level, _) => { if (level == LogLevel.Error) errors++; };
            // The result is not asserted, because a fuzzed run need not finish its route in time;
            // it only must not fail.
            play.Run(240f);
            Assert.NotEqual(BotStatus.Failed, play.Bot.Status);
            Assert.Equal(0, errors);
            Assert.Equal(0, play.Watch.NegativeCounts);
            Assert.Equal(0, play.Watch.Overpayments);
            // Shows that the watch did observe the scene, so that the zeros above mean something.
            Assert.True(play.Watch.PeakObjects > 0);
            // Without a single detour the run would be an ordinary one and prove nothing about
            // fuzzing.
            Assert.True(fuzz.Taken.Sum() > 0, "no detour in four minutes");
            AssertWithinSpeed(play);
            var p = GameManager.Instance!.player.Position;
            // The position is rounded to thousandths, and the detours are listed entry by entry,
            // so a different mix with the same total still shows up as a difference.
            return $"{play.Bot.Passes} {play.Bot.SkippedSteps} {string.Join(",", fuzz.Taken)} {p.X:0.000},{p.Z:0.000}";
        }
        Assert.Equal(Run(3), Run(3));
    }
}
