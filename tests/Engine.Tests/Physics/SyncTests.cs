/*
 * Checks that changes made by game code to transforms, parents, bodies and collider settings show
 * up in the physics world. A test builds its own scene through PhysicsFixture, lets it settle if
 * needed, makes the change, and then looks at the outcome through a raycast, AttachedRigidbody, a
 * trigger log or the pose of a body. Moves, reparenting and resizing are checked after at least
 * one step, whereas toggling Enabled on a collider must show in a raycast at once. No scene is
 * shared between tests, so they do not depend on each other's order.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

/// <summary>How game-side changes to transforms, hierarchy and collider settings reach the physics world.</summary>
public class SyncTests
{
    /// <summary>
    /// Casts straight down from y = 20 for 40 units, so it finds colliders between y = 20 and y =
    /// -20 at the given X and Z; the Y of the argument is ignored. Callers compare hit.collider
    /// when something else may lie under the same spot.
    /// </summary>
    private static bool HitsAt(Scene scene, Vector3 xz, out RaycastHit hit) =>
        scene.Physics.Raycast(new Vector3(xz.X, 20, xz.Z), -Vector3.UnitY, out hit, 40f, LayerMask.Everything);

    public enum Carrier { StaticCollider, KinematicBody, SleepingDynamicBody }

    /// <summary>Moving an object's transform in game code moves its collider before the next step.</summary>
    [Theory]
    [InlineData(Carrier.StaticCollider)]
    [InlineData(Carrier.KinematicBody)]
    [InlineData(Carrier.SleepingDynamicBody)]
    public void A_transform_moved_by_game_code_moves_the_collider(Carrier carrier)
    {
        var scene = PhysicsFixture.NewScene();
        Collider col;
        if (carrier == Carrier.StaticCollider) col = scene.StaticBox("Thing", Vector3.Zero, Vector3.One);
        else
        {
            // The dynamic case starts with its centre half a unit up, which is its resting height
            // on the floor, so the two seconds below are enough for it to fall asleep. The move
            // must then reach a body that the simulation is no longer updating.
            var rb = scene.BodyBox("Thing", new Vector3(0, 0.5f, 0), kinematic: carrier == Carrier.KinematicBody);
            col = rb.GetComponent<Collider>()!;
            scene.Floor();
        }
        scene.Seconds(2f);
        col.Transform.Position = new Vector3(7, 0.5f, 0);
        scene.Steps(1);
        // The floor may still be hit at the old spot, so a hit counts as a failure only when it is
        // the moved collider itself.
        Assert.False(HitsAt(scene, Vector3.Zero, out var h0) && h0.collider == col);
        Assert.True(HitsAt(scene, new Vector3(7, 0, 0), out var hit));
        Assert.Same(col, hit.collider);
    }

    [Fact]
    public void A_kinematic_body_carried_by_its_parent_follows_it_into_a_trigger()
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        scene.StaticBox("Zone", new Vector3(10, 0, 0), new Vector3(2, 2, 2), trigger: true).SceneObject.Log(lines);
        var robot = scene.Obj("Robot", Vector3.Zero);
        var piece = scene.Obj("Piece", new Vector3(0, 0, 1), robot.Transform);
        piece.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        piece.AddComponent<Rigidbody>().isKinematic = true;
        // The piece sits at local z = 1 under a robot at z = -1, so it travels along z = 0 through
        // the zone. Its x is 0.25 * i, ending at 14.75; with a half size of 0.25 against a zone
        // from 9 to 11 it overlaps between x = 8.75 and 11.25, which gives one enter and one exit.
        // Only the parent's transform is written, so the body has to pick up inherited motion.
        for (int i = 0; i < 60; i++)
        {
            robot.Transform.Position = new Vector3(0.25f * i, 0, -1);
            scene.Steps(1);
        }
        Assert.Equal(new[] { "Zone enter Piece", "Zone exit Piece" }, lines.WithoutStays());
    }

    [Fact]
    public void A_static_collider_moved_under_a_body_becomes_part_of_it()
    {
        var scene = PhysicsFixture.NewScene();
        var cart = scene.BodyBox("Cart", Vector3.Zero, kinematic: true);
        var lid = scene.StaticBox("Lid", new Vector3(0, 3, 0), Vector3.One);
        scene.Steps(1);
        Assert.Null(lid.AttachedRigidbody);
        // Passing true keeps the world pose, so the lid stays at height 3 and its offset from the
        // cart becomes (0, 3, 0). That is why moving the cart to x = 5 must put the lid at exactly
        // (5, 3, 0).
        lid.Transform.SetParent(cart.Transform, true);
        scene.Steps(1);
        Assert.Same(cart, lid.AttachedRigidbody);
        cart.MovePosition(new Vector3(5, 0, 0));
        scene.Steps(1);
        Assert.Equal(new Vector3(5, 3, 0), lid.Transform.Position);
        // The lid is above the cart, so the downward ray meets it first. This proves that the
        // collision shape moved, not just the transform.
        Assert.True(HitsAt(scene, new Vector3(5, 0, 0), out var hit));
        Assert.Same(lid, hit.collider);
        // Out again: static where it was left.
        lid.Transform.SetParent(null, true);
        scene.Steps(1);
        Assert.Null(lid.AttachedRigidbody);
        // The cart leaves in the other direction; a lid still tied to it would be gone from x = 5
        // and the ray below would miss it.
        cart.MovePosition(new Vector3(-5, 0, 0));
        scene.Steps(1);
        Assert.True(HitsAt(scene, new Vector3(5, 0, 0), out hit));
        Assert.Same(lid, hit.collider);
    }

    [Fact]
    public void A_body_added_later_takes_over_the_colliders_below_it_and_leaves_them_when_removed()
    {
        var scene = PhysicsFixture.NewScene();
        var root = scene.Obj("Root", new Vector3(0, 5, 0));
        var child = scene.Obj("Child", new Vector3(1, 0, 0), root.Transform);
        var col = child.AddComponent<SphereCollider>();
        var inner = scene.Obj("Inner", new Vector3(0, 0, 1), child.Transform);
        var innerBody = inner.AddComponent<Rigidbody>();
        // Without gravity the inner body does not fall by itself, and having a Rigidbody on its
        // own object it must keep its collider when the root gets a body too.
        innerBody.useGravity = false;
        var innerCol = inner.AddComponent<SphereCollider>();
        scene.Steps(1);
        Assert.Null(col.AttachedRigidbody);
        Assert.Same(innerBody, innerCol.AttachedRigidbody);
        var rb = root.AddComponent<Rigidbody>();
        scene.Steps(1);
        Assert.Same(rb, col.AttachedRigidbody);
        Assert.Same(innerBody, innerCol.AttachedRigidbody); // the nearer body keeps its own
        scene.Seconds(0.5f);
        // The child starts at y = 5, so being under 4.5 takes a real fall of the root. The child
        // has no body of its own that could move it.
        Assert.True(child.Transform.Position.Y < 4.5f);     // carried down by the falling root body
        // Disabling the component is the removal tested here: the collider must go back to having
        // no body while the component still exists.
        rb.Enabled = false;
        scene.Steps(1);
        Assert.Null(col.AttachedRigidbody);
    }

    [Fact]
    public void A_dynamic_body_under_a_parent_writes_its_world_pose()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Floor();
        var pile = scene.Obj("Pile", new Vector3(3, 2, 0));
        pile.Transform.Rotation = Space.Euler(0, 90, 0);
        pile.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local offset of 1 is doubled by the parent's scale, so the piece starts at world
        // height 2 + 2 * 1 = 4 and falls from there. If the simulated pose (3, 1, 0) were stored
        // as a local position, the parent would turn it back into height 4 and the range check on
        // Y would fail.
        var piece = scene.Obj("Piece", new Vector3(0, 1, 0), pile.Transform);
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<Rigidbody>();
        scene.Seconds(2f);
        // A unit box scaled 2 by its parent rests with its centre one unit above the floor.
        Assert.InRange(piece.Transform.Position.Y, 0.97f, 1.03f);
        Assert.InRange(piece.Transform.Position.X, 2.9f, 3.1f);
        Assert.Same(pile.Transform, piece.Transform.Parent);
    }

    [Fact]
    public void A_body_with_child_colliders_far_from_the_origin_settles_and_sleeps()
    {
        // A child collider is re-placed only when its pose on the body really changes, not on float noise.
        var scene = PhysicsFixture.NewScene();
        // Neighbouring float values at these coordinates are about 0.00024 apart, so poses worked
        // out through the rotated parent carry visible rounding. Treating that as movement would
        // keep re-placing the child colliders and keep the body awake.
        var far = new Vector3(3000, 0, -4000);
        scene.StaticBox("Floor", far + new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = scene.Obj("Crate", far + new Vector3(0.3f, 0.6f, 0.1f));
        crate.Transform.Rotation = Space.Euler(0, 37, 0);
        var rb = crate.AddComponent<Rigidbody>();
        // Two boxes 0.4 high, centred 0.2 above and below the crate's origin, form one block 0.8
        // high. It rests with the origin at y = 0.4, which puts the lid at 0.6, inside the range
        // checked at the end.
        var lid = scene.Obj("Lid", new Vector3(0, 0.2f, 0), crate.Transform);
        lid.AddComponent<BoxCollider>().size = new Vector3(1, 0.4f, 1);
        var body = scene.Obj("Body", new Vector3(0, -0.2f, 0), crate.Transform);
        body.AddComponent<BoxCollider>().size = new Vector3(1, 0.4f, 1);
        for (int i = 0; i < 200; i++)
        {
            scene.Steps(1);
            _ = lid.Transform.Position; // as a renderer would read it every frame
            _ = body.Transform.Position;
        }
        Assert.True(rb.IsSleeping);
        Assert.InRange(lid.Transform.Position.Y, 0.58f, 0.61f); // resting on the lower box
    }

    [Fact]
    public void Collider_settings_changed_at_run_time_take_effect()
    {
        var scene = PhysicsFixture.NewScene();
        var box = scene.StaticBox("Box", Vector3.Zero, Vector3.One);
        // No step has run yet, so a new collider must be visible to raycasts as soon as it is
        // created.
        Assert.True(HitsAt(scene, Vector3.Zero, out var hit));
        Assert.Equal(0.5f, hit.point.Y, 4);

        // The expected top follows from scale * (center + size / 2) on Y: 0 + 1.5 = 1.5 here, 1 +
        // 1.5 = 2.5 once the centre moves, and 2 * 2.5 = 5 once the scale doubles. Each change
        // builds on the previous ones, so the order of these blocks matters.
        box.size = new Vector3(1, 3, 1);
        scene.Steps(1);
        Assert.True(HitsAt(scene, Vector3.Zero, out hit));
        Assert.Equal(1.5f, hit.point.Y, 4);

        box.center = new Vector3(0, 1, 0);
        scene.Steps(1);
        Assert.True(HitsAt(scene, Vector3.Zero, out hit));
        Assert.Equal(2.5f, hit.point.Y, 4);

        box.Transform.LocalScale = new Vector3(1, 2, 1);
        scene.Steps(1);
        Assert.True(HitsAt(scene, Vector3.Zero, out hit));
        Assert.Equal(5f, hit.point.Y, 4);

        box.isTrigger = true;
        scene.Steps(1);
        // The ray used by HitsAt passes through triggers, so a miss shows that the box has stopped
        // being solid.
        Assert.False(HitsAt(scene, Vector3.Zero, out _));

        box.isTrigger = false;
        // No step is run around these toggles: queries must follow Enabled immediately. The hit at
        // the end also shows that the box is solid again after being a trigger.
        box.Enabled = false;
        Assert.False(HitsAt(scene, Vector3.Zero, out _));
        box.Enabled = true;
        Assert.True(HitsAt(scene, Vector3.Zero, out _));
    }

    /// <summary>
    /// The last value changes the sleeping box itself rather than the floor; the others act on the
    /// floor.
    /// </summary>
    public enum FloorChange { MadeTrigger, Disabled, Destroyed, Shrunk, MovedAway, BodyMadeTrigger }

    /// <summary>A sleeping box must wake and fall when what it rests on stops holding it.</summary>
    [Theory]
    [InlineData(FloorChange.MadeTrigger)]
    [InlineData(FloorChange.Disabled)]
    [InlineData(FloorChange.Destroyed)]
    [InlineData(FloorChange.Shrunk)]
    [InlineData(FloorChange.MovedAway)]
    [InlineData(FloorChange.BodyMadeTrigger)]
    public void A_sleeping_box_falls_when_its_floor_goes(FloorChange change)
    {
        var scene = PhysicsFixture.NewScene();
        var floor = scene.Floor();
        var box = scene.BodyBox("Box", new Vector3(0, 0.5f, 0));
        scene.Seconds(2f);
        Assert.True(box.IsSleeping);
        switch (change)
        {
            case FloorChange.MadeTrigger: floor.isTrigger = true; break;
            case FloorChange.Disabled: floor.Enabled = false; break;
            case FloorChange.Destroyed: scene.Destroy(floor.SceneObject); break;
            // Shrinking alone would leave a small patch under the box's centre, so the patch is
            // also shifted sideways, out from under it.
            case FloorChange.Shrunk: floor.size = new Vector3(0.1f, 1, 0.1f); floor.center = new Vector3(5, 0, 0); break;
            case FloorChange.MovedAway: floor.Transform.Position = new Vector3(100, -0.5f, 0); break;
            case FloorChange.BodyMadeTrigger: box.GetComponent<BoxCollider>()!.isTrigger = true; break;
        }
        scene.Seconds(1f);
        // The box rested at y = 0.5, so going below -1 means it fell past the floor rather than
        // sinking a little into it.
        Assert.True(box.Transform.Position.Y < -1f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Mass_comes_from_the_body_and_only_solid_shapes_shape_the_inertia()
    {
        var scene = PhysicsFixture.NewScene();
        var rb = scene.BodyBox("Piece", new Vector3(0, 5, 0), gravity: false, mass: 3f);
        // Drag would take some of the spin away during the step and spoil the exact value expected
        // below.
        rb.angularDrag = 0f;
        var trigger = rb.SceneObject.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        // If this trigger counted, it would swamp the cube: a solid sphere of mass 3 and radius 10
        // has inertia 0.4 * 3 * 100 = 120, against 0.5 for the cube.
        trigger.radius = 10f;
        scene.Steps(1);
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        scene.Steps(1);
        // An impulse of 3 on mass 3 gives a speed of 1. The torque impulse of 1 divided by the
        // cube's inertia, 3 * (1 + 1) / 12 = 0.5, gives a spin of 2.
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.Equal(2f, rb.AngularVelocity.Y, 2); // unit cube of mass 3: inertia 1/2
    }
}
