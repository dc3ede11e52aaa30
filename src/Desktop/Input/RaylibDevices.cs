using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tideworks.Desktop.Input;

/// <summary>Reads the window's mouse, keyboard and first gamepad into a <see cref="DeviceFrame"/> each frame.</summary>
internal static class RaylibDevices
{
    public const int Gamepad = 0;

    public static bool HasGamepad => IsGamepadAvailable(Gamepad);

    public static DeviceFrame Read(DesktopInput input)
    {
        input.ClearPressed();
        var table = KeyMap.Table;
        for (int i = 0; i < table.Length; i++)
            if (IsKeyPressed(table[i].Device)) input.SetPressed(table[i].Engine);

        var f = new DeviceFrame
        {
            Pointer = GetMousePosition(),
            PointerDown = IsMouseButtonDown(MouseButton.Left),
            PointerPressed = IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = IsMouseButtonReleased(MouseButton.Left),
            KeyLeft = IsKeyDown(KeyboardKey.A) || IsKeyDown(KeyboardKey.Left),
            KeyRight = IsKeyDown(KeyboardKey.D) || IsKeyDown(KeyboardKey.Right),
            KeyUp = IsKeyDown(KeyboardKey.W) || IsKeyDown(KeyboardKey.Up),
            KeyDown = IsKeyDown(KeyboardKey.S) || IsKeyDown(KeyboardKey.Down),
            ScreenWidth = GetScreenWidth(),
            ScreenHeight = GetScreenHeight(),
        };
        if (HasGamepad)
            f.Gamepad = new(GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
        return f;
    }
}
