/*
 * Checks the scene's physics queries, Raycast, CheckSphere and OverlapSphere, against boxes and
 * spheres placed so that the expected answer can be worked out by hand. Two rules run through the
 * tests: a collider counts only if its layer's bit is in the mask, and triggers are passed over
 * even when their layer matches. Most scenes are queried without a step, so colliders have to be
 * visible to queries as soon as they exist. Where a body is moved first, a step comes between the
 * move and the query.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layer indices, not masks: they are given to objects as they are and shifted for queries, so
    /// layer 8 becomes mask 256.
    /// </summary>
    private const int Ground = 8, Water = 4, Player = 9;

    /// <summary>
    /// A ray straight down from (0, 3, 0) over ground whose top is at y = 0 (layer 8), with a trigger
    /// slab (layer 8) at y = 1.5 in the way and a solid water box (layer 4) under the ground.
    /// </summary>
    [Theory]
    [InlineData(3f, 1 << Ground, true, 3f)]             // reaches the ground exactly at the limit
    [InlineData(2.99f, 1 << Ground, false, 0f)]         // stops just short
    [InlineData(10f, 1 << Water, true, 5f)]             // mask skips the ground, hits the water below
    [InlineData(10f, (1 << Ground) | (1 << Water), true, 3f)]
    [InlineData(10f, 1 << Player, false, 0f)]           // nothing on that layer
    [InlineData(10f, 0, false, 0f)]
    public void Raycast_honours_distance_and_mask_and_never_hits_triggers(float maxDistance, int mask, bool hits, float distance)
    {
        var scene = PhysicsFixture.NewScene();
        var ground = scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: Ground);
        var water = scene.StaticBox("Water", new Vector3(0, -2.5f, 0), new Vector3(10, 1, 10), layer: Water);
        // Shares the ground's layer on purpose: if triggers counted, the ray would stop at the
        // slab's top, y = 1.75, after 1.25 units.
        scene.StaticBox("Zone", new Vector3(0, 1.5f, 0), new Vector3(10, 0.5f, 10), trigger: true, layer: Ground);

        bool result = scene.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, maxDistance, mask);

        Assert.Equal(hits, result);
        // The distance in the rows that miss is only a filler, so nothing about the hit is checked
        // for them.
        if (!hits) return;
        Assert.Equal(distance, hit.distance, 3);
        // The ground's top is 3 below the start and the water's top, at y = -2, is 5 below, so the
        // distance tells which collider is due.
        Assert.Same(distance == 3f ? ground : water, hit.collider);
        Assert.Equal(new Vector3(0, 3 - distance, 0), hit.point);
        Assert.Equal(Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void Raycast_started_inside_a_collider_passes_through_it()
    {
        var scene = PhysicsFixture.NewScene();
        var floor = scene.Floor();
        // The box spans y = 0 to 2 and the ray starts at its middle, so the first surface it may
        // report is the floor, 1 below.
        _ = scene.BodyBox("Player", new Vector3(0, 1, 0), new Vector3(1, 2, 1), gravity: false);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var hit, 3f, LayerMask.Everything));
        Assert.Same(floor, hit.collider);
        Assert.Equal(1f, hit.distance, 3);
    }

    [Fact]
    public void Raycast_hits_a_child_collider_where_its_body_has_moved_and_names_the_body()
    {
        var scene = PhysicsFixture.NewScene();
        var body = scene.Obj("Cart", new Vector3(0, 0, 0));
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var wheel = scene.Obj("Wheel", new Vector3(2, 0, 0), body.Transform);
        var col = wheel.AddComponent<SphereCollider>();
        // The wheel's collider sits on a child without a body of its own; after this step it must
        // be tied to the cart's body.
        scene.Steps(1);
        Assert.Same(rb, col.AttachedRigidbody);
        // Only sets the target; the cart and its child arrive during the next step.
        rb.MovePosition(new Vector3(0, 0, 5));
        scene.Steps(1);
        Assert.Equal(new Vector3(2, 0, 5), wheel.Transform.Position);
        Assert.True(scene.Physics.Raycast(new Vector3(2, 5, 5), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Same(col, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        // The ray starts 5 above the wheel's centre and the sphere's radius is 0.5.
        Assert.Equal(4.5f, hit.distance, 3);
        // Aims at the place the wheel has left, so a shape that stayed behind would be hit.
        Assert.False(scene.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out _, 10f, LayerMask.Everything));
    }

    [Fact]
    public void Default_raycast_skips_the_ignore_raycast_layer()
    {
        var scene = PhysicsFixture.NewScene();
        // The box lies in the ray's path with its top at y = 1.5; with no mask given, the ray has
        // to go through it to the floor.
        scene.StaticBox("Hidden", new Vector3(0, 1, 0), Vector3.One, layer: 2);
        var floor = scene.Floor();
        Assert.True(scene.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Same(floor, hit.collider);
    }

    [Fact]
    public void Queries_see_a_collider_created_this_frame()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Floor();
        scene.Steps(1);
        Assert.False(scene.Physics.CheckSphere(new Vector3(5, 1.5f, 5), 1f, LayerMask.Everything));
        scene.BodyBox("Piece", new Vector3(5, 0.5f, 5));
        // No step has run since the piece was made. Its top at y = 1 reaches into the sphere,
        // whose lowest point is 0.5; the floor alone does not.
        Assert.True(scene.Physics.CheckSphere(new Vector3(5, 1.5f, 5), 1f, LayerMask.Everything));
    }

    /// <summary>Spheres of radius 1 at points 0, 1.4 and 3 units beside a unit box at the origin on layer 8.</summary>
    [Theory]
    [InlineData(0f, 1 << Ground, true)]
    [InlineData(1.4f, 1 << Ground, true)]  // 0.9 from the face: overlaps
    [InlineData(1.6f, 1 << Ground, false)] // 1.1 from the face: clear
    [InlineData(0f, 1 << Water, false)]
    [InlineData(0f, -1, true)]
    public void CheckSphere_tests_exact_shapes_on_masked_layers(float x, int mask, bool expected)
    {
        var scene = PhysicsFixture.NewScene();
        scene.StaticBox("Box", Vector3.Zero, Vector3.One, layer: Ground);
        // Covers x = -4 to 4 on the masked layer, so the row at 1.6 would be true if triggers
        // counted.
        scene.StaticBox("Zone", Vector3.Zero, new Vector3(8, 8, 8), trigger: true, layer: Ground);
        Assert.Equal(expected, scene.Physics.CheckSphere(new Vector3(x, 0, 0), 1f, mask));
    }

    [Fact]
    public void OverlapSphere_appends_masked_solid_colliders_in_creation_order()
    {
        var scene = PhysicsFixture.NewScene();
        var c = scene.StaticBox("C", new Vector3(0.5f, 0, 0), Vector3.One, layer: Ground);
        var a = scene.BodyBox("A", new Vector3(-0.5f, 0, 0), gravity: false, layer: Ground).GetComponent<Collider>()!;
        scene.StaticBox("Far", new Vector3(5, 0, 0), Vector3.One, layer: Ground);
        scene.StaticBox("Wet", new Vector3(0, 0.5f, 0), Vector3.One, layer: Water);
        scene.StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, layer: Ground);
        // The list starts with an entry to show that results are appended: the return value counts
        // the two found, not the three held.
        var results = new List<Collider> { null! };
        int n = scene.Physics.OverlapSphere(Vector3.Zero, 1f, 1 << Ground, results);
        Assert.Equal(2, n);
        // The static C was made before the body A and comes first, so the order does not depend on
        // the kind of collider.
        Assert.Equal(new Collider[] { null!, c, a }, results);
    }
}
