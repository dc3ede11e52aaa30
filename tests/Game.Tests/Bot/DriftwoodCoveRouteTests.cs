using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>
/// The bot pushes its way through the first half of Driftwood Cove's chain on the shipped level:
/// the start pile's boxes onto the box works' area, then pyramids up the extruded belt's ramp, which
/// with the rollers carries them onto the pyramid works' area.
/// </summary>
[Collection(SceneCollection.Name)]
public class DriftwoodCoveRouteTests
{
    /// <summary>The first steps of the cove's route, as far as the bot pushes them reliably today.</summary>
    private const string FirstSteps = """
        {
          "level": "levels/driftwood_cove.level.json",
          "steps": [
            { "go": "@start_pile", "within": 0.8 },
            { "push": "@start_pile", "to": "@unlock_box_works", "within": 7, "times": 8, "timeout": 120 },
            { "waitFor": "@box_factory", "timeout": 30 },
            { "push": "@pyramid_spawn_0", "to": "@belt_mouth", "within": 2, "times": 3, "timeout": 300 },
            { "wait": 20 }
          ]
        }
        """;

    [Fact]
    public void The_bot_pushes_the_box_works_open_and_pyramids_by_the_belt_onto_the_pyramid_works_area()
    {
        using var content = new ContentCopy().Write("levels/driftwood_cove.route.json", FirstSteps);
        var library = content.Load();
        var faults = new List<ContentFault>();
        var route = RouteCheck.Load(library, 1, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        using var play = new BotPlay(library, 1, route!);
        Assert.True(GameManager.Instance!.UseMode1);

        play.Run(600f, () => play.Bot.StepIndex >= route!.Steps.Count);
        Assert.True(play.Bot.Status == BotStatus.Running, play.Bot.Failure);
        Assert.Equal(route!.Steps.Count, play.Bot.StepIndex);
        Assert.InRange(play.Time, 20f, 400f);

        Assert.True(SceneRef.Find(play.Scene, "@box_factory")!.ActiveInHierarchy);
        var pyramidArea = SceneRef.Find(play.Scene, "@unlock_pyramid_works")!.GetComponent<UnlockArea>()!;
        Assert.True(pyramidArea.SceneObject.ActiveInHierarchy);
        // Pyramids came by the belt and the rollers and were paid; nothing else was pushed there.
        int pyramids = (int)ResourceData.RESORCETYPE.PYRAMIDRESOURCE;
        Assert.InRange(pyramidArea.currentUpgradeCosts[pyramids], 1, pyramidArea.UpgradeCosts[pyramids]);
        Assert.Equal(6, pyramidArea.UpgradeCosts[pyramids]);
    }
}
