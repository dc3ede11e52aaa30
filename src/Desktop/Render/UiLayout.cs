using System.Numerics;

namespace Tideworks.Desktop.Render;

/// <summary>A screen rectangle in pixels, y down.</summary>
internal readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>Sizing of the desktop's own overlays (pause menu, frame rate): reference pixels of a 1280x720 screen.</summary>
internal static class UiLayout
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    public static float Scale(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
}
