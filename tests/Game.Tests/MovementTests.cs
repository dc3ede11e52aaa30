/*
 * Checks the player's movement step by step: a test sets the stick or the player's place, runs a
 * few frames, and reads velocity, rotation, height, animator flags and the shark. A frame here
 * carries one fixed step of 0.02 s, so the expected numbers can be worked out by hand. On land a
 * step eases the height toward 0 and, in mode 2, sets the tool flag from z; over water it eases
 * the player down, brings up the shark and clears the tool flag. With canMove off, neither the
 * velocity nor the water state is touched.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

[Collection(SceneCollection.Name)]
public class MovementTests
{
    /// <summary>
    /// Seconds per fixed step. Velocity is speed times this, so a speed of 300 gives 6 units a
    /// second.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void Before_the_first_frame_the_player_takes_its_camera_body_and_start_position()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(3, 0, 4) });
        world.Frames(1);
        Assert.Same(world.MainCamera.Transform, world.Movement.camTransform);
        Assert.Same(world.Body, world.Movement.rb);
        Assert.Same(world.Resources, world.Movement._rController);
        Assert.Equal(new Vector3(3, 0, 4), world.Movement.startPos);
    }

    /// <summary>
    /// A stick of length 0.09 gives no velocity and no turn, yet the animator still receives the
    /// 0.09. In the longer rows the velocity is the stick turned by the camera yaw: at 90 degrees,
    /// forward (0, 1) runs toward +x and left (-1, 0) toward +z.
    /// </summary>
    [Theory]
    // h, v, camera yaw, expected velocity direction (unit), turns
    [InlineData(0.09f, 0f, 0f, 0f, 0f, false)]
    [InlineData(0f, -0.09f, 0f, 0f, 0f, false)]
    [InlineData(1f, 0f, 0f, 1f, 0f, true)]
    [InlineData(0f, 1f, 0f, 0f, 1f, true)]
    [InlineData(0f, 1f, 90f, 1f, 0f, true)]
    [InlineData(-1f, 0f, 90f, 0f, 1f, true)]
    [InlineData(0.6f, 0.8f, 0f, 0.6f, 0.8f, true)]
    public void The_joystick_becomes_a_camera_relative_velocity(float h, float v, float yaw, float dx, float dz, bool turns)
    {
        using var world = new GameWorld(new WorldOptions { CameraYaw = yaw, Speed = 300f, TurnSpeed = 100f });
        world.Stick(h, v);
        world.Frames(1);

        float length = MathF.Sqrt(h * h + v * v);
        Assert.Equal(length, world.CharacterAnimator.GetFloat(MovementController.IdleToRun), 5);
        Vector3 expected = new Vector3(dx, 0, dz) * 300f * Step * (turns ? length : 0f);
        Vector3 velocity = world.Body.Velocity;
        Assert.Equal(expected.X, velocity.X, 3);
        Assert.Equal(0f, velocity.Y);
        Assert.Equal(expected.Z, velocity.Z, 3);

        float turned = Space.Angle(Quaternion.Identity, world.Player.Transform.Rotation);
        if (turns)
        {
            // The facing aims at the raw stick, without the yaw, and turns at most 100 * 0.02 = 2
            // degrees in the step. Stick (1, 0) wants 90 degrees and gets 2; stick (0, 1) wants 0
            // and gets 0.
            float wanted = Space.Angle(Quaternion.Identity, Space.LookRotation(new Vector3(h, 0, v)));
            Assert.Equal(MathF.Min(wanted, 100f * Step), turned, 2);
        }
        else
        {
            Assert.Equal(0f, turned);
        }
    }

    [Fact]
    public void Full_stick_at_the_level_speed_runs_six_units_a_second()
    {
        using var world = new GameWorld(new WorldOptions { Speed = 300f });
        world.Stick(0f, 1f);
        world.Frames(1);
        Assert.Equal(6f, world.Body.Velocity.Length(), 3);
    }

    [Fact]
    public void The_facing_follows_the_raw_joystick_while_the_velocity_turns_with_the_camera()
    {
        // A turn speed of 100000 allows 2000 degrees in one step, so the facing arrives within the
        // single frame.
        using var world = new GameWorld(new WorldOptions { CameraYaw = 90f, TurnSpeed = 100000f });
        world.Stick(0f, 1f);
        world.Frames(1);
        Vector3 forward = world.Player.Transform.Forward;
        Assert.Equal(1f, forward.Z, 4);
        Vector3 velocity = Vector3.Normalize(world.Body.Velocity);
        Assert.Equal(1f, velocity.X, 4);
    }

    [Fact]
    public void While_movement_is_off_nothing_moves_and_no_ground_check_runs()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, PlayerPosition = new Vector3(0, 0, 5) });
        world.Frames(1);
        // The first frame has put the player in water. The flag and the shark are then reset by
        // hand, so a ground check that still ran would show itself by turning them on again.
        world.Movement.canMove = false;
        world.Movement.isInWater = false;
        world.Shark.SetActive(false);
        world.Body.Velocity = new Vector3(1, 0, 0);
        world.Stick(1f, 0f);
        world.Frames(10);
        Assert.False(world.Shark.ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 0), world.Body.Velocity);
        Assert.False(world.Movement.isInWater);
    }

    [Fact]
    public void Entering_water_places_the_shark_five_units_behind_at_swimming_height()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, PlayerPosition = new Vector3(4, 0, 10) });
        world.Player.Transform.Rotation = Space.Euler(0f, 90f, 0f); // facing +x
        world.Frames(1);

        Assert.True(world.Movement.isInWater);
        Assert.True(world.Shark.ActiveSelf);
        // Facing +x from x = 4, five units behind is x = -1.
        Assert.Equal(new Vector3(-1, -2, 10), Round(world.Shark.Transform.Position));
        Assert.True(world.CharacterAnimator.GetBool(MovementController.IsInWater));
        Assert.False(world.CharacterAnimator.GetBool(MovementController.UsingCollector));
        // The character eases 20 % of the way toward swimming height per 0.02 s step.
        Assert.Equal(-0.4f, world.Player.Transform.Position.Y, 4);

        // Later steps in water leave the (non-chasing) shark where it is.
        world.Player.Transform.Position = new Vector3(8, world.Player.Transform.Position.Y, 10);
        // The player now stands at x = 8, so placing the shark again would put it at x = 3. Five
        // more steps make six in all, which gives a height of -2 * (1 - 0.8^6), about -1.476.
        world.Frames(5);
        Assert.Equal(new Vector3(-1, -2, 10), Round(world.Shark.Transform.Position));
        Assert.Equal(-2f * (1f - MathF.Pow(0.8f, 6)), world.Player.Transform.Position.Y, 3);
    }

    [Fact]
    public void In_water_the_tool_line_is_ignored()
    {
        // On land in mode 2, z = 40 would turn the tool flag on; water keeps it off.
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, PlayerPosition = new Vector3(0, 0, 40) });
        world.Frames(1);
        Assert.False(world.CharacterAnimator.GetBool(MovementController.UsingCollector));
        world.Player.Transform.Position = new Vector3(0, -1, 45);
        world.Frames(3);
        Assert.False(world.CharacterAnimator.GetBool(MovementController.UsingCollector));
    }

    // These need the ground ray to hit the island's collider.
    [Theory]
    [InlineData(false, 49.99f, false, true)]
    [InlineData(false, 49.99f, true, true)]
    [InlineData(false, 50f, false, false)]
    [InlineData(false, 50f, true, true)]
    [InlineData(false, 50.01f, true, false)]
    [InlineData(false, 50.01f, false, false)]
    [InlineData(true, 50.01f, true, true)]
    [InlineData(true, 49.99f, false, false)]
    public void In_mode_2_the_tool_flag_follows_the_line_at_z_50(bool mode1, float z, bool before, bool after)
    {
        // In mode 2 the flag goes on below 50 and off above it, and at exactly 50 it keeps the
        // value it had. In mode 1 it stays as it was on either side.
        using var world = new GameWorld(new WorldOptions { UseMode1 = mode1, IslandHalfSize = 80f, PlayerPosition = new Vector3(0, 0, z) });
        world.CharacterAnimator.SetBool(MovementController.UsingCollector, before);
        world.Frames(1);
        // Water would clear the flag too, so a row that expects false proves something only if the
        // player is on ground.
        Assert.False(world.Movement.isInWater);
        Assert.Equal(after, world.CharacterAnimator.GetBool(MovementController.UsingCollector));
    }

    [Fact]
    public void Stepping_back_onto_land_removes_the_shark_and_resets_the_water_flags()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 10f, PlayerPosition = new Vector3(0, 0, 15) });
        world.Frames(1);
        Assert.True(world.Movement.isInWater);
        Assert.True(world.Shark.ActiveSelf);

        // Keeps the height already lowered in water, so the land has to be found from below zero.
        world.Player.Transform.Position = new Vector3(0, world.Player.Transform.Position.Y, 5);
        world.Frames(1);
        Assert.False(world.Movement.isInWater);
        Assert.False(world.Shark.ActiveSelf);
        Assert.False(world.CharacterAnimator.GetBool(MovementController.IsInWater));
        Assert.True(world.CharacterAnimator.GetBool(MovementController.UsingCollector));

        // A shark left active on ground goes away on the next step.
        world.Shark.SetActive(true);
        world.Frames(1);
        Assert.False(world.Shark.ActiveSelf);
    }

    [Fact]
    public void On_ground_the_height_eases_back_toward_zero()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, -0.5f, 0) });
        world.Frames(1);
        Assert.False(world.Movement.isInWater);
        // One step covers 20 % of the way to 0: -0.5 * 0.8 = -0.4.
        Assert.Equal(-0.4f, world.Player.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(0, 0, 0), world.Movement.groundPosition);
    }

    /// <summary>
    /// Rounds away the float error of the rotated offset, since Vector3 values are compared
    /// exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) =>
        new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
