using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tideworks.Desktop.Input;

/// <summary>Reads the window's mouse, keyboard and first gamepad into a <see cref="DeviceFrame"/> each frame.</summary>
internal static class RaylibDevices
{
    public const int Gamepad = 0;

    public static bool HasGamepad => IsGamepadAvailable(Gamepad);

    /// <summary>
    /// Drains raylib's queue of pressed keys into <paramref name="presses"/> (cleared first). Call once
    /// a frame, before anything reads keys: the queue is emptied by reading it. The keys the program
    /// knows are also taken from <c>IsKeyPressed</c>, in case more presses came than the queue holds.
    /// </summary>
    public static void ReadPresses(KeyPresses presses)
    {
        presses.Clear();
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed()) presses.Add((KeyboardKey)key);
        var table = KeyMap.Table;
        for (int i = 0; i < table.Length; i++)
            if (IsKeyPressed(table[i].Device)) presses.Add(table[i].Device);
    }

    /// <summary>This frame's devices; the engine's pressed keys come from <paramref name="presses"/> (see <see cref="ReadPresses"/>).</summary>
    public static DeviceFrame Read(DesktopInput input, KeyPresses presses)
    {
        input.FeedPresses(presses);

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
