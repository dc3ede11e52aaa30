using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The finished boat: switching its object on ends the level (the player boards, and the level
/// passes a few seconds later). Levels keep it switched off until the last unlock.
/// </summary>
public sealed class BoatBuilder : Component
{
    // Switched on while the level is still being built (an unlock area restored as bought switches
    // its objects on as it is created): the player and the boat may not be in the scene yet, so the
    // level end waits for the first frame.
    private bool _pending;

    protected override void OnEnable()
    {
        if (Time.FrameCount == 0) _pending = true;
        else GameManager.Instance?.StartLeave();
    }

    protected override void OnDisable() => _pending = false;

    protected override void Start()
    {
        if (!_pending) return;
        _pending = false;
        GameManager.Instance?.StartLeave();
    }
}
