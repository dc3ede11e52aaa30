/*
 * Plays the shipped levels with scripted stick input to check how a swim out to sea ends: caught
 * by the shark, or stopped by the SeaLimit ring. Each test builds a Level from the content library
 * the class shares, and the Level finds the player through the static GameManager.Instance.
 * Disposing the Level unloads its scene. Reach turns a position into a fraction of the ring's
 * radii, which the distance checks use.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The sea of each shipped level: the shark catches a swimmer who heads out, and the sea has an edge no one crosses.</summary>
[Collection(SceneCollection.Name)]
public sealed class SeaEdgeTests
{
    private static readonly ContentLibrary Content = GameContent.Load();

    private sealed class Level : IDisposable
    {
        public Scene Scene { get; }
        public SceneRunner Runner { get; }
        public ScriptedInput Input { get; } = new();
        public MovementController Movement { get; }
        public Transform Player => Movement.Transform;

        public Level(int index)
        {
            Scene = Content.BuildScene(index, new EngineServices { Preferences = new MemoryPreferences(), Input = Input });
            Runner = new SceneRunner(Scene, 0.02f);
            // Two frames run before the lookup below, which needs GameManager.Instance and its
            // player to be set and would fail on null.
            Runner.Frames(2);
            Movement = GameManager.Instance!.player.SceneObject.GetComponent<MovementController>()!;
        }

        public void Dispose() => Scene.Unload();
    }

    [Theory]
    // level, the player's speed setting (300 at start, 450 with every speed upgrade)
    [InlineData(0, 300f)]
    [InlineData(0, 450f)]
    [InlineData(1, 300f)]
    [InlineData(1, 450f)]
    [InlineData(2, 300f)]
    [InlineData(2, 450f)]
    public void A_swimmer_heading_out_to_sea_is_caught_within_a_few_seconds(int index, float speed)
    {
        using var level = new Level(index);
        level.Movement.speed = speed;
        level.Input.SetAxes(0f, -1f);
        Assert.True(level.Runner.Until(() => level.Movement.isInWater, 10f), "the player never reached the sea");
        float entered = level.Scene.Time.TimeSinceStart;
        Assert.True(level.Runner.Until(() => level.Movement.eaterShark.ActiveSelf, 6f), "the shark never caught the swimmer");
        float took = level.Scene.Time.TimeSinceStart - entered;
        // The wait above allows 6 s but the limit is 3 s, so a shark that is merely slow fails
        // here with its actual time.
        Assert.InRange(took, 0.2f, 3f);
    }

    [Theory]
    [InlineData(0, 0f, -1f)]
    [InlineData(0, 1f, 0f)]
    [InlineData(1, 0f, -1f)]
    [InlineData(1, 0.7f, -0.7f)]
    [InlineData(2, 0f, -1f)]
    [InlineData(2, -0.7f, -0.7f)]
    public void A_swimmer_the_shark_leaves_alone_stops_at_the_sea_limit_and_stays_in_the_water(int index, float h, float v)
    {
        using var level = new Level(index);
        var limit = level.Scene.FindFirst<SeaLimit>()!;
        // With the shark still following, the player could be caught before reaching the limit.
        level.Movement.shark.GetComponent<SharkMovement>()!.followPlayer = false;
        level.Movement.speed = 450f;
        level.Input.SetAxes(h, v);
        float farthest = 0f;
        // 3000 frames of 0.02 s hold the stick for 60 s, so the player goes on pushing after the
        // ring has stopped it.
        for (int i = 0; i < 60 * 50; i++)
        {
            level.Runner.Frame();
            farthest = MathF.Max(farthest, Reach(limit, level.Player.Position));
        }
        Assert.True(level.Movement.isInWater, $"touching the sea limit counted as landing at {level.Player.Position}, reach {Reach(limit, level.Player.Position)}");
        // The lower bound makes sure the swimmer got far out at all, rather than being held up
        // near the shore.
        Assert.InRange(farthest, 0.7f, 1f);
    }

    // Where a point lies against the ring: below 1 inside, 1 on the rope.
    private static float Reach(SeaLimit limit, Vector3 p)
    {
        // Each axis is divided by its own radius, so an ellipse counts as a circle of radius 1;
        // height is ignored. With radii 40 and 20, an offset of (20, 10) gives sqrt(0.25 + 0.25),
        // about 0.71.
        var c = limit.Transform.Position;
        float x = (p.X - c.X) / limit.radiusX, z = (p.Z - c.Z) / limit.radiusZ;
        return MathF.Sqrt(x * x + z * z);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_level_rings_its_island_boat_and_pier_with_a_wall_on_a_layer_the_player_does_not_land_on(int index)
    {
        using var level = new Level(index);
        var limit = level.Scene.FindFirst<SeaLimit>()!;
        Assert.Equal(limit.segments, limit.WallCount);
        // A layer inside the mask would make touching the wall count as landing.
        Assert.False(level.Movement.mask.Contains(limit.SceneObject.Layer));
        Assert.True(Reach(limit, level.Player.Position) < 0.9f);
        Assert.True(Reach(limit, GameManager.Instance!.BoatAnimator!.Transform.Position) < 0.9f);
    }
}
