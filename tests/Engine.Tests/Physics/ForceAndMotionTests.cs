/*
 * Checks how forces, gravity, drag, constraints and direct position changes act on a body. Most
 * tests set up one body, act on it, run a known number of fixed steps and compare the result with
 * a value worked out by hand. Forces are queued and take effect in the next step, so the order of
 * acting, stepping and asserting matters. Cases meant to show no motion at all compare exactly,
 * while computed velocities get a tolerance.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

public class ForceAndMotionTests
{
    /// <summary>
    /// A body with no gravity and no drag, so that its velocity changes only through what a test
    /// applies. One step is run before it is handed over.
    /// </summary>
    private static Rigidbody FloatingCube(Scene scene, float mass)
    {
        var rb = scene.BodyBox("Cube", new Vector3(0, 5, 0), gravity: false, mass: mass);
        rb.drag = 0f;
        rb.angularDrag = 0f;
        scene.Steps(1);
        return rb;
    }

    /// <summary>One step of 0.02 s on a free unit cube of mass 2 (inertia 1/3 about each axis).</summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]           // 10 N / 2 kg × 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]    // 10 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]           // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_changes_velocity_by_its_mode(ForceMode mode, float expected)
    {
        var scene = PhysicsFixture.NewScene();
        var rb = FloatingCube(scene, 2f);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        rb.AddForce(new Vector3(0, 0, -10), mode); // forces add up
        Assert.Equal(Vector3.Zero, rb.Velocity);   // nothing happens before the step
        scene.Steps(1);
        // The tolerance grows with the expected value, as float error does, but is not allowed
        // below 1e-4.
        Assert.Equal(new Vector3(expected, 0, -expected), rb.Velocity, new Vec3Comparer(1e-4f * MathF.Max(1f, expected)));
        // A second step without new forces must leave the velocity as it is; a force that stayed
        // in the queue would double it.
        scene.Steps(1);
        Assert.Equal(new Vector3(expected, 0, -expected), rb.Velocity, new Vec3Comparer(1e-4f * MathF.Max(1f, expected))); // used up
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.06f)]          // 1 N·m × 0.02 s / (1/3)
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 3f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void AddTorque_changes_angular_velocity_by_its_mode(ForceMode mode, float expected)
    {
        var scene = PhysicsFixture.NewScene();
        var rb = FloatingCube(scene, 2f);
        // Only Force and Impulse depend on the inertia of 1/3: an impulse of 1 gives 1 / (1/3) =
        // 3, while VelocityChange gives 1 whatever the mass.
        rb.AddTorque(new Vector3(0, 1, 0), mode);
        scene.Steps(1);
        Assert.Equal(new Vector3(0, expected, 0), rb.AngularVelocity, new Vec3Comparer(1e-3f * MathF.Max(1f, expected)));
    }

    [Fact]
    public void A_force_off_centre_pushes_and_turns()
    {
        var scene = PhysicsFixture.NewScene();
        var rb = FloatingCube(scene, 2f);
        // The push is 10 / 2 kg = 5 along z. The arm (1, 0, 0) crossed with (0, 0, 10) is (0, -10,
        // 0), which over the inertia of 1/3 gives -30 about y.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.Position + new Vector3(1, 0, 0), ForceMode.Impulse);
        scene.Steps(1);
        Assert.Equal(new Vector3(0, 0, 5), rb.Velocity, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(0, -30, 0), rb.AngularVelocity, new Vec3Comparer(1e-2f));
    }

    [Fact]
    public void Gravity_pulls_dynamic_bodies_that_use_it_and_follows_the_world_setting()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Physics.Gravity = new Vector3(0, -2f, 0);
        var falling = scene.BodyBox("Falling", new Vector3(0, 50, 0));
        var floating = scene.BodyBox("Floating", new Vector3(5, 50, 0), gravity: false);
        var kinematic = scene.BodyBox("Kinematic", new Vector3(10, 50, 0), kinematic: true);
        falling.drag = 0f;
        scene.Seconds(1f);
        // Gravity of -2 for 1 s gives -2; the default drag is switched off above so that it does
        // not blur this.
        Assert.InRange(falling.Velocity.Y, -2.05f, -1.95f);
        Assert.Equal(50f, floating.Transform.Position.Y);
        Assert.Equal(50f, kinematic.Transform.Position.Y);
        // A velocity change of 100 would lift a dynamic body by about 4 units in two steps, so an
        // unchanged height shows that the kinematic body ignores it.
        kinematic.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        scene.Steps(2);
        Assert.Equal(50f, kinematic.Transform.Position.Y);
    }

    [Fact]
    public void Switching_kinematic_off_lets_a_body_fall_and_on_again_holds_it()
    {
        var scene = PhysicsFixture.NewScene();
        var rb = scene.BodyBox("Piece", new Vector3(0, 10, 0), kinematic: true);
        scene.Seconds(0.5f);
        Assert.Equal(10f, rb.Transform.Position.Y);
        rb.isKinematic = false;
        scene.Seconds(0.5f);
        float y = rb.Transform.Position.Y;
        // Half a second of free fall is about 1.2 units, so the body must be below 9.
        Assert.True(y < 9f, $"y = {y}");
        // The body is falling at about 5 units a second here. Becoming kinematic must both hold
        // the height and clear that velocity.
        rb.IsKinematic = true;
        scene.Seconds(0.5f);
        Assert.Equal(y, rb.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    /// <summary>
    /// The last row is the control: without constraints the same torque and gravity must both turn
    /// the body and make it fall.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, true, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY, false, true)]
    [InlineData(RigidbodyConstraints.None, false, false)]
    public void Constraints_lock_world_axes(RigidbodyConstraints constraints, bool rotationLocked, bool heightLocked)
    {
        var scene = PhysicsFixture.NewScene();
        var rb = scene.BodyBox("Piece", new Vector3(0, 10, 0));
        rb.constraints = constraints;
        scene.Steps(1);
        // The torque is about z and gravity pulls along y, so one run tries both the rotation lock
        // and the height lock.
        rb.AddTorque(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        scene.Seconds(0.5f);
        // Exact comparison, since a locked axis must not move even by rounding.
        Assert.Equal(rotationLocked, rb.AngularVelocity == Vector3.Zero);
        Assert.Equal(rotationLocked, rb.Transform.Rotation == Quaternion.Identity);
        Assert.Equal(heightLocked, rb.Transform.Position.Y == 10f);
    }

    [Fact]
    public void Drag_slows_a_body_by_the_factor_per_step()
    {
        var scene = PhysicsFixture.NewScene();
        var rb = scene.BodyBox("Piece", new Vector3(0, 10, 0), gravity: false);
        rb.drag = 5f;
        rb.Velocity = new Vector3(1, 0, 0);
        scene.Steps(1);
        // The velocity is divided by 1 + drag * dt: with drag 5 and a step of 0.02 s, 1 / 1.1 is
        // about 0.909.
        Assert.Equal(1f / (1f + 5f * PhysicsFixture.Dt), rb.Velocity.X, 3);
    }

    [Fact]
    public void Setting_the_body_position_teleports_it_and_its_transform_follows_after_the_step()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Floor();
        var rb = scene.BodyBox("Piece", new Vector3(0, 0.5f, 0));
        // Lets the piece settle on the floor first, so the teleport acts on a body that has come
        // to rest.
        scene.Seconds(1.5f);
        rb.Position = new Vector3(3, 0.5f, 3);
        // The body reports the new position at once, before any step; the transform is read only
        // after one.
        Assert.Equal(new Vector3(3, 0.5f, 3), rb.Position);
        scene.Steps(1);
        Assert.InRange(Vector3.Distance(rb.Transform.Position, new Vector3(3, 0.5f, 3)), 0f, 0.01f);
    }
}
