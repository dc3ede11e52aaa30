using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>
/// The bot pushes its way through the first unlock of Driftwood Cove on the shipped level: the tool
/// knocks the start pile loose beside the box works' plot and the boxes are pushed onto its area,
/// which opens the box works and shows the pyramid works' area, next in the chain.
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
            { "wait": 3 }
          ]
        }
        """;

    [Fact]
    public void The_bot_pushes_the_start_piles_boxes_onto_the_box_works_area_and_opens_it()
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
        Assert.InRange(play.Time, 3f, 60f);

        Assert.True(SceneRef.Find(play.Scene, "@box_factory")!.ActiveInHierarchy);
        var pyramidArea = SceneRef.Find(play.Scene, "@unlock_pyramid_works")!.GetComponent<UnlockArea>()!;
        Assert.True(pyramidArea.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, pyramidArea.currentUpgradeCosts[(int)ResourceData.RESORCETYPE.PYRAMIDRESOURCE]);
        var boxArea = SceneRef.Find(play.Scene, "@unlock_box_works")!.GetComponent<UnlockArea>()!;
        Assert.Equal(8, boxArea.currentUpgradeCosts[(int)ResourceData.RESORCETYPE.BOXRESOURCE]);
        Assert.Equal(UnlockArea.KeyBought, play.Prefs.GetInt("unlock_box_works"));
    }
}
