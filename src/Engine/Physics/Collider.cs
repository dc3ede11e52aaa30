using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideworks.Engine;

/// <summary>The values a collider's shape is built from; a change rebuilds the shape.</summary>
internal readonly record struct ShapeKey(Vector4 A, Vector4 B);

/// <summary>One collider another one touches or overlaps, as remembered between steps.</summary>
internal readonly struct ContactEntry(Collider other, int serial)
{
    public readonly Collider Other = other;
    public readonly int Serial = serial;
    public int Id => Other.CreationOrder;
}

public abstract partial class Collider
{
    // ---- world bookkeeping (owned by PhysicsWorld) ----
    internal PhysicsWorld? World;
    internal bool InWorld;
    /// <summary>Changes whenever the collider enters or leaves the world; remembered pairs hold the value they saw.</summary>
    internal int Serial;
    internal int Index = -1;
    internal bool PendingHome;
    internal Rigidbody? Body;
    internal RigidBody? JBody;
    internal RigidBodyShape? Shape;
    internal bool AppliedTrigger;
    internal int AppliedLayer;
    internal ShapeKey AppliedKey;
    internal Vector3 AppliedScale;
    internal Vector3 AppliedRelPos;
    internal Quaternion AppliedRelRot = Quaternion.Identity;
    internal int SeenVersion;
    internal int ListenSignature = -1;
    internal bool Listening;
    internal bool InTriggerList;
    internal bool RebuildQueued;
    // Pairs seen in the last step and being gathered in this one (triggers and collision listeners only).
    internal List<ContactEntry>? Seen, Gathered;
    // The shape (and, for a collider without a body, the shapeless static body) kept from the last time it
    // left the world, with what it was built for: a collider switched off and on again takes it back.
    internal RigidBodyShape? SpareShape;
    internal RigidBody? SpareStaticBody;
    internal ShapeKey SpareKey;
    internal Vector3 SpareScale, SpareOffset;
    internal Quaternion SpareRot;
    internal bool SpareStatic;
    internal Vector3 AppliedOffset;
    internal Quaternion AppliedShapeRot = Quaternion.Identity;

    private Collision? _collision;

    /// <summary>This collider as the other side of a collision (one instance, shared by every callback).</summary>
    internal Collision CollisionInfo => _collision ??= new Collision(this);

    /// <summary>The body this collider belongs to: the nearest enabled <see cref="Rigidbody"/> on its object or an ancestor; null when static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (InWorld && !PendingHome) return Body;
            for (var o = Owner; o is not null; o = o.Parent)
            {
                var list = o.ComponentList;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Rigidbody rb && !rb.IsDestroyed && rb.Enabled) return rb;
            }
            return null;
        }
    }

    /// <summary>World bounds of the shape as the physics world holds it (empty when the collider is not in a world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape is null) return (Vector3.Zero, Vector3.Zero);
            var box = Shape.WorldBoundingBox;
            return (box.Min, box.Max);
        }
    }

    /// <summary>Shape centre in the object's local space (before scaling).</summary>
    internal virtual Vector3 LocalCenter => center;

    internal abstract ShapeKey CurrentKey();

    /// <summary>True when the shape needs a linear map the primitive cannot express (non-uniform ellipsoids, turned capsules).</summary>
    internal virtual bool NeedsLinearMap(Vector3 scale) => false;

    /// <summary>
    /// The primitive in the collider's own frame, centred on <see cref="LocalCenter"/>, with the object's
    /// world <paramref name="scale"/> applied. <paramref name="extra"/> is the linear map to apply on top
    /// (identity unless <see cref="NeedsLinearMap"/>).
    /// </summary>
    internal abstract RigidBodyShape BuildCore(Vector3 scale, Collider? owner, out Matrix4x4 extra);

    protected internal override void OnEnable() => SceneObject.Scene?.Physics.AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnDestroy()
    {
        World?.RemoveCollider(this);
        World?.DropSpare(this);
    }

    internal static float MaxOf(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}

public sealed partial class BoxCollider
{
    internal override ShapeKey CurrentKey() => new(new Vector4(size, 0), new Vector4(center, 0));

    internal override RigidBodyShape BuildCore(Vector3 scale, Collider? owner, out Matrix4x4 extra)
    {
        extra = Matrix4x4.Identity;
        return ShapeBuilder.Box(owner, ShapeBuilder.Abs(size) * scale);
    }
}

public sealed partial class SphereCollider
{
    internal override ShapeKey CurrentKey() => new(new Vector4(radius, 0, 0, 1), new Vector4(center, 0));

    internal override RigidBodyShape BuildCore(Vector3 scale, Collider? owner, out Matrix4x4 extra)
    {
        extra = Matrix4x4.Identity;
        return ShapeBuilder.Sphere(owner, MathF.Abs(radius) * MaxOf(scale));
    }
}

public sealed partial class CapsuleCollider
{
    internal override ShapeKey CurrentKey() => new(new Vector4(radius, height, direction, 2), new Vector4(center, 0));

    private int Axis => direction is 0 or 2 ? direction : 1;

    internal override bool NeedsLinearMap(Vector3 scale) => Axis != 1;

