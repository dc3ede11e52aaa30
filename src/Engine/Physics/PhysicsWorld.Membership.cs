using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideworks.Engine;

// Membership: bodies and colliders join when enabled and leave when disabled or destroyed; what joined
// is placed at the next step (or query), each collider on its nearest body or on a static body of its own.
public sealed partial class PhysicsWorld
{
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
        long j = Jitter2Begin();
        if (_world is not null && !_disposed) _world.Remove(jb);
        Jitter2End(j);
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
            long j = Jitter2Begin();
            WakeTouching(jb, shape.ShapeId);
            jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            Jitter2End(j);
            DropSpare(c);
            // A collider without a body (a robot's trigger) keeps its shape and its own static body,
            // shapeless meanwhile so it touches nothing, for when it is switched on again. A shape on a
            // body is built anew: a reused one keeps its old id, which reorders Jitter2's contacts in the
            // repeatable solve order, and the levels' routes are tuned with fresh ones.
            if (c.Body is not null) { c.Shape = null; c.JBody = null; return; }
            c.SpareShape = shape;
            c.SpareKey = c.AppliedKey;
            c.SpareScale = c.AppliedScale;
            c.SpareOffset = c.AppliedOffset;
            c.SpareRot = c.AppliedShapeRot;
            c.SpareStatic = true;
            c.SpareStaticBody = jb;
        }
        c.Shape = null;
        c.JBody = null;
    }

    /// <summary>Lets go of what <paramref name="c"/> kept for its return (it is destroyed, or keeps something newer).</summary>
    internal void DropSpare(Collider c)
    {
        if (c.SpareStaticBody is { } spare && !_disposed && _world is not null) _world.Remove(spare);
        c.SpareStaticBody = null;
        c.SpareShape = null;
    }

    /// <summary>The kept shape if it was built for just this (same values, scale and place on a body, or static); else null.</summary>
    private static RigidBodyShape? TakeSpareShape(Collider c, bool isStatic, Vector3 scale, Vector3 offset, Quaternion rot)
    {
        var shape = c.SpareShape;
        if (shape is null || c.SpareStatic != isStatic || c.SpareKey != c.AppliedKey || c.SpareScale != scale
            || c.SpareOffset != offset || c.SpareRot != rot) return null;
        c.SpareShape = null;
        return shape;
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
        long j = Jitter2Begin();
        var jb = _world!.CreateRigidBody();
        Jitter2End(j);
        PresizeContacts(jb);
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

    // Jitter2 keeps a body's contacts and the bodies it touches in lists that start empty and grow with its
    // first contacts, frames after the body was made; sized now, a new piece pays for them when it spawns.
    private const int PresizedContacts = 8;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> JitterContacts(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> JitterConnections(RigidBody body);

    private static void PresizeContacts(RigidBody jb)
    {
        JitterContacts(jb).EnsureCapacity(PresizedContacts);
        var connections = JitterConnections(jb);
        if (connections.Capacity < PresizedContacts) connections.Capacity = PresizedContacts;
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
            c.AppliedOffset = Vector3.Zero;
            c.AppliedShapeRot = Quaternion.Identity;
            shape = TakeSpareShape(c, true, scale, Vector3.Zero, Quaternion.Identity) ?? ShapeBuilder.Build(c, scale, Vector3.Zero, Quaternion.Identity);
            long j = Jitter2Begin();
            var jb = c.SpareStaticBody ?? _world!.CreateRigidBody();
            c.SpareStaticBody = null;
            DropSpare(c); // a spare shape that did not fit
            jb.Tag = c;
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            Jitter2End(j);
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
            c.AppliedOffset = offset;
            c.AppliedShapeRot = relRot;
            shape = TakeSpareShape(c, false, scale, offset, relRot) ?? ShapeBuilder.Build(c, scale, offset, relRot);
            DropSpare(c); // a static body or shape kept from before is of no use on a body
            long j = Jitter2Begin();
            c.Body.JBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            Jitter2End(j);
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
            long j = Jitter2Begin();
            if (rb.JBody is { } jb) SetMass(rb, jb);
            Jitter2End(j);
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
}
