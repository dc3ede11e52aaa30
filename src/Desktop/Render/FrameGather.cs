using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Render;

/// <summary>A growable list of packed instance matrices for one mesh (kept between frames: no garbage in steady state).</summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Items = new Matrix4x4[64];
    public int Count;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 m)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = m;
    }
}

/// <summary>
/// Packs a colour into the spare fourth row of an instance matrix, so one instanced draw per mesh
/// carries every piece's own colour. The matrix handed over is already in raylib's layout
/// (transposed); the shader reads the colour back from the w components of the columns and
/// restores (0, 0, 0, 1). Unlit instances carry alpha + 2.
/// </summary>
internal static class InstancePacking
{
    public static Matrix4x4 Pack(in Matrix4x4 world, Color color, bool lit)
    {
        Matrix4x4 m = Matrix4x4.Transpose(world);
        m.M41 = color.R;
        m.M42 = color.G;
        m.M43 = color.B;
        m.M44 = lit ? color.A : color.A + 2f;
        return m;
    }

    /// <summary>The inverse of <see cref="Pack"/>: world matrix (row vectors), colour, lit flag.</summary>
    public static (Matrix4x4 World, Color Color, bool Lit) Unpack(in Matrix4x4 packed)
    {
        bool lit = packed.M44 <= 1.5f;
        var c = new Color(packed.M41, packed.M42, packed.M43, lit ? packed.M44 : packed.M44 - 2f);
        Matrix4x4 m = packed;
        m.M41 = 0; m.M42 = 0; m.M43 = 0; m.M44 = 1;
        return (Matrix4x4.Transpose(m), c, lit);
    }
}

/// <summary>
/// Walks a scene once per frame and sorts what it must draw: instance batches per shape (opaque and
/// see-through), blob shadows, water surfaces and the main camera (the UI comes from the engine's
/// draw list). It
/// reads the engine's data only; every list is reused from frame to frame.
/// </summary>
internal sealed class FrameGather
{
    public static readonly int ShapeCount = Enum.GetValues<MeshShape>().Length;

    public readonly InstanceBatch[] Opaque = NewBatches();
    public readonly InstanceBatch[] Transparent = NewBatches();
    public readonly List<WaterSurface> Water = new();
    public Camera? MainCamera;
    public int Renderers;
    /// <summary>Soft round shadows on the ground under moving bodies (found with a downward ray cast).</summary>
    public bool BlobShadows = true;
    public int Shadows;
    private static readonly Color ShadowColor = new(0.05f, 0.08f, 0.06f, 0.36f);
    private Scene? _scene;

    private float _now;

    private static InstanceBatch[] NewBatches()
    {
        var b = new InstanceBatch[ShapeCount];
        for (int i = 0; i < b.Length; i++) b[i] = new InstanceBatch();
        return b;
    }

    public int InstanceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < ShapeCount; i++) n += Opaque[i].Count + Transparent[i].Count;
            return n;
        }
    }

    public void Collect(Scene scene)
    {
        for (int i = 0; i < ShapeCount; i++) { Opaque[i].Clear(); Transparent[i].Clear(); }
        Water.Clear();
        MainCamera = null;
        Renderers = 0;
        Shadows = 0;
        _scene = scene;
        _now = scene.Time.TimeSinceStart;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        Rigidbody? body = null;
        MeshRenderer? first = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    AddRenderer(mr);
                    first ??= mr;
                    break;
                case Rigidbody rb:
                    body = rb;
                    break;
                case ParticleEffect pe when pe.IsPlaying:
                    AddParticles(pe);
                    break;
                case WaterSurface w:
                    Water.Add(w);
                    break;
                case Camera cam when cam.isMain && MainCamera is null:
                    MainCamera = cam;
                    break;
            }
        }
        if (BlobShadows && body is not null && first is not null && !body.isKinematic) AddShadow(first);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject);
    }

    private void AddShadow(MeshRenderer mr)
    {
        var tr = mr.Transform;
        Vector3 scale = tr.LossyScale * mr.size;
        float radius = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 0.55f;
        float half = MathF.Abs(scale.Y) * 0.5f;
        Vector3 from = tr.Position + new Vector3(0, -half + 0.1f, 0);
        if (!_scene!.Physics.Raycast(from, new Vector3(0, -1, 0), out RaycastHit hit, 30f, LayerMask.Everything)) return;
        // The ray starts inside the body's own collider, which a cast from within does not hit.
        // Fainter and wider the higher the body is above the ground.
        float h = hit.distance;
        float fade = Math.Clamp(1f - h / 6f, 0f, 1f);
        if (fade <= 0.02f) return;
        float r = radius * (1f + h * 0.15f);
        Matrix4x4 world = Matrix4x4.CreateScale(r * 2f, 0.02f, r * 2f) * Matrix4x4.CreateTranslation(hit.point + new Vector3(0, 0.03f, 0));
        Transparent[(int)MeshShape.Cylinder].Add(InstancePacking.Pack(world, ShadowColor.WithAlpha(ShadowColor.A * fade), lit: false));
        Shadows++;
    }

    private void AddRenderer(MeshRenderer mr)
    {
        Renderers++;
        Vector3 size = mr.size;
        if (mr is SkinnedMeshRenderer sk)
        {
            float stretch = 0f;
            var w = sk.blendShapeWeights;
            for (int i = 0; i < w.Length; i++) stretch += w[i] / 100f * sk.blendStretch;
            size.X *= 1f + stretch;
        }
        Matrix4x4 local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(mr.offset);
        Matrix4x4 world = local * mr.Transform.LocalToWorldMatrix;
        Color color = mr.CurrentColor;
        var batches = color.A < 0.999f ? Transparent : Opaque;
        batches[(int)mr.shape].Add(InstancePacking.Pack(world, color, mr.lit));
    }

    private void AddParticles(ParticleEffect pe)
    {
        float t = Math.Clamp((_now - pe.StartedAt) / MathF.Max(pe.duration, 1e-3f), 0f, 1f);
        float travel = 1f - (1f - t) * (1f - t); // fast out, slowing down
        Vector3 origin = pe.Transform.Position;
        float size = pe.particleSize * (1f - 0.6f * t);
        var batch = Transparent[(int)pe.shape];
        uint seed = (uint)pe.PlayCount * 7919u;
        for (int i = 0; i < pe.count; i++)
        {
            Vector3 dir = Direction(seed + (uint)i);
            Vector3 p = origin + dir * (pe.spread * travel) + new Vector3(0, -0.6f * t * t * pe.spread, 0);
            Matrix4x4 world = Matrix4x4.CreateScale(size)
                              * Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(dir + new Vector3(0.3f, 0.1f, 0)), t * 6f + i)
                              * Matrix4x4.CreateTranslation(p);
            batch.Add(InstancePacking.Pack(world, pe.color.WithAlpha(pe.color.A * (1f - t)), lit: false));
        }
    }

    /// <summary>A repeatable direction on the upper part of the unit sphere for particle <paramref name="n"/>.</summary>
    private static Vector3 Direction(uint n)
    {
        uint h = n * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        float a = (h & 0xFFFF) / 65535f * MathF.PI * 2f;
        float y = 0.2f + ((h >> 16) & 0xFFFF) / 65535f * 0.8f;
        float r = MathF.Sqrt(1f - y * y);
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }
}
