using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Render;

/// <summary>A screen rectangle in pixels, y down.</summary>
internal readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public bool Intersects(in ScreenRect o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>Sizing of the desktop's own overlays (pause menu, frame rate): reference pixels of a 1280x720 screen.</summary>
internal static class UiLayout
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    public static float Scale(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>Letter height of the frame-rate figure (F3): 20 reference pixels, never below 12.</summary>
    public static float FrameRatePixels(int width, int height) => MathF.Max(20f * Scale(width, height), 12f);

    /// <summary>
    /// The frame-rate box for text of <paramref name="textSize"/>: in the top-right corner (the HUD's
    /// counters hold the top-left), else the first other corner that overlaps none of
    /// <paramref name="keepClear"/> (the pause menu's title, buttons and key hint on small windows).
    /// </summary>
    public static ScreenRect FrameRateBox(int width, int height, Vector2 textSize, ReadOnlySpan<ScreenRect> keepClear)
    {
        float m = MathF.Max(6f, 8f * Scale(width, height));
        float w = textSize.X + 16f, h = textSize.Y + 6f;
        ScreenRect first = default;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = corner is 0 or 2 ? width - m - w : m;
            float y = corner < 2 ? m : height - m - h;
            var box = new ScreenRect(x, y, w, h);
            if (corner == 0) first = box;
            bool clear = true;
            foreach (var r in keepClear) if (box.Intersects(r)) { clear = false; break; }
            if (clear) return box;
        }
        return first;
    }
}

/// <summary>
/// Keeps world-space panels (signs, cost panels) visibly under the screen HUD. The HUD's panels are
/// see-through, so a world panel drawn beneath one still shows through it and reads as lying on top;
/// a world panel fades out instead as the HUD covers it, gone once half of it is covered. Screen
/// items as large as a quarter of the screen (fades, the pause panel) cover everything on purpose and do not count.
/// </summary>
internal static class HudOcclusion
{
    /// <summary>Lowers the alpha of the world-space items in <paramref name="items"/> (a draw list, world panels first) by how much the HUD covers their panel.</summary>
    public static void FadeWorldPanels(List<UIDrawItem> items, float screenWidth, float screenHeight, List<Rect> scratch)
    {
        scratch.Clear();
        float big = 0.25f * screenWidth * screenHeight;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        foreach (ref readonly var item in span)
        {
            if (item.WorldSpace) continue;
            var b = item.Bounds;
            if (b.Width * b.Height < big) scratch.Add(b);
        }
        if (scratch.Count == 0) return;

        int start = 0;
        while (start < span.Length)
        {
            if (!span[start].WorldSpace) { start++; continue; }
            // One world canvas: its items are consecutive.
            var canvas = span[start].Canvas;
            int end = start;
            Rect panel = span[start].Bounds;
            while (end + 1 < span.Length && span[end + 1].WorldSpace && ReferenceEquals(span[end + 1].Canvas, canvas))
            {
                end++;
                panel = Union(panel, span[end].Bounds);
            }
            float keep = Visible(panel, scratch);
            if (keep < 1f)
                for (int i = start; i <= end; i++) span[i].Color = span[i].Color.WithAlpha(span[i].Color.A * keep);
            start = end + 1;
        }
    }

    /// <summary>1 when no HUD rect covers <paramref name="panel"/>, falling to 0 at half covered (by the rect that covers most).</summary>
    private static float Visible(Rect panel, List<Rect> hud)
    {
        float area = panel.Width * panel.Height;
        if (!(area > 0f)) return 1f;
        float covered = 0f;
        foreach (var h in hud)
        {
            float w = MathF.Min(panel.XMax, h.XMax) - MathF.Max(panel.XMin, h.XMin);
            float hh = MathF.Min(panel.YMax, h.YMax) - MathF.Max(panel.YMin, h.YMin);
            if (w > 0f && hh > 0f) covered = MathF.Max(covered, w * hh / area);
        }
        return Math.Clamp(1f - 2f * covered, 0f, 1f);
    }

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
}
