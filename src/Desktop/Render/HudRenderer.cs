/*
 * Draws one frame of UI through raylib from a list the engine builds. HudRenderer.Draw refills the
 * item list, lets HudOcclusion adjust it, then walks it in order, switching the scissor as needed
 * and sending each item to DrawImage or DrawText. Text goes through FontSet, which picks an atlas
 * by pixel size; pictures go through a cache keyed by path; icons without a usable picture fall
 * back to GlyphPainter. Fonts and textures live on the GPU, so construction, drawing and disposal
 * need the raylib window open.
 */
using System.Numerics;
using Raylib_cs;
using Tideworks.Engine;
using static Raylib_cs.Raylib;
using Color = Tideworks.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tideworks.Desktop.Render;

/// <summary>Fonts for crisp text at any size: one atlas per size band, picked to match the requested pixel size.</summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>
    /// Must stay ascending, because For takes the first size that is large enough.
    /// </summary>
    private static readonly int[] Sizes = { 18, 28, 44, 72 };
    /// <summary>
    /// Tried in order; the first file that exists is used for the whole set.
    /// </summary>
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    };

    private readonly Font[] _fonts = new Font[Sizes.Length];
    /// <summary>
    /// True when the fonts were loaded here. The built-in fallback font belongs to raylib, so
    /// Dispose must not unload it.
    /// </summary>
    private readonly bool _own;

    public FontSet()
    {
        string? path = null;
        foreach (var c in Candidates) if (File.Exists(c)) { path = c; break; }
        if (path is null)
        {
            Array.Fill(_fonts, GetFontDefault());
            return;
        }
        _own = true;
        for (int i = 0; i < Sizes.Length; i++)
        {
            // Null and 0 ask raylib for its default character set.
            _fonts[i] = LoadFontEx(path, Sizes[i], null!, 0);
            SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>
    /// Prefers shrinking a larger atlas, but lets one stretch by about 5 percent. 29 pixels needs
    /// 27.55 and gets the 28 atlas; 30 needs 28.5 and gets 44. Requests too large for the list use
    /// the 72 atlas, enlarged.
    /// </summary>
    public Font For(float pixels)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixels * 0.95f) return _fonts[i];
        return _fonts[^1];
    }

    /// <summary>
    /// The letter spacing of 4 percent must match the one used when drawing, here and in
    /// HudRenderer.DrawText, or right-aligned and centred text would shift.
    /// </summary>
    public Vector2 Measure(string text, float pixels) => MeasureTextEx(For(pixels), text, pixels, pixels * 0.04f);

    public void Draw(string text, Vector2 topLeft, float pixels, RColor color) =>
        DrawTextEx(For(pixels), text, topLeft, pixels, pixels * 0.04f, color);

    /// <summary>Text with a soft dark shadow, readable over the bright world.</summary>
    public void DrawShadowed(string text, Vector2 topLeft, float pixels, RColor color)
    {
        // The shadow is offset one pixel per 18 pixels of text height, and at least one: 36 pixel
        // text gets 2. Its alpha follows the text's, so both fade together.
        float o = MathF.Max(1f, pixels / 18f);
        Draw(text, topLeft + new Vector2(o, o), pixels, new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f)));
        Draw(text, topLeft, pixels, color);
    }

    public void Dispose()
    {
        if (!_own) return;
        foreach (var f in _fonts) UnloadFont(f);
    }
}

/// <summary>
/// Draws the engine's UI draw list: world panels first (already projected, far to near, always
/// facing the viewer, faded where the HUD covers them: <see cref="HudOcclusion"/>), then the screen canvases. Images draw their icon's glyph or PNG, or a plain
/// rounded panel without an icon; texts use the font set at their alignment; items under a rect
/// mask are clipped with a scissor. Colours arrive with the UI groups' alpha multiplied in.
/// </summary>
internal sealed class HudRenderer : IDisposable
{
    private readonly FontSet _fonts = new();
    /// <summary>
    /// A null value records a picture that could not be loaded, so the disk is not tried again each
    /// frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly string? _contentRoot;
    /// <summary>
    /// This list, the rects and the quad are reused between frames to avoid allocating anew.
    /// </summary>
    private readonly List<UIDrawItem> _items = new(256);
    private readonly List<Rect> _hudRects = new(64);
    private readonly Vector2[] _quad = new Vector2[4];

    public HudRenderer(string? contentRoot) => _contentRoot = contentRoot;

    public FontSet Fonts => _fonts;
    /// <summary>
    /// The count from the latest Draw; zero before the first.
    /// </summary>
    public int ItemCount => _items.Count;

