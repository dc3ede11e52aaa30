/*
 * Measures where the surface of a collider really lies, by dropping a ray on it and comparing the
 * height of the hit with one worked out from shape, size, offset, scale and rotation. TopAt does
 * the probing, and the tests differ in how they build the object beneath it. Colliders are probed
 * straight after they are added, while later changes to size or scale are followed by a step
 * before the next probe. One test leaves the scene out and checks the content validation of a box.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

/// <summary>Collider shapes measured by ray casts straight down onto them.</summary>
public class ShapeTests
{
    /// <summary>
    /// Casts from y = 20 down to y = -20, which spans the small shapes built here, and returns the
    /// height of the first hit. Null means that nothing lies under (x, z), which some tests expect.
    /// </summary>
    private static float? TopAt(Scene scene, float x, float z)
    {
        if (!scene.Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, out var hit, 40f, LayerMask.Everything)) return null;
        return hit.point.Y;
    }

    /// <summary>A mesh collider of size 2 at the origin, probed half a unit off its axis.</summary>
    [Theory]
    [InlineData(MeshShape.Box, true, 0.5f, 0f, 1f)]
    [InlineData(MeshShape.Pyramid, true, 0.5f, 0f, 0f)]     // apex at 1, base edge at ±1 on y = −1
    [InlineData(MeshShape.Pyramid, false, 0.5f, 0f, 1f)]    // box fit
    [InlineData(MeshShape.Cone, true, 0.5f, 0f, 0f)]
    [InlineData(MeshShape.Sphere, true, 0.5f, 0f, 0.8660254f)]
    [InlineData(MeshShape.Cylinder, true, 0.5f, 0f, 1f)]
    [InlineData(MeshShape.Cylinder, true, 0.9f, 0.9f, null)] // outside the round
    [InlineData(MeshShape.Wedge, true, 0f, 0.5f, 0.5f)]      // ramp rising toward +z
    [InlineData(MeshShape.Wedge, true, 0f, -0.5f, -0.5f)]
    [InlineData(MeshShape.Capsule, true, 0f, 0f, 1f)]
    [InlineData(MeshShape.Plane, true, 0.5f, 0f, 0f)]        // the plane's surface; it collides as a slab below
    public void Mesh_colliders_take_the_renderer_shape(MeshShape shape, bool convex, float x, float z, float? top)
    {
        var scene = PhysicsFixture.NewScene();
        var o = scene.Obj("Mesh", Vector3.Zero);
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        // The shape reaches 1 from the centre on each side. Half a unit off the axis a pyramid has
        // dropped half its height, from 1 to 0, and a sphere is at sqrt(1 - 0.25) = 0.866.
        r.size = new Vector3(2, 2, 2);
        o.AddComponent<MeshCollider>().convex = convex;
        var got = TopAt(scene, x, z);
        // At (0.9, 0.9) the distance from the axis is 1.27, outside a cylinder of radius 1 but
        // still inside its bounding box.
        if (top is null) Assert.Null(got);
        else
        {
            Assert.NotNull(got);
            Assert.Equal(top.Value, got!.Value, 2);
        }
    }

    [Fact]
    public void Mesh_colliders_follow_the_renderer_offset_and_size_and_the_object_scale()
    {
        var scene = PhysicsFixture.NewScene();
        var o = scene.Obj("Mesh", Vector3.Zero);
        var r = o.AddComponent<MeshRenderer>();
        r.size = new Vector3(1, 2, 1);
        r.offset = new Vector3(0, 1, 0);
        o.AddComponent<MeshCollider>();
        // Half the height plus the offset: 1 + 1 = 2.
        Assert.Equal(2f, TopAt(scene, 0, 0)!.Value, 3);
        o.Transform.LocalScale = new Vector3(1, 3, 1);
        r.size = new Vector3(1, 1, 1);
        scene.Steps(1);
        // The scale applies to the offset as well: (1 + 0.5) × 3 = 4.5. With the offset left
        // unscaled the top would be at 2.5.
        Assert.Equal(4.5f, TopAt(scene, 0, 0)!.Value, 3);
    }

    [Fact]
    public void A_mesh_collider_without_a_renderer_is_a_unit_box_and_says_so()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Obj("Bare", Vector3.Zero).AddComponent<MeshCollider>();
        Assert.Equal(0.5f, TopAt(scene, 0, 0)!.Value, 3);
        // The fallback also has to leave a warning that names the object.
        Assert.Contains(scene.Services.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'Bare'"));
    }

    /// <summary>Primitive colliders, centred at (0, 0, 0) on an object scaled (1, 2, 1).</summary>
    [Theory]
    [InlineData("box", 0f, 1f)]
    [InlineData("sphere", 0f, 1f)]         // radius 0.5 × the largest axis
    [InlineData("capsule-y", 0f, 2f)]      // height 2 × 2 along y
    [InlineData("capsule-x", 0f, 0.5f)]    // lying along x: radius 0.5 × 2 across
    [InlineData("capsule-x", 1.2f, 0.4583f)] // on its rounded end: 0.2 past the segment end at x = 1
    public void Primitive_colliders_scale_with_their_object(string kind, float x, float top)
    {
        var scene = PhysicsFixture.NewScene();
        var o = scene.Obj("Shape", Vector3.Zero);
        o.Transform.LocalScale = new Vector3(1, 2, 1);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule-y": o.AddComponent<CapsuleCollider>(); break;
            // Serves both capsule-x rows. The radius grows to 0.25 × 2 = 0.5 and the half length
            // stays 1.5, so the straight part ends at x = 1; at x = 1.2 the top is sqrt(0.25 -
            // 0.04) = 0.458.
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.direction = 0;
                c.radius = 0.25f;
                c.height = 3f;
                break;
        }
        var got = TopAt(scene, x, 0);
        Assert.NotNull(got);
        Assert.Equal(top, got!.Value, 2);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(0f, 1f, 1f, true)]
    [InlineData(1f, -2f, 1f, true)]
    public void Content_with_a_flat_or_inside_out_box_is_refused(float x, float y, float z, bool fails)
    {
        var check = new ContentCheck();
        // The collider belongs to no object or scene: the check reads its fields alone and
        // collects faults instead of throwing.
        new BoxCollider { size = new Vector3(x, y, z) }.CheckContent(check);
        Assert.Equal(fails, check.Faults.Count == 1);
        if (fails) Assert.Equal("size", check.Faults[0].Field);
    }

    [Fact]
    public void A_turned_child_collider_sits_turned_on_its_body()
    {
        var scene = PhysicsFixture.NewScene();
        var body = scene.Obj("Body", new Vector3(0, 0, 0));
        body.AddComponent<Rigidbody>().isKinematic = true;
        var arm = scene.Obj("Arm", new Vector3(0, 1, 0), body.Transform);
        arm.Transform.LocalRotation = Space.Euler(0, 0, 90); // a 4-long bar along y turned to lie along x
        arm.AddComponent<BoxCollider>().size = new Vector3(0.2f, 4f, 0.2f);
        // The turned bar covers x = -2 to 2 at y = 0.9 to 1.1. Unturned it would be only 0.1 wide
        // to each side and the ray at 1.8 would miss.
        Assert.Equal(1.1f, TopAt(scene, 1.8f, 0)!.Value, 3);
        Assert.Null(TopAt(scene, 0f, 1.8f));
    }
}
