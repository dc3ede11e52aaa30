using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Developer keys: P and N cycle through the three levels, R loads level 1, B grows the player's tool.
/// A shipped run keeps no hotkey manager (it removes its own object at creation); a run with the host's
/// developer tools on (<see cref="EngineServices.DevTools"/>) keeps it, so the keys act.
/// </summary>
public sealed class HotkeyManager : Component
{
    private static HotkeyManager? _instance;

    /// <summary>The registered hotkey manager, or null when none is alive.</summary>
    public static HotkeyManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The levels the P and N keys cycle through.</summary>
    public const int CycleLength = 3;

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        if (!Scene.Services.DevTools) Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Update()
    {
        var input = Scene.Services.Input;
        int current = Scene.BuildIndex;
        if (input.WasKeyPressed(Key.P)) Scene.LoadScene(Previous(current));
        else if (input.WasKeyPressed(Key.N)) Scene.LoadScene(Next(current));
        else if (input.WasKeyPressed(Key.R)) Scene.LoadScene(1);
        else if (input.WasKeyPressed(Key.B))
            GameManager.Instance?.player?.SceneObject.GetComponent<MovementController>()?.UpgradeStick();
    }

    /// <summary>The level before <paramref name="buildIndex"/> in the cycle 0, 1, 2 (from 0, level 2).</summary>
    public static int Previous(int buildIndex) => ((buildIndex - 1) % CycleLength + CycleLength) % CycleLength;

    /// <summary>The level after <paramref name="buildIndex"/> in the cycle 0, 1, 2 (from 2, level 0).</summary>
    public static int Next(int buildIndex) => ((buildIndex + 1) % CycleLength + CycleLength) % CycleLength;
}
