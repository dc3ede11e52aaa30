using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Tideworks.Engine;

namespace Tideworks.Desktop.Render;

/// <summary>A growable list of packed instance matrices for one mesh (kept between frames: no garbage in steady state).</summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Items = new Matrix4x4[64];
    public int Count;

    public void Clear() => Count = 0;

    /// <summary>Marks a place that holds no instance (see <see cref="AddLive"/>); a packed instance's last element is never NaN.</summary>
    public static readonly Matrix4x4 Dead = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, float.NaN);

    public static bool IsDead(in Matrix4x4 m) => float.IsNaN(m.M44);

    public void Add(in Matrix4x4 m)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = m;
    }

    /// <summary>Appends another batch's instances.</summary>
    public void AddRange(InstanceBatch other)
    {
        int n = other.Count;
        if (n == 0) return;
        Reserve(Count + n);
        Array.Copy(other.Items, 0, Items, Count, n);
        Count += n;
    }

    /// <summary>Appends another batch's instances but those marked <see cref="Dead"/>.</summary>
    public void AddLive(InstanceBatch other)
    {
        Reserve(Count + other.Count);
        var from = other.Items;
        for (int i = 0; i < other.Count; i++)
            if (!IsDead(from[i])) Items[Count++] = from[i];
    }

    private void Reserve(int n)
    {
        if (n <= Items.Length) return;
        int size = Items.Length;
        while (size < n) size *= 2;
        Array.Resize(ref Items, size);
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
    public static Matrix4x4 Pack(in Matrix4x4 world, Color color, bool lit) =>
        Pack(new Vector4(world.M11, world.M12, world.M13, 0), new Vector4(world.M21, world.M22, world.M23, 0),
            new Vector4(world.M31, world.M32, world.M33, 0), new Vector4(world.M41, world.M42, world.M43, 1), color, lit);

    /// <summary>The same from the world matrix's rows (the fourth elements are not read): each row becomes a column.</summary>
    public static Matrix4x4 Pack(Vector4 r1, Vector4 r2, Vector4 r3, Vector4 r4, Color color, bool lit) =>
        new(r1.X, r2.X, r3.X, r4.X,
            r1.Y, r2.Y, r3.Y, r4.Y,
            r1.Z, r2.Z, r3.Z, r4.Z,
            color.R, color.G, color.B, lit ? color.A : color.A + 2f);

    /// <summary>The inverse of <see cref="Pack(in Matrix4x4, Color, bool)"/>: world matrix (row vectors), colour, lit flag.</summary>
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
/// straight down onto the height that ray found. A body resting on or riding the level top of the box
/// its ray hit (a belt, a floor) keeps that height without new rays for as long as it stays over the box:
/// a ray there would find the same top, and nothing fits between.
/// </para>
/// <para>
/// The walk is split into <see cref="PartCount"/> parts, each a run of the scene's roots with their
/// subtrees and its own kept renderers (<see cref="GatherPart"/>). From <see cref="MinParallelRenderers"/>
/// renderers on, the parts run on <see cref="GatherWorkers"/> besides this thread; a walk of thousands
/// of pieces is bound by fetching their objects from memory, which several cores do side by side. Each
/// part's run of roots is found again every frame by its first root, so a renderer stays in its part as
/// pieces come and go elsewhere; the runs are laid out anew only when one has grown far past the others.
/// The parts' instances are joined in root order, so what is drawn, and in which order, is the same on
/// one thread or many. Shadow rays are cast after the parts have run, on this thread, into the places
/// their parts kept for them.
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
    /// <summary>Runs of roots the walk is split into (at most 16: the kept batches' sort key holds the part in 4 bits).</summary>
    public const int PartCount = 16;
    /// <summary>Bits of the kept batches' sort key for a renderer's entry within its part.</summary>
    internal const int EntryBits = 19;
    /// <summary>Roots searched on either side of where a part's first root was, to find it again.</summary>
    private const int FindReach = 256;

    /// <summary>
    /// Opaque instances that moved or changed lately, packed this frame: the parts' batches joined, made
    /// on first use in a frame. The renderer reads the parts' batches themselves (<see cref="PartOpaque"/>).
    /// </summary>
    public InstanceBatch[] Opaque
    {
        get
        {
            Join();
            return _opaque;
        }
    }

    /// <summary>See-through instances of this frame (fading pieces, particles, shadows), joined like <see cref="Opaque"/>.</summary>
    public InstanceBatch[] Transparent
    {
        get
        {
            Join();
            return _transparent;
        }
    }

    /// <summary>Part <paramref name="part"/>'s opaque instances of this frame; the parts in order make <see cref="Opaque"/>.</summary>
    public InstanceBatch PartOpaque(int part, int shape) => _parts[part].Opaque[shape];

    /// <summary>Part <paramref name="part"/>'s see-through instances; places marked <see cref="InstanceBatch.Dead"/> hold none.</summary>
    public InstanceBatch PartTransparent(int part, int shape) => _parts[part].Transparent[shape];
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
    /// <summary>Renderers (counted the frame before) from which on the parts run on the worker threads.</summary>
    public int MinParallelRenderers = 1500;
    /// <summary>Whether the last frame's parts ran on the worker threads.</summary>
    public bool RanParallel { get; private set; }
    /// <summary>The threads the parts run on.</summary>
    internal GatherWorkers Workers = GatherWorkers.Shared;

    internal Scene? Scene { get; private set; }
    internal float Now { get; private set; }
    internal int Frame { get; private set; }

    private readonly GatherPart[] _parts = new GatherPart[PartCount];
    private readonly InstanceBatch[] _opaque = NewBatches();
    private readonly InstanceBatch[] _transparent = NewBatches();
    private bool _joined;
    /// <summary>Part k walks roots _start[k] … _start[k + 1] − 1; _first[k] is its first root, to find it again next frame.</summary>
    private readonly int[] _start = new int[PartCount + 1];
    private readonly SceneObject?[] _first = new SceneObject?[PartCount];
    private bool _placed;
    private bool _staticDirty;
    private IReadOnlyList<SceneObject>? _roots;
    private readonly Action<int> _walkPart;
    private long[] _sortKeys = new long[256];
    private int[] _sortItems = new int[256];

    public FrameGather()
    {
        for (int k = 0; k < PartCount; k++) _parts[k] = new GatherPart(this);
        _walkPart = WalkPart;
    }

    internal static InstanceBatch[] NewBatches()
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
            for (int k = 0; k < PartCount; k++)
                for (int i = 0; i < ShapeCount; i++) n += _parts[k].Opaque[i].Count + _parts[k].Transparent[i].Count - _parts[k].DeadShadows * (i == (int)MeshShape.Cylinder ? 1 : 0);
            for (int i = 0; i < ShapeCount; i++) n += Static[i].Count;
            return n;
        }
    }

    /// <summary>Opaque instances of a shape this frame, kept and new together.</summary>
    public int OpaqueCount(MeshShape shape)
    {
        int n = Static[(int)shape].Count;
        for (int k = 0; k < PartCount; k++) n += _parts[k].Opaque[(int)shape].Count;
        return n;
    }

    public void Collect(Scene scene)
    {
        int lastRenderers = Renderers;
        for (int i = 0; i < ShapeCount; i++) { _opaque[i].Clear(); _transparent[i].Clear(); }
        _joined = false;
        Water.Clear();
        MainCamera = null;
        Renderers = 0;
        Shadows = 0;
        ShadowRays = 0;
        if (Scene != scene)
        {
            // Another scene: nothing kept belongs to it.
            Scene = scene;
            for (int k = 0; k < PartCount; k++) _parts[k].ForgetAll();
            _placed = false;
            _staticDirty = true;
        }
        Frame++;
        Now = scene.Time.TimeSinceStart;
        var roots = scene.Roots;
        Place(roots);
        _roots = roots;
        bool parallel = lastRenderers >= MinParallelRenderers && Workers.TryRun(_walkPart, PartCount);
        if (!parallel)
        {
            for (int k = 0; k < PartCount; k++) WalkPart(k);
        }
        _roots = null;
        RanParallel = parallel;
        for (int k = 0; k < PartCount; k++)
        {
            var part = _parts[k];
            ShadowRays += part.CastRays();
            if (part.StaticDirty) { _staticDirty = true; part.StaticDirty = false; }
            Renderers += part.Renderers;
            Shadows += part.Shadows;
            MainCamera ??= part.MainCamera;
            Water.AddRange(part.Water);
        }
        if (_staticDirty) RebuildStatic();
    }

    private void WalkPart(int k) => _parts[k].Walk(_roots!, _start[k], _start[k + 1]);

    /// <summary>Where each part's run of roots lies this frame.</summary>
    private void Place(IReadOnlyList<SceneObject> roots)
    {
        if (_placed && Relocate(roots)) return;
        int n = roots.Count;
        for (int k = 0; k <= PartCount; k++) _start[k] = (int)((long)n * k / PartCount);
        for (int k = 0; k < PartCount; k++) _first[k] = _start[k] < n ? roots[_start[k]] : null;
        _placed = true;
    }

    /// <summary>Finds each part's first root again; false when the runs have grown too uneven.</summary>
    private bool Relocate(IReadOnlyList<SceneObject> roots)
    {
        int n = roots.Count;
        _start[0] = 0;
        _start[PartCount] = n;
        _first[0] = n > 0 ? roots[0] : null;
        int prev = 0;
        for (int k = 1; k < PartCount; k++)
        {
            int at = Find(roots, _first[k], _start[k], prev, n);
            // Its first root went (or was never there): the part starts where it did.
            if (at < 0) at = Math.Clamp(_start[k], prev, n);
            _start[k] = at;
            _first[k] = at < n ? roots[at] : null;
            prev = at;
        }
        int limit = 2 * n / PartCount + 64;
        for (int k = 0; k < PartCount; k++)
            if (_start[k + 1] - _start[k] > limit) return false;
        return true;
    }

    private static int Find(IReadOnlyList<SceneObject> roots, SceneObject? o, int guess, int lo, int n)
    {
        if (o is null) return -1;
        if (guess >= lo && guess < n && roots[guess] == o) return guess;
        int top = Math.Min(guess, n - 1);
        for (int i = top; i >= lo && i > guess - FindReach; i--)
            if (roots[i] == o) return i;
        for (int i = Math.Max(guess + 1, lo); i < n && i < guess + FindReach; i++)
            if (roots[i] == o) return i;
        return -1;
    }

    /// <summary>The parts' instances, one after the other in root order, into the frame's batches.</summary>
    private void Join()
    {
        if (_joined) return;
        _joined = true;
        var opaque = _opaque;
        var transparent = _transparent;
        int cylinder = (int)MeshShape.Cylinder;
        for (int k = 0; k < PartCount; k++)
        {
            var part = _parts[k];
            for (int s = 0; s < ShapeCount; s++)
            {
                opaque[s].AddRange(part.Opaque[s]);
                if (s == cylinder && part.DeadShadows > 0) transparent[s].AddLive(part.Transparent[s]);
                else transparent[s].AddRange(part.Transparent[s]);
            }
        }
    }

    /// <summary>Sorts the kept instances by shape and ground cell and notes each cell's run and bounds.</summary>
    private void RebuildStatic()
    {
        _staticDirty = false;
        StaticVersion++;
        for (int s = 0; s < ShapeCount; s++) { Static[s].Clear(); StaticCells[s].Clear(); }
        int total = 0;
        for (int k = 0; k < PartCount; k++) total += _parts[k].EntryCount;
        if (_sortKeys.Length < total)
        {
            _sortKeys = new long[total * 2];
            _sortItems = new int[total * 2];
        }
        int n = 0;
        for (int k = 0; k < PartCount; k++)
        {
            var part = _parts[k];
            var entries = part.Entries;
            for (int i = 0; i < part.EntryCount; i++)
            {
                ref var e = ref entries[i];
                if (!e.IsStatic) continue;
                var c = InstanceBounds.Centre(e.Packed);
                long cx = (long)MathF.Floor(c.X / CellSize) & 0x3FFFF, cz = (long)MathF.Floor(c.Z / CellSize) & 0x3FFFF;
                int item = (k << EntryBits) | i;
                // Shape, cell, then part and entry (the order the renderers were first met in): coplanar faces keep their drawing order.
                _sortKeys[n] = ((long)e.Shape << 59) | (cx << 41) | (cz << 23) | (uint)item;
                _sortItems[n] = item;
                n++;
            }
        }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        int j = 0;
        while (j < n)
        {
            long key = _sortKeys[j] >> 23;
            int shape = (int)(key >> 36);
            var batch = Static[shape];
            int start = batch.Count;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (; j < n && _sortKeys[j] >> 23 == key; j++)
            {
                int item = _sortItems[j];
                ref var e = ref _parts[item >> EntryBits].Entries[item & ((1 << EntryBits) - 1)];
                batch.Add(e.Packed);
                InstanceBounds.Grow(e.Packed, ref min, ref max);
            }
            StaticCells[shape].Add(new StaticCell(start, batch.Count - start, min, max));
        }
    }
}

