using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>A push step into a station that other pieces have already paid in full.</summary>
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
}
