using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>On the player: interaction zones the player walks into pop up, and pop down when the player walks out.</summary>
public sealed class PlayerInteractionController : Component
{
    protected override void OnTriggerEnter(Collider other) => other.SceneObject.GetComponent<Interaction>()?.ActivateInteraction();

    protected override void OnTriggerExit(Collider other) => other.SceneObject.GetComponent<Interaction>()?.DeactivateInteraction();
}
