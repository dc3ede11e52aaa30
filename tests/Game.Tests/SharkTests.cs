/*
 * Checks the shark's chase and what happens when it reaches the player, in a GameWorld whose
 * island has no size, so that the player starts in the water. A catch switches the shark off and
 * the eater shark on, and takes control from the player. That state lasts until SharkEatedPlayer
 * is called, which puts the player back at its start. The tests step the world a few frames at a
 * time and read flags, positions and animator values in between.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// Classes in the same xUnit collection run one after another, so their scenes do not compete for
/// the static GameManager.Instance.
/// </summary>
[Collection(SceneCollection.Name)]
public class SharkTests
{
    [Fact]
    public void A_still_player_in_water_is_caught_after_about_0_8_seconds()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, SharkFollows = true, PlayerPosition = new Vector3(0, 0, 30) });
        world.Frames(1);
        Assert.True(world.Shark.ActiveSelf);

        // -1 marks a player not caught yet; if 200 frames pass without a catch it stays and fails
        // the range check below.
        float caughtAt = -1f;
        for (int i = 0; i < 200 && caughtAt < 0f; i++)
        {
            world.Frames(1);
            if (world.EaterShark.ActiveSelf) caughtAt = world.Scene.Time.TimeSinceStart;
        }
        Assert.InRange(caughtAt, 0.78f, 0.95f);
        Assert.False(world.Shark.ActiveSelf);
        Assert.False(world.Movement.canMove);
        Assert.False(world.Movement.isInWater);
        Assert.Equal(0f, world.CharacterAnimator.GetFloat(MovementController.IdleToRun));
        Assert.Equal(Vector3.Zero, world.Body.Velocity);
        Assert.Equal(1, world.Scene.Services.Haptics.CountOf(HapticPreset.MediumImpact));
    }

    [Fact]
    public void The_chasing_shark_never_overshoots_and_faces_the_player()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, PlayerPosition = new Vector3(0, 0, 30) });
        world.Frames(1);
        // Both stand at the same depth, 3 units apart along z, so the shark's whole step and its
        // facing show in the z values: 27 + 1 = 28.
        world.Shark.Transform.Position = new Vector3(0, -2, 27);
        world.Player.Transform.Position = new Vector3(0, -2, 30);
        world.SharkMovement.speed = 10f;
        world.SharkMovement.followPlayer = true;
        world.Movement.canMove = false; // keep the player where it is
        world.Frames(5); // 0.1 s at 10 units/s closes 1 unit
        Assert.Equal(28f, world.Shark.Transform.Position.Z, 3);
        Assert.Equal(1f, world.Shark.Transform.Forward.Z, 3);
        Assert.False(world.EaterShark.ActiveSelf);
    }

    [Fact]
    public void A_shark_that_does_not_follow_never_moves()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, PlayerPosition = new Vector3(0, 0, 30) });
        world.Frames(1);
        // Read after the first frame, so that placing the shark does not count as movement.
        Vector3 placed = world.Shark.Transform.Position;
        world.Seconds(3f);
        Assert.Equal(placed, world.Shark.Transform.Position);
        Assert.True(world.Movement.canMove);
        Assert.False(world.EaterShark.ActiveSelf);
    }

    [Fact]
    public void A_player_swimming_away_at_the_shark_s_speed_is_never_caught()
    {
        // speed 250 × 0.02 = 5 units a second, the shark's speed.
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, SharkFollows = true, Speed = 250f, PlayerPosition = new Vector3(0, 0, 30) });
        world.Stick(0f, 1f);
        world.Frames(1);
        // 150 frames are 3 s, well past the 0.8 s or so in which a still player is caught.
        for (int i = 0; i < 150; i++)
        {
            // Move the character as the physics body would at its velocity.
            world.Player.Transform.Position += world.Body.Velocity * 0.02f;
            world.Frames(1);
        }
        Assert.False(world.EaterShark.ActiveSelf);
        Assert.True(world.Movement.canMove);
    }

    [Fact]
    public void The_eating_event_respawns_the_player_at_its_start_with_the_flags_reset()
    {
        var start = new Vector3(1, 0, 2);
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, SharkFollows = true, PlayerPosition = start });
        world.Frames(1);
        // Away from the start on every axis, so the return to it can be seen.
        world.Player.Transform.Position = new Vector3(6, -1.5f, 9);
        Assert.True(world.Runner.Until(() => world.EaterShark.ActiveSelf, 3f));

        // Nothing ends the episode but the eating clip's event.
        world.Stick(1f, 0f);
        world.Seconds(2f);
        Assert.False(world.Movement.canMove);
        Assert.True(world.EaterShark.ActiveSelf);

        world.EaterTrigger.SharkEatedPlayer();
        // No frame runs between the call and these checks, so they show what the event itself
        // does.
        Assert.False(world.EaterShark.ActiveSelf);
        Assert.Equal(start, world.Player.Transform.Position);
        Assert.Equal(1, world.Smoke.PlayCount);
        Assert.True(world.Movement.canMove);
        Assert.False(world.Movement.isInWater);
        Assert.True(world.CharacterAnimator.GetBool(MovementController.UsingCollector));
        Assert.False(world.CharacterAnimator.GetBool(MovementController.IsInWater));
    }
}
