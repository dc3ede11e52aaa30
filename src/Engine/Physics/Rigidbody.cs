using System.Numerics;
using Jitter2.Dynamics;

namespace Tideworks.Engine;

public sealed partial class Rigidbody
{
    // ---- world bookkeeping (owned by PhysicsWorld) ----
    internal PhysicsWorld? World;
    internal bool InWorld;
    internal RigidBody? JBody;
    internal int Index = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal int SeenVersion;
    internal bool MassQueued;
    internal bool ForcesQueued;
    /// <summary>Has a body among its ancestors: its pose is written after theirs.</summary>
    internal bool Nested;
    internal int Depth;

    // Settings as last given to Jitter2; compared with the fields before every step.
    internal bool AppliedKinematic, AppliedGravity;
    internal float AppliedMass = float.NaN, AppliedFriction = float.NaN, AppliedRestitution = float.NaN;
    internal float AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN, AppliedDt = float.NaN;
    internal RigidbodyConstraints AppliedConstraints;

    // Queued forces, turned into velocity changes at the start of the next step.
    internal Vector3 QForce, QAccel, QImpulse, QDeltaV, QTorque, QAngAccel, QAngImpulse, QDeltaW;

    // Pose requests for the next step.
    internal bool HasTeleportPos, HasTeleportRot, HasMovePos, HasMoveRot;
    internal Vector3 TeleportPos, MovePos;
    internal Quaternion TeleportRot, MoveRot;

    // A kinematic body's motion in the current step: it ends exactly at SweepEnd.
    internal bool Sweeping, SweepWrites;
    internal Vector3 SweepEndPos;
    internal Quaternion SweepEndRot;

    private Vector3 _velocity, _angularVelocity;

    /// <summary>
    /// World velocity. A dynamic body's velocity is read and written directly. A kinematic body reports
    /// the velocity it moved with in the last step; writing it has no effect on its motion (move it with
    /// <see cref="MovePosition"/>, or give it a <see cref="SurfaceVelocity"/>).
    /// </summary>
    public Vector3 Velocity
    {
        get => JBody is { } b && !AppliedKinematic ? b.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (JBody is { } b && World is { } w)
            {
                w.SyncSettings(this);
                if (!AppliedKinematic) b.Velocity = value;
            }
        }
    }

    /// <summary>World angular velocity in radians per second; as <see cref="Velocity"/> for kinematic bodies.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody is { } b && !AppliedKinematic ? b.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (JBody is { } b && World is { } w)
            {
                w.SyncSettings(this);
                if (!AppliedKinematic) b.AngularVelocity = value;
            }
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (JBody is not null) World?.SyncSettings(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (JBody is not null) World?.SyncSettings(this);
        }
    }

    /// <summary>
    /// The body's world position. Writing it teleports the body at the start of the next step (its
    /// transform follows after that step); a kinematic body that is also given a
    /// <see cref="MovePosition"/> target in the same step starts from here and moves to the target,
    /// so what touches it sees that motion.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            if (HasTeleportPos) return TeleportPos;
            if (JBody is { } b && Transform.Version == SeenVersion) return b.Position;
            return Transform.Position;
        }
        set { TeleportPos = value; HasTeleportPos = true; }
    }

    /// <summary>The body's world rotation; writing it turns the body at once, as <see cref="Position"/> moves it.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (HasTeleportRot) return TeleportRot;
            if (JBody is { } b && Transform.Version == SeenVersion) return b.Orientation;
            return Transform.Rotation;
        }
        set { TeleportRot = Quaternion.Normalize(value); HasTeleportRot = true; }
    }

    /// <summary>
    /// Velocity that a kinematic body presents to the bodies touching it without moving itself: a belt.
    /// What rests on it is carried along at this velocity; the body's pose never changes. World space,
    /// units per second. Ignored for dynamic bodies.
    /// </summary>
    public Vector3 SurfaceVelocity { get; set; }

    /// <summary>
    /// Angular velocity (radians per second, world axis through the body's position) that a kinematic body
    /// presents to what touches it without turning itself: a turntable. Ignored for dynamic bodies.
    /// </summary>
    public Vector3 SurfaceAngularVelocity { get; set; }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => JBody is { } b && !b.IsActive;

    public void WakeUp() => JBody?.SetActivationState(true);

    public void Sleep() => JBody?.SetActivationState(false);

    /// <summary>Adds a force (by <paramref name="mode"/>) at the body's position; it acts in the next physics step. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: QForce += force; break;
            case ForceMode.Acceleration: QAccel += force; break;
            case ForceMode.Impulse: QImpulse += force; break;
            default: QDeltaV += force; break;
        }
        QueueForces();
    }

    /// <summary>A force at a world point: the force itself plus the torque it exerts about the body's position.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Adds a world torque (by <paramref name="mode"/>); it acts in the next physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: QTorque += torque; break;
            case ForceMode.Acceleration: QAngAccel += torque; break;
            case ForceMode.Impulse: QAngImpulse += torque; break;
            default: QDeltaW += torque; break;
        }
        QueueForces();
    }

    /// <summary>
    /// Kinematic move: in the next physics step the body travels to this position with the velocity that
    /// takes it there, pushing what is in the way, and ends the step exactly on it. A dynamic body is
    /// placed there at the start of the step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        MovePos = position;
        HasMovePos = true;
    }

    /// <summary>Kinematic turn to this rotation within the next physics step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveRot = Quaternion.Normalize(rotation);
        HasMoveRot = true;
    }

    private void QueueForces()
    {
        if (ForcesQueued) return;
        ForcesQueued = true;
        World?.QueueForces(this);
    }

    internal void ClearForces()
    {
        QForce = QAccel = QImpulse = QDeltaV = QTorque = QAngAccel = QAngImpulse = QDeltaW = Vector3.Zero;
        ForcesQueued = false;
    }

    /// <summary>Remembers what the world reports while the body is out of it (velocity carried over a re-enable).</summary>
    internal void KeepMotion(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    protected internal override void OnEnable() => SceneObject.Scene?.Physics.AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnDestroy() => World?.RemoveBody(this);
}
