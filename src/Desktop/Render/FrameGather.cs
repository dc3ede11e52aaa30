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
/// draw list). It reads the engine's data only; every list is reused from frame to frame.
/// <para>
/// Each renderer keeps its packed instance between frames and is packed again only when its
/// transform's <see cref="Transform.Version"/>, colour, shape, size or offset changed. An opaque
/// renderer that has not changed for <see cref="StillFrames"/> frames moves into the kept
/// <see cref="Static"/> batches, sorted by ground cell (<see cref="StaticCells"/>, for culling), which
/// are rebuilt only when one of them changes, leaves or a new one joins (<see cref="StaticVersion"/>
/// counts the rebuilds, so the renderer uploads them only then). <see cref="Opaque"/> holds the rest.
/// A body's blob shadow costs a ray only when the body moved more than a few centimetres across the
/// ground since the last (or every second or so, as the ground may change); in between it is projected
/// straight down onto the height that ray found.
/// </para>
/// </summary>
internal sealed class FrameGather
{
    public static readonly int ShapeCount = Enum.GetValues<MeshShape>().Length;
    /// <summary>Frames a renderer must stay unchanged before it joins the kept batches.</summary>
    public const int StillFrames = 30;
    /// <summary>Side of the ground cells that kept instances are sorted into.</summary>
    public const float CellSize = 16f;
    /// <summary>Frames after which a resting body's shadow ray is cast again (the ground under it may have changed).</summary>
    public const int ShadowRefreshFrames = 60;
    /// <summary>A body whose shadow is kept has moved less than this (2 mm, squared) since its ray.</summary>
    private const float ShadowMoveSquared = 0.002f * 0.002f;
    /// <summary>A body that moved less than this (25 cm, squared) across the ground since its ray keeps the ground's height.</summary>
    private const float GroundReuseSquared = 0.25f * 0.25f;

    /// <summary>Opaque instances that moved or changed lately, packed this frame.</summary>
    public readonly InstanceBatch[] Opaque = NewBatches();
    public readonly InstanceBatch[] Transparent = NewBatches();
    /// <summary>Opaque instances that stand still, kept between frames (in cell order).</summary>
    public readonly InstanceBatch[] Static = NewBatches();
    /// <summary>Per shape, the runs of <see cref="Static"/> that lie in one ground cell, with their bounds.</summary>
    public readonly List<StaticCell>[] StaticCells = NewCellLists();
    /// <summary>Bumped whenever <see cref="Static"/> is rebuilt.</summary>
    public int StaticVersion { get; private set; }
    public readonly List<WaterSurface> Water = new();
    public Camera? MainCamera;
    public int Renderers;
    /// <summary>Soft round shadows on the ground under moving bodies (found with a downward ray cast).</summary>
    public bool BlobShadows = true;
    /// <summary>Keep unchanged instances and shadows between frames; false packs and casts everything every frame.</summary>
    public bool Caching = true;
    public int Shadows;
    /// <summary>Shadow rays cast in the last frame.</summary>
    public int ShadowRays;
    private static readonly Color ShadowColor = new(0.05f, 0.08f, 0.06f, 0.36f);
    private Scene? _scene;

    private float _now;
    private int _frame;
    private bool _staticDirty;

    private Entry[] _entries = new Entry[256];
    private int _entryCount;
    private int _cursor;
    private readonly Dictionary<MeshRenderer, int> _slots = new(256);
    private long[] _sortKeys = new long[256];
    private int[] _sortItems = new int[256];

    /// <summary>One renderer's kept state.</summary>
    private struct Entry
    {
        public MeshRenderer Renderer;
        public int Version;
        public Color Color;
        public Vector3 Size, Offset;
        public MeshShape Shape;
        public bool Lit, Transparent, IsStatic, HasShadow;
        public int Still, Seen;
        public Matrix4x4 Packed, ShadowPacked;
        public Vector3 ShadowFrom, RayFrom;
        public int ShadowFrame;
        public bool HasGround;
        public float GroundY;
    }

    private static InstanceBatch[] NewBatches()
    {
        var b = new InstanceBatch[ShapeCount];
        for (int i = 0; i < b.Length; i++) b[i] = new InstanceBatch();
        return b;
    }

