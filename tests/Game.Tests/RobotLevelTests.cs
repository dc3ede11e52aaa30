using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The robots of the shipped levels at work: bought, then left alone for five game minutes.</summary>
[Collection(SceneCollection.Name)]
public class RobotLevelTests
{
    private const float Minutes = 5f;

    [Theory]
    [InlineData(0)] // Harbour Isle
    [InlineData(2)] // Reef Foundry
    public void Every_robot_of_a_shipped_level_delivers_within_five_game_minutes(int level)
    {
        var library = GameContent.Load();
        // The works the robots feed open along the level's chain: start with it bought.
        var scene = library.BuildScene(level, new EngineServices { Preferences = Unlocked.Store(library, level) });
        try
        {
            var run = new SceneRunner(scene, 0.02f);
            run.Frames(2);
            var station = FindStation(scene);
            // A station that an unlock switches on: buy the unlock first.
            if (!station.SceneObject.ActiveInHierarchy)
            {
                var unlock = scene.FindAll<UnlockArea>().Single(u => u.UnlockObjects.Contains(station.SceneObject));
                unlock.SceneObject.SetActive(true); // an area the chain has not revealed yet
                run.Frames(2);
                Pay(unlock);
                Assert.True(run.Until(() => station.SceneObject.ActiveInHierarchy, 3f));
                run.Frames(2);
            }
            int entries = station.UpdateSequence.Length;
            Assert.True(entries >= 3);
            for (int i = 0; i < entries; i++)
            {
                Pay(station);
                run.Seconds(ResourceTaker.CompletionDelay + 0.1f);
            }
            Assert.Equal(entries, station.Robots.Count);

            var robots = station.Robots;
            var stuckFor = new float[robots.Count];
            var last = new Vector3[robots.Count];
            int frames = (int)(Minutes * 60f / run.FrameTime);
            for (int f = 0; f < frames; f++)
            {
                run.Frame();
                if (f % 50 != 0) continue;
                for (int r = 0; r < robots.Count; r++)
                {
                    var p = robots[r].Transform.Position;
                    Assert.True(NavArea.IsWalkable(scene, p), $"robot {r} left the walkable ground at {p}");
                    // Standing still for long is being stuck: a robot waits at most half a second.
                    stuckFor[r] = Vector3.Distance(p, last[r]) < 0.01f ? stuckFor[r] + 1f : 0f;
                    Assert.True(stuckFor[r] < 5f, $"robot {r} has not moved for 5 s at {p}");
                    last[r] = p;
                }
            }
            for (int r = 0; r < robots.Count; r++)
                Assert.True(robots[r].Deliveries >= 1, $"robot {r} delivered nothing in {Minutes} game minutes");
        }
        finally
        {
            scene.Unload();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Every_trip_of_a_shipped_robot_station_has_a_way_over_the_ground(int level)
    {
        // From the bay to every outer point, from each outer point to its inner point and from every
        // inner point to every outer point: the points lie on the walkable ground, the way there is
        // whole (not the nearest reachable point) and walking it never leaves the ground.
        var library = GameContent.Load();
        var scene = library.BuildScene(level, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            var run = new SceneRunner(scene, 0.02f);
            run.Frames(2);
            var station = FindStation(scene);
            var trips = new List<(Vector3 From, Vector3 To)>();
            var outer = station.OuterPositions;
            var inner = station.InnerPositions;
            for (int i = 0; i < outer.Length; i++)
            {
                trips.Add((station.robotParent!.Position, outer[i].Position));
                trips.Add((outer[i].Position, inner[i].Position));
                for (int j = 0; j < outer.Length; j++) trips.Add((inner[i].Position, outer[j].Position));
            }
            var probe = new SceneObject("Probe");
            var agent = probe.AddComponent<NavAgent>();
            agent.speed = 25f;
            scene.Add(probe);
            foreach (var (from, to) in trips)
            {
                Assert.True(NavArea.IsWalkable(scene, to), $"{to} is off the walkable ground");
                agent.Warp(from);
                Assert.True(agent.SetDestination(to));
                Assert.False(agent.PathPartial, $"no way from {from} to {to}");
                Assert.Equal(to, agent.destination);
                bool left = false;
                for (int f = 0; f < 400 && Vector3.Distance(probe.Transform.Position, to) >= 0.05f; f++)
                {
                    run.Frame();
                    left |= !NavArea.IsWalkable(scene, probe.Transform.Position);
                }
                Assert.True(Vector3.Distance(probe.Transform.Position, to) < 0.05f, $"stuck at {probe.Transform.Position} on the way from {from} to {to}");
                Assert.False(left, $"left the ground between {from} and {to}");
            }
        }
        finally
        {
            scene.Unload();
        }
    }

    private static AutoCollectorParent FindStation(Scene scene)
    {
        var all = scene.FindAll<AutoCollectorParent>();
        return Assert.Single(all);
    }

    private static void Pay(ResourceTaker station)
    {
        for (int i = 0; i < ResourceData.TypeCount; i++)
        {
            int left = station.CheckIfThisResourceNecessary(i);
            if (left > 0) station.AddResourceToCost(i, left);
        }
    }
}
