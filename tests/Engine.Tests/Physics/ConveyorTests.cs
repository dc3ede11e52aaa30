/*
 * Checks that moving surfaces carry the boxes resting on them while staying in place themselves. A
 * surface is driven in one of two ways: by a surface velocity set on the body, or by a component
 * that displaces the body and moves it back kinematically in FixedUpdate. The theories run both
 * ways through the same assertions, so they must give the same motion. The last test covers a
 * plain kinematic move, where the body really travels and pushes a box ahead of it.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

/// <summary>Belt the way the game's conveyors drive it: jump ahead, then move back kinematically, every physics step.</summary>
internal sealed class JumpAndReturnBelt : Component
{
    public float speed;
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        var r = Transform.Right;
        float s = Time.DeltaTime * speed;
        // The jump is a teleport and must come first: the next line reads the displaced position,
        // so its target is the starting point. The step then sees a move of -r * s, a velocity of
        // -r * speed, which carries what lies on the belt while the belt ends where it began.
        rb.Position += r * s;
        rb.MovePosition(rb.Position - r * s);
    }
}

/// <summary>Turntable the same way: turn ahead, then turn back kinematically.</summary>
internal sealed class TurnAndReturnTable : Component
{
    public float radiansPerSecond;
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        float phi = radiansPerSecond * Time.DeltaTime;
        // The turn ahead is by -phi, so the kinematic turn back is by +phi and the contact sees
        // +radiansPerSecond about y.
        rb.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, -phi);
        rb.MoveRotation(rb.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, phi));
    }
}

public class ConveyorTests
{
    /// <summary>A box resting on a belt travels at the belt's speed; the belt itself never moves.</summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(false, 0.1f)]  // slower than the sleep threshold: the box must not fall asleep
    [InlineData(false, 2f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 0.1f)]
    public void A_box_on_a_belt_moves_at_the_belt_speed_while_the_belt_stays(bool jumpAndReturn, float speed)
    {
        var scene = PhysicsFixture.NewScene();
        scene.Floor(-1f);
        var beltObj = scene.Obj("Belt", new Vector3(0, 0.1f, 0));
        // The yaw of 30 degrees makes the belt's axis differ from the world axes, so a mix-up of
        // local and world directions would show.
        beltObj.Transform.Rotation = Space.Euler(0, 30, 0);
        beltObj.AddComponent<BoxCollider>().size = new Vector3(40, 0.2f, 3);
        var belt = beltObj.AddComponent<Rigidbody>();
        belt.isKinematic = true;
        belt.useGravity = false;
        var beltPos = beltObj.Transform.Position;
        var beltRot = beltObj.Transform.Rotation;
        var velocity = -beltObj.Transform.Right * speed; // toward the belt's left
        if (jumpAndReturn) beltObj.AddComponent<JumpAndReturnBelt>().speed = speed;
        else belt.SurfaceVelocity = velocity;

        // The belt's top is 0.1 above its centre and the box's half height is 0.5, so 0.6 sets the
        // box down just touching.
        var box = scene.BodyBox("Box", beltPos + new Vector3(0, 0.6f, 0));
        // One second to get up to belt speed before measuring; the mean velocity is then taken
        // over the next 3 s. Even at speed 2 the box travels about 8 units, well within the belt's
        // half length of 20.
        scene.Seconds(1f);
        var from = box.Transform.Position;
        scene.Seconds(3f);
        var moved = (box.Transform.Position - from) / 3f;

        Assert.InRange(Vector3.Distance(moved, velocity), 0f, 0.05f * speed);
        // Exact equality on purpose: any drift of the belt, however small, would add up over many
        // steps.
        Assert.Equal(beltPos, beltObj.Transform.Position);
        Assert.Equal(beltRot, beltObj.Transform.Rotation);
        Assert.Equal(beltPos, belt.Position);
        Assert.Equal(beltRot, belt.Rotation);
        Assert.False(box.IsSleeping);
    }

    /// <summary>A box on a turntable goes round its axis at the table's angular speed; the table keeps its pose.</summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(false, -1f)]
    [InlineData(true, 0.5f)]
    public void A_box_on_a_turntable_goes_round_at_the_table_speed(bool turnAndReturn, float omega)
    {
        var scene = PhysicsFixture.NewScene();
        var tableObj = scene.Obj("Table", new Vector3(3, 0.1f, -2));
        tableObj.AddComponent<BoxCollider>().size = new Vector3(8, 0.2f, 8);
        var table = tableObj.AddComponent<Rigidbody>();
        table.isKinematic = true;
        if (turnAndReturn) tableObj.AddComponent<TurnAndReturnTable>().radiansPerSecond = omega;
        else table.SurfaceAngularVelocity = new Vector3(0, omega, 0);
        var center = tableObj.Transform.Position;

        // The box starts 2.5 from the axis, on the table's +z side, and drops 0.2 onto it. The
        // second that follows lets it land and pick up the turn.
        var box = scene.BodyBox("Box", center + new Vector3(0, 0.6f, 2.5f), new Vector3(0.6f, 0.6f, 0.6f));
        scene.Seconds(1f);
        float a0 = Angle(box.Transform.Position - center);
        float turned = 0f, last = a0;
        for (int i = 0; i < 100; i++)
        {
            scene.Steps(1);
            float a = Angle(box.Transform.Position - center);
            // Small turns are summed step by step, as the angle itself jumps at half a turn and
            // the difference of two end angles could not tell full rounds.
            turned += Wrap(a - last);
            last = a;
        }
        // 100 steps of 0.02 s are 2 s, so this is radians per second, signed like omega.
        float measured = turned / 2f;
        Assert.InRange(measured, omega - 0.05f * MathF.Abs(omega), omega + 0.05f * MathF.Abs(omega));
        Assert.Equal(center, tableObj.Transform.Position);
        if (turnAndReturn)
        {
            // Turning ahead and back in game code leaves float rounding, nothing more.
            Assert.True(Space.Angle(Quaternion.Identity, tableObj.Transform.Rotation) < 1e-3f);
        }
        else
        {
            Assert.Equal(Quaternion.Identity, tableObj.Transform.Rotation);
            Assert.Equal(Quaternion.Identity, table.Rotation);
        }
    }

    // The turn about +y in the engine's sense: forward (0, 0, 1) goes to (sin a, 0, cos a).
    private static float Angle(Vector3 d) => MathF.Atan2(d.X, d.Z);

    /// <summary>
    /// Brings a difference of two angles into -pi to pi, so that crossing the seam counts as the
    /// short way: from 3.1 to -3.1 is -6.2, which becomes about 0.08.
    /// </summary>
    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_belt_switched_on_under_a_sleeping_box_wakes_and_carries_it(bool jumpAndReturn)
    {
        var scene = PhysicsFixture.NewScene();
        var beltObj = scene.Obj("Belt", new Vector3(0, 0.1f, 0));
        beltObj.AddComponent<BoxCollider>().size = new Vector3(40, 0.2f, 3);
        var belt = beltObj.AddComponent<Rigidbody>();
        belt.isKinematic = true;
        var box = scene.BodyBox("Box", new Vector3(0, 0.7f, 0));
        scene.Seconds(2f);
        // A precondition: if the box were still awake, the rest would not show that the belt wakes
        // it.
        Assert.True(box.IsSleeping);
        if (jumpAndReturn) beltObj.AddComponent<JumpAndReturnBelt>().speed = 1f;
        else belt.SurfaceVelocity = new Vector3(-1, 0, 0);
        scene.Seconds(1f);
        // At speed 1 for 1 s the box could travel about 1 unit toward -x; half of that allows for
        // waking and speeding up.
        Assert.True(box.Transform.Position.X < -0.5f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void A_kinematic_move_pushes_a_box_and_ends_exactly_on_its_target()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Floor();
        var pusher = scene.BodyBox("Pusher", new Vector3(-2, 0.5f, 0), kinematic: true);
        var box = scene.BodyBox("Box", new Vector3(0, 0.5f, 0));
        scene.Steps(5);
        for (int i = 1; i <= 50; i++)
        {
            // The target is computed from i instead of being added up, so rounding does not build
            // up and exact equality can be asked for after each step.
            var target = new Vector3(-2 + 0.04f * i, 0.5f, 0);
            pusher.MovePosition(target);
            scene.Steps(1);
            Assert.Equal(target, pusher.Transform.Position);
            Assert.Equal(target, pusher.Position);
        }
        // 0.04 per step of 0.02 s is 2 units a second, which the kinematic body reports as its
        // velocity.
        Assert.Equal(new Vector3(2f, 0, 0), pusher.Velocity, new Vec3Comparer(1e-3f));
        // The pusher ends at x = 0 with its face at 0.5, so a unit box in front of it must have
        // its centre near 1 or beyond.
        Assert.True(box.Transform.Position.X > 0.4f, $"box at {box.Transform.Position}");
    }
}

/// <summary>
/// Compares vectors by distance, for assertions that need a tolerance on the whole vector instead
/// of on single components.
/// </summary>
internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors within eps count as equal and so must share a hash code; one constant for all is the
    /// simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
