using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Render;

/// <summary>
/// A triangle list with one normal per face (vertices are not shared, so shading is flat).
/// Positions are in the engine's left-handed frame; triangles are stored so that they face
/// outward once the renderer's view mirrors the x axis.
/// </summary>
internal sealed class MeshData
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _positions.Count / 3;
    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>Adds a triangle given counter-clockwise about its outward normal (right-hand rule on the numbers).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-6f) return; // degenerate (a pole or a zero-height cap)
        n /= len;
        // The mirrored view reverses the winding, so store a, c, b.
        _positions.Add(a); _positions.Add(c); _positions.Add(b);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise about its outward normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in _positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    public float[] PositionArray() => Flatten(_positions);
    public float[] NormalArray() => Flatten(_normals);

    private static float[] Flatten(List<Vector3> list)
    {
        var a = new float[list.Count * 3];
        for (int i = 0; i < list.Count; i++) { a[i * 3] = list[i].X; a[i * 3 + 1] = list[i].Y; a[i * 3 + 2] = list[i].Z; }
        return a;
    }
}

/// <summary>
/// The procedural low-poly shapes. Each fits the unit box [-0.5, 0.5]³ (the plane lies in it at
/// y = 0), so a renderer's <c>size</c> is the shape's extent along x, y and z. Round shapes have
/// few segments on purpose: the look is faceted.
/// </summary>
internal static class ShapeMeshes
{
    public const int RoundSegments = 10;

    public static MeshData Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(),
        MeshShape.Pyramid => Pyramid(),
        MeshShape.Cylinder => Cylinder(RoundSegments),
        MeshShape.Capsule => Capsule(RoundSegments, 3),
        MeshShape.Plane => Plane(),
        MeshShape.Cone => Cone(RoundSegments),
        MeshShape.Torus => Torus(14, 6, 0.35f, 0.15f),
        MeshShape.Wedge => Wedge(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "no mesh for this shape"),
    };

    public static MeshData Box()
    {
        var m = new MeshData();
        const float h = 0.5f;
        static Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        m.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));      // +x
        m.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));  // -x
        m.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));      // +y
        m.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));  // -y
        m.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));      // +z
        m.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));  // -z
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        m.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f));
        return m;
    }

    public static MeshData Pyramid()
    {
        var m = new MeshData();
        Vector3 apex = new(0, 0.5f, 0);
        Vector3 a = new(-0.5f, -0.5f, -0.5f), b = new(0.5f, -0.5f, -0.5f), c = new(0.5f, -0.5f, 0.5f), d = new(-0.5f, -0.5f, 0.5f);
        m.Triangle(a, apex, b);
        m.Triangle(b, apex, c);
        m.Triangle(c, apex, d);
        m.Triangle(d, apex, a);
        m.Quad(a, b, c, d);
        return m;
    }

    /// <summary>Point on the unit circle of radius 0.5 in the xz plane at segment i of n.</summary>
    private static Vector3 Ring(int i, int n, float y, float r = 0.5f)
    {
        float a = 2f * MathF.PI * i / n;
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    public static MeshData Cylinder(int n)
    {
        var m = new MeshData();
        Vector3 top = new(0, 0.5f, 0), bottom = new(0, -0.5f, 0);
        for (int i = 0; i < n; i++)
        {
            Vector3 b0 = Ring(i, n, -0.5f), b1 = Ring(i + 1, n, -0.5f), t0 = Ring(i, n, 0.5f), t1 = Ring(i + 1, n, 0.5f);
            m.Quad(b0, t0, t1, b1);
            m.Triangle(top, t1, t0);
            m.Triangle(bottom, b0, b1);
        }
        return m;
    }

    public static MeshData Cone(int n)
    {
        var m = new MeshData();
        Vector3 apex = new(0, 0.5f, 0), bottom = new(0, -0.5f, 0);
        for (int i = 0; i < n; i++)
        {
            Vector3 b0 = Ring(i, n, -0.5f), b1 = Ring(i + 1, n, -0.5f);
            m.Triangle(b0, apex, b1);
            m.Triangle(bottom, b0, b1);
        }
        return m;
    }

    /// <summary>A low-poly sphere: an icosahedron split once (80 faces), radius 0.5.</summary>
    public static MeshData Sphere()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var m = new MeshData();
        static Vector3 S(Vector3 p) => Vector3.Normalize(p) * 0.5f;
        for (int i = 0; i < f.Length; i += 3)
        {
            Vector3 a = S(v[f[i]]), b = S(v[f[i + 1]]), c = S(v[f[i + 2]]);
            Vector3 ab = S((a + b) / 2), bc = S((b + c) / 2), ca = S((c + a) / 2);
            m.Triangle(a, ab, ca);
            m.Triangle(b, bc, ab);
            m.Triangle(c, ca, bc);
            m.Triangle(ab, bc, ca);
        }
        return m;
    }

    /// <summary>
    /// A capsule along y: radius 0.5 across, caps a quarter of the height each, so a size of (1, 2, 1)
    /// gives round caps of radius 0.5 on a cylinder of height 1.
    /// </summary>
    public static MeshData Capsule(int n, int capRings)
    {
        var m = new MeshData();
        // Rings from the bottom pole to the top pole: (y, radius) pairs.
        var rings = new List<(float Y, float R)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            rings.Add((-0.25f + MathF.Sin(a) * 0.25f, i == 0 ? 0f : MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            rings.Add((0.25f + MathF.Sin(a) * 0.25f, i == capRings ? 0f : MathF.Cos(a) * 0.5f));
        }
        for (int r = 0; r < rings.Count - 1; r++)
        {
            var (y0, r0) = rings[r];
            var (y1, r1) = rings[r + 1];
            for (int i = 0; i < n; i++)
            {
                Vector3 a = Ring(i, n, y0, r0), b = Ring(i + 1, n, y0, r0), c = Ring(i + 1, n, y1, r1), d = Ring(i, n, y1, r1);
                // Near the poles one edge collapses; Triangle drops the empty half.
                m.Triangle(a, d, c);
                m.Triangle(a, c, b);
            }
        }
        return m;
    }

    /// <summary>A torus about y: ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public static MeshData Torus(int n, int tube, float major, float minor)
    {
        var m = new MeshData();
        Vector3 P(int i, int j)
        {
            float u = 2f * MathF.PI * i / n, v = 2f * MathF.PI * j / tube;
            float r = major + minor * MathF.Cos(v);
            return new Vector3(MathF.Cos(u) * r, minor * MathF.Sin(v), MathF.Sin(u) * r);
        }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < tube; j++)
                m.Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j));
        return m;
    }

    /// <summary>A ramp: full height at +z, sloping down to nothing at -z, across the whole width in x.</summary>
    public static MeshData Wedge()
    {
        var m = new MeshData();
        const float h = 0.5f;
        Vector3 a = new(-h, -h, -h), b = new(h, -h, -h), c = new(h, -h, h), d = new(-h, -h, h);
        Vector3 e = new(-h, h, h), f = new(h, h, h);
        m.Quad(a, b, c, d);           // bottom
        m.Quad(d, c, f, e);           // back wall at +z
        m.Quad(a, e, f, b);           // slope
        m.Triangle(a, d, e);          // side at -x
        m.Triangle(b, f, c);          // side at +x
        return m;
    }
}
