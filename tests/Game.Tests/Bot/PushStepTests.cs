using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>Push steps that end before all their pieces are pushed: the station they pay needs nothing more of them.</summary>
[Collection(SceneCollection.Name)]
public class PushStepTests
{
    [Fact]
    public void A_push_step_ends_when_its_station_is_paid_in_full_before_all_its_pieces_are_pushed()
    {
        // The area wants one box; the route asks for three pushes, but once the first is in, nothing more goes there.
        using var content = BotFixtures.Content(BotFixtures.Pushed,
            BotFixtures.Route("""{ "push": "@crate", "to": "@unlock_shipyard", "within": 2, "times": 3, "timeout": 60 }"""));
        var library = content.Load();
        var faults = new List<ContentFault>();
        var route = RouteCheck.Load(library, 0, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        using var play = new BotPlay(library, 0, route!);
        Assert.True(play.Run(120f), play.Bot.Failure ?? play.Bot.Doing);
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, ((MemoryPreferences)play.Prefs).Values);
    }

    [Fact]
    public void A_push_ends_when_the_station_it_is_for_needs_no_more_of_the_source_s_type()
    {
        // The area wants a box and a pyramid product: once it has its box the step ends, though the
        // area is still waiting for the product and the step asked for three pieces.
        string level = BotFixtures.Pushed
            .Replace("\"UnlockArea.UpgradeCosts\": [1, 0, 0, 0, 0, 0]", "\"UnlockArea.UpgradeCosts\": [1, 0, 0, 0, 1, 0]", StringComparison.Ordinal);
        using var content = BotFixtures.Content(level, BotFixtures.Route(
            """{ "push": "@crate", "to": "@unlock_shipyard", "for": "@unlock_shipyard", "within": 2, "times": 3, "timeout": 60 }""",
            """{ "wait": 1 }"""));
        var library = content.Load();
        var faults = new List<ContentFault>();
        var route = RouteCheck.Load(library, 0, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        using var play = new BotPlay(library, 0, route!);
        play.Run(90f, () => play.Bot.StepIndex >= 1);
        Assert.True(play.Bot.Status == BotStatus.Running, play.Bot.Failure);
        Assert.Equal(1, play.Bot.StepIndex);
        var area = SceneRef.Find(play.Scene, "@unlock_shipyard")!.GetComponent<UnlockArea>()!;
        Assert.Equal(1, area.currentUpgradeCosts[(int)ResourceData.RESORCETYPE.BOXRESOURCE]);
        Assert.True(area.IsCollecting);
        Assert.InRange(play.Time, 0.5f, 60f);
    }
}