/// <summary>One renderer's kept state.</summary>
internal struct GatherEntry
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
    /// <summary>What the last ray hit, and the up part of its normal there.</summary>
    public Collider? Ground;
    public float GroundNormalY;
    /// <summary>The hit box's top as last read (x and z bounds), whether it is level there, and the frame it was read (0: not yet).</summary>
    public Vector4 TopBounds;
    public bool TopLevel;
    public int TopFrame;
}

/// <summary>
/// One run of roots of a <see cref="FrameGather"/>: walks its roots' subtrees, keeps its renderers'
/// entries and fills its own batches. A part touches the scene read-only and only within its own
/// subtrees (reading a transform brings its world pose and its ancestors' up to date, all in the same
/// subtree), so parts can run side by side. Shadows that need a ray get a place in the batch and a
/// request, carried out by <see cref="CastRays"/> on the gathering thread.
/// </summary>
internal sealed class GatherPart
{
    /// <summary>A body whose shadow is kept has moved less than this (2 mm, squared) since its ray.</summary>
    private const float ShadowMoveSquared = 0.002f * 0.002f;
    /// <summary>A body that moved less than this (25 cm, squared) across the ground since its ray keeps the ground's height.</summary>
    private const float GroundReuseSquared = 0.25f * 0.25f;
    /// <summary>A body whose underside is less than this above the ground it found rests on it: nothing fits between.</summary>
    private const float RestingHeight = 0.2f;
    private static readonly Color ShadowColor = new(0.05f, 0.08f, 0.06f, 0.36f);

