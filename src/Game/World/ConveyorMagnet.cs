using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A trigger volume at a belt's mouth. A raw piece that enters is pushed on in the direction the
/// player faces and moves to the magnet's layer; one that leaves is pulled back toward the centre.
/// The first raw piece to arrive ends the quest-pointer tutorial, which is saved ("arrow").
/// </summary>
public sealed class ConveyorMagnet : Component
{
    public const float EnterForce = 25f;
    public const float ReturnForce = 10f;

    /// <summary>This magnet has ended the quest-pointer tutorial.</summary>
    [NonSerializedState] public bool isWorked;

    protected override void OnTriggerEnter(Collider other)
    {
        var piece = other.SceneObject;
        if (!piece.CompareTag(SceneTags.Resource)) return;
        var manager = GameManager.Instance;
        if (manager is null) return;
        var body = piece.GetComponentInParent<Rigidbody>();
        if (manager.player.IsAlive()) body?.AddForce(EnterForce * manager.player.Forward);
        piece.Layer = SceneObject.Layer;
        if (!manager.pointerFinished && !isWorked)
        {
            isWorked = true;
            manager.ChangePointerState(false);
            manager.pointerFinished = true;
            SaveSystem.SaveProgress(SaveKeys.Arrow, 1);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var piece = other.SceneObject;
        if (!piece.CompareTag(SceneTags.Resource)) return;
        var body = piece.GetComponentInParent<Rigidbody>();
        if (body is null) return;
        Vector3 pull = Transform.Position - piece.Transform.Position;
        body.AddForce(ReturnForce * pull);
    }
}
