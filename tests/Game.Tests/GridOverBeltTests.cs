using System.Numerics;
using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests;

/// <summary>
/// Grid points over a belt: a wide spawner puts each piece down with its centre at world height 0,
/// inside whatever lies there, and the contact pushes it out through the collider's nearest face.
/// Over a belt whose top stands above the ground that face must be the top, or the piece is pushed
/// down through the belt and lies under it for good (Reef Foundry's sphere row did, in some runs
/// under Jitter2's regular solve order and in every run under the repeatable one).
/// </summary>
[Collection(SceneCollection.Name)]
public class GridOverBeltTests
{
    /// <summary>The radius of the shipped pieces (0.5 across).</summary>
    private const float PieceRadius = 0.25f;

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < GameContent.Load().SceneCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_grid_point_inside_a_box_collider_lies_nearer_its_top_than_any_other_face(int level)
    {
        var library = GameContent.Load();
        var scene = library.BuildScene(level, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            var faults = new List<string>();
            var boxes = scene.FindAll<BoxCollider>();
            foreach (var grid in scene.FindAll<WideSpawner>())
            {
                Vector3 origin = grid.Transform.Position;
                for (int x = -grid.SpawnAreaX; x < grid.SpawnAreaX; x += grid.SpaceBetween)
                    for (int z = -grid.SpawnAreaZ; z < grid.SpawnAreaZ; z += grid.SpaceBetween)
                    {
                        var p = new Vector3(origin.X + x, 0f, origin.Z + z);
                        foreach (var box in boxes)
                            if (PushedOutOtherThanUp(box, p) is { } why)
                                faults.Add($"{grid.SceneObject.ContentId} point {p}: {box.SceneObject.Name} {why}");
                    }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>Why a piece put down at <paramref name="p"/> would leave <paramref name="box"/> other than through its top, or null.</summary>
    private static string? PushedOutOtherThanUp(BoxCollider box, Vector3 p)
    {
        if (box.isTrigger || box.SceneObject.GetComponent<Resource>() is not null) return null;
        Vector3 q = box.Transform.InverseTransformPoint(p) - box.center;
        Vector3 half = box.size * 0.5f;
        Vector3 scale = box.Transform.LossyScale;
        float r = PieceRadius / MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z));
        // Not touched by the piece at all.
        if (MathF.Abs(q.X) >= half.X + r || MathF.Abs(q.Y) >= half.Y + r || MathF.Abs(q.Z) >= half.Z + r) return null;
        if (Vector3.Dot(box.Transform.Up, Space.Up) < 0.99f) return "is tilted; the piece's way out is not up";
        if (q.Y <= -half.Y) return $"has its bottom {-half.Y - q.Y:0.###} above the piece's centre: pushed down through it";
        float top = half.Y - q.Y;
        float side = MathF.Min(half.X - MathF.Abs(q.X), half.Z - MathF.Abs(q.Z));
        float bottom = half.Y + q.Y;
        // The top must be the nearest face by more than the piece's radius, so a little noise cannot flip it.
        if (top + r > side) return $"has a side or end {side:0.###} from the piece's centre, its top {top:0.###}";
        if (top + r > bottom) return $"has its bottom {bottom:0.###} under the piece's centre, its top {top:0.###} above";
        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reef_Foundrys_sphere_row_lands_on_the_causeway_belt_and_rides_it_in_either_solve_order(bool repeatable)
    {
        var library = GameContent.Load();
        var scene = library.BuildScene(2, new EngineServices { Preferences = Unlocked.Store(library, 2) });
        scene.Physics.RepeatableSolveOrder = repeatable;
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(1);
            var grid = scene.FindAll<WideSpawner>().Find(g => g.SceneObject.ContentId == "sphere_grid")!;
            var belt = scene.FindAll<LinearConveyor>().Find(b => b.SceneObject.ContentId == "belt_2")!;
            var pieces = grid.GetComponentsInChildren<Resource>();
            Assert.Equal(4, pieces.Length);
            var start = Array.ConvertAll(pieces, p => p.Transform.Position);
            float lowest = float.MaxValue;
            for (int f = 0; f < 150; f++)
            {
                runner.Frames(1);
                foreach (var p in pieces) lowest = MathF.Min(lowest, p.Transform.Position.Y);
            }
            // Never below the ground's top (0): each left the belt up through its top at once.
            Assert.True(lowest > 0f, $"a sphere sank to {lowest}");
            float beltTop = belt.Transform.Position.Y + 0.12f;
            for (int i = 0; i < pieces.Length; i++)
            {
                Vector3 now = pieces[i].Transform.Position;
                Assert.InRange(now.Y, beltTop + PieceRadius - 0.03f, beltTop + PieceRadius + 0.03f);
                // Carried along the belt toward the works (its −x).
                Assert.True(now.X < start[i].X - 0.5f, $"sphere {i} went from {start[i]} to {now}");
            }
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void Reef_Foundrys_route_reaches_the_boat_with_physics_in_the_repeatable_solve_order()
    {
        // Recorded and replayed runs step in this order (GameSession.StepPhysicsOnOneThread).
        var lib = GameContent.Load();
        var faults = new List<ContentFault>();
        var route = RouteCheck.Load(lib, 2, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        using var play = new Bot.BotPlay(lib, 2, route!);
        play.Scene.Physics.RepeatableSolveOrder = true;
        play.Scenes.SceneLoaded += s => s.Physics.RepeatableSolveOrder = true;
        bool finished = play.Run(20f * 60f + 1f);
        Assert.True(finished, play.Bot.Failure ?? $"at {play.Time:0} s the bot is still at step {play.Bot.StepIndex + 1} ({play.Bot.Doing})");
        Assert.InRange(play.Bot.FinishTime, 1.0, 20f * 60f);
        Assert.Equal(2, play.Scenes.LoadCount);
    }
}
