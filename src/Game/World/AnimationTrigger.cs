using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Receives animation events of the object it sits on and passes them to the game.</summary>
public sealed class AnimationTrigger : Component
{
    /// <summary>Called by the eater shark's eating clip: the episode ends and the player respawns.</summary>
    public void SharkEatedPlayer() => GameManager.Instance?.SharkEatedPlayer();
}
