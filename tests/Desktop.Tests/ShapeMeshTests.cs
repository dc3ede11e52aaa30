/*
 * Builds the mesh of each shape and checks its geometry triangle by triangle: extent, flat unit
 * normals, outward direction and stored winding. The outward check relies on a helper that picks a
 * reference point for each shape, so a new shape may need its own case there. A separate test
 * checks the capsule's roundness after scaling.
 */
using System.Numerics;
using Tideworks.Desktop.Render;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

public class ShapeMeshTests
{
    /// <summary>
    /// Enumerates the enum itself, so a newly added shape is tested without editing a list.
    /// </summary>
    public static TheoryData<MeshShape> AllShapes()
    {
        var d = new TheoryData<MeshShape>();
        foreach (var s in Enum.GetValues<MeshShape>()) d.Add(s);
        return d;
    }

    /// <summary>A point inside the solid near the face, to test that the face's normal points away from it.</summary>
    private static Vector3 Inside(MeshShape shape, Vector3 faceCentre)
    {
        if (shape == MeshShape.Torus)
        {
            // The tube's core circle nearest the face.
            var flat = new Vector3(faceCentre.X, 0, faceCentre.Z);
            // The origin lies in the torus's hole, so it cannot serve. Core radius 0.35 plus tube
            // radius 0.15 reaches the box side at 0.5. The length check avoids normalising a zero
            // vector, which gives NaN.
            return flat.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(flat) * 0.35f;
        }
        // A flat sheet has no inside; a point one unit below makes only upward normals pass.
        if (shape == MeshShape.Plane) return new Vector3(faceCentre.X, -1f, faceCentre.Z);
        if (shape == MeshShape.Wedge) return new Vector3(0, -0.25f, 0.25f);
        return Vector3.Zero;
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Faces_point_outward_fit_the_unit_box_and_are_stored_for_the_mirrored_view(MeshShape shape)
    {
        var mesh = ShapeMeshes.Build(shape);
        Assert.True(mesh.TriangleCount >= 1);
        Assert.Equal(mesh.VertexCount, mesh.TriangleCount * 3);

        // Every shape spans the unit box; the plane is flat and the torus as thick as its tube.
        float halfHeight = shape switch { MeshShape.Plane => 0f, MeshShape.Torus => 0.15f, _ => 0.5f };
        var (min, max) = mesh.Bounds();
        // The slack allows for faceted curves whose vertices stop just short of the box sides.
        Assert.True(Vector3.Distance(min, new Vector3(-0.5f, -halfHeight, -0.5f)) < 0.03f, $"{shape} min {min}");
        Assert.True(Vector3.Distance(max, new Vector3(0.5f, halfHeight, 0.5f)) < 0.03f, $"{shape} max {max}");

        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Vector3 a = mesh.Positions[t * 3], b = mesh.Positions[t * 3 + 1], c = mesh.Positions[t * 3 + 2];
            Vector3 n = mesh.Normals[t * 3];
            Assert.Equal(n, mesh.Normals[t * 3 + 1]);
            Assert.Equal(n, mesh.Normals[t * 3 + 2]);
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            Vector3 centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, centre - Inside(shape, centre)) > 0f, $"{shape} face {t} points inward");
            // Stored clockwise about the normal: the mirror in the view turns that counter-clockwise.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, $"{shape} face {t} winding");
        }
    }

    [Fact]
    public void A_capsule_sized_one_by_two_has_round_caps_of_radius_half()
    {
        var mesh = ShapeMeshes.Build(MeshShape.Capsule);
        foreach (var p in mesh.Positions)
        {
            // Doubling the height puts the poles at y = ±1 and the cap centres at ±0.5, so (0,1,0)
            // is exactly 0.5 from its centre.
            var s = p * new Vector3(1, 2, 1);
            if (MathF.Abs(s.Y) <= 0.5f + 1e-4f)
                Assert.InRange(new Vector2(s.X, s.Z).Length(), 0.47f, 0.5001f);
            else
            {
                var cap = new Vector3(0, MathF.Sign(s.Y) * 0.5f, 0);
                Assert.InRange(Vector3.Distance(s, cap), 0.499f, 0.5001f);
            }
        }
    }
}
