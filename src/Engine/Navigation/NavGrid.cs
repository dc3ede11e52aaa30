using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tideworks.Engine;

/// <summary>
/// Path finding over a scene's walkable ground (the union of its enabled <see cref="NavArea"/>s),
/// shared by the scene's agents. The ground is sampled on a square grid: a cell is walkable when its
/// centre is, and two neighbouring cells (eight neighbours) are linked when the straight segment
/// between their centres lies on the walkable ground, tested exactly against the rectangles. A*
/// over the links finds a chain of cells; the chain is then pulled tight (a corner is kept only where
/// the straight line to the next one would leave the ground), so agents walk straight across open
/// ground and bend only at the corners of the region.
/// </summary>
/// <remarks>
/// The grid is rebuilt when the set of enabled areas, or one of their rectangles, changes (an unlock
/// that switches ground on); every query first compares the areas with the grid's snapshot, which
/// costs one pass over the areas and allocates nothing. All buffers are kept and only grow, so
/// queries in a steady scene allocate nothing. Ties are broken by cell index, so the same scene
/// always gives the same path. The cell is 0.5 units, or less when an area is narrower (every area
/// then holds a cell centre); ground where two areas meet along less than one cell may not link them.
/// </remarks>
internal sealed class NavGrid
{
    public const float MaxCellSize = 0.5f;
    private const int MaxCells = 1 << 20;
    private const float Eps = 1e-5f;

    private static readonly ConditionalWeakTable<Scene, NavGrid> Grids = new();

    public static NavGrid Of(Scene scene) => Grids.GetValue(scene, static _ => new NavGrid());

    private struct Rect
    {
        public float MinX, MinZ, MaxX, MaxZ, Height;
        public int Label;
    }

    // Neighbour offsets, in a fixed order: the first four are the links a cell stores itself.
    private static readonly int[] Dx = { 1, 0, 1, 1, -1, 0, -1, -1 };
    private static readonly int[] Dz = { 0, 1, 1, -1, 0, -1, -1, 1 };

    private Rect[] _rects = new Rect[8];
    private int _rectCount = -1;
    private float[] _spans = new float[16];

    private float _cell = MaxCellSize;
    private float _originX, _originZ;
    private int _cols, _rows;
    private bool[] _walk = Array.Empty<bool>();
    private byte[] _links = Array.Empty<byte>();
    private int[] _label = Array.Empty<int>();

    // Search state, stamped per search so nothing is cleared between searches.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _stamp;
    private int[] _heap = new int[64];
    private float[] _heapKey = new float[64];
    private int _heapCount;
    private int[] _chain = new int[64];
    private Vector2[] _nodes = new Vector2[64];

    /// <summary>Bumped at every rebuild; agents re-plan when it moves on.</summary>
    public int Version { get; private set; }

    public float CellSize => _cell;
    public bool HasGround => _rectCount > 0;

