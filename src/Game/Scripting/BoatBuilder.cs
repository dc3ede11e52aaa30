using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The finished boat: switching its object on ends the level (the player boards, and the level
/// passes a few seconds later). Levels keep it switched off until the last unlock.
/// </summary>
public sealed class BoatBuilder : Component
{
    protected override void OnEnable() => GameManager.Instance?.StartLeave();
}
