using System.Numerics;
using Tideworks.Desktop.Input;

namespace Tideworks.Desktop.Bot;

/// <summary>
/// Plays the bot's stick on the on-screen joystick as a player's finger would: a press at a fixed
/// point of the lower screen puts the joystick's base there, dragging sets the knob so that the
/// joystick (with its dead zone) gives the bot's vector, and a centred stick lets go. The desktop
/// input then reads the joystick as it reads a player's, in the window and headless alike.
/// </summary>
internal sealed class BotJoystick
{
    private bool _down;

    /// <summary>Where the finger goes down: centred, in the lower part of the screen (the joystick's start area), clear of the HUD's corners.</summary>
    public static Vector2 Origin(int width, int height) => new(width * 0.5f, height * 0.72f);

    /// <summary>Writes the pointer of <paramref name="frame"/> for the stick <paramref name="stick"/> (x right, y forward).</summary>
    public void Drive(ref DeviceFrame frame, Vector2 stick, FloatingJoystick joystick)
    {
        int w = frame.ScreenWidth, h = frame.ScreenHeight;
        float len = MathF.Min(stick.Length(), 1f);
        if (!(len > 0.01f))
        {
            frame.PointerPressed = false;
            frame.PointerReleased = _down;
            frame.PointerDown = false;
            frame.Pointer = joystick.Active ? joystick.Origin : Origin(w, h);
            _down = false;
            return;
        }
        frame.PointerPressed = !_down;
        frame.PointerDown = true;
        frame.PointerReleased = false;
        Vector2 origin = _down && joystick.Active ? joystick.Origin : Origin(w, h);
        // The knob distance that the joystick's dead zone turns into this length.
        float dz = joystick.DeadZone;
        float raw = len * (1f - dz) + dz;
        float radius = joystick.BaseRadius * MathF.Max(h, 240f) / 720f;
        Vector2 dir = stick / stick.Length();
        frame.Pointer = frame.PointerPressed ? origin : origin + new Vector2(dir.X, -dir.Y) * (raw * radius);
        _down = true;
    }
}