    /// <summary>Brings the grid up to date with the scene's enabled areas; rebuilds only on a change.</summary>
    public void Refresh(Scene scene)
    {
        var list = SceneRegistry<NavArea>.Of(scene);
        int n = 0;
        bool same = true;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.IsActiveAndEnabled) continue;
            var min = a.Min; var max = a.Max; float h = a.Height;
            if (n >= _rectCount || n >= _rects.Length) { same = false; }
            else
            {
                ref var r = ref _rects[n];
                if (r.MinX != min.X || r.MinZ != min.Y || r.MaxX != max.X || r.MaxZ != max.Y || r.Height != h) same = false;
            }
            if (!same)
            {
                if (n >= _rects.Length) Array.Resize(ref _rects, _rects.Length * 2);
                _rects[n] = new Rect { MinX = min.X, MinZ = min.Y, MaxX = max.X, MaxZ = max.Y, Height = h, Label = -1 };
            }
            n++;
        }
        if (same && n == _rectCount) return;
        _rectCount = n;
        Build();
        Version++;
    }

    private void Build()
    {
        if (_spans.Length < _rectCount * 2) _spans = new float[_rectCount * 2];
        if (_rectCount == 0) { _cols = _rows = 0; return; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, minSide = float.MaxValue;
        for (int i = 0; i < _rectCount; i++)
        {
            ref var r = ref _rects[i];
            minX = MathF.Min(minX, r.MinX); minZ = MathF.Min(minZ, r.MinZ);
            maxX = MathF.Max(maxX, r.MaxX); maxZ = MathF.Max(maxZ, r.MaxZ);
            minSide = MathF.Min(minSide, MathF.Min(r.MaxX - r.MinX, r.MaxZ - r.MinZ));
        }
        float w = MathF.Max(maxX - minX, Eps), d = MathF.Max(maxZ - minZ, Eps);
        // Slightly under the narrowest side, so that every area holds at least one cell centre.
        _cell = MathF.Min(MaxCellSize, MathF.Max(minSide * 0.999f, 1e-3f));
        _cell = MathF.Max(_cell, MathF.Sqrt(w * d / MaxCells) * 1.01f);
        _cols = Math.Max(1, (int)MathF.Ceiling(w / _cell));
        _rows = Math.Max(1, (int)MathF.Ceiling(d / _cell));
        // Centre the lattice on the bounds so that both borders get the same margin.
        _originX = minX - (_cols * _cell - w) * 0.5f;
        _originZ = minZ - (_rows * _cell - d) * 0.5f;

        int cells = _cols * _rows;
        if (_walk.Length < cells)
        {
            _walk = new bool[cells];
            _links = new byte[cells];
            _label = new int[cells];
            _g = new float[cells];
            _parent = new int[cells];
            _seen = new int[cells];
            _closed = new int[cells];
            _stamp = 0;
        }
        for (int c = 0; c < cells; c++)
        {
            _walk[c] = IsWalkable(Centre(c));
            _links[c] = 0;
            _label[c] = -1;
        }
        for (int c = 0; c < cells; c++)
        {
            if (!_walk[c]) continue;
            int cx = c % _cols, cz = c / _cols;
            var a = Centre(c);
            byte bits = 0;
            for (int dir = 0; dir < 4; dir++)
            {
                int nx = cx + Dx[dir], nz = cz + Dz[dir];
                if (nx < 0 || nz < 0 || nx >= _cols || nz >= _rows) continue;
                int nc = nz * _cols + nx;
                if (_walk[nc] && SegmentWalkable(a, Centre(nc))) bits |= (byte)(1 << dir);
            }
            _links[c] = bits;
        }
        // Connected parts, by flood fill (the chain buffer is the queue).
        int next = 0;
        if (_chain.Length < cells) _chain = new int[cells];
        for (int c = 0; c < cells; c++)
        {
            if (!_walk[c] || _label[c] >= 0) continue;
            int head = 0, tail = 0;
            _chain[tail++] = c;
            _label[c] = next;
            while (head < tail)
            {
                int cur = _chain[head++];
                for (int dir = 0; dir < 8; dir++)
                {
                    int nb = Linked(cur, dir);
                    if (nb >= 0 && _label[nb] < 0) { _label[nb] = next; _chain[tail++] = nb; }
                }
            }
            next++;
        }
        for (int i = 0; i < _rectCount; i++)
        {
            ref var r = ref _rects[i];
            r.Label = -1;
            int x0 = Math.Max(0, (int)MathF.Floor((r.MinX - _originX) / _cell));
            int x1 = Math.Min(_cols - 1, (int)MathF.Floor((r.MaxX - _originX) / _cell));
            int z0 = Math.Max(0, (int)MathF.Floor((r.MinZ - _originZ) / _cell));
            int z1 = Math.Min(_rows - 1, (int)MathF.Floor((r.MaxZ - _originZ) / _cell));
            for (int z = z0; z <= z1 && r.Label < 0; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * _cols + x;
                    var p = Centre(c);
                    if (_walk[c] && p.X >= r.MinX && p.X <= r.MaxX && p.Y >= r.MinZ && p.Y <= r.MaxZ) { r.Label = _label[c]; break; }
                }
        }
    }

    private Vector2 Centre(int c) => new(_originX + (c % _cols + 0.5f) * _cell, _originZ + (c / _cols + 0.5f) * _cell);

    /// <summary>The neighbour of <paramref name="c"/> in direction <paramref name="dir"/> when linked to it, else −1.</summary>
    private int Linked(int c, int dir)
    {
        int cx = c % _cols, cz = c / _cols;
        int nx = cx + Dx[dir], nz = cz + Dz[dir];
        if (nx < 0 || nz < 0 || nx >= _cols || nz >= _rows) return -1;
        int nc = nz * _cols + nx;
        bool linked = dir < 4 ? (_links[c] & (1 << dir)) != 0 : (_links[nc] & (1 << (dir - 4))) != 0;
        return linked ? nc : -1;
    }

    public bool IsWalkable(Vector2 p)
    {
        for (int i = 0; i < _rectCount; i++)
        {
            ref var r = ref _rects[i];
            if (p.X >= r.MinX && p.X <= r.MaxX && p.Y >= r.MinZ && p.Y <= r.MaxZ) return true;
        }
        return false;
    }

    /// <summary>Whether the whole segment from <paramref name="a"/> to <paramref name="b"/> (x, z) lies on the walkable ground.</summary>
    public bool SegmentWalkable(Vector2 a, Vector2 b)
    {
        // Quick case: both ends in one rectangle (a rectangle is convex).
        for (int i = 0; i < _rectCount; i++)
        {
            ref var r = ref _rects[i];
            if (a.X >= r.MinX && a.X <= r.MaxX && a.Y >= r.MinZ && a.Y <= r.MaxZ &&
                b.X >= r.MinX && b.X <= r.MaxX && b.Y >= r.MinZ && b.Y <= r.MaxZ) return true;
        }
        // Otherwise: the parts of the segment inside each rectangle must cover it from end to end.
        int spans = 0;
        Vector2 d = b - a;
        for (int i = 0; i < _rectCount; i++)
        {
            ref var r = ref _rects[i];
            float t0 = 0f, t1 = 1f;
            if (!Clip(d.X, r.MinX - a.X, r.MaxX - a.X, ref t0, ref t1)) continue;
            if (!Clip(d.Y, r.MinZ - a.Y, r.MaxZ - a.Y, ref t0, ref t1)) continue;
            // Insertion by start, so the sweep below reads them in order.
            int k = spans;
            while (k > 0 && _spans[2 * (k - 1)] > t0)
            {
                _spans[2 * k] = _spans[2 * (k - 1)];
                _spans[2 * k + 1] = _spans[2 * (k - 1) + 1];
                k--;
            }
            _spans[2 * k] = t0;
            _spans[2 * k + 1] = t1;
            spans++;
        }
        float len = d.Length();
        float tol = len > 0f ? Eps / len : 1f;
        float reach = 0f;
        for (int k = 0; k < spans; k++)
        {
            if (_spans[2 * k] > reach + tol) return false;
            reach = MathF.Max(reach, _spans[2 * k + 1]);
            if (reach >= 1f - tol) return true;
        }
        return reach >= 1f - tol;
    }

    // Narrows [t0, t1] to the parameters where lo ≤ t·d ≤ hi.
    private static bool Clip(float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return lo <= Eps && hi >= -Eps;
        float a = lo / d, b = hi / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> whose centre can be reached from p in a
    /// straight line, searched within two cells; −1 when there is none.
    /// </summary>
    private int NearestVisibleCell(Vector2 p)
    {
        if (_cols == 0) return -1;
        int px = Math.Clamp((int)MathF.Floor((p.X - _originX) / _cell), 0, _cols - 1);
        int pz = Math.Clamp((int)MathF.Floor((p.Y - _originZ) / _cell), 0, _rows - 1);
        int best = -1;
        float bestD = float.MaxValue;
        for (int ring = 0; ring <= 2 && best < 0; ring++)
        {
            for (int z = pz - ring; z <= pz + ring; z++)
                for (int x = px - ring; x <= px + ring; x++)
                {
                    if (Math.Max(Math.Abs(x - px), Math.Abs(z - pz)) != ring) continue;
                    if (x < 0 || z < 0 || x >= _cols || z >= _rows) continue;
                    int c = z * _cols + x;
                    if (!_walk[c]) continue;
                    var q = Centre(c);
                    float dd = Vector2.DistanceSquared(p, q);
                    if (dd < bestD && SegmentWalkable(p, q)) { bestD = dd; best = c; }
                }
        }
        return best;
    }

    /// <summary>The walkable point of the connected part <paramref name="label"/> nearest to <paramref name="p"/>, with its ground height.</summary>
    private bool ClosestInPart(int label, Vector2 p, out Vector2 closest, out float height)
    {
        closest = p; height = 0f;
        float best = float.MaxValue;
        for (int i = 0; i < _rectCount; i++)
        {
            ref var r = ref _rects[i];
            if (r.Label != label) continue;
            var q = new Vector2(Math.Clamp(p.X, r.MinX, r.MaxX), Math.Clamp(p.Y, r.MinZ, r.MaxZ));
            float d = Vector2.DistanceSquared(p, q);
            if (d < best - 1e-12f) { best = d; closest = q; height = r.Height; }
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// Plans a way from <paramref name="start"/> to <paramref name="goal"/> (x and z of world
    /// points on the ground) and writes its corners, the goal last, into <paramref name="corners"/>
    /// (grown when too small). When the goal lies on ground that cannot be reached from the start,
    /// the goal becomes the reachable point nearest to it (<paramref name="goal"/> is updated and
    /// <paramref name="partial"/> is true). Returns the number of corners; 0 when there is no ground.
    /// </summary>
    public int Plan(Vector3 start, ref Vector3 goal, ref Vector3[] corners, out bool partial)
    {
        partial = false;
        if (_rectCount <= 0) return 0;
        var s = new Vector2(start.X, start.Z);
        var g = new Vector2(goal.X, goal.Z);
        if (SegmentWalkable(s, g)) return Straight(goal, ref corners);

        int sc = NearestVisibleCell(s);
        if (sc < 0) return Straight(goal, ref corners); // ground too thin to sample here: walk straight, sliding
        int gc = NearestVisibleCell(g);
        if (gc < 0 || _label[gc] != _label[sc])
        {
            partial = true;
            if (!ClosestInPart(_label[sc], g, out var q, out float h)) return Straight(goal, ref corners);
            goal = new Vector3(q.X, h, q.Y);
            g = q;
            if (SegmentWalkable(s, g)) return Straight(goal, ref corners);
            gc = NearestVisibleCell(g);
            if (gc < 0 || _label[gc] != _label[sc]) return Straight(goal, ref corners);
        }

        int chain = Search(sc, gc);
        if (chain == 0) return Straight(goal, ref corners);

        // Nodes: the start, the cell centres in walking order, the goal.
        int m = chain + 1;
        if (_nodes.Length < m + 1) _nodes = new Vector2[Math.Max(m + 1, _nodes.Length * 2)];
        _nodes[0] = s;
        for (int i = 0; i < chain; i++) _nodes[i + 1] = Centre(_chain[chain - 1 - i]);
        _nodes[m] = g;

        // Pull tight: keep a node only where the line from the last kept one to the node after it leaves the ground.
        int count = 0;
        int anchor = 0;
        for (int i = 1; i < m; i++)
        {
            if (SegmentWalkable(_nodes[anchor], _nodes[i + 1])) continue;
            Put(ref corners, count++, new Vector3(_nodes[i].X, start.Y, _nodes[i].Y));
            anchor = i;
        }
        Put(ref corners, count++, goal);
        return count;
    }

    private static int Straight(Vector3 goal, ref Vector3[] corners)
    {
        Put(ref corners, 0, goal);
        return 1;
    }

    private static void Put(ref Vector3[] corners, int i, Vector3 v)
    {
        if (i >= corners.Length) Array.Resize(ref corners, Math.Max(4, corners.Length * 2));
        corners[i] = v;
    }

    /// <summary>A* from cell <paramref name="from"/> to cell <paramref name="to"/>; writes the chain goal-first into the chain buffer and returns its length (0 if none).</summary>
    private int Search(int from, int to)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        int stamp = _stamp;
        _heapCount = 0;
        _g[from] = 0f;
        _parent[from] = -1;
        _seen[from] = stamp;
        Push(from, Heuristic(from, to));
        bool found = false;
        float diag = _cell * MathF.Sqrt(2f);
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == stamp) continue;
            _closed[c] = stamp;
            if (c == to) { found = true; break; }
            for (int dir = 0; dir < 8; dir++)
            {
                int nb = Linked(c, dir);
                if (nb < 0 || _closed[nb] == stamp) continue;
                float ng = _g[c] + (Dx[dir] != 0 && Dz[dir] != 0 ? diag : _cell);
                if (_seen[nb] == stamp && ng >= _g[nb]) continue;
                _seen[nb] = stamp;
                _g[nb] = ng;
                _parent[nb] = c;
                Push(nb, ng + Heuristic(nb, to));
            }
        }
        if (!found) return 0;
        int n = 0;
        for (int c = to; c >= 0; c = _parent[c])
        {
            if (n >= _chain.Length) Array.Resize(ref _chain, _chain.Length * 2);
            _chain[n++] = c;
        }
        return n;
    }

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(a % _cols - b % _cols), dz = Math.Abs(a / _cols - b / _cols);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * MathF.Sqrt(2f)) * _cell;
    }

    // A binary min-heap on (key, cell index); stale entries are skipped when popped.
    private bool Before(int i, int j) =>
        _heapKey[i] < _heapKey[j] || (_heapKey[i] == _heapKey[j] && _heap[i] < _heap[j]);

    private void Push(int cell, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = _heapCount++;
        _heap[i] = cell; _heapKey[i] = key;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (!Before(i, p)) break;
            Swap(i, p);
            i = p;
        }
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount]; _heapKey[0] = _heapKey[_heapCount];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1, r = l + 1, m = i;
                if (l < _heapCount && Before(l, m)) m = l;
                if (r < _heapCount && Before(r, m)) m = r;
                if (m == i) break;
                Swap(i, m);
                i = m;
            }
        }
        return top;
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        (_heapKey[a], _heapKey[b]) = (_heapKey[b], _heapKey[a]);
    }
}
