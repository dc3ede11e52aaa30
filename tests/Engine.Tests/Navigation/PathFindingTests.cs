using System.Numerics;

using static Tideworks.Engine.Tests.Navigation.NavFixtures;

namespace Tideworks.Engine.Tests.Navigation;

/// <summary>Agents on small fixture maps where a straight line would strand them.</summary>
public class PathFindingTests
{
    private const float Dt = 0.02f;

    // Fixture maps as lists of walkable rectangles (min x, min z, max x, max z).
    private static readonly Dictionary<string, float[][]> Maps = new()
    {
        ["open"] = new[] { new[] { 0f, 0f, 10f, 10f } },
        // An L: the straight line from one arm's end to the other's cuts the inner corner.
        ["L"] = new[] { new[] { 0f, 0f, 10f, 2f }, new[] { 8f, 0f, 10f, 10f } },
        // A U: clamped straight travel from one arm's top to the other's sticks on the left arm's inner edge.
        ["U"] = new[] { new[] { 0f, 0f, 2f, 10f }, new[] { 0f, 0f, 10f, 2f }, new[] { 8f, 0f, 10f, 10f } },
        // A square yard with a building in the middle (its ground left out): the straight line crosses it.
        ["hole"] = new[]
        {
            new[] { 0f, 0f, 20f, 6f }, new[] { 0f, 14f, 20f, 20f },
            new[] { 0f, 6f, 6f, 14f }, new[] { 14f, 6f, 20f, 14f },
        },
        // Two yards joined by a footbridge 0.3 wide, off the straight line between them.
        ["bridge"] = new[] { new[] { 0f, 0f, 6f, 6f }, new[] { 6f, 5.5f, 10f, 5.8f }, new[] { 10f, 0f, 16f, 6f } },
    };

    private static Scene Build(string map)
    {
        var scene = new Scene("nav");
        foreach (var r in Maps[map]) Area(scene, r[0], r[1], r[2], r[3]);
        return scene;
    }

