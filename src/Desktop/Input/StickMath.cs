using System.Numerics;

namespace Tideworks.Desktop.Input;

/// <summary>Dead zone and length clamp shared by every stick-like device.</summary>
internal static class StickMath
{
    /// <summary>
    /// Radial dead zone: lengths below <paramref name="deadZone"/> give zero, the rest is rescaled so the
    /// output still starts at 0 at the edge of the dead zone and reaches 1 at full deflection. The result's length is at most 1.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 raw, float deadZone)
    {
        float len = raw.Length();
        if (!(len > deadZone) || float.IsNaN(len)) return Vector2.Zero;
        float scaled = MathF.Min((len - deadZone) / (1f - deadZone), 1f);
        return raw * (scaled / len);
    }

    /// <summary>The vector shortened to length 1 when longer; NaN parts count as zero.</summary>
    public static Vector2 ClampLength(Vector2 v)
    {
        if (float.IsNaN(v.X)) v.X = 0f;
        if (float.IsNaN(v.Y)) v.Y = 0f;
        float sq = v.LengthSquared();
        return sq > 1f ? v / MathF.Sqrt(sq) : v;
    }

    /// <summary>Keyboard direction from held keys: x right, y up (forward). Opposite keys cancel.</summary>
    public static Vector2 FromKeys(bool left, bool right, bool down, bool up) =>
        new((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
}
