using System.Numerics;

namespace Tideworks.Engine;

// The physics contract the game sees: bodies, colliders, contacts, ray hits, layer masks.
// Rigidbody.cs, Collider.cs and the PhysicsWorld files hold the Jitter2-backed behaviour;
// LayerTable.cs the layer names and collision matrix of a scene.

/// <summary>How <see cref="Rigidbody.AddForce"/> and its relatives read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass-dependent).</summary>
    Force,
    /// <summary>An acceleration, applied over the next physics step (mass-independent).</summary>
    Acceleration,
    /// <summary>An instant impulse (mass-dependent), applied at the start of the next physics step.</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass-independent), applied at the start of the next physics step.</summary>
    VelocityChange,
}

/// <summary>World axes along which a dynamic body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A physics body. Colliders on this object and on descendants without a body of their own belong to it.
/// The fields are content settings and may be changed at run time; the world picks changes up before
/// its next step. A dynamic body is moved by the solver; a kinematic one only by
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>, by its transform, and it can present a
/// <see cref="SurfaceVelocity"/> to what rests on it without moving at all.
/// </summary>
public sealed partial class Rigidbody : Component
{
    [ContentRange(1e-6, 1e9)] public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public RigidbodyConstraints constraints;
    [ContentRange(0, 1e6)] public float friction = 0.6f;
    /// <summary>Bounciness in [0, 1].</summary>
    [ContentRange(0, 1)] public float restitution;
    /// <summary>Linear damping per second: velocity shrinks by a factor 1 / (1 + drag × step) each step.</summary>
    [ContentRange(0, 1e6)] public float drag;
    /// <summary>Angular damping per second, as <see cref="drag"/>.</summary>
    [ContentRange(0, 1e6)] public float angularDrag = 0.05f;
}

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or an ancestor; without one it is static. Its layer is its object's layer. A trigger collider
/// never pushes anything; it reports what overlaps it through the trigger callbacks.
/// The shape follows the object's world scale.
/// </summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 center;
}

/// <summary>A box of <see cref="size"/> (local units) around <see cref="Collider.center"/>.</summary>
public sealed partial class BoxCollider : Collider, IContentCheck
{
    [ContentRange(0, 1e5)] public Vector3 size = Vector3.One;

    public void CheckContent(ContentCheck check)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0))
            check.Fail(nameof(size), $"every side of a box collider must be above 0, not ({size.X}, {size.Y}, {size.Z})");
    }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed partial class SphereCollider : Collider
{
    [ContentRange(1e-6, 1e6)] public float radius = 0.5f;
}

/// <summary>A capsule along its <see cref="direction"/> axis (0 = x, 1 = y, 2 = z); <see cref="height"/> includes the caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    [ContentRange(1e-6, 1e6)] public float radius = 0.5f;
    [ContentRange(0, 1e6)] public float height = 2f;
    [ContentRange(0, 2)] public int direction = 1;
}

/// <summary>
/// A collider shaped by the <see cref="MeshRenderer"/> on the same object: with <see cref="convex"/> the
/// convex hull of its procedural shape, otherwise a box fitted to it. The shapes are the renderer's unit
/// shapes scaled by its <c>size</c> and moved by its <c>offset</c>: each fills the box from −0.5 to +0.5
/// on every axis; pyramid and cone have their base at y = −0.5 and apex at y = +0.5; cylinder, capsule
/// and torus stand along y (a torus collides as the cylinder around it); a wedge is a ramp whose
/// bottom face fills the box and whose top edge runs along x at z = +0.5; a plane is the square
/// y = 0 and collides as a slab of 0.1 × size.y below it. Without a renderer it is a unit box.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    public bool convex = true;
}

/// <summary>A contact between two solid colliders, as the collision callbacks see it.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.Transform;
    public readonly Rigidbody? rigidbody => collider.AttachedRigidbody;
}

/// <summary>A set of layers, one bit per layer.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << 2));
    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}
