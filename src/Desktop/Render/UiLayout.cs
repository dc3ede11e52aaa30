using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Render;

/// <summary>A screen rectangle in pixels, y down.</summary>
internal readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>
/// Screen rectangles of rect transforms. Anchors, pivot and anchored position are in the parent's
/// rect with y up (0 = bottom); sizes and offsets are reference pixels of a 1280x720 screen, scaled
/// by <see cref="Scale"/> so the HUD keeps its proportions at any window size.
/// </summary>
internal static class UiLayout
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    public static float Scale(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    public static ScreenRect Place(RectTransform rt, ScreenRect parent, float scale)
    {
        float left = parent.X + rt.anchorMin.X * parent.W;
        float right = parent.X + rt.anchorMax.X * parent.W;
        float bottom = parent.Y + parent.H - rt.anchorMin.Y * parent.H;
        float top = parent.Y + parent.H - rt.anchorMax.Y * parent.H;
        float w = right - left + rt.sizeDelta.X * scale;
        float h = bottom - top + rt.sizeDelta.Y * scale;
        float ax = left + (right - left) * rt.pivot.X + rt.anchoredPosition.X * scale;
        float ay = bottom - (bottom - top) * rt.pivot.Y - rt.anchoredPosition.Y * scale;
        return new ScreenRect(ax - rt.pivot.X * w, ay - (1f - rt.pivot.Y) * h, w, h);
    }
}
