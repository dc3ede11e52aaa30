using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>Push steps: into a station that other pieces have already paid in full; past a piece no push can bring on; ending when the station they pay needs nothing more of them.</summary>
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
    public void A_push_step_gives_up_a_piece_that_no_push_brings_nearer_and_pushes_another()
    {
        // The box at the source lies in a walled pocket, where no push reaches it; another lies free nearby.
        string level = FixtureLevels.Level("Bot Pocket", """["@unlock_shipyard"]""", """
            {"template": "unlock_area", "id": "unlock_shipyard", "name": "Unlock Shipyard", "position": [-2, 0.12, 8],
             "set": {"UnlockArea.saveKey": "unlock_shipyard", "UnlockArea.UpgradeCosts": [1, 0, 0, 0, 0, 0], "UnlockArea.UnlockObjects": ["@boat_builder"]}},
            {"template": "boat_builder", "id": "boat_builder", "active": false, "position": [6, 0, 9], "set": {"OnBoarding.nextObjects": ["@boat_builder"]}},
            {"template": "box_resource", "id": "pinned", "name": "Pinned", "position": [4, 0.25, -2]},
            {"name": "Pocket North", "position": [4, 0.5, -1.3], "components": [{"type": "BoxCollider", "size": [1.6, 1, 0.2]}]},
            {"name": "Pocket West", "position": [3.3, 0.5, -2.3], "components": [{"type": "BoxCollider", "size": [0.2, 1, 2.2]}]},
            {"name": "Pocket East", "position": [4.7, 0.5, -2.3], "components": [{"type": "BoxCollider", "size": [0.2, 1, 2.2]}]},
            {"name": "Pocket South", "position": [4, 0.5, -3.3], "components": [{"type": "BoxCollider", "size": [1.6, 1, 0.2]}]},
            {"template": "box_resource", "id": "free", "name": "Free", "position": [5.5, 0.25, 0]},
            """).Replace("\"UseMode1\": false", "\"UseMode1\": true", StringComparison.Ordinal);
        using var content = BotFixtures.Content(level,
            BotFixtures.Route("""{ "push": "@pinned", "to": "@unlock_shipyard", "within": 3, "timeout": 60 }"""));
        var library = content.Load();
        var faults = new List<ContentFault>();
        var route = RouteCheck.Load(library, 0, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        using var play = new BotPlay(library, 0, route!);
        var pinned = SceneRef.Find(play.Scene, "@pinned")!;
        bool pinnedPaid = true;
        Assert.True(play.Run(120f, () =>
        {
            if (play.Bot.StepIndex == 0) pinnedPaid = !pinned.IsAlive();
            return false;
        }), play.Bot.Failure ?? play.Bot.Doing);
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, ((MemoryPreferences)play.Prefs).Values);
        Assert.False(pinnedPaid, "the pocketed box was paid, not the free one");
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
