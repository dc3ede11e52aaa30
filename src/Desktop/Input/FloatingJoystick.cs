using System.Numerics;

namespace Tideworks.Desktop.Input;

/// <summary>
/// The on-screen joystick: a press anywhere in the lower two thirds of the screen (and not on a UI
/// element) puts the base there; dragging moves the knob, at most <see cref="Radius"/> from the base,
/// and a drag past the rim pulls the base along. Released, the value is zero. Screen y points down;
/// the value's y points up (pushing up means forward).
/// </summary>
internal sealed class FloatingJoystick
{
    /// <summary>Knob travel in pixels at a 720-pixel-high screen; scaled with the screen height.</summary>
    public float BaseRadius { get; set; } = 70f;
    public float DeadZone { get; set; } = 0.12f;

    public bool Active { get; private set; }
    public Vector2 Origin { get; private set; }
    public Vector2 Knob { get; private set; }
    public Vector2 Value { get; private set; }
    public float Radius { get; private set; } = 70f;

    /// <summary>True when a press at <paramref name="p"/> may start the joystick on a screen <paramref name="screenHeight"/> high.</summary>
    public static bool InStartArea(Vector2 p, float screenHeight) => p.Y >= screenHeight / 3f;

    /// <summary>Feeds one frame of pointer state. <paramref name="pressStartedOnUi"/> is true when this frame's press landed on a UI element.</summary>
    public void Update(Vector2 pointer, bool down, bool pressedThisFrame, bool pressStartedOnUi, float screenHeight)
    {
        Radius = BaseRadius * MathF.Max(screenHeight, 240f) / 720f;
        if (pressedThisFrame && !pressStartedOnUi && InStartArea(pointer, screenHeight))
        {
            Active = true;
            Origin = pointer;
        }
        if (!down) Active = false;
        if (!Active)
        {
            Knob = Origin;
            Value = Vector2.Zero;
            return;
        }
        Vector2 d = pointer - Origin;
        float len = d.Length();
        if (len > Radius)
        {
            // Floating base: drag it along so the knob stays on the rim under the pointer.
            Origin += d * ((len - Radius) / len);
            d = pointer - Origin;
        }
        Knob = Origin + d;
        Vector2 raw = new(d.X / Radius, -d.Y / Radius);
        Value = StickMath.ApplyDeadZone(StickMath.ClampLength(raw), DeadZone);
    }

    public void Reset()
    {
        Active = false;
        Value = Vector2.Zero;
    }
}
