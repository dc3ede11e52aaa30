using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>
/// Every shipped level that has a route (levels/NAME.route.json, written by the level's author) is
/// played by the bot to the end: the boat leaves, the level reloads with "frompasslevel" = 1 and a
/// wiped save, within the level's time goal. A level gets its case when its route file lands.
/// </summary>
[Collection(SceneCollection.Name)]
public class LevelRouteTests
{
    /// <summary>Game minutes a first-time player should need, which the bot must beat: 15 for levels 0 and 1, 20 for level 2.</summary>
    private static float GoalMinutes(int index) => index >= 2 ? 20f : 15f;

    /// <summary>The build indices of the shipped levels with a route; -1 alone while none has one (xunit wants a case).</summary>
    public static TheoryData<int> LevelsWithRoutes()
    {
        var lib = GameContent.Load();
        var data = new TheoryData<int>();
        for (int i = 0; i < lib.SceneCount; i++)
            if (RouteCheck.Exists(lib, Route.FileFor(lib.ScenePaths[i]))) data.Add(i);
        if (data.Count == 0) data.Add(-1);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsWithRoutes))]
    public void The_bot_plays_the_level_to_the_boat_within_its_time_goal(int index)
    {
        var lib = GameContent.Load();
        if (index < 0)
        {
            // No level has its route yet: nothing to play.
            Assert.All(lib.ScenePaths, p => Assert.False(RouteCheck.Exists(lib, Route.FileFor(p))));
            return;
        }
        var faults = new List<ContentFault>();
        var route = RouteCheck.Load(lib, index, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Frames of a sixtieth of a second, as `--headless --bot` plays them: the route is played as there.
        using var play = new BotPlay(lib, index, route!, dt: 1f / 60f);
        int errors = 0;
        play.Services.Log.Sink = (level, _) => { if (level == LogLevel.Error) errors++; };
        float goal = GoalMinutes(index) * 60f;
        bool finished = play.Run(goal + 1f);
        Assert.True(finished, play.Bot.Failure ?? $"at {play.Time:0} s the bot is still at step {play.Bot.StepIndex + 1} ({play.Bot.Doing})");
        Assert.InRange(play.Bot.FinishTime, 1.0, goal);
        Assert.Equal(2, play.Scenes.LoadCount);
        Assert.Equal(index, play.Scenes.ActiveBuildIndex);
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, ((MemoryPreferences)play.Prefs).Values);
        Assert.Equal(0, errors);
        Assert.Equal(0, play.Watch.NegativeCounts + play.Watch.Overpayments);
    }
}