    private static List<StaticCell>[] NewCellLists()
    {
        var b = new List<StaticCell>[ShapeCount];
        for (int i = 0; i < b.Length; i++) b[i] = new List<StaticCell>(16);
        return b;
    }

    public int InstanceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < ShapeCount; i++) n += Opaque[i].Count + Transparent[i].Count + Static[i].Count;
            return n;
        }
    }

    /// <summary>Opaque instances of a shape this frame, kept and new together.</summary>
    public int OpaqueCount(MeshShape shape) => Opaque[(int)shape].Count + Static[(int)shape].Count;

    public void Collect(Scene scene)
    {
        for (int i = 0; i < ShapeCount; i++) { Opaque[i].Clear(); Transparent[i].Clear(); }
        Water.Clear();
        MainCamera = null;
        Renderers = 0;
        Shadows = 0;
        ShadowRays = 0;
        if (_scene != scene)
        {
            // Another scene: nothing kept belongs to it.
            _scene = scene;
            ForgetAll();
        }
        _frame++;
        _cursor = 0;
        _now = scene.Time.TimeSinceStart;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        Sweep();
        if (_staticDirty) RebuildStatic();
    }

    private void ForgetAll()
    {
        Array.Clear(_entries, 0, _entryCount);
        _entryCount = 0;
        _slots.Clear();
        _staticDirty = true;
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        Rigidbody? body = null;
        int first = -1;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    int slot = AddRenderer(mr);
                    if (first < 0) first = slot;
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
        if (BlobShadows && body is not null && first >= 0 && !body.isKinematic) AddShadow(ref _entries[first], first);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject);
    }

    private void AddShadow(ref Entry e, int slot)
    {
        var mr = e.Renderer;
        var tr = mr.Transform;
        // The packed instance's axes are the renderer's size times the object's scale.
        ref var p = ref e.Packed;
        float sx = p.M11 * p.M11 + p.M21 * p.M21 + p.M31 * p.M31;
        float sy = p.M12 * p.M12 + p.M22 * p.M22 + p.M32 * p.M32;
        float sz = p.M13 * p.M13 + p.M23 * p.M23 + p.M33 * p.M33;
        float radius = MathF.Sqrt(MathF.Max(sx, sz)) * 0.55f;
        float half = MathF.Sqrt(sy) * 0.5f;
        if (mr is SkinnedMeshRenderer)
        {
            // Its instance is stretched by the blend shapes; the shadow follows the unstretched size.
            Vector3 scale = tr.LossyScale * mr.size;
            radius = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 0.55f;
        }
        Vector3 at = tr.Position;
        Vector3 from = at + new Vector3(0, -half + 0.1f, 0);
        bool cached = Caching && e.ShadowFrame != 0 && (_frame - e.ShadowFrame) < ShadowRefreshFrames + (slot & 15);
        if (cached && Vector3.DistanceSquared(at, e.ShadowFrom) < ShadowMoveSquared)
        {
            // Not moved: last frame's shadow as it was.
        }
        else if (cached && e.HasGround && Flat(at, e.RayFrom) < GroundReuseSquared && from.Y > e.GroundY)
        {
            // Moved a little over the same ground: the shadow goes straight down onto the height found last.
            e.ShadowFrom = at;
            e.HasShadow = MakeShadow(from, e.GroundY, radius, out e.ShadowPacked);
        }
        else
        {
            e.ShadowFrom = e.RayFrom = at;
            e.ShadowFrame = _frame;
            ShadowRays++;
            // The ray starts inside the body's own collider, which a cast from within does not hit.
            e.HasGround = _scene!.Physics.Raycast(from, new Vector3(0, -1, 0), out RaycastHit hit, 30f, LayerMask.Everything);
            e.GroundY = hit.point.Y;
            e.HasShadow = e.HasGround && MakeShadow(from, e.GroundY, radius, out e.ShadowPacked);
        }
        if (!e.HasShadow) return;
        Transparent[(int)MeshShape.Cylinder].Add(e.ShadowPacked);
        Shadows++;
    }

    private static float Flat(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    /// <summary>The shadow of a body whose underside is at <paramref name="from"/>, on ground at height <paramref name="groundY"/>.</summary>
    private static bool MakeShadow(Vector3 from, float groundY, float radius, out Matrix4x4 packed)
    {
        packed = default;
        // Fainter and wider the higher the body is above the ground.
        float h = from.Y - groundY;
        float fade = Math.Clamp(1f - h / 6f, 0f, 1f);
        if (fade <= 0.02f) return false;
        float r = radius * (1f + h * 0.15f);
        var point = new Vector3(from.X, groundY, from.Z);
        Matrix4x4 world = Matrix4x4.CreateScale(r * 2f, 0.02f, r * 2f) * Matrix4x4.CreateTranslation(point + new Vector3(0, 0.03f, 0));
        packed = InstancePacking.Pack(world, ShadowColor.WithAlpha(ShadowColor.A * fade), lit: false);
        return true;
    }

    private int AddRenderer(MeshRenderer mr)
    {
        Renderers++;
        // Frame after frame the renderers are met in the order of their entries: try the next one first.
        int slot = _cursor;
        if ((uint)slot >= (uint)_entryCount || _entries[slot].Renderer != mr) slot = Slot(mr);
        _cursor = slot + 1;
        ref var e = ref _entries[slot];
        e.Seen = _frame;
        var tr = mr.Transform;
        // Reading the matrix brings the transform up to date, so the version read after it is the one to keep.
        Matrix4x4 toWorld = tr.LocalToWorldMatrix;
        int version = tr.Version;
        Color color = mr.CurrentColor;
        bool skinned = mr is SkinnedMeshRenderer;
        bool same = Caching && !skinned && e.Version == version && e.Color == color && e.Size == mr.size
                    && e.Offset == mr.offset && e.Shape == mr.shape && e.Lit == mr.lit;
        if (!same)
        {
            Vector3 size = mr.size;
            if (mr is SkinnedMeshRenderer sk)
            {
                float stretch = 0f;
                var w = sk.blendShapeWeights;
                for (int i = 0; i < w.Length; i++) stretch += w[i] / 100f * sk.blendStretch;
                size.X *= 1f + stretch;
            }
            e.Packed = InstancePacking.Pack(ScaledOffset(size, mr.offset, toWorld), color, mr.lit);
            e.Version = version;
            e.Color = color;
            e.Size = mr.size;
            e.Offset = mr.offset;
            e.Shape = mr.shape;
            e.Lit = mr.lit;
            e.Transparent = color.A < 0.999f;
            e.Still = 0;
            if (e.IsStatic) { e.IsStatic = false; _staticDirty = true; }
        }
        else if (!e.IsStatic && !e.Transparent && ++e.Still >= StillFrames)
        {
            e.IsStatic = true;
            _staticDirty = true;
        }
        if (e.IsStatic) return slot;
        (e.Transparent ? Transparent : Opaque)[(int)e.Shape].Add(e.Packed);
        return slot;
    }

    private int Slot(MeshRenderer mr)
    {
        if (_slots.TryGetValue(mr, out int slot)) return slot;
        slot = _entryCount++;
        if (slot == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[slot] = new Entry { Renderer = mr, Version = -1 };
        _slots.Add(mr, slot);
        return slot;
    }

    /// <summary>CreateScale(size) · CreateTranslation(offset) · toWorld, written out.</summary>
    private static Matrix4x4 ScaledOffset(Vector3 size, Vector3 offset, in Matrix4x4 w)
    {
        var r1 = new Vector4(w.M11, w.M12, w.M13, w.M14);
        var r2 = new Vector4(w.M21, w.M22, w.M23, w.M24);
        var r3 = new Vector4(w.M31, w.M32, w.M33, w.M34);
        var r4 = new Vector4(w.M41, w.M42, w.M43, w.M44) + r1 * offset.X + r2 * offset.Y + r3 * offset.Z;
        r1 *= size.X;
        r2 *= size.Y;
        r3 *= size.Z;
        return new Matrix4x4(r1.X, r1.Y, r1.Z, r1.W, r2.X, r2.Y, r2.Z, r2.W, r3.X, r3.Y, r3.Z, r3.W, r4.X, r4.Y, r4.Z, r4.W);
    }

    /// <summary>Forgets renderers not met this frame (destroyed, hidden, disabled).</summary>
    private void Sweep()
    {
        int frame = _frame;
        for (int i = _entryCount - 1; i >= 0; i--)
        {
            if (_entries[i].Seen == frame) continue;
            if (_entries[i].IsStatic) _staticDirty = true;
            _slots.Remove(_entries[i].Renderer);
            int last = --_entryCount;
            if (i != last)
            {
                _entries[i] = _entries[last];
                _slots[_entries[i].Renderer] = i;
            }
            _entries[last] = default;
        }
    }

    /// <summary>Sorts the kept instances by shape and ground cell and notes each cell's run and bounds.</summary>
    private void RebuildStatic()
    {
        _staticDirty = false;
        StaticVersion++;
        for (int s = 0; s < ShapeCount; s++) { Static[s].Clear(); StaticCells[s].Clear(); }
        int n = 0;
        if (_sortKeys.Length < _entryCount)
        {
            _sortKeys = new long[_entries.Length];
            _sortItems = new int[_entries.Length];
        }
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (!e.IsStatic) continue;
            var c = InstanceBounds.Centre(e.Packed);
            long cx = (long)MathF.Floor(c.X / CellSize) & 0x3FFFF, cz = (long)MathF.Floor(c.Z / CellSize) & 0x3FFFF;
            // Shape, cell, then the order the renderers were first met in: coplanar faces keep their drawing order.
            _sortKeys[n] = ((long)e.Shape << 59) | (cx << 41) | (cz << 23) | (uint)(i & 0x7FFFFF);
            _sortItems[n] = i;
            n++;
        }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        int k = 0;
        while (k < n)
        {
            long key = _sortKeys[k] >> 23;
            int shape = (int)(key >> 36);
            var batch = Static[shape];
            int start = batch.Count;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (; k < n && _sortKeys[k] >> 23 == key; k++)
            {
                ref var e = ref _entries[_sortItems[k]];
                batch.Add(e.Packed);
                InstanceBounds.Grow(e.Packed, ref min, ref max);
            }
            StaticCells[shape].Add(new StaticCell(start, batch.Count - start, min, max));
        }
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

/// <summary>A run of kept instances of one shape in one ground cell, and the box around them.</summary>
internal readonly record struct StaticCell(int Start, int Count, Vector3 Min, Vector3 Max);

/// <summary>Where a packed instance sits and how far it reaches (the unit shapes fit in a sphere of radius 1).</summary>
internal static class InstanceBounds
{
    /// <summary>The instance's centre: the packed matrix is the transposed world matrix, so the translation is its fourth column.</summary>
    public static Vector3 Centre(in Matrix4x4 p) => new(p.M14, p.M24, p.M34);

    /// <summary>The radius of a sphere holding the instance: its longest axis.</summary>
    public static float Radius(in Matrix4x4 p)
    {
        float x = p.M11 * p.M11 + p.M21 * p.M21 + p.M31 * p.M31;
        float y = p.M12 * p.M12 + p.M22 * p.M22 + p.M32 * p.M32;
        float z = p.M13 * p.M13 + p.M23 * p.M23 + p.M33 * p.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    public static void Grow(in Matrix4x4 p, ref Vector3 min, ref Vector3 max)
    {
        var c = Centre(p);
        var r = new Vector3(Radius(p));
        min = Vector3.Min(min, c - r);
        max = Vector3.Max(max, c + r);
    }
}

/// <summary>The six planes of a view's frustum, for keeping what lies wholly outside it off the GPU.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>From a world → clip matrix in row-vector form (clip = p·M), OpenGL depth −1..1.</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Norm(c4 + c1); _r = Norm(c4 - c1);
        _b = Norm(c4 + c2); _t = Norm(c4 - c2);
        _n = Norm(c4 + c3); _f = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }

    private static float Distance(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    public bool Sphere(Vector3 c, float r) =>
        Distance(_l, c) >= -r && Distance(_r, c) >= -r && Distance(_b, c) >= -r
        && Distance(_t, c) >= -r && Distance(_n, c) >= -r && Distance(_f, c) >= -r;

    public bool Box(Vector3 min, Vector3 max) => Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max)
        && Inside(_t, min, max) && Inside(_n, min, max) && Inside(_f, min, max);

    /// <summary>Whether the box's corner furthest along the plane's normal is on its inner side.</summary>
    private static bool Inside(in Vector4 p, Vector3 min, Vector3 max)
    {
        var c = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return Distance(p, c) >= 0f;
    }
}
