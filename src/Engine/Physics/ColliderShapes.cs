using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tideworks.Engine;

/// <summary>A Jitter2 shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCylinderShape(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderPointCloudShape(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix linear)
    : TransformedShape(shape, translation, linear), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// Builds the Jitter2 shape of a collider: a primitive in the collider's own frame (scaled by the
/// object's world scale), placed in the frame of the body that carries it.
/// </summary>
internal static class ShapeBuilder
{
    private const float MinExtent = 1e-4f;

    /// <summary>
    /// The shape with its local centre at <paramref name="offset"/> and turned by <paramref name="rotation"/>
    /// in the body frame. Plain primitives are used where no offset or turn is needed, so the common case
    /// costs the solver nothing extra.
    /// </summary>
    public static RigidBodyShape Build(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        scale = Abs(scale);
        bool placed = offset.LengthSquared() > 1e-12f || !IsIdentity(rotation);
        if (!placed && !c.NeedsLinearMap(scale)) return c.BuildCore(scale, c, out _);
        // The primitive's own scaling that it cannot take itself (ellipsoids, squashed cylinders),
        // then the turn into the body frame, then the offset.
        var core = c.BuildCore(scale, null, out Matrix4x4 extra);
        var linear = extra * Matrix4x4.CreateFromQuaternion(rotation);
        return new ColliderTransformedShape(c, core, offset, ToJMatrix(linear));
    }

    public static bool IsIdentity(Quaternion q) =>
        MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f && MathF.Abs(q.Z) < 1e-6f;

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float Clamp(float v) => v < MinExtent ? MinExtent : v;

    public static JVector Clamp(Vector3 v) => new(Clamp(v.X), Clamp(v.Y), Clamp(v.Z));

    /// <summary>A row-vector System.Numerics matrix as the column-vector Jitter2 matrix of the same map.</summary>
    public static JMatrix ToJMatrix(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);

    public static RigidBodyShape Box(Collider? owner, Vector3 size) =>
        owner is null ? new BoxShape(Clamp(size)) : new ColliderBoxShape(owner, Clamp(size));

    public static RigidBodyShape Sphere(Collider? owner, float radius) =>
        owner is null ? new SphereShape(Clamp(radius)) : new ColliderSphereShape(owner, Clamp(radius));

    public static RigidBodyShape Capsule(Collider? owner, float radius, float length) =>
        owner is null ? new CapsuleShape(Clamp(radius), MathF.Max(0f, length)) : new ColliderCapsuleShape(owner, Clamp(radius), MathF.Max(0f, length));

    public static RigidBodyShape Cylinder(Collider? owner, float height, float radius) =>
        owner is null ? new CylinderShape(Clamp(height), Clamp(radius)) : new ColliderCylinderShape(owner, Clamp(height), Clamp(radius));

    public static RigidBodyShape Hull(Collider? owner, ReadOnlySpan<JVector> points) =>
        owner is null ? new PointCloudShape(points) : new ColliderPointCloudShape(owner, points);
}
