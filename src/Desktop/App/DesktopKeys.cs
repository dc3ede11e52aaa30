using Raylib_cs;
using Tideworks.Desktop.Input;

namespace Tideworks.Desktop.App;

/// <summary>What a desktop key does.</summary>
internal enum DesktopAction { Pause, Up, Down, Left, Right, Confirm, Fullscreen, FrameRate, Sound }

/// <summary>One frame of the desktop's own keys: fullscreen, frame rate, and the pause menu's keys.</summary>
internal struct DesktopKeyFrame
{
    public bool ToggleFullscreen, ToggleFrameRate, ToggleSound;
    public MenuKeys Menu;
}

/// <summary>
/// The keys the desktop itself answers (the game's own keys go to the engine), read from the frame's
/// <see cref="KeyPresses"/> so that a tap shorter than a frame still counts. Enter with Alt held
/// toggles fullscreen instead of confirming.
/// </summary>
internal static class DesktopKeys
{
    /// <summary>Every key binding, with the name the pause hint gives the key.</summary>
    public static readonly (KeyboardKey Key, string Name, DesktopAction Action)[] Bindings =
    {
        (KeyboardKey.Escape, "Esc", DesktopAction.Pause),
        (KeyboardKey.Up, "Up", DesktopAction.Up),
        (KeyboardKey.W, "W", DesktopAction.Up),
        (KeyboardKey.Down, "Down", DesktopAction.Down),
        (KeyboardKey.S, "S", DesktopAction.Down),
        (KeyboardKey.Left, "Left", DesktopAction.Left),
        (KeyboardKey.A, "A", DesktopAction.Left),
        (KeyboardKey.Right, "Right", DesktopAction.Right),
        (KeyboardKey.D, "D", DesktopAction.Right),
        (KeyboardKey.Enter, "Enter", DesktopAction.Confirm),
        (KeyboardKey.KpEnter, "Enter", DesktopAction.Confirm),
        (KeyboardKey.Space, "Space", DesktopAction.Confirm),
        (KeyboardKey.F11, "F11", DesktopAction.Fullscreen),
        (KeyboardKey.F3, "F3", DesktopAction.FrameRate),
        (KeyboardKey.M, "M", DesktopAction.Sound),
    };

    /// <summary>The desktop keys pressed this frame; <paramref name="altDown"/>: an Alt key is held.</summary>
    public static DesktopKeyFrame Read(KeyPresses presses, bool altDown)
    {
        var f = new DesktopKeyFrame();
        foreach (var (key, _, action) in Bindings)
        {
            if (!presses[key]) continue;
            switch (action)
            {
                case DesktopAction.Pause: f.Menu.Escape = true; break;
                case DesktopAction.Up: f.Menu.Up = true; break;
                case DesktopAction.Down: f.Menu.Down = true; break;
                case DesktopAction.Left: f.Menu.Left = true; break;
                case DesktopAction.Right: f.Menu.Right = true; break;
                case DesktopAction.Confirm when key == KeyboardKey.Enter && altDown: f.ToggleFullscreen = true; break;
                case DesktopAction.Confirm: f.Menu.Confirm = true; break;
                case DesktopAction.Fullscreen: f.ToggleFullscreen = true; break;
                case DesktopAction.FrameRate: f.ToggleFrameRate = true; break;
                case DesktopAction.Sound: f.ToggleSound = true; break;
            }
        }
        return f;
    }
}
