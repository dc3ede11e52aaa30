using Raylib_cs;
using Tideworks.Engine;

namespace Tideworks.Desktop.Input;

/// <summary>The keyboard keys the engine knows, and the device key each comes from.</summary>
internal static class KeyMap
{
    /// <summary>Device key → engine key for every engine key except <see cref="Key.None"/>.</summary>
    public static readonly (KeyboardKey Device, Key Engine)[] Table = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        return list.ToArray();
    }

    /// <summary>The engine key for a device key, or <see cref="Key.None"/> when the engine has none.</summary>
    public static Key ToEngine(KeyboardKey device)
    {
        foreach (var (d, e) in Table) if (d == device) return e;
        return Key.None;
    }

    public static int EngineKeyCount { get; } = Enum.GetValues<Key>().Length;
}