    /// <summary>Walks the agent to its destination; the length walked, and whether it ever stood off the ground.</summary>
    private static (float walked, bool arrived, bool left) Walk(Scene scene, NavAgent agent, float maxSeconds)
    {
        var run = new SceneRunner(scene, Dt);
        float walked = 0f;
        bool left = false;
        var last = agent.Position;
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames && Vector3.Distance(agent.Position, agent.destination) >= 0.05f; i++)
        {
            run.Frame();
            walked += Vector3.Distance(last, agent.Position);
            last = agent.Position;
            if (!NavArea.IsWalkable(scene, agent.Position)) left = true;
        }
        // Within reach the last step lands on the point itself.
        for (int i = 0; i < 2; i++)
        {
            run.Frame();
            walked += Vector3.Distance(last, agent.Position);
            last = agent.Position;
        }
        return (walked, Vector3.Distance(agent.Position, agent.destination) < 0.05f, left);
    }

    public static TheoryData<string, Vector3, Vector3, float> Trips() => new()
    {
        // map, from, to, length of the shortest way over the ground
        { "open", new Vector3(1, 0, 1), new Vector3(9, 0, 7), 10f },
        { "L", new Vector3(1, 0, 1), new Vector3(9, 0, 9), 2f * MathF.Sqrt(50f) },
        { "U", new Vector3(1, 0, 9), new Vector3(9, 0, 9), 2f * MathF.Sqrt(50f) + 6f },
        { "hole", new Vector3(10, 0, 2), new Vector3(10, 0, 18), 2f * MathF.Sqrt(32f) + 8f },
        { "bridge", new Vector3(3, 0, 1), new Vector3(13, 0, 1), 2f * MathF.Sqrt(9f + 4.5f * 4.5f) + 4f },
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void The_agent_reaches_its_goal_by_a_near_shortest_way_that_stays_on_the_ground(string map, Vector3 from, Vector3 to, float shortest)
    {
        var scene = Build(map);
        var agent = Agent(scene, from);
        Assert.True(agent.SetDestination(to));
        Assert.False(agent.PathPartial);
        Assert.Equal(to, agent.destination);
        var (walked, arrived, left) = Walk(scene, agent, 30f);
        Assert.True(arrived, $"stuck at {agent.Position}");
        Assert.False(left);
        Assert.Equal(to, agent.Position);
        // Never shorter than the shortest way (that would cut across missing ground), and bends at most
        // a few per cent longer (the bends lie on cell centres near the region's corners).
        Assert.InRange(walked, shortest - 1e-3f, shortest * 1.04f);
    }

    [Fact]
    public void Open_ground_gives_a_single_straight_leg()
    {
        var scene = Build("open");
        var agent = Agent(scene, new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 7));
        Assert.Equal(1, agent.CornerCount);
        Assert.Equal(10f, agent.RemainingDistance, 4);
    }

    [Fact]
    public void The_same_scene_always_gives_the_same_path()
    {
        // Around the building there are two equally short ways; the choice must not vary between runs.
        static Vector3[] Corners()
        {
            var scene = Build("hole");
            var agent = Agent(scene, new Vector3(10, 0, 2));
            agent.SetDestination(new Vector3(10, 0, 18));
            var c = new Vector3[agent.CornerCount];
            for (int i = 0; i < c.Length; i++) c[i] = agent.GetCorner(i);
            return c;
        }
        var first = Corners();
        Assert.True(first.Length >= 3);
        Assert.Equal(first, Corners());
    }

    public static TheoryData<Vector3, Vector3> UnreachableTargets() => new()
    {
        // asked, reached: the point of the agent's own island nearest to the asked one
        { new Vector3(25, 0, 5), new Vector3(10, 0, 5) },     // on the other island
        { new Vector3(40, 0, 14), new Vector3(10, 0, 10) },   // beyond the other island: its corner, then ours
        { new Vector3(22, 0, -3), new Vector3(10, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(UnreachableTargets))]
    public void An_unreachable_target_sends_the_agent_to_the_nearest_point_it_can_reach(Vector3 asked, Vector3 reached)
    {
        var scene = new Scene("nav");
        Area(scene, 0, 0, 10, 10);
        Area(scene, 20, 0, 30, 10);
        var agent = Agent(scene, new Vector3(2, 0, 2));
        Assert.True(agent.SetDestination(asked));
        Assert.True(agent.PathPartial);
        Assert.Equal(reached, agent.destination);
        var (_, arrived, left) = Walk(scene, agent, 10f);
        Assert.True(arrived);
        Assert.False(left);
        Assert.Equal(reached, agent.Position);
    }

    [Fact]
    public void Ground_switched_on_under_way_is_used_at_once()
    {
        // Two islands; the agent heads for the nearest point of its own. A causeway switched on
        // half-way (an unlock) makes the asked point reachable, and the agent goes on to it.
        var scene = new Scene("nav");
        Area(scene, 0, 0, 10, 10);
        Area(scene, 20, 0, 30, 10);
        var causeway = Area(scene, 10, 4, 20, 6);
        causeway.SceneObject.SetActive(false);
        var agent = Agent(scene, new Vector3(2, 0, 9), speed: 5f);
        var run = new SceneRunner(scene, Dt);
        agent.SetDestination(new Vector3(28, 0, 9));
        Assert.True(agent.PathPartial);
        run.Seconds(1f);
        causeway.SceneObject.SetActive(true);
        run.Frame();
        Assert.False(agent.PathPartial);
        Assert.Equal(new Vector3(28, 0, 9), agent.destination);
        var (_, arrived, left) = Walk(scene, agent, 20f);
        Assert.True(arrived);
        Assert.False(left);
    }

    [Fact]
    public void Ground_switched_off_under_the_path_is_walked_around()
    {
        var scene = Build("open");
        var far = Area(scene, 10, 0, 20, 10);
        var agent = Agent(scene, new Vector3(1, 0, 5), speed: 5f);
        var run = new SceneRunner(scene, Dt);
        agent.SetDestination(new Vector3(18, 0, 5));
        run.Seconds(0.5f);
        far.SceneObject.SetActive(false);
        run.Frame();
        Assert.Equal(new Vector3(10, 0, 5), agent.destination);
        var (_, arrived, left) = Walk(scene, agent, 10f);
        Assert.True(arrived);
        Assert.False(left);
    }

    [Fact]
    public void Planning_and_walking_around_an_obstacle_allocate_nothing_once_warm()
    {
        var scene = Build("hole");
        var agent = Agent(scene, new Vector3(10, 0, 2), speed: 20f);
        var run = new SceneRunner(scene, Dt);
        var a = new Vector3(10, 0, 2);
        var b = new Vector3(10, 0, 18);
        bool toB = false;
        int trips = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                if (Vector3.Distance(agent.Position, agent.destination) < 0.05f)
                {
                    toB = !toB;
                    agent.SetDestination(toB ? b : a);
                    trips++;
                }
                run.Frame();
            }
        }
        Frames(300);
        int warmTrips = trips;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.True(trips - warmTrips >= 5);
    }
}