    private readonly FrameGather _owner;
    public readonly InstanceBatch[] Opaque = FrameGather.NewBatches();
    public readonly InstanceBatch[] Transparent = FrameGather.NewBatches();
    public readonly List<WaterSurface> Water = new();
    public Camera? MainCamera;
    public int Renderers;
    public int Shadows;
    /// <summary>Places kept for shadows in the cylinder batch whose ray found no shadow (marked, left out when joining).</summary>
    public int DeadShadows;
    /// <summary>A kept renderer changed, left or joined the kept batches.</summary>
    public bool StaticDirty;
    public GatherEntry[] Entries = new GatherEntry[64];
    public int EntryCount;

    private int _cursor;
    private int _frame;
    private readonly Dictionary<MeshRenderer, int> _slots = new(64);
    private RayRequest[] _rays = new RayRequest[16];
    private int _rayCount;

    private struct RayRequest
    {
        public int Slot, Place;
        public Vector3 From;
        public float Radius;
    }

    public GatherPart(FrameGather owner) => _owner = owner;

    public void ForgetAll()
    {
        Array.Clear(Entries, 0, EntryCount);
        EntryCount = 0;
        _slots.Clear();
        _rayCount = 0;
        StaticDirty = true;
    }

    public void Walk(IReadOnlyList<SceneObject> roots, int from, int to)
    {
        for (int i = 0; i < FrameGather.ShapeCount; i++) { Opaque[i].Clear(); Transparent[i].Clear(); }
        Water.Clear();
        MainCamera = null;
        Renderers = 0;
        Shadows = 0;
        DeadShadows = 0;
        _rayCount = 0;
        _cursor = 0;
        _frame = _owner.Frame;
        for (int i = from; i < to; i++)
        {
            Ahead(roots, i, to);
            Visit(roots[i]);
        }
        Sweep();
    }

