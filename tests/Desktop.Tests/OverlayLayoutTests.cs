using System.Numerics;
using Tideworks.Desktop.App;
using Tideworks.Desktop.Render;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

/// <summary>Where the desktop's overlays go, at window sizes from the smallest allowed to very wide and tall.</summary>
public class OverlayLayoutTests
{
    /// <summary>A generous guess at the drawn size of bold text: 0.7 of the letter height per character.</summary>
    private static Vector2 TextSize(string text, float px) => new(text.Length * 0.7f * px, 1.2f * px);

    [Theory]
    [InlineData(320, 240)]
    [InlineData(640, 480)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    [InlineData(16384, 240)]
    public void The_frame_rate_box_keeps_to_the_top_right_clear_of_the_pause_title_and_buttons(int width, int height)
    {
        var menu = new ScreenRect[1 + PauseMenu.Entries.Length];
        foreach (bool carousel in new[] { true, false })
        {
            var title = PauseMenu.TitleRect(width, height, TextSize("Paused", PauseMenu.TitlePixels(width, height)), carousel);
            menu[0] = title;
            for (int i = 0; i < PauseMenu.Entries.Length; i++) menu[i + 1] = PauseMenu.Button(i, width, height, carousel);

            var text = TextSize("999 FPS  100.0 ms", UiLayout.FrameRatePixels(width, height));
            var box = UiLayout.FrameRateBox(width, height, text, menu);
            string at = $"{width}x{height}, carousel {carousel}: box {box}, title {title}";
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.W <= width && box.Y + box.H <= height, at);
            foreach (var r in menu) Assert.False(box.Intersects(r), $"{at} overlaps {r}");
            // Not pushed into another corner: the top-right one is free but on the very smallest windows.
            if (width >= 640 && height >= 480) Assert.True(box.X + box.W > width * 0.9f && box.Y < height * 0.1f, at);
        }
    }

    [Fact]
    public void The_frame_rate_box_moves_to_a_free_corner_when_the_top_right_is_taken()
    {
        var text = new Vector2(150, 24);
        var topRight = UiLayout.FrameRateBox(1280, 720, text, ReadOnlySpan<ScreenRect>.Empty);
        Span<ScreenRect> taken = stackalloc ScreenRect[] { topRight };
        var moved = UiLayout.FrameRateBox(1280, 720, text, taken);
        Assert.False(moved.Intersects(topRight));
        Assert.True(moved.X < 640 && moved.Y < 360, $"{moved} is not the top-left corner");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(320, 240)]
    public void The_hint_shrinks_to_fit_a_narrow_window(int width, int height)
    {
        float widthAt20 = 1100f;
        float px = PauseMenu.HintPixels(width, height, widthAt20);
        Assert.True(widthAt20 * px / 20f <= width * 0.94f + 0.01f, $"{px} px at {width}");
        Assert.True(px <= 20f * PauseMenu.Scale(width, height) + 0.001f);
    }
}

/// <summary>World panels under the HUD: faded by how much of them the HUD covers.</summary>
public class HudOcclusionTests
{
    private static readonly Canvas Sign = new(), OtherSign = new(), Hud = new();

    private static UIDrawItem Item(Canvas canvas, bool world, float x, float y, float w, float h) => new()
    {
        Canvas = canvas,
        WorldSpace = world,
        Bounds = new Rect(x, y, w, h),
        Color = new Color(1, 1, 1, 0.8f),
    };

    private static float Alpha(List<UIDrawItem> items, int i) => items[i].Color.A;

    [Theory]
    [InlineData(600, 300, 0.8f)]   // clear of the HUD
    [InlineData(348, 80, 0.6f)]    // an eighth under the counter: a quarter fainter
    [InlineData(348, 56, 0f)]      // more than half under it: gone
    [InlineData(360, 30, 0f)]      // wholly under it
    public void A_world_panel_fades_as_the_hud_covers_it(float x, float y, float expected)
    {
        var items = new List<UIDrawItem>
        {
            Item(Sign, true, x, y, 100, 48),            // the sign's panel
            Item(Sign, true, x + 10, y + 10, 20, 20),   // its icon
            Item(OtherSign, true, 900, 300, 100, 48),   // a sign elsewhere
            Item(Hud, false, 348, 26, 150, 60),         // a counter
            Item(Hud, false, 0, 0, 1280, 720),          // the full-screen fade: covers all, counts for nothing
        };
        HudOcclusion.FadeWorldPanels(items, 1280, 720, new List<Rect>());
        Assert.Equal(expected, Alpha(items, 0), 3);
        Assert.Equal(expected, Alpha(items, 1), 3);  // the whole panel fades together
        Assert.Equal(0.8f, Alpha(items, 2), 3);
        Assert.Equal(0.8f, Alpha(items, 3), 3);      // the HUD itself is untouched
        Assert.Equal(0.8f, Alpha(items, 4), 3);
    }
}
