using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideworks.Engine;

/// <summary>
/// The scene's physics world, on Jitter2. Bodies and colliders join it when enabled and leave it when
/// disabled or destroyed. Each fixed step (<see cref="Step"/>, called by the scene once per fixed step):
/// <list type="number">
/// <item>new bodies and colliders are placed; changed settings, shapes and layers are taken over;</item>
/// <item>transforms that game code moved (teleports, reparenting, a body carried by its parent) move their
/// bodies and static colliders;</item>
/// <item>kinematic targets and surface velocities become velocities, queued forces become velocity changes;</item>
/// <item>Jitter2 steps once, single-threaded;</item>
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

    /// <summary>Friction of static colliders (those without a body); bodies carry their own.</summary>
    public float StaticFriction { get; set; } = 0.6f;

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

    // =====================================================================================
    // Membership
    // =====================================================================================

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.InWorld) return;
        rb.InWorld = true;
        rb.World = this;
        _pendingBodies.Add(rb);
        _hasPending = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.InWorld || rb.World != this) return;
        rb.InWorld = false;
        rb.Sweeping = false;
        var jb = rb.JBody;
        if (jb is null)
        {
            _pendingBodies.Remove(rb);
            return;
        }
        // Its colliders fall to the next body up, or become static.
        var cols = rb.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            DetachShape(c);
            c.Body = null;
            QueueHome(c);
        }
        cols.Clear();
        rb.KeepMotion(rb.AppliedKinematic ? rb.StoredVelocity : jb.Velocity, rb.AppliedKinematic ? rb.StoredAngularVelocity : jb.AngularVelocity);
        if (_world is not null && !_disposed) _world.Remove(jb);
        rb.JBody = null;
        RemoveAt(_bodies, rb.Index);
        rb.Index = -1;
        if (rb.MassQueued) { _massQueue.Remove(rb); rb.MassQueued = false; }
        if (rb.ForcesQueued) _forceQueue.Remove(rb);
        rb.ClearForces();
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.InWorld) return;
        c.InWorld = true;
        c.World = this;
        c.Serial++;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.Seen?.Clear();
        c.Gathered?.Clear();
        QueueHome(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld || c.World != this) return;
        c.InWorld = false;
        c.Serial++;
        DetachShape(c);
        if (c.Body is { } rb)
        {
            rb.Colliders.Remove(c);
            QueueMass(rb);
            c.Body = null;
        }
        c.PendingHome = false;
        RemoveAt(_colliders, c.Index);
        c.Index = -1;
        if (c.InTriggerList) { _triggers.Remove(c); c.InTriggerList = false; }
        if (c.Listening) { _listeners.Remove(c); c.Listening = false; }
        c.ListenSignature = -1;
        c.Seen?.Clear();
        c.Gathered?.Clear();
    }

    private static void RemoveAt<T>(List<T> list, int index) where T : class
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            SetIndex(moved, index);
        }
        list.RemoveAt(last);
    }

    private static void SetIndex(object o, int index)
    {
        if (o is Rigidbody rb) rb.Index = index;
        else if (o is Collider c) c.Index = index;
    }

    private void QueueHome(Collider c)
    {
        if (c.PendingHome) return;
        c.PendingHome = true;
        _pendingColliders.Add(c);
        _hasPending = true;
    }

    private void QueueMass(Rigidbody rb)
    {
        if (rb.MassQueued || !rb.InWorld) return;
        rb.MassQueued = true;
        _massQueue.Add(rb);
    }

    internal void QueueForces(Rigidbody rb)
    {
        if (rb.InWorld && rb.JBody is not null) _forceQueue.Add(rb);
    }

    private void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        _byShapeId.Remove(shape.ShapeId);
        if (!_disposed && c.JBody is { } jb)
        {
            // What rested on it must not stay asleep in the air.
            WakeTouching(jb, shape.ShapeId);
            if (c.Body is null) _world!.Remove(jb);
            else jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.Shape = null;
        c.JBody = null;
    }

    /// <summary>Places what joined since the last call: bodies first, then the colliders that look for their body.</summary>
    private void Flush()
    {
        if (!_hasPending) return;
        _hasPending = false;
        EnsureWorld();
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            if (!rb.InWorld || rb.JBody is not null) continue;
            CreateBody(rb);
        }
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            if (rb.InWorld && rb.JBody is not null) ClaimColliders(rb.SceneObject, rb);
        }
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (c.InWorld && c.PendingHome) Home(c);
        }
        _pendingColliders.Clear();
        UpdateMasses();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var jb = _world!.CreateRigidBody();
        jb.Tag = rb;
        rb.JBody = jb;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        jb.Position = rb.HasTeleportPos ? rb.TeleportPos : t.Position;
        jb.Orientation = rb.HasTeleportRot ? rb.TeleportRot : t.Rotation;
        rb.HasTeleportPos = rb.HasTeleportRot = false;
        rb.SeenVersion = t.Version;
        UpdateNesting(rb);
        rb.AppliedKinematic = !rb.isKinematic; // force the first sync to set everything
        rb.AppliedMass = float.NaN;
        rb.AppliedConstraints = (RigidbodyConstraints)(-1);
        rb.AppliedFriction = rb.AppliedRestitution = rb.AppliedDrag = rb.AppliedAngularDrag = rb.AppliedDt = float.NaN;
        rb.AppliedGravity = !rb.useGravity;
        var v = rb.StoredVelocity;
        var w = rb.StoredAngularVelocity;
        SyncSettings(rb);
        if (!rb.AppliedKinematic)
        {
            jb.Velocity = v;
            jb.AngularVelocity = w;
        }
        QueueMass(rb);
        if (rb.ForcesQueued) _forceQueue.Add(rb);
    }

    /// <summary>Takes over the colliders below <paramref name="o"/> that now have <paramref name="rb"/> as their nearest body.</summary>
    private void ClaimColliders(SceneObject o, Rigidbody rb)
    {
        var comps = o.ComponentList;
        if (o != rb.SceneObject)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody other && other.InWorld && other.JBody is not null) return; // a nearer body owns this subtree
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c.InWorld || c.PendingHome || c.Body == rb) continue;
            Rehome(c);
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ClaimColliders(children[i].SceneObject, rb);
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.InWorld && rb.JBody is not null) return rb;
        }
        return null;
    }

    private void Home(Collider c)
    {
        c.PendingHome = false;
        var rb = FindBody(c);
        c.Body = rb;
        if (c is MeshCollider mc && !mc.Warned && c.SceneObject.GetComponent<MeshRenderer>() is null)
        {
            mc.Warned = true;
            _scene.Services.Log.Warning($"MeshCollider on '{c.SceneObject.Name}' has no MeshRenderer; it collides as a unit box");
        }
        Attach(c);
        if (rb is not null)
        {
            rb.Colliders.Add(c);
            QueueMass(rb);
        }
        c.ListenSignature = -1;
        RefreshTriggerMembership(c);
        UpdateListening(c);
    }

    /// <summary>Builds the collider's shape where it stands now and puts it on its body (or on a static body of its own).</summary>
    private void Attach(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.AppliedScale = scale;
        c.AppliedKey = c.CurrentKey();
        c.AppliedTrigger = c.isTrigger;
        c.AppliedLayer = c.SceneObject.Layer;
        RigidBodyShape shape;
        if (c.Body is null)
        {
            var pos = t.Position;
            var rot = t.Rotation;
            shape = ShapeBuilder.Build(c, scale, Vector3.Zero, Quaternion.Identity);
            var jb = _world!.CreateRigidBody();
            jb.Tag = c;
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            jb.Friction = MathF.Max(0f, StaticFriction);
            jb.Position = pos + Vector3.Transform(c.LocalCenter * scale, rot);
            jb.Orientation = rot;
            c.JBody = jb;
        }
        else
        {
            RelativePose(t, c.Body.Transform, out var relPos, out var relRot);
            c.AppliedRelPos = relPos;
            c.AppliedRelRot = relRot;
            var offset = relPos + Vector3.Transform(c.LocalCenter * scale, relRot);
            shape = ShapeBuilder.Build(c, scale, offset, relRot);
            c.Body.JBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.JBody = c.Body.JBody;
        }
        c.Shape = shape;
        _byShapeId[shape.ShapeId] = c;
        c.SeenVersion = t.Version;
    }

    private void Rebuild(Collider c)
    {
        var rb = c.Body;
        DetachShape(c);
        Attach(c);
        if (rb is not null) QueueMass(rb);
    }

    /// <summary>
    /// The child's pose in the body's (unscaled) frame, composed from local values only, so that it is the
    /// same bit for bit however far from the origin the body is and however often it is recomputed.
    /// </summary>
    private static void RelativePose(Transform child, Transform body, out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        if (child == body) return;
        for (var t = child; t is not null && t != body; t = t.Parent)
        {
            pos = Vector3.Transform(pos * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            rot = t.LocalRotation * rot;
        }
        pos *= body.LossyScale;
        rot = Quaternion.Normalize(rot);
    }

    private static void UpdateNesting(Rigidbody rb)
    {
        rb.Nested = false;
        int depth = 0;
        for (var o = rb.SceneObject.Parent; o is not null; o = o.Parent)
        {
            depth++;
            if (rb.Nested) continue;
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody other && other.InWorld) { rb.Nested = true; break; }
        }
        rb.Depth = depth;
    }

    /// <summary>Mass and inertia from the solid shapes, scaled to the body's mass.</summary>
    private void UpdateMasses()
    {
        for (int i = 0; i < _massQueue.Count; i++)
        {
            var rb = _massQueue[i];
            rb.MassQueued = false;
            if (rb.JBody is { } jb) SetMass(rb, jb);
        }
        _massQueue.Clear();
    }

    private static void SetMass(Rigidbody rb, RigidBody jb)
    {
        float mass = rb.mass > 1e-6f && float.IsFinite(rb.mass) ? rb.mass : 1e-6f;
        rb.AppliedMass = rb.mass;
        var sum = JSymmetricMatrix.Zero;
        float total = 0f;
        var cols = rb.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.AppliedTrigger || c.Shape is null) continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out float m);
            if (!(m > 0f) || !float.IsFinite(m)) continue;
            sum += inertia;
            total += m;
        }
        var tensor = total > 0f ? sum * (mass / total) : JSymmetricMatrix.Identity * (mass / 6f);
        jb.SetMassInertia(tensor, mass, false);
    }

    // =====================================================================================
    // The step
    // =====================================================================================

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds and sends its collision and trigger events.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        Flush();
        if (_world is null) return;
        BeforeStep(dt);
        _world.Step(dt, false);
        AfterStep();
        GatherEvents();
        DispatchEvents();
    }

    /// <summary>Takes over field changes of a body (called before each step and by the property setters).</summary>
    internal void SyncSettings(Rigidbody rb)
    {
        var jb = rb.JBody;
        if (jb is null) return;
        if (rb.isKinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.isKinematic;
            jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb.KeepMotion(Vector3.Zero, Vector3.Zero);
            rb.Sweeping = false;
            rb.AppliedConstraints = (RigidbodyConstraints)(-1);
            jb.SetActivationState(true);
        }
        if (rb.useGravity != rb.AppliedGravity)
        {
            rb.AppliedGravity = rb.useGravity;
            jb.AffectedByGravity = rb.useGravity;
        }
        if (rb.constraints != rb.AppliedConstraints)
        {
            rb.AppliedConstraints = rb.constraints;
            jb.AllowedMotion = rb.AppliedKinematic ? MotionAxes.All : ToMotionAxes(rb.constraints);
        }
        if (rb.friction != rb.AppliedFriction)
        {
            rb.AppliedFriction = rb.friction;
            jb.Friction = float.IsFinite(rb.friction) ? MathF.Max(0f, rb.friction) : 0f;
        }
        if (rb.restitution != rb.AppliedRestitution)
        {
            rb.AppliedRestitution = rb.restitution;
            jb.Restitution = float.IsFinite(rb.restitution) ? Math.Clamp(rb.restitution, 0f, 1f) : 0f;
        }
        if (rb.mass != rb.AppliedMass) QueueMass(rb);
    }

    private static void SyncDamping(Rigidbody rb, RigidBody jb, float dt)
    {
        if (rb.drag == rb.AppliedDrag && rb.angularDrag == rb.AppliedAngularDrag && dt == rb.AppliedDt) return;
        rb.AppliedDrag = rb.drag;
        rb.AppliedAngularDrag = rb.angularDrag;
        rb.AppliedDt = dt;
        jb.Damping = (DampingPerStep(rb.drag, dt), DampingPerStep(rb.angularDrag, dt));
    }

    private static float DampingPerStep(float perSecond, float dt)
    {
        if (!(perSecond > 0f) || !float.IsFinite(perSecond)) return 0f;
        float k = perSecond * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void BeforeStep(float dt)
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.JBody!;
            SyncSettings(rb);
            SyncDamping(rb, jb, dt);
            if (rb.AppliedKinematic) PrepareKinematic(rb, jb, dt);
            else PrepareDynamic(rb, jb);
        }
        var cols = _colliders;
        for (int i = 0; i < cols.Count; i++) SyncCollider(cols[i]);
        if (_layersVersion != _scene.Layers.Version)
        {
            // The matrix changed: pairs it now keeps apart must let go of each other.
            _layersVersion = _scene.Layers.Version;
            for (int i = 0; i < cols.Count; i++) DropFilteredContacts(cols[i]);
        }
        Flush();
        UpdateMasses();
        ApplyForces(dt);
    }

    private void PrepareDynamic(Rigidbody rb, RigidBody jb)
    {
        var t = rb.Transform;
        if (t.Version != rb.SeenVersion) TakeTransform(rb, jb, t);
        if (rb.HasTeleportPos || rb.HasMovePos)
        {
            jb.Position = rb.HasMovePos ? rb.MovePos : rb.TeleportPos;
            rb.HasTeleportPos = rb.HasMovePos = false;
            rb.SweepWrites = true;
        }
        if (rb.HasTeleportRot || rb.HasMoveRot)
        {
            jb.Orientation = rb.HasMoveRot ? rb.MoveRot : rb.TeleportRot;
            rb.HasTeleportRot = rb.HasMoveRot = false;
            rb.SweepWrites = true;
        }
    }

    /// <summary>Game code moved the body's transform (or an ancestor's): the body jumps there.</summary>
    private void TakeTransform(Rigidbody rb, RigidBody jb, Transform t)
    {
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        rb.SeenVersion = t.Version;
        UpdateNesting(rb);
        // A scale change reshapes the colliders on the body's own object.
        var scale = t.LossyScale;
        var cols = rb.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.Owner == rb.Owner && c.AppliedScale != scale) QueueRebuild(c);
        }
    }

    private void PrepareKinematic(Rigidbody rb, RigidBody jb, float dt)
    {
        var t = rb.Transform;
        var curPos = (Vector3)jb.Position;
        var curRot = (Quaternion)jb.Orientation;
        bool jumped = false;
        if (t.Version != rb.SeenVersion)
        {
            var p = t.Position;
            var q = t.Rotation;
            rb.SeenVersion = t.Version;
            UpdateNesting(rb);
            if (p != curPos || q != curRot)
            {
                jb.Position = p;
                jb.Orientation = q;
                curPos = p;
                curRot = q;
            }
            var scale = t.LossyScale;
            var cols = rb.Colliders;
            for (int i = 0; i < cols.Count; i++)
                if (cols[i].Owner == rb.Owner && cols[i].AppliedScale != scale) QueueRebuild(cols[i]);
        }
        var startPos = rb.HasTeleportPos ? rb.TeleportPos : curPos;
        var startRot = rb.HasTeleportRot ? rb.TeleportRot : curRot;
        var endPos = rb.HasMovePos ? rb.MovePos : startPos;
        var endRot = rb.HasMoveRot ? rb.MoveRot : startRot;
        bool moves = rb.HasMovePos || rb.HasMoveRot;
        bool teleports = rb.HasTeleportPos || rb.HasTeleportRot;
        rb.HasTeleportPos = rb.HasTeleportRot = rb.HasMovePos = rb.HasMoveRot = false;

        var linear = moves ? (endPos - startPos) / dt : Vector3.Zero;
        var angular = moves ? AngularVelocityBetween(startRot, endRot, dt) : Vector3.Zero;
        rb.KeepMotion(linear, angular);

        var sv = rb.SurfaceVelocity;
        var sw = rb.SurfaceAngularVelocity;
        bool surface = sv != Vector3.Zero || sw != Vector3.Zero;
        if (!moves && !surface)
        {
            // No motion this step: a teleport is a plain jump.
            if (teleports && (startPos != curPos || startRot != curRot))
            {
                jb.Position = startPos;
                jb.Orientation = startRot;
                jumped = true;
            }
            if (jb.Velocity != JVector.Zero) jb.Velocity = JVector.Zero;
            if (jb.AngularVelocity != JVector.Zero) jb.AngularVelocity = JVector.Zero;
            rb.Sweeping = false;
            rb.SweepWrites = jumped;
            if (jumped) { rb.SweepEndPos = startPos; rb.SweepEndRot = startRot; rb.Sweeping = true; }
            return;
        }
        // The solver sees the body sweep from (start, shifted back by the surface motion) to end; contacts are kept.
        var fromPos = startPos - sv * dt;
        var fromRot = startRot;
        if (sw != Vector3.Zero)
        {
            float a = sw.Length() * dt;
            fromRot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(sw / sw.Length(), -a) * startRot);
        }
        ref var data = ref jb.Data;
        if (fromPos != curPos) data.Position = fromPos;
        if (fromRot != curRot) data.Orientation = fromRot;
        jb.Velocity = linear + sv;
        jb.AngularVelocity = angular + sw;
        rb.Sweeping = true;
        rb.SweepEndPos = endPos;
        rb.SweepEndRot = endRot;
        rb.SweepWrites = endPos != curPos || endRot != curRot;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    private static void QueueRebuild(Collider c) => c.RebuildQueued = true;

    private void SyncCollider(Collider c)
    {
        if (c.PendingHome || c.Shape is null) return;
        if (c.isTrigger != c.AppliedTrigger)
        {
            c.AppliedTrigger = c.isTrigger;
            RefreshTriggerMembership(c);
            c.Seen?.Clear();
            c.ListenSignature = -1;
            if (c.Body is { } rb) QueueMass(rb);
            DropFilteredContacts(c);
        }
        int layer = c.SceneObject.Layer;
        if (layer != c.AppliedLayer)
        {
            c.AppliedLayer = layer;
            DropFilteredContacts(c);
        }
        bool rebuild = c.RebuildQueued || c.CurrentKey() != c.AppliedKey;
        c.RebuildQueued = false;
        var t = c.Transform;
        if (c.Body is null)
        {
            if (t.Version != c.SeenVersion)
            {
                if (FindBody(c) is not null) { Rehome(c); return; }
                var scale = t.LossyScale;
                if (scale != c.AppliedScale) rebuild = true;
                else
                {
                    var rot = t.Rotation;
                    var pos = t.Position + Vector3.Transform(c.LocalCenter * scale, rot);
                    var jb = c.JBody!;
                    if ((Vector3)jb.Position != pos) jb.Position = pos;
                    if ((Quaternion)jb.Orientation != rot) jb.Orientation = rot;
                }
                c.SeenVersion = t.Version;
            }
        }
        else if (c.Owner != c.Body.Owner && t.Version != c.SeenVersion)
        {
            if (FindBody(c) != c.Body) { Rehome(c); return; }
            RelativePose(t, c.Body.Transform, out var relPos, out var relRot);
            if (t.LossyScale != c.AppliedScale || !Near(relPos, c.AppliedRelPos) || !Near(relRot, c.AppliedRelRot)) rebuild = true;
            c.SeenVersion = t.Version;
        }
        if (rebuild) Rebuild(c);
        UpdateListening(c);
    }

    private void Rehome(Collider c)
    {
        DetachShape(c);
        if (c.Body is { } rb)
        {
            rb.Colliders.Remove(c);
            QueueMass(rb);
            c.Body = null;
        }
        QueueHome(c);
    }

    private int _layersVersion;
    private readonly List<Arbiter> _arbiterScratch = new(8);

    /// <summary>
    /// Removes the contacts of <paramref name="c"/> that the pair filter would no longer allow (it became a
    /// trigger, changed layer, or the matrix changed) and wakes both sides. Jitter2 keeps an existing
    /// contact alive while the shapes touch, whatever the filter says about new ones.
    /// </summary>
    /// <summary>The id of the other shape of a contact that involves shape <paramref name="id"/>.</summary>
    private static bool TryOtherShape(Arbiter arbiter, ulong id, out ulong other)
    {
        ref var data = ref arbiter.Handle.Data;
        if (data.Key.Key1 == id) { other = data.Key.Key2; return true; }
        if (data.Key.Key2 == id) { other = data.Key.Key1; return true; }
        other = 0;
        return false;
    }

    private void DropFilteredContacts(Collider c)
    {
        if (c.Shape is null || c.JBody is null) return;
        ulong id = c.Shape.ShapeId;
        foreach (var arbiter in c.JBody.Contacts)
        {
            if (!TryOtherShape(arbiter, id, out ulong other)) continue;
            if (_byShapeId.TryGetValue(other, out var oc) && _filter.Allows(c, oc)) continue;
            _arbiterScratch.Add(arbiter);
        }
        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            var a = _arbiterScratch[i];
            Wake(a.Body1);
            Wake(a.Body2);
            _world!.Remove(a);
        }
        _arbiterScratch.Clear();
    }

    private static void Wake(RigidBody b)
    {
        if (b.MotionType != MotionType.Static && !b.IsActive) b.SetActivationState(true);
    }

    /// <summary>Wakes the bodies touching the shape <paramref name="shapeId"/> of <paramref name="jb"/> (and <paramref name="jb"/>).</summary>
    private static void WakeTouching(RigidBody jb, ulong shapeId)
    {
        Wake(jb);
        foreach (var arbiter in jb.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (data.Key.Key1 != shapeId && data.Key.Key2 != shapeId) continue;
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private void ApplyForces(float dt)
    {
        var q = _forceQueue;
        for (int i = 0; i < q.Count; i++)
        {
            var rb = q[i];
            var jb = rb.JBody;
            if (jb is null || !rb.ForcesQueued) continue;
            if (!rb.AppliedKinematic)
            {
                float invMass = 1f / jb.Mass;
                var dv = (rb.QForce * invMass + rb.QAccel) * dt + rb.QImpulse * invMass + rb.QDeltaV;
                JVector torque = rb.QTorque * dt + rb.QAngImpulse;
                var invI = jb.Data.InverseInertiaWorld;
                var dw = (Vector3)JVector.Transform(torque, invI) + rb.QAngAccel * dt + rb.QDeltaW;
                if (dv != Vector3.Zero) jb.Velocity = (Vector3)jb.Velocity + dv;
                if (dw != Vector3.Zero) jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
            }
            rb.ClearForces();
        }
        q.Clear();
    }

    private void AfterStep()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.JBody!;
            if (rb.AppliedKinematic)
            {
                if (!rb.Sweeping) continue;
                rb.Sweeping = false;
                ref var data = ref jb.Data;
                data.Position = rb.SweepEndPos;
                data.Orientation = rb.SweepEndRot;
                if (rb.SweepWrites) WriteBack(rb, rb.SweepEndPos, rb.SweepEndRot);
            }
            else if (jb.IsActive || rb.SweepWrites)
            {
                // A teleported body is written even if it went straight back to sleep.
                rb.SweepWrites = false;
                WriteBack(rb, jb.Position, jb.Orientation);
            }
        }
        if (_nestedWrites.Count > 0) WriteNested();
    }

    private void WriteBack(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        if (rb.Nested)
        {
            _nestedWrites.Add(rb);
            return;
        }
        var t = rb.Transform;
        t.SetPositionAndRotation(pos, rot);
        // Read it back so that a later move of an ancestor changes the version again.
        if (t.Parent is not null) _ = t.Position;
        rb.SeenVersion = t.Version;
    }

    /// <summary>Bodies below other bodies are written after them, outermost first, so their world poses hold.</summary>
    private void WriteNested()
    {
        var list = _nestedWrites;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > x.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var jb = rb.JBody!;
            var t = rb.Transform;
            t.SetPositionAndRotation(jb.Position, jb.Orientation);
            _ = t.Position;
            rb.SeenVersion = t.Version;
        }
        list.Clear();
    }

    // =====================================================================================
    // Queries
    // =====================================================================================

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly List<Collider> _overlapScratch = new(16);
    private int _queryMask;

    private bool Accepts(Collider c, IDynamicTreeProxy proxy) =>
        c.InWorld && !c.AppliedTrigger && c.Shape == proxy && (_queryMask & (1 << c.SceneObject.Layer)) != 0;

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape cs && Accepts(cs.Owner, proxy);

    // A ray that starts inside a collider does not hit that collider.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// The nearest non-trigger collider on a layer of <paramref name="layerMask"/> that the ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within <paramref name="maxDistance"/>
    /// (inclusive). Colliders that contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask)
    {
        hit = default;
        Flush();
        if (_world is null || _disposed || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        _queryMask = layerMask.Value;
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin, dir, MathF.BitIncrement(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        hit.distance = lambda;
        hit.collider = cs.Owner;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>A ray cast against every layer but "Ignore Raycast".</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.DefaultRaycastLayers);

    /// <summary>True when any non-trigger collider on the masked layers overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, LayerMask layerMask)
    {
        _overlapScratch.Clear();
        return Overlap(position, radius, layerMask, _overlapScratch, stopAtFirst: true) > 0;
    }

    /// <summary>
    /// Adds the non-trigger colliders on the masked layers that overlap the sphere, in creation order;
    /// returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 position, float radius, LayerMask layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int start = results.Count;
        int n = Overlap(position, radius, layerMask, results, stopAtFirst: false);
        if (n > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results).Slice(start, n).Sort(ByCreation);
        return n;
    }

    private int Overlap(Vector3 position, float radius, LayerMask mask, List<Collider> results, bool stopAtFirst)
    {
        Flush();
        if (_world is null || _disposed || !float.IsFinite(radius)) return 0;
        float r = MathF.Max(radius, 1e-5f);
        _queryMask = mask.Value;
        var box = new JBoundingBox(position - new Vector3(r), position + new Vector3(r));
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector pos = position;
        var identity = JQuaternion.Identity;
        int added = 0;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var proxy = _proxies[i];
            if (proxy is not IColliderShape cs || !Accepts(cs.Owner, proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            ref var data = ref shape.RigidBody.Data;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in data.Orientation, in pos, in data.Position)) continue;
            results.Add(cs.Owner);
            added++;
            if (stopAtFirst) break;
        }
        _proxies.Clear();
        return added;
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

    /// <summary>Keeps solid pairs on colliding layers; triggers never touch anything physically.</summary>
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
