using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Input;

/// <summary>One frame of raw device state, read from the window by <see cref="RaylibDevices"/> (or made up by a test).</summary>
internal struct DeviceFrame
{
    public Vector2 Pointer;
    public bool PointerDown, PointerPressed, PointerReleased;
    /// <summary>WASD or arrow keys held.</summary>
    public bool KeyLeft, KeyRight, KeyUp, KeyDown;
    /// <summary>Left stick as the gamepad reports it: x right, y down.</summary>
    public Vector2 Gamepad;
    public int ScreenWidth, ScreenHeight;
}

/// <summary>
/// The engine's input source on the desktop. Axis values are the sum of the on-screen joystick, the
/// keyboard and the gamepad stick (each with its dead zone), clamped to length 1. Pointer state passes
/// to the UI; a press that lands on a UI element is the UI's and does not start the joystick.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private readonly bool[] _pressed = new bool[KeyMap.EngineKeyCount];

    public FloatingJoystick Joystick { get; } = new();
    public float GamepadDeadZone { get; set; } = 0.2f;

    /// <summary>Asked on a press: is there a UI element under this screen point? Null: never.</summary>
    public Func<Vector2, bool>? IsOverUi { get; set; }

    /// <summary>When set, replaces every device (scripted runs).</summary>
    public Vector2? Override { get; set; }

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>The press under way started on a UI element.</summary>
    public bool PressOnUi { get; private set; }

    public bool WasKeyPressed(Key key) => (uint)key < (uint)_pressed.Length && _pressed[(int)key];

    /// <summary>Marks a key as pressed this frame (called by the device reader between frames).</summary>
    public void SetPressed(Key key) { if (key != Key.None) _pressed[(int)key] = true; }

    /// <summary>This frame's pressed engine keys: those of <paramref name="presses"/> that the engine knows.</summary>
    public void FeedPresses(KeyPresses presses)
    {
        ClearPressed();
        var table = KeyMap.Table;
        for (int i = 0; i < table.Length; i++)
            if (presses[table[i].Device]) SetPressed(table[i].Engine);
    }

    /// <summary>Takes a new frame of device state; the keys pressed last frame are forgotten first by <see cref="ClearPressed"/>.</summary>
    public void Feed(in DeviceFrame f)
    {
        PointerPosition = f.Pointer;
        PointerDown = f.PointerDown;
        PointerPressedThisFrame = f.PointerPressed;
        PointerReleasedThisFrame = f.PointerReleased;
        if (f.PointerPressed) PressOnUi = IsOverUi?.Invoke(f.Pointer) ?? false;

        Joystick.Update(f.Pointer, f.PointerDown, f.PointerPressed, PressOnUi, f.ScreenHeight);
        if (!f.PointerDown) PressOnUi = false;

        Vector2 sum = Joystick.Value
                      + StickMath.FromKeys(f.KeyLeft, f.KeyRight, f.KeyDown, f.KeyUp)
                      + StickMath.ApplyDeadZone(StickMath.ClampLength(new Vector2(f.Gamepad.X, -f.Gamepad.Y)), GamepadDeadZone);
        if (Override is { } o) sum = o;
        sum = StickMath.ClampLength(sum);
        Horizontal = sum.X;
        Vertical = sum.Y;
    }

    /// <summary>
    /// A frame while the pause menu is open: the pointer goes to the engine UI alone (no joystick,
    /// no axes, no keys). A press that the menu's own buttons took is withheld until it is released.
    /// </summary>
    public void FeedMenu(in DeviceFrame f, bool pressTakenByMenu)
    {
        Joystick.Reset();
        Horizontal = Vertical = 0f;
        PressOnUi = false;
        ClearPressed();
        if (f.PointerPressed) _menuHoldsPress = pressTakenByMenu;
        bool withheld = _menuHoldsPress;
        PointerPosition = f.Pointer;
        PointerDown = f.PointerDown && !withheld;
        PointerPressedThisFrame = f.PointerPressed && !withheld;
        PointerReleasedThisFrame = f.PointerReleased && !withheld;
        if (!f.PointerDown) _menuHoldsPress = false;
    }

    private bool _menuHoldsPress;

    public void ClearPressed() => Array.Clear(_pressed);

    /// <summary>Drops every held value (the window lost focus or the game paused).</summary>
    public void Release()
    {
        Joystick.Reset();
        Horizontal = Vertical = 0f;
        PointerDown = PointerPressedThisFrame = PointerReleasedThisFrame = false;
        PressOnUi = false;
        ClearPressed();
    }
}
