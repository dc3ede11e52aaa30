using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Receives animation events of the object it sits on and passes them to the game: a factory arm's
/// clips call <see cref="ArmMoveAtFactory"/> over the mouth and <see cref="ArmMoveAtPosition"/> back
/// at the intake; the eater shark's clip calls <see cref="SharkEatedPlayer"/>.
/// </summary>
public sealed class AnimationTrigger : Component
{
    private Factory? _factory;

    /// <summary>The factory this arm belongs to; null on the shark.</summary>
    public Factory? Factory => _factory;

    protected override void Start() => _factory = GetComponentInParent<Factory>();

    /// <summary>The arm is over the factory's mouth: the tray is emptied into it, on this component's routines.</summary>
    public void ArmMoveAtFactory()
    {
        if (_factory.IsAlive()) _factory!.DropResources(this);
    }

    /// <summary>The arm is back at the intake: it is free again and loads what waits.</summary>
    public void ArmMoveAtPosition()
    {
        if (!_factory.IsAlive()) return;
        _factory!.currentLoad = 0;
        _factory.LoadResources();
    }

    /// <summary>Called by the eater shark's eating clip: the episode ends and the player respawns.</summary>
    public void SharkEatedPlayer() => GameManager.Instance?.SharkEatedPlayer();
}
