/*
 * Advances the simulation by one fixed step and carries the results back to the game's transforms.
 * Step lets BeforeStep feed bodies and colliders into Jitter2, runs the solver, has AfterStep
 * write poses back, and only then gathers and sends events. State on each Rigidbody links the
 * halves: the Sweep fields tell AfterStep where a kinematic body must end and whether its
 * transform needs writing, and SeenVersion tells a move by game code from a write made here.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideworks.Engine;

// The step: changes are taken over, kinematic targets and queued forces become velocities, Jitter2 steps,
// and the poses of moving bodies are written back to their transforms.
public sealed partial class PhysicsWorld
{
    /// <summary>Runs one physics step of <paramref name="dt"/> seconds and sends its collision and trigger events.</summary>
    internal void Step(float dt)
    {
        // Written as a negation so that a NaN dt is turned away along with zero and negative ones;
        // PrepareKinematic divides by dt.
        if (_disposed || !(dt > 0f)) return;
        var probe = _scene.FrameProbe;
        probe?.Invoke("T:fixed updates");
        Flush();
        if (_world is null) return;
        probe?.Invoke("T:physics joins");
        BeforeStep(dt);
        probe?.Invoke("T:physics before step");
        // The awake count is read after BeforeStep, so bodies woken there count. With a minimum of
        // 300, Auto uses the workers at 300 and not at 299.
        bool multi = Threading == PhysicsThreading.Multi
            || (Threading == PhysicsThreading.Auto && _world.RigidBodies.ActiveCount >= MultiThreadMinAwakeBodies);
        // Jitter2's regular order may differ from run to run on many threads; the repeatable one does not.
        var mode = multi || RepeatableSolveOrder ? SolveMode.Deterministic : SolveMode.Regular;
        if (_world.SolveMode != mode) _world.SolveMode = mode;
        LastStepMultiThreaded = multi;
        long j = Jitter2Begin();
        _world.Step(dt, multi);
        Jitter2End(j);
        probe?.Invoke("T:jitter2 step");
        AfterStep();
        GatherEvents();
        probe?.Invoke("T:physics write-back and event gathering");
        DispatchEvents();
        probe?.Invoke("T:collision and trigger handlers");
    }

    /// <summary>
    /// SyncSettings comes first because it updates AppliedKinematic, which picks the branch below.
    /// Colliders follow bodies because a scale change found on a body only flags its colliders, and
    /// SyncCollider acts on that flag in the same step.
    /// </summary>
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
        // SyncCollider may have queued colliders for a new home and bodies for a new mass. Both
        // are settled before ApplyForces, which divides by the mass and uses the inverse inertia.
        Flush();
        UpdateMasses();
        ApplyForces(dt);
    }

    /// <summary>
    /// For a dynamic body a requested pose is a jump that adds no velocity. Requests are applied
    /// after the transform's own change and win over it, and a move wins over a teleport.
    /// </summary>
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
            // Colliders on child objects are passed over here; SyncCollider compares their scale.
            if (c.Owner == rb.Owner && c.AppliedScale != scale) QueueRebuild(c);
        }
    }

    /// <summary>
    /// Works out a current, a start (teleport target, if set) and an end pose (move target, if
    /// set). Velocity covers start to end, so a teleport adds none. From x = 0 to x = 1 at dt =
    /// 0.02, linear is 50; a surface velocity of 2 starts the sweep at -0.04 with velocity 52,
    /// which still lands on 1.
    /// </summary>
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
            // After a jump the transform still shows the old pose, so Sweeping is set to have
            // AfterStep write it. Without a jump AfterStep skips the body.
            if (jumped) { rb.SweepEndPos = startPos; rb.SweepEndRot = startRot; rb.Sweeping = true; }
            return;
        }
        // The solver sees the body sweep from (start, shifted back by the surface motion) to end; contacts are kept.
        var fromPos = startPos - sv * dt;
        var fromRot = startRot;
        if (sw != Vector3.Zero)
        {
            // Multiplying on the left turns about world axes: 2 rad/s over 0.02 s turns the start
            // back by 0.04 rad.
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
        // A body with surface motion alone ends where it stood, so its transform is left
        // untouched.
        rb.SweepWrites = endPos != curPos || endRot != curRot;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // d and -d are the same rotation; a non-negative W picks the turn of at most half a
        // circle.
        if (d.W < 0f) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        // For unit d, s is the sine and W the cosine of half the angle. A quarter turn has 0.7071
        // for both, so the angle is 1.5708 and at dt = 0.02 the speed is 78.54 rad/s.
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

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
                // Forces and accelerations scale with dt, impulses and velocity changes do not.
                // For mass 2 and dt = 0.02, a force of 10 adds 0.1 and an impulse of 10 adds 5.
                var dv = (rb.QForce * invMass + rb.QAccel) * dt + rb.QImpulse * invMass + rb.QDeltaV;
                JVector torque = rb.QTorque * dt + rb.QAngImpulse;
                var invI = jb.Data.InverseInertiaWorld;
                var dw = (Vector3)JVector.Transform(torque, invI) + rb.QAngAccel * dt + rb.QDeltaW;
                if (dv != Vector3.Zero) jb.Velocity = (Vector3)jb.Velocity + dv;
                if (dw != Vector3.Zero) jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
            }
            // Runs for kinematic bodies too, so forces queued on them are dropped rather than
            // saved for a later switch to dynamic.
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
                // The exact target replaces the solver's result, so rounding does not build up and
                // the surface shift is undone.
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
        // Marks the write as the engine's own; otherwise the next BeforeStep would take it for a
        // move by game code.
        rb.SeenVersion = t.Version;
    }

    /// <summary>Bodies below other bodies are written after them, outermost first, so their world poses hold.</summary>
    private void WriteNested()
    {
        var list = _nestedWrites;
        // An insertion sort in place; equal depths keep their order, so depths 2, 1, 1 become 1,
        // 1, 2.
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
}
