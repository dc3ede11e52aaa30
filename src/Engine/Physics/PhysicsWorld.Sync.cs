/*
 * Brings fields and transforms changed by game code into Jitter2 before the solver runs. Wanted
 * values are compared with their Applied copies, and a transform's Version with SeenVersion, so
 * that only differences cause work. BeforeStep runs SyncSettings and SyncDamping over the bodies,
 * then SyncCollider over the colliders, which moves, rebuilds or re-homes a shape and drops
 * contacts that are no longer allowed. Mass changes and new homes are only queued here, and
 * BeforeStep settles them after the collider loop.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideworks.Engine;

// Taking over changes before a step: a body's settings, a collider's trigger flag, layer, shape and pose,
// and the contacts the pair filter no longer allows.
public sealed partial class PhysicsWorld
{
    /// <summary>Takes over field changes of a body (called before each step and by the property setters).</summary>
    internal void SyncSettings(Rigidbody rb)
    {
        var jb = rb.JBody;
        if (jb is null) return;
        if (rb.isKinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.isKinematic;
            long j = Jitter2Begin();
            jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb.KeepMotion(Vector3.Zero, Vector3.Zero);
            rb.Sweeping = false;
            // The -1 makes the constraint test below run again, since AllowedMotion depends on the
            // mode: a kinematic body gets all axes, and a return to dynamic brings its freezes
            // back.
            rb.AppliedConstraints = (RigidbodyConstraints)(-1);
            jb.SetActivationState(true);
            Jitter2End(j);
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
            // Non-finite and negative friction count as 0 and there is no upper limit, while
            // restitution below is held between 0 and 1.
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
        // The damping fraction depends on dt as well, so a new step length also recomputes it.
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
        // This approaches 1 instead of passing it. At dt = 0.02, a drag of 1 gives 0.0196, and a
        // drag of 100 gives 0.667 where k alone would be 2.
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

    private static void QueueRebuild(Collider c) => c.RebuildQueued = true;

    private void SyncCollider(Collider c)
    {
        if (c.PendingHome || c.Shape is null) return;
        if (c.isTrigger != c.AppliedTrigger)
        {
            // Set before DropFilteredContacts, because the pair filter reads the applied flag and
            // not isTrigger; the layer below follows the same order.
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
                // The collider now sits under a body, so it must join that body rather than stay
                // static.
                if (FindBody(c) is not null) { Rehome(c); return; }
                var scale = t.LossyScale;
                if (scale != c.AppliedScale) rebuild = true;
                else
                {
                    var rot = t.Rotation;
                    // The centre is scaled in local axes before it is rotated: with centre x = 1,
                    // scale 2, no rotation and position x = 5, the body goes to x = 7.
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
            // A moving body changes the version of its children too, so the pose relative to the
            // body decides: only a shift, turn or scale change against it costs a rebuild.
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

    /// <summary>The id of the other shape of a contact that involves shape <paramref name="id"/>.</summary>
    private static bool TryOtherShape(Arbiter arbiter, ulong id, out ulong other)
    {
        ref var data = ref arbiter.Handle.Data;
        if (data.Key.Key1 == id) { other = data.Key.Key2; return true; }
        if (data.Key.Key2 == id) { other = data.Key.Key1; return true; }
        other = 0;
        return false;
    }

    /// <summary>
    /// Removes the contacts of <paramref name="c"/> that the pair filter would no longer allow (it became a
    /// trigger, changed layer, or the matrix changed) and wakes both sides. Jitter2 keeps an existing
    /// contact alive while the shapes touch, whatever the filter says about new ones.
    /// </summary>
    private void DropFilteredContacts(Collider c)
    {
        if (c.Shape is null || c.JBody is null) return;
        ulong id = c.Shape.ShapeId;
        foreach (var arbiter in c.JBody.Contacts)
        {
            // The body's contacts include those of its other shapes, which are left alone.
            if (!TryOtherShape(arbiter, id, out ulong other)) continue;
            // A contact whose other shape is not in _byShapeId is dropped as well.
            if (_byShapeId.TryGetValue(other, out var oc) && _filter.Allows(c, oc)) continue;
            _arbiterScratch.Add(arbiter);
        }
        // Removal waits until the loop over Contacts has ended, as it changes that collection.
        // Both bodies are woken first, or one asleep on the lost contact would stay hanging.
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

    /// <summary>
    /// The distance is squared, so the limit is 0.00001 units.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value; the limit is a turn of roughly a
    /// thousandth of a radian.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;
}
