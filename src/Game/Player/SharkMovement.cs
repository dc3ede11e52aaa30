using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>The shark that chases the player in water and catches it within 1 unit.</summary>
public sealed class SharkMovement : Component
{
    public const float CatchDistance = 1f;

    /// <summary>The shark chases only when this is set.</summary>
    public bool followPlayer;
    /// <summary>Chasing speed in units per second.</summary>
    [ContentRange(0, 1e3)] public float speed = 5f;
    /// <summary>The transform chased and measured against.</summary>
    public Transform? player;

    protected override void Update()
    {
        if (!followPlayer || !player.IsAlive()) return;
        var target = player!.Position;
        Transform.Position = Space.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        Transform.LookAt(target, Space.Up);
        if (System.Numerics.Vector3.Distance(Transform.Position, target) < CatchDistance)
        {
            GameManager.Instance?.player.SceneObject.GetComponent<MovementController>()?.SendShark();
        }
    }
}