    /// <summary>
    /// Adding 0.5 rounds to the nearest step instead of cutting down: 0.5 becomes 128. Values
    /// outside 0 to 1 are clamped.
    /// </summary>
    public static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0, 255));

    /// <summary>Lays out the scene's canvases and draws every UI item.</summary>
    public void Draw(Scene scene)
    {
        UIDrawList.Build(scene, _items);
        // Needs the freshly built list, and must run before the loop so that the fades reach the
        // drawn colours.
        HudOcclusion.FadeWorldPanels(_items, scene.Services.ScreenWidth, scene.Services.ScreenHeight, _hudRects);
        bool scissor = false;
        Rect clip = default;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // The scissor changes just when the clip state or rect differs from the previous
            // item's, since a switch makes raylib flush its batch. The old scissor is ended before
            // a new one begins.
            if (item.Clipped != scissor || (item.Clipped && item.Clip != clip))
            {
                if (scissor) EndScissorMode();
                scissor = item.Clipped;
                clip = item.Clip;
                if (scissor) BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            if (item.Kind == UIDrawKind.Image) DrawImage(item);
            else DrawText(item);
        }
        // Without this, a clipped last item would leave its scissor on for whatever is drawn next.
        if (scissor) EndScissorMode();
    }

    private void DrawImage(in UIDrawItem item)
    {
        var icon = item.Icon;
        var color = ToRaylib(item.Color);
        if (icon is null)
        {
            if (MathF.Abs(item.Rotation) < 0.01f)
            {
                var b = item.Bounds;
                float small = MathF.Min(b.Width, b.Height);
                // raylib's roundness is a share of half the shorter side, so 16 / small gives a
                // radius of 8 pixels: 0.16 for a side of 100. Small panels stop at 0.35, and an
                // empty one avoids dividing by zero.
                float round = small > 0 ? MathF.Min(0.35f, 16f / small) : 0f;
                DrawRectangleRounded(new Rectangle(b.X, b.Y, b.Width, b.Height), round, 6, color);
            }
            else
            {
                // Counter-clockwise on screen, as raylib's triangle fan expects. Turned panels
                // have square corners.
                _quad[0] = item.TopLeft; _quad[1] = item.BottomLeft; _quad[2] = item.BottomRight; _quad[3] = item.TopRight;
                DrawTriangleFan(_quad, 4, color);
            }
            return;
        }
        // A missing or unreadable picture fails this test and falls through to the glyph.
        if (icon.image is { Length: > 0 } path && Texture(path) is { } tex)
        {
            // The destination is placed by the item's centre with half the size as origin, so the
            // picture turns about its middle.
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(item.Center.X, item.Center.Y, item.Size.X, item.Size.Y),
                item.Size / 2, item.Rotation, color);
            return;
        }
        var c = item.Color;
        var tint = new Color(icon.color.R * c.R, icon.color.G * c.G, icon.color.B * c.B, icon.color.A * c.A);
        // The shorter side keeps the glyph undistorted. The angle is negated because raylib turns
        // clockwise on screen while GlyphPainter turns the other way.
        GlyphPainter.Draw(icon.glyph, item.Center, MathF.Min(item.Size.X, item.Size.Y), -item.Rotation, ToRaylib(tint));
    }

    private void DrawText(in UIDrawItem item)
    {
        var text = item.Text;
        if (string.IsNullOrEmpty(text)) return;
        float px = MathF.Max(4f, item.FontSize);
        Vector2 size = _fonts.Measure(text, px);
        Vector2 half = item.Size / 2;
        // Place the text in the element's own (unturned) rect, then turn it about the element's centre.
        float x = item.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => -half.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => half.X - size.X,
            _ => -size.X / 2,
        };
        float y = item.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => -half.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => half.Y - size.Y,
            _ => -size.Y / 2,
        };
        var color = ToRaylib(item.Color);
        if (MathF.Abs(item.Rotation) < 0.01f)
        {
            // Whole pixels keep upright text sharp.
            _fonts.DrawShadowed(text, new Vector2(MathF.Round(item.Center.X + x), MathF.Round(item.Center.Y + y)), px, color);
            return;
        }
        // The origin is the element's centre measured from the text's top left. Centred text of 80
        // by 20 has x = -40 and y = -10, so the origin is (40, 10).
        DrawTextPro(_fonts.For(px), text, item.Center, new Vector2(-x, -y), item.Rotation, px, px * 0.04f, color);
    }

    private Texture2D? Texture(string relative)
    {
        if (_textures.TryGetValue(relative, out var t)) return t;
        Texture2D? tex = null;
        string full = _contentRoot is null ? relative : Path.Combine(_contentRoot, relative);
        if (File.Exists(full))
        {
            var loaded = LoadTexture(full);
            // raylib reports a failed load as id 0; tex then stays null and is cached as a miss.
            if (loaded.Id != 0)
            {
                SetTextureFilter(loaded, TextureFilter.Bilinear);
                tex = loaded;
            }
        }
        _textures[relative] = tex;
        return tex;
    }

    public void Dispose()
    {
        _fonts.Dispose();
        foreach (var t in _textures.Values) if (t is { } tex) UnloadTexture(tex);
    }
}
