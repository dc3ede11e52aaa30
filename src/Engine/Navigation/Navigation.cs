using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// A walkable rectangle for <see cref="NavAgent"/>s: axis-aligned in x and z, centred on the
/// object's world position plus <see cref="center"/>, <see cref="size"/> wide in world units
/// (the object's rotation and scale are ignored), at the height of that centre. The walkable
/// ground of a scene is the union of its enabled areas.
/// </summary>
public sealed class NavArea : Component, IContentCheck
{
    /// <summary>Extent along world x and world z.</summary>
    public Vector2 size = new(10f, 10f);
    /// <summary>Offset of the rectangle's centre from the object's position, in world axes.</summary>
    public Vector3 center;

    protected internal override void OnEnable() => SceneRegistry<NavArea>.Add(this);
    protected internal override void OnDisable() => SceneRegistry<NavArea>.Remove(this);

    public Vector3 WorldCenter => Transform.Position + center;
    public float Height => WorldCenter.Y;
    public Vector2 Min { get { var c = WorldCenter; return new Vector2(c.X - size.X * 0.5f, c.Z - size.Y * 0.5f); } }
    public Vector2 Max { get { var c = WorldCenter; return new Vector2(c.X + size.X * 0.5f, c.Z + size.Y * 0.5f); } }

    /// <summary>Whether the point's x and z lie on this rectangle (borders included).</summary>
    public bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y;
    }

    /// <summary>The point of this rectangle nearest to <paramref name="p"/> in x and z, at the area's height.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        var min = Min; var max = Max;
        return new Vector3(Math.Clamp(p.X, min.X, max.X), Height, Math.Clamp(p.Z, min.Y, max.Y));
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/> (measured in x and z) over every enabled
    /// area of the scene. Where areas overlap, the one whose height is nearest to p's wins.
    /// False when the scene has no enabled area.
    /// </summary>
    public static bool TryClosestPoint(Scene scene, Vector3 p, out Vector3 closest)
    {
        var list = SceneRegistry<NavArea>.Of(scene);
        closest = p;
        float bestD = float.PositiveInfinity, bestH = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.IsActiveAndEnabled) continue;
            var q = a.ClosestPoint(p);
            float dx = q.X - p.X, dz = q.Z - p.Z;
            float d = dx * dx + dz * dz;
            float h = MathF.Abs(q.Y - p.Y);
            if (d < bestD - 1e-12f || (MathF.Abs(d - bestD) <= 1e-12f && h < bestH))
            {
                bestD = d; bestH = h; closest = q; found = true;
            }
        }
        return found;
    }

    /// <summary>Whether x and z of <paramref name="p"/> lie on the walkable ground of the scene.</summary>
    public static bool IsWalkable(Scene scene, Vector3 p)
    {
        var list = SceneRegistry<NavArea>.Of(scene);
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled && list[i].Contains(p)) return true;
        return false;
    }

    public void CheckContent(ContentCheck check)
    {
        if (!(size.X > 0f) || !(size.Y > 0f)) check.Fail("size", $"a walkable area needs a positive size, got ({size.X}, {size.Y})");
    }
}


/// <summary>
/// Moves its object over the walkable ground (<see cref="NavArea"/>s) toward a destination at
/// <see cref="speed"/> units per second, turning at <see cref="angularSpeed"/> degrees per second to
/// face the way it moves. It follows a path found over the walkable ground (around concave corners
/// and around ground left out of the areas), every frame (in Update), and reaches the destination
/// exactly (it never overshoots).
/// </summary>
/// <remarks>
/// The path is planned when the destination is set, and again when the walkable areas change
/// under way (<see cref="NavGrid"/>): straight where the straight line stays on the ground,
/// otherwise a few straight legs that bend at the region's corners. Solid colliders are not
/// obstacles to it: it walks through them (keep blocked ground out of the walkable areas instead).
/// A destination off the walkable ground is replaced by the nearest walkable point, and one on
/// ground that cannot be reached from the agent (an island of areas) by the nearest point it can
/// reach (<see cref="PathPartial"/>); <see cref="destination"/> reads back that point, so the
/// distance from the agent to it goes to 0 on arrival. The agent's height is the height of the area
/// it stands on plus <see cref="baseOffset"/>. Without any walkable area in the scene the agent does
/// not move and reports it once in the log. Planning and walking allocate nothing once the scene's
/// buffers have grown to its size.
/// </remarks>
public sealed class NavAgent : Component, IContentCheck
{
    /// <summary>Units per second.</summary>
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 360f;
    /// <summary>The agent stops this far (along its path) from its destination.</summary>
    public float stoppingDistance;
    /// <summary>Height of the object's position above the walkable ground.</summary>
    public float baseOffset;
    /// <summary>Turn the object to face its motion.</summary>
    public bool updateRotation = true;

    private Vector3 _destination;
    private Vector3 _requested;
    private bool _hasPath;
    private bool _placed;
    private bool _reportedNoGround;
    private Vector3[] _corners = new Vector3[8];
    private int _cornerCount;
    private int _cornerIndex;
    private int _planVersion;

