namespace Tideworks.Engine;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>A contact between two solid colliders, as the collision callbacks see it.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