    internal override RigidBodyShape BuildCore(Vector3 scale, Collider? owner, out Matrix4x4 extra)
    {
        float along, across;
        switch (Axis)
        {
            case 0: along = scale.X; across = MathF.Max(scale.Y, scale.Z); extra = Matrix4x4.CreateRotationZ(-MathF.PI / 2); break;
            case 2: along = scale.Z; across = MathF.Max(scale.X, scale.Y); extra = Matrix4x4.CreateRotationX(MathF.PI / 2); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); extra = Matrix4x4.Identity; break;
        }
        float r = MathF.Abs(radius) * across;
        float h = MathF.Abs(height) * along;
        return ShapeBuilder.Capsule(owner, r, h - 2f * r);
    }
}

public sealed partial class MeshCollider
{
    private MeshRenderer? _renderer;
    internal bool Warned;

    private MeshRenderer? Renderer
    {
        get
        {
            if (_renderer is null || _renderer.IsDestroyed || _renderer.Owner != Owner) _renderer = Owner?.GetComponent<MeshRenderer>();
            return _renderer;
        }
    }

    private const float PlaneThickness = 0.1f;

    internal override Vector3 LocalCenter
    {
        get
        {
            var r = Renderer;
            if (r is null) return center;
            var c = center + r.offset;
            if (r.shape == MeshShape.Plane) c.Y -= 0.5f * PlaneThickness * r.size.Y;
            return c;
        }
    }

    internal override ShapeKey CurrentKey()
    {
        var r = Renderer;
        if (r is null) return new(new Vector4(1, 1, 1, -1), new Vector4(center, convex ? 1 : 0));
        return new(new Vector4(r.size, (int)r.shape), new Vector4(center + r.offset, convex ? 1 : 0));
    }

    /// <summary>The extents the collider fills, in world units along the object's axes.</summary>
    private Vector3 Dims(Vector3 scale, out MeshShape shape)
    {
        var r = Renderer;
        shape = r?.shape ?? MeshShape.Box;
        var size = r is null ? Vector3.One : ShapeBuilder.Abs(r.size);
        var d = size * scale;
        if (shape == MeshShape.Plane) d.Y *= PlaneThickness;
        return d;
    }

    internal override bool NeedsLinearMap(Vector3 scale)
    {
        if (!convex) return false;
        var d = Dims(scale, out var shape);
        return shape switch
        {
            MeshShape.Sphere => !(Near(d.X, d.Y) && Near(d.Y, d.Z)),
            MeshShape.Cylinder or MeshShape.Torus => !Near(d.X, d.Z),
            _ => false,
        };
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-5f * MathF.Max(1f, MathF.Max(a, b));

    internal override RigidBodyShape BuildCore(Vector3 scale, Collider? owner, out Matrix4x4 extra)
    {
        extra = Matrix4x4.Identity;
        var d = Dims(scale, out var shape);
        if (!convex) return ShapeBuilder.Box(owner, d);
        switch (shape)
        {
            case MeshShape.Sphere:
                if (NeedsLinearMap(scale))
                {
                    extra = Matrix4x4.CreateScale(ShapeBuilder.Clamp(d.X), ShapeBuilder.Clamp(d.Y), ShapeBuilder.Clamp(d.Z));
                    return ShapeBuilder.Sphere(owner, 0.5f);
                }
                return ShapeBuilder.Sphere(owner, 0.5f * d.X);
            case MeshShape.Cylinder:
            case MeshShape.Torus:
                if (NeedsLinearMap(scale))
                {
                    extra = Matrix4x4.CreateScale(ShapeBuilder.Clamp(d.X), ShapeBuilder.Clamp(d.Y), ShapeBuilder.Clamp(d.Z));
                    return ShapeBuilder.Cylinder(owner, 1f, 0.5f);
                }
                return ShapeBuilder.Cylinder(owner, d.Y, 0.5f * d.X);
            case MeshShape.Capsule:
                {
                    float r = 0.5f * MathF.Max(d.X, d.Z);
                    return ShapeBuilder.Capsule(owner, r, d.Y - 2f * r);
                }
            case MeshShape.Pyramid:
                return Hull(owner, PyramidPoints, d);
            case MeshShape.Cone:
                return Hull(owner, ConePoints, d);
            case MeshShape.Wedge:
                return Hull(owner, WedgePoints, d);
            default:
                return ShapeBuilder.Box(owner, d);
        }
    }

    private static RigidBodyShape Hull(Collider? owner, Vector3[] unit, Vector3 dims)
    {
        Span<JVector> pts = stackalloc JVector[unit.Length];
        var s = new Vector3(ShapeBuilder.Clamp(dims.X), ShapeBuilder.Clamp(dims.Y), ShapeBuilder.Clamp(dims.Z));
        for (int i = 0; i < unit.Length; i++) pts[i] = unit[i] * s;
        return ShapeBuilder.Hull(owner, pts);
    }

    private static readonly Vector3[] PyramidPoints =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),
        new(0f, 0.5f, 0f),
    ];

    private static readonly Vector3[] WedgePoints =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    ];

    private static readonly Vector3[] ConePoints = MakeCone(16);

    private static Vector3[] MakeCone(int sides)
    {
        var p = new Vector3[sides + 1];
        for (int i = 0; i < sides; i++)
        {
            float a = 2f * MathF.PI * i / sides;
            p[i] = new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a));
        }
        p[sides] = new Vector3(0f, 0.5f, 0f);
        return p;
    }
}
