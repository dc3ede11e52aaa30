using System.Numerics;

namespace Tideworks.Engine;

/// <summary>Keys the game reads (debug hotkeys and menus).</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Space, Tab, Backspace, Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Where input values come from: the desktop's devices, or a test's script.</summary>
public interface IInputSource
{
    /// <summary>Joystick horizontal axis in [-1, 1].</summary>
    float Horizontal { get; }
    /// <summary>Joystick vertical axis in [-1, 1].</summary>
    float Vertical { get; }
    /// <summary>True only in the frame in which the key went down.</summary>
    bool WasKeyPressed(Key key);
    /// <summary>Pointer (mouse or touch) in screen pixels, y down, and whether it is held.</summary>
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }
    bool PointerPressedThisFrame { get; }
    bool PointerReleasedThisFrame { get; }
}

/// <summary>An input source whose values are set directly: tests, bots and the headless runner.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _pressed = new();
    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressedThisFrame { get; set; }
    public bool PointerReleasedThisFrame { get; set; }

    public void SetAxes(float h, float v) { Horizontal = h; Vertical = v; }
    /// <summary>The key counts as pressed until <see cref="EndFrame"/>.</summary>
    public void Press(Key key) => _pressed.Add(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>Clears per-frame events; the runner calls it after each frame.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
    }
}
