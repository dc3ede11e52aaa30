using System.Numerics;
using Jitter2;
using Jitter2.Collision;

namespace Tideworks.Engine;

/// <summary>
/// The scene's physics world, on Jitter2. Bodies and colliders join it when enabled and leave it when
/// disabled or destroyed. Each fixed step (<see cref="Step"/>, called by the scene once per fixed step):
/// <list type="number">
/// <item>new bodies and colliders are placed; changed settings, shapes and layers are taken over;</item>
/// <item>transforms that game code moved (teleports, reparenting, a body carried by its parent) move their
/// bodies and static colliders;</item>
/// <item>kinematic targets and surface velocities become velocities, queued forces become velocity changes;</item>
/// <item>Jitter2 steps once, on the calling thread or its worker threads (<see cref="Threading"/>);</item>
/// <item>the poses of moving bodies are written back to their transforms;</item>
/// <item>collision and trigger events are sent: first every enter (collisions, then triggers), then every
/// trigger stay, then every leave (collisions, then triggers); within each group in the creation order of
/// the listening collider or trigger, then of the other collider.</item>
/// </list>
/// A trigger reports a stay every step for each collider inside it, sleeping bodies included. A collider
/// that leaves the world (destroyed, deactivated, disabled) while touching or inside something sends no
/// leave; its pairs are forgotten, and coming back makes a new enter. Collision callbacks are tracked
/// only for colliders whose object, or body object, has a component that overrides them.
/// Queries (<see cref="Raycast(Vector3, Vector3, out RaycastHit, float, LayerMask)"/>, <see cref="CheckSphere"/>,
/// <see cref="OverlapSphere"/>) see colliders created since the last step at once, and other colliders where
/// the last step left them. They never report triggers.
/// </summary>
// This file holds the settings, the Jitter2 world and the pair filter; the other parts are
// PhysicsWorld.Membership.cs (joining and leaving), .Sync.cs (taking over changes), .Step.cs,
// .Events.cs (collision and trigger events) and .Queries.cs (ray casts and overlaps).
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private World? _world;
    private bool _disposed;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private int _substeps = 2;
    private (int Solver, int Relaxation) _iterations = (6, 4);

    private readonly List<Rigidbody> _bodies = new(256);
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _pendingBodies = new(64);
    private readonly List<Collider> _pendingColliders = new(64);
    private readonly List<Rigidbody> _massQueue = new(64);
    private readonly List<Rigidbody> _forceQueue = new(64);
    private readonly List<Rigidbody> _nestedWrites = new(16);
    private readonly Dictionary<ulong, Collider> _byShapeId = new(256);
    private bool _hasPending;

    private readonly PairFilter _filter;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _filter = new PairFilter(scene.Layers);
        _layersVersion = scene.Layers.Version;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    public Scene Scene => _scene;

    /// <summary>Gravity acceleration applied to dynamic bodies whose <see cref="Rigidbody.useGravity"/> is set.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = value;
        }
    }

    /// <summary>Solver substeps per step (2 by default, so a 0.02 s step is solved in 0.01 s pieces).</summary>
    public int SubstepCount
    {
        get => _substeps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "at least one substep");
            _substeps = value;
            if (_world is not null) _world.SubstepCount = value;
        }
    }

    /// <summary>Solver and relaxation iterations per substep (6 and 4 by default).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _iterations;
        set
        {
            if (value.Solver < 1 || value.Relaxation < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "at least one solver iteration and no negative relaxation");
            _iterations = value;
            if (_world is not null) _world.SolverIterations = value;
        }
    }

    /// <summary>
    /// How steps use Jitter2's worker threads. <see cref="PhysicsThreading.Single"/> (the default of
    /// <see cref="DefaultThreading"/>: headless, bot, replay and test runs) steps on the calling thread;
    /// <see cref="PhysicsThreading.Auto"/> (the window) steps on the workers while at least
    /// <see cref="MultiThreadMinAwakeBodies"/> bodies are awake; <see cref="PhysicsThreading.Multi"/>
    /// always does. Steps solve in Jitter2's repeatable order (<see cref="RepeatableSolveOrder"/>, on by
    /// default), so one thread and many, and two runs of the program, agree bit for bit. Jitter2's worker
    /// pool is shared by the process: multi-threaded steps of different scenes wait for each other.
    /// </summary>
    public PhysicsThreading Threading { get; set; } = DefaultThreading;

    /// <summary>The <see cref="Threading"/> of scenes created from now on.</summary>
    public static PhysicsThreading DefaultThreading { get; set; } = PhysicsThreading.Single;

    /// <summary>Awake bodies from which <see cref="PhysicsThreading.Auto"/> steps multi-threaded (measured break-even, see bench/).</summary>
    public int MultiThreadMinAwakeBodies { get; set; } = DefaultMultiThreadMinAwakeBodies;

    public const int DefaultMultiThreadMinAwakeBodies = 300;

    /// <summary>
    /// Solves single-threaded steps in Jitter2's repeatable order (on by default), in which a step gives the
    /// same result bit for bit on one thread or on many and in every run of the program, whatever bodies
    /// other scenes of the process made before. Multi-threaded steps always use it. Off, single-threaded
    /// steps take Jitter2's regular order, which may differ between two runs of the program (a level
    /// played twice by the same input could end differently); on the works it costs no more.
    /// </summary>
    public bool RepeatableSolveOrder { get; set; } = true;

    /// <summary>Whether the last step ran on Jitter2's worker threads.</summary>
    public bool LastStepMultiThreaded { get; private set; }

    /// <summary>Bodies Jitter2 keeps awake (dynamic and kinematic), as of the last step.</summary>
    public int AwakeBodyCount => _world?.RigidBodies.ActiveCount ?? 0;

    /// <summary>Friction of static colliders (those without a body); bodies carry their own.</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>
    /// Diagnostics (tests, benchmarks): while set, the bytes this thread allocates inside Jitter2's own work
    /// (its step, and the island and contact bookkeeping it redoes when a body changes motion type, gains or
    /// loses a shape, joins, leaves or wakes) are added to <see cref="Jitter2AllocatedBytes"/>, so what the
    /// engine and the game allocate can be told from what Jitter2 does inside.
    /// </summary>
    public bool CountJitter2Allocations { get; set; }

    /// <summary>Bytes allocated inside Jitter2 while <see cref="CountJitter2Allocations"/> was set.</summary>
    public long Jitter2AllocatedBytes { get; private set; }

    private long Jitter2Begin() => CountJitter2Allocations ? GC.GetAllocatedBytesForCurrentThread() : 0;

    private void Jitter2End(long begin)
    {
        if (CountJitter2Allocations) Jitter2AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - begin;
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;
    public bool IsDisposed => _disposed;

    private World EnsureWorld()
    {
        if (_world is not null) return _world;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var w = new World
        {
            SubstepCount = _substeps,
            SolverIterations = _iterations,
            Gravity = _gravity,
            BroadPhaseFilter = _filter,
        };
        _world = w;
        return w;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _bodies.Count; i++) { _bodies[i].InWorld = false; _bodies[i].JBody = null; _bodies[i].Index = -1; }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.InWorld = false; c.Serial++; c.Shape = null; c.JBody = null; c.Body = null; c.Index = -1;
            c.SpareShape = null; c.SpareStaticBody = null;
            c.Listening = false; c.InTriggerList = false; c.PendingHome = false;
        }
        _bodies.Clear();
        _colliders.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _triggers.Clear();
        _listeners.Clear();
        _byShapeId.Clear();
        _world?.Dispose();
        _world = null;
    }

    /// <summary>
    /// Keeps solid pairs on colliding layers; triggers never touch anything physically. Jitter2 calls it
    /// on its worker threads in a multi-threaded step, concurrently: it only reads the layer matrix and
    /// the colliders' applied trigger flags and layers, which change only between steps.
    /// </summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly LayerTable _layers;

        public PairFilter(LayerTable layers) => _layers = layers;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not IColliderShape sa || b is not IColliderShape sb || Allows(sa.Owner, sb.Owner);

        public bool Allows(Collider a, Collider b) =>
            !a.AppliedTrigger && !b.AppliedTrigger && _layers.Collide(a.AppliedLayer, b.AppliedLayer);
    }
}

/// <summary>How a scene's physics steps use Jitter2's worker threads (<see cref="PhysicsWorld.Threading"/>).</summary>
public enum PhysicsThreading
{
    /// <summary>Every step on the calling thread.</summary>
    Single,
    /// <summary>On the worker threads while enough bodies are awake to gain from it, else on the calling thread.</summary>
    Auto,
    /// <summary>Every step on the worker threads.</summary>
    Multi,
}