    /// <summary>
    /// Asks the memory for the objects of the roots a few places ahead, one level deeper the nearer
    /// they are (the object, then its component list and transform, then the list's array, then the
    /// components), so that their fetches overlap instead of each stalling the walk in turn. Prefetches
    /// are hints: an object the collector moves meanwhile only makes one of them miss.
    /// </summary>
    private static void Ahead(IReadOnlyList<SceneObject> roots, int i, int to)
    {
        if (!Sse.IsSupported) return;
        if (i + 12 < to) Prefetch(roots[i + 12], 1);
        if (i + 8 < to)
        {
            var o = roots[i + 8];
            Prefetch(o.Components, 1);
            Prefetch(o.Transform, 3);
        }
        if (i + 4 < to && roots[i + 4].Components is List<Component> list) PrefetchItems(list);
        if (i + 2 < to && roots[i + 2].Components is List<Component> near)
        {
            var span = CollectionsMarshal.AsSpan(near);
            for (int k = 0; k < span.Length; k++) Prefetch(span[k], 2);
        }
    }

    /// <summary>Prefetches the first <paramref name="lines"/> cache lines of an object.</summary>
    private static unsafe void Prefetch(object? o, int lines)
    {
        if (o is null) return;
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int l = 0; l < lines; l++) Sse.Prefetch0(p + l * 64);
    }

    private static unsafe void PrefetchItems(List<Component> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        if (span.Length > 0) Sse.Prefetch0(Unsafe.AsPointer(ref span[0]));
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
        if (_owner.BlobShadows && body is not null && first >= 0 && !body.isKinematic) AddShadow(ref Entries[first], first);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject);
    }

    private void AddShadow(ref GatherEntry e, int slot)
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
        // The packed instance is up to date with the transform: its translation is the position.
        Vector3 at = tr.Position;
        Vector3 from = at + new Vector3(0, -half + 0.1f, 0);
        bool seen = _owner.Caching && e.ShadowFrame != 0;
        bool cached = seen && (_frame - e.ShadowFrame) < FrameGather.ShadowRefreshFrames + (slot & 15);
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
        else if (seen && e.HasGround && from.Y > e.GroundY && from.Y - e.GroundY < RestingHeight && OnFlatBoxTop(ref e, at, slot))
        {
            // Resting on (or riding) the level top of the box its ray found, still above that top: the ray
            // would find the same height, so the shadow goes straight down onto it.
            e.ShadowFrom = at;
            e.HasShadow = MakeShadow(from, e.GroundY, radius, out e.ShadowPacked);
        }
        else
        {
            // A new ray, cast once the parts have run; the shadow's place in the batch is kept for it.
            e.ShadowFrom = e.RayFrom = at;
            e.ShadowFrame = _frame;
            if (_rayCount == _rays.Length) Array.Resize(ref _rays, _rays.Length * 2);
            var batch = Transparent[(int)MeshShape.Cylinder];
            _rays[_rayCount++] = new RayRequest { Slot = slot, Place = batch.Count, From = from, Radius = radius };
            batch.Add(default);
            return;
        }
        if (!e.HasShadow) return;
        Transparent[(int)MeshShape.Cylinder].Add(e.ShadowPacked);
        Shadows++;
    }

    /// <summary>
    /// Whether the body at <paramref name="at"/> stands over the top face of the box collider its last ray
    /// hit, where that ray found it level (an upward normal at the top of the box's world bounds): a box
    /// turned about the vertical only, whose top is flat across its bounds. The box's bounds are read
    /// again only when the body leaves those last read, or after the ray refresh time (the box may have
    /// gone or moved), so a body riding it costs no look at the box's own objects most frames.
    /// </summary>
    private bool OnFlatBoxTop(ref GatherEntry e, Vector3 at, int slot)
    {
        ref var b = ref e.TopBounds;
        bool inside = at.X >= b.X && at.X <= b.Y && at.Z >= b.Z && at.Z <= b.W;
        if (e.TopFrame != 0 && inside && _frame - e.TopFrame < FrameGather.ShadowRefreshFrames + (slot & 15)) return e.TopLevel;
        e.TopFrame = _frame;
        e.TopLevel = false;
        if (e.Ground is not BoxCollider box || e.GroundNormalY < 0.9999f || !box.IsActiveAndEnabled) return false;
        var (min, max) = box.Bounds;
        b = new Vector4(min.X, max.X, min.Z, max.Z);
        e.TopLevel = MathF.Abs(max.Y - e.GroundY) < 0.001f;
        return e.TopLevel && at.X >= min.X && at.X <= max.X && at.Z >= min.Z && at.Z <= max.Z;
    }

    /// <summary>Casts the rays this part's walk asked for and puts their shadows in the places kept; the rays cast.</summary>
    public int CastRays()
    {
        var physics = _owner.Scene!.Physics;
        var batch = Transparent[(int)MeshShape.Cylinder];
        for (int i = 0; i < _rayCount; i++)
        {
            ref var r = ref _rays[i];
            ref var e = ref Entries[r.Slot];
            // The ray starts inside the body's own collider, which a cast from within does not hit.
            e.HasGround = physics.Raycast(r.From, new Vector3(0, -1, 0), out RaycastHit hit, 30f, LayerMask.Everything);
            e.GroundY = hit.point.Y;
            e.Ground = hit.collider;
            e.GroundNormalY = hit.normal.Y;
            e.TopFrame = 0;
            e.HasShadow = e.HasGround && MakeShadow(r.From, e.GroundY, r.Radius, out e.ShadowPacked);
            if (e.HasShadow)
            {
                batch.Items[r.Place] = e.ShadowPacked;
                Shadows++;
            }
            else
            {
                batch.Items[r.Place] = InstanceBatch.Dead;
                DeadShadows++;
            }
        }
        int cast = _rayCount;
        _rayCount = 0;
        return cast;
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
        // A flat disc: scaled, then moved to the ground point (just above it), written out.
        var point = new Vector3(from.X, groundY, from.Z) + new Vector3(0, 0.03f, 0);
        packed = InstancePacking.Pack(new Vector4(r * 2f, 0, 0, 0), new Vector4(0, 0.02f, 0, 0), new Vector4(0, 0, r * 2f, 0),
            new Vector4(point, 1f), ShadowColor.WithAlpha(ShadowColor.A * fade), lit: false);
        return true;
    }

    private int AddRenderer(MeshRenderer mr)
    {
        Renderers++;
        // Frame after frame the renderers are met in the order of their entries: try the next one first.
        int slot = _cursor;
        if ((uint)slot >= (uint)EntryCount || Entries[slot].Renderer != mr) slot = Slot(mr);
        _cursor = slot + 1;
        ref var e = ref Entries[slot];
        e.Seen = _frame;
        var tr = mr.Transform;
        // The version moves whenever the world pose may have changed, so an equal one needs no matrix.
        int version = tr.Version;
        Color color = mr.CurrentColor;
        bool skinned = mr is SkinnedMeshRenderer;
        bool same = _owner.Caching && !skinned && e.Version == version && e.Color == color && e.Size == mr.size
                    && e.Offset == mr.offset && e.Shape == mr.shape && e.Lit == mr.lit;
        if (!same)
        {
            Matrix4x4 toWorld = tr.LocalToWorldMatrix;
            Vector3 size = mr.size;
            if (skinned)
            {
                var sk = (SkinnedMeshRenderer)mr;
                float stretch = 0f;
                var w = sk.blendShapeWeights;
                for (int i = 0; i < w.Length; i++) stretch += w[i] / 100f * sk.blendStretch;
                size.X *= 1f + stretch;
            }
            e.Packed = PackScaledOffset(size, mr.offset, toWorld, color, mr.lit);
            e.Version = version;
            e.Color = color;
            e.Size = mr.size;
            e.Offset = mr.offset;
            e.Shape = mr.shape;
            e.Lit = mr.lit;
            e.Transparent = color.A < 0.999f;
            e.Still = 0;
            if (e.IsStatic) { e.IsStatic = false; StaticDirty = true; }
        }
        else if (!e.IsStatic && !e.Transparent && ++e.Still >= FrameGather.StillFrames)
        {
            e.IsStatic = true;
            StaticDirty = true;
        }
        if (e.IsStatic) return slot;
        (e.Transparent ? Transparent : Opaque)[(int)e.Shape].Add(e.Packed);
        return slot;
    }

    private int Slot(MeshRenderer mr)
    {
        if (_slots.TryGetValue(mr, out int slot)) return slot;
        slot = EntryCount++;
        if (slot == Entries.Length) Array.Resize(ref Entries, Entries.Length * 2);
        Entries[slot] = new GatherEntry { Renderer = mr, Version = -1 };
        _slots.Add(mr, slot);
        return slot;
    }

    /// <summary>CreateScale(size) · CreateTranslation(offset) · toWorld, packed: written out.</summary>
    private static Matrix4x4 PackScaledOffset(Vector3 size, Vector3 offset, in Matrix4x4 w, Color color, bool lit)
    {
        var r1 = new Vector4(w.M11, w.M12, w.M13, w.M14);
        var r2 = new Vector4(w.M21, w.M22, w.M23, w.M24);
        var r3 = new Vector4(w.M31, w.M32, w.M33, w.M34);
        var r4 = new Vector4(w.M41, w.M42, w.M43, w.M44) + r1 * offset.X + r2 * offset.Y + r3 * offset.Z;
        return InstancePacking.Pack(r1 * size.X, r2 * size.Y, r3 * size.Z, r4, color, lit);
    }

    /// <summary>Forgets renderers not met this frame (destroyed, hidden, disabled).</summary>
    private void Sweep()
    {
        int frame = _frame;
        for (int i = EntryCount - 1; i >= 0; i--)
        {
            if (Entries[i].Seen == frame) continue;
            if (Entries[i].IsStatic) StaticDirty = true;
            _slots.Remove(Entries[i].Renderer);
            int last = --EntryCount;
            if (i != last)
            {
                Entries[i] = Entries[last];
                _slots[Entries[i].Renderer] = i;
                // A ray asked for by the moved entry follows it.
                for (int r = 0; r < _rayCount; r++)
                    if (_rays[r].Slot == last) _rays[r].Slot = i;
            }
            Entries[last] = default;
        }
    }

    private void AddParticles(ParticleEffect pe)
    {
        float t = Math.Clamp((_owner.Now - pe.StartedAt) / MathF.Max(pe.duration, 1e-3f), 0f, 1f);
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
