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
    private static readonly int[] Sizes = { 18, 28, 44, 72 };
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    };

    private readonly Font[] _fonts = new Font[Sizes.Length];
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
            _fonts[i] = LoadFontEx(path, Sizes[i], null!, 0);
            SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
        }
    }

    public Font For(float pixels)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixels * 0.95f) return _fonts[i];
        return _fonts[^1];
    }

    public Vector2 Measure(string text, float pixels) => MeasureTextEx(For(pixels), text, pixels, pixels * 0.04f);

    public void Draw(string text, Vector2 topLeft, float pixels, RColor color) =>
        DrawTextEx(For(pixels), text, topLeft, pixels, pixels * 0.04f, color);

    /// <summary>Text with a soft dark shadow, readable over the bright world.</summary>
    public void DrawShadowed(string text, Vector2 topLeft, float pixels, RColor color)
    {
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
/// Draws the engine's UI data: HUD trees laid out on the screen, and panels hung under 3D objects
/// drawn where their object shows on screen, sized by distance and always facing the viewer.
/// Images draw their icon's glyph or PNG (or a plain rounded panel without an icon), texts use the
/// font set; every group's alpha multiplies down its subtree.
/// </summary>
internal sealed class HudRenderer : IDisposable
{
    private readonly FontSet _fonts = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly string? _contentRoot;

    public HudRenderer(string? contentRoot) => _contentRoot = contentRoot;

    public FontSet Fonts => _fonts;

    public static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0, 255));

    public void DrawScreen(FrameGather frame, int width, int height)
    {
        float scale = UiLayout.Scale(width, height);
        var screen = new ScreenRect(0, 0, width, height);
        for (int i = 0; i < frame.ScreenUi.Count; i++) DrawTree(frame.ScreenUi[i], screen, scale, 1f);
    }

    /// <summary>World panels, farthest first so nearer ones cover them.</summary>
    public void DrawWorld(FrameGather frame, in ViewCamera view)
    {
        var panels = frame.WorldUi;
        for (int i = 0; i < panels.Count; i++)
        {
            var rt = panels[i];
            Vector3 p = rt.Transform.Position;
            Vector2 at = view.WorldToScreen(p, out float depth, out bool inFront);
            if (!inFront || depth < view.Near || depth > view.Far) continue;
            // A panel's UI pixel is its object's world scale in units (0.01 = 100 UI pixels per unit).
            float unitsPerPixel = MathF.Abs(rt.Transform.LossyScale.X);
            if (unitsPerPixel is <= 0f or >= 0.999f) unitsPerPixel = 0.01f;
            float scale = view.PixelsPerUnit(depth) * unitsPerPixel;
            if (scale < 0.05f) continue;
            DrawTree(rt, new ScreenRect(at.X, at.Y, 0, 0), scale, 1f);
        }
    }

    private void DrawTree(RectTransform rt, ScreenRect parent, float scale, float alpha)
    {
        var o = rt.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var rect = UiLayout.Place(rt, parent, scale);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGroup g && g.Enabled) alpha *= Math.Clamp(g.alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        float degrees = Space.ToEuler(rt.Transform.LocalRotation).Z;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is UIImage img) DrawImage(img, rect, degrees, alpha);
            else if (c is UIText txt) DrawText(txt, rect, scale, alpha);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (child is not null) DrawTree(child, rect, scale, alpha);
        }
    }

    private void DrawImage(UIImage img, ScreenRect r, float degrees, float alpha)
    {
        var icon = img.icon;
        if (icon is null)
        {
            var col = ToRaylib(img.color, alpha);
            float round = MathF.Min(r.W, r.H) > 0 ? MathF.Min(0.35f, 16f / MathF.Min(r.W, r.H)) : 0f;
            DrawRectangleRounded(new Rectangle(r.X, r.Y, r.W, r.H), round, 6, col);
            return;
        }
        var tint = new Color(icon.color.R * img.color.R, icon.color.G * img.color.G, icon.color.B * img.color.B, icon.color.A * img.color.A);
        if (icon.image is { Length: > 0 } path && Texture(path) is { } tex)
        {
            var c = r.Center;
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.X, c.Y, r.W, r.H),
                new Vector2(r.W / 2, r.H / 2), -degrees, ToRaylib(img.color, alpha));
            return;
        }
        GlyphPainter.Draw(icon.glyph, r.Center, MathF.Min(r.W, r.H), degrees, ToRaylib(tint, alpha));
    }

    private void DrawText(UIText txt, ScreenRect r, float scale, float alpha)
    {
        if (string.IsNullOrEmpty(txt.text)) return;
        float px = MathF.Max(6f, txt.fontSize * scale);
        Vector2 size = _fonts.Measure(txt.text, px);
        // Texts sit centred vertically in their rect, from its left edge; a text wider than its rect is centred on it.
        float x = size.X <= r.W ? r.X : r.X + (r.W - size.X) / 2;
        float y = r.Y + (r.H - size.Y) / 2;
        _fonts.DrawShadowed(txt.text, new Vector2(MathF.Round(x), MathF.Round(y)), px, ToRaylib(txt.color, alpha));
    }

    private Texture2D? Texture(string relative)
    {
        if (_textures.TryGetValue(relative, out var t)) return t;
        Texture2D? tex = null;
        string full = _contentRoot is null ? relative : Path.Combine(_contentRoot, relative);
        if (File.Exists(full))
        {
            var loaded = LoadTexture(full);
            if (loaded.Id != 0)
            {
                SetTextureFilter(loaded, TextureFilter.Bilinear);
                tex = loaded;
            }
        }
        _textures[relative] = tex;
        return tex;
    }

    /// <summary>True when a UI element of the HUD covers this screen point.</summary>
    public static bool HitsUi(FrameGather frame, Vector2 p, int width, int height)
    {
        float scale = UiLayout.Scale(width, height);
        var screen = new ScreenRect(0, 0, width, height);
        for (int i = 0; i < frame.ScreenUi.Count; i++)
            if (Hit(frame.ScreenUi[i], screen, scale, p)) return true;
        return false;
    }

    private static bool Hit(RectTransform rt, ScreenRect parent, float scale, Vector2 p)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return false;
        var rect = UiLayout.Place(rt, parent, scale);
        var img = rt.SceneObject.GetComponent<UIImage>();
        // Only images the player can see take the pointer; a bare full-screen root does not.
        if (img is { Enabled: true } && rect.Contains(p) && rect.W < parent.W * 0.95f) return true;
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (child is not null && Hit(child, rect, scale, p)) return true;
        }
        return false;
    }

    public void Dispose()
    {
        _fonts.Dispose();
        foreach (var t in _textures.Values) if (t is { } tex) UnloadTexture(tex);
    }
}