    /// <summary>The destination (the reachable point chosen for it), or the agent's position when it has none.</summary>
    public Vector3 destination
    {
        get => _hasPath ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>While true the agent keeps its destination but does not move.</summary>
    public bool isStopped { get; set; }

    public bool HasPath => _hasPath;
    public Vector3 Position => Transform.Position;
    /// <summary>Velocity of the last frame's move, units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>True when the asked-for point could not be reached and the destination is the nearest point that can.</summary>
    public bool PathPartial { get; private set; }

    /// <summary>Corners still ahead on the path, the destination last (0 without a path).</summary>
    public int CornerCount => _hasPath ? _cornerCount - _cornerIndex : 0;

    /// <summary>Corner <paramref name="i"/> of those still ahead (x and z; the height is the ground's).</summary>
    public Vector3 GetCorner(int i) => _corners[_cornerIndex + i];

    /// <summary>Length of the path still to walk (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var pos = Transform.Position;
            if (_cornerIndex >= _cornerCount) return Flat(pos, _destination);
            float sum = Flat(pos, _corners[_cornerIndex]);
            for (int i = _cornerIndex + 1; i < _cornerCount; i++) sum += Flat(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Sets the destination to the walkable point nearest to <paramref name="target"/> and plans the way there; false without walkable ground.</summary>
    public bool SetDestination(Vector3 target)
    {
        _requested = target;
        return Plan();
    }

    private bool Plan()
    {
        if (!NavArea.TryClosestPoint(Scene, _requested, out var p))
        {
            ReportNoGround();
            return false;
        }
        var grid = NavGrid.Of(Scene);
        grid.Refresh(Scene);
        var from = Transform.Position;
        if (!_placed || !NavArea.IsWalkable(Scene, from))
        {
            if (NavArea.TryClosestPoint(Scene, from, out var onGround)) from = onGround;
        }
        _cornerCount = grid.Plan(from, ref p, ref _corners, out bool partial);
        if (_cornerCount == 0) { _corners[0] = p; _cornerCount = 1; }
        PathPartial = partial;
        _destination = p + new Vector3(0f, baseOffset, 0f);
        _corners[_cornerCount - 1] = _destination;
        _cornerIndex = 0;
        _planVersion = grid.Version;
        _hasPath = true;
        return true;
    }

    /// <summary>Drops the destination; the agent stands still.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _cornerCount = _cornerIndex = 0;
        PathPartial = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at the walkable point nearest to <paramref name="position"/> at once (and re-plans its path from there).</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavArea.TryClosestPoint(Scene, position, out var p)) { ReportNoGround(); return false; }
        Transform.Position = p + new Vector3(0f, baseOffset, 0f);
        _placed = true;
        if (_hasPath) Plan();
        return true;
    }

    protected internal override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of movement.</summary>
    internal void Step(float dt)
    {
        if (!_placed)
        {
            if (!Warp(Transform.Position)) { Velocity = Vector3.Zero; return; }
        }
        if (!_hasPath || isStopped || dt <= 0f) { Velocity = Vector3.Zero; return; }

        // The ground changed under way (an area switched on or off): plan again from here.
        var grid = NavGrid.Of(Scene);
        grid.Refresh(Scene);
        if (grid.Version != _planVersion) Plan();

        Vector3 pos = Transform.Position;
        float remaining = RemainingDistance - MathF.Max(0f, stoppingDistance);
        if (remaining <= 0f)
        {
            Velocity = Vector3.Zero;
            if (stoppingDistance <= 0f && pos != _destination) Transform.Position = _destination;
            return;
        }
        float step = MathF.Min(speed * dt, remaining);
        Vector3 wanted = pos;
        while (step > 0f && _cornerIndex < _cornerCount)
        {
            var corner = _corners[_cornerIndex];
            float d = Flat(wanted, corner);
            if (d <= step)
            {
                wanted = new Vector3(corner.X, pos.Y, corner.Z);
                step -= d;
                _cornerIndex++;
            }
            else
            {
                float k = step / d;
                wanted = new Vector3(wanted.X + (corner.X - wanted.X) * k, pos.Y, wanted.Z + (corner.Z - wanted.Z) * k);
                step = 0f;
            }
        }
        bool arrived = _cornerIndex >= _cornerCount;
        Vector3 next;
        if (arrived)
        {
            next = _destination;
        }
        else
        {
            if (!NavArea.TryClosestPoint(Scene, wanted with { Y = pos.Y - baseOffset }, out var ground))
            {
                ReportNoGround();
                Velocity = Vector3.Zero;
                return;
            }
            next = ground + new Vector3(0f, baseOffset, 0f);
        }
        Transform.Position = next;
        Vector3 moved = next - pos;
        Velocity = moved / dt;

        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (updateRotation && flat.LengthSquared() > 1e-12f)
        {
            var face = Space.LookRotation(flat, Space.Up);
            Transform.Rotation = Space.RotateTowards(Transform.Rotation, face, angularSpeed * dt);
        }
    }

    private void ReportNoGround()
    {
        if (_reportedNoGround) return;
        _reportedNoGround = true;
        Log.Error($"NavAgent on '{Name}': the scene has no enabled NavArea, so there is no walkable ground to move on");
    }

    public void CheckContent(ContentCheck check)
    {
        if (speed < 0f || float.IsNaN(speed)) check.Fail("speed", $"speed {speed} must be 0 or more");
        if (angularSpeed < 0f || float.IsNaN(angularSpeed)) check.Fail("angularSpeed", $"angular speed {angularSpeed} must be 0 or more");
        if (stoppingDistance < 0f) check.Fail("stoppingDistance", $"stopping distance {stoppingDistance} must be 0 or more");
    }
}
