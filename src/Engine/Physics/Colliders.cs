using System.Numerics;

namespace Tideworks.Engine;

// Contract of the physics layer. The bodies of these members are provisional and are
// replaced by the Jitter2-backed implementation; names and meanings stay.

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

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

/// <summary>A physics body. Colliders on this object and on descendants without a body of their own belong to it.</summary>
public sealed partial class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public RigidbodyConstraints constraints;
    public float friction = 0.6f;
    public float restitution;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    public float angularDrag = 0.05f;
}

/// <summary>Base of every collider shape. A collider without a body on its object or an ancestor is static.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed partial class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A capsule along its <see cref="direction"/> axis (0 = x, 1 = y, 2 = z); <see cref="height"/> includes the caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
}

/// <summary>A collider shaped by the object's mesh renderer: its convex hull, or a fitted box.</summary>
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
}

/// <summary>A set of layers, one bit per layer.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }
}

/// <summary>The 32 named layers and their collision matrix (project settings).</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];
    private static readonly int[] Matrix = new int[32];

    static Layers() => Reset();

    /// <summary>Back to the default names (0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI") and an all-colliding matrix.</summary>
    public static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
        Array.Fill(Matrix, -1);
    }

    public static void SetName(int layer, string name) => Names[layer] = name;
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i].Length > 0 && Names[i] == name) return i;
        return -1;
    }

    public static bool Collide(int a, int b) => (Matrix[a] & (1 << b)) != 0;

    public static void SetCollide(int a, int b, bool collide)
    {
        if (collide) { Matrix[a] |= 1 << b; Matrix[b] |= 1 << a; }
        else { Matrix[a] &= ~(1 << b); Matrix[b] &= ~(1 << a); }
    }
}
