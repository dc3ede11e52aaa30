using System.Numerics;

namespace Tideworks.Engine;

// Provisional bodies of the physics contract; the Jitter2 implementation replaces this file.

public sealed partial class Rigidbody
{
    private Vector3 _velocity, _angularVelocity;
    public Vector3 Velocity { get => _velocity; set => _velocity = value; }
    public Vector3 AngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    /// <summary>Kinematic move: the body reaches this position at the end of the next physics step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}

public abstract partial class Collider
{
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();
}

public sealed partial class PhysicsWorld
{
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask)
    {
        hit = default;
        return false;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>True when any non-trigger collider on the masked layers overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, LayerMask layerMask) => false;

    /// <summary>Adds the non-trigger colliders on the masked layers that overlap the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 position, float radius, LayerMask layerMask, List<Collider> results) => 0;
}
