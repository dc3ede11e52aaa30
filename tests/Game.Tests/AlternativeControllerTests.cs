/*
 * Checks the player's behaviour under Playercontroller2 on raised ground, in water, while turning
 * and while its body is kinematic. Each test builds its own GameWorld and calls Swap before any
 * frame runs, so the movement controller is already off when simulation starts. The tests then set
 * the stick, advance frames or seconds, and read the player's transform, body, animator and the
 * controller's public fields.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The simpler player controller a level may use instead of the movement controller.</summary>
[Collection(SceneCollection.Name)]
public class AlternativeControllerTests
{
    /// <summary>
    /// Reuses the joystick, mask and raycast point already wired to the movement controller, so
    /// world.Stick and the ground layer work unchanged for the replacement.
    /// </summary>
    private static Playercontroller2 Swap(GameWorld world)
    {
        // Disabled, not removed: its fields are still read below, and two enabled controllers
        // would both drive one body.
        world.Movement.Enabled = false;
        var pc = world.Player.AddComponent<Playercontroller2>();
        pc.joystick = world.Movement.joystick;
        pc.CharacterAnimator = world.CharacterAnimator;
        pc.mask = world.Movement.mask;
        pc.raycastPoint = world.Movement.raycastPoint;
        pc.speed = 300f;
        return pc;
    }

    [Fact]
    public void On_raised_ground_the_character_settles_at_the_ground_s_real_height()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, 0) });
        var step = world.Scene.CreateObject("Deck");
        step.Layer = GameWorld.GroundLayer;
        step.Transform.Position = new Vector3(0, -0.1f, 0); // top at 0.4
        step.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var pc = Swap(world);
        world.Seconds(2f);
        Assert.Equal(0.4f, world.Player.Transform.Position.Y, 2);
        Assert.False(pc.isInWater);
        Assert.Equal(0.4f, pc.groundPosition.Y, 3);
    }

    [Fact]
    public void In_water_the_character_swims_on_at_swimming_height_and_no_shark_comes()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 4f, PlayerPosition = new Vector3(0, 0, 2) });
        var pc = Swap(world);
        // Set beforehand so the test can see the flag cleared on entering water and restored on
        // land.
        world.CharacterAnimator.SetBool(MovementController.UsingCollector, true);
        world.Frames(1);
        world.Stick(0f, 1f);
        Assert.True(world.Runner.Until(() => pc.isInWater, 2f));
        Assert.False(world.CharacterAnimator.GetBool(MovementController.UsingCollector));
        // At 6 units a second, 20 s covers about 120 units, comfortably past the 100 checked
        // below.
        world.Seconds(20f);
        Assert.False(world.Shark.ActiveSelf);
        Assert.False(world.EaterShark.ActiveSelf);
        Assert.Equal(-2f, world.Player.Transform.Position.Y, 2);
        Assert.True(world.Player.Transform.Position.Z > 100f, "swimming stopped");
        Assert.Equal(6f, world.Body.Velocity.Length(), 2);

        // Back over the island but still at swimming height, so leaving the water must follow from
        // the ground found there, not from the player's height.
        world.Player.Transform.Position = new Vector3(0, -2f, 0);
        world.Frames(2);
        Assert.False(pc.isInWater);
        Assert.True(world.CharacterAnimator.GetBool(MovementController.UsingCollector));
    }

    [Theory]
    [InlineData(0f, -1f, 7.2f)]
    [InlineData(0.05f, 0.05f, 0f)] // inside the dead zone: no turn and no motion
    public void The_character_turns_at_most_360_degrees_a_second(float h, float v, float turn)
    {
        using var world = new GameWorld();
        Swap(world);
        // Runs a frame with the stick at rest, so start-up is over before the rotation is sampled.
        world.Frames(1);
        Quaternion before = world.Player.Transform.Rotation;
        world.Stick(h, v);
        world.Frames(1);
        float angle = Space.Angle(before, world.Player.Transform.Rotation);
        // One 0.02 s frame at 360 degrees a second gives 7.2, though the stick asks for a half
        // turn.
        Assert.Equal(turn, angle, 2);
        // The animator gets the raw stick length even inside the dead zone: 0.05 and 0.05 give
        // about 0.071.
        Assert.Equal(MathF.Sqrt(h * h + v * v), world.CharacterAnimator.GetFloat(MovementController.IdleToRun), 4);
        if (turn == 0f) Assert.Equal(Vector3.Zero, world.Body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_the_leaving_boat_holds_is_not_moved()
    {
        using var world = new GameWorld();
        Swap(world);
        world.Frames(1);
        world.Body.IsKinematic = true;
        world.Player.Transform.Position = new Vector3(1, 0.7f, 1);
        world.Stick(1f, 0f);
        world.Seconds(1f);
        // Height is compared too, so settling onto the ground must also leave a kinematic body
        // alone.
        Assert.Equal(new Vector3(1, 0.7f, 1), world.Player.Transform.Position);
    }
}
