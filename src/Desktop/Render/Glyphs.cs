/*
 * Turns an icon name into a few flat raylib shapes. Draw builds a GlyphPainter holding the centre,
 * the size and the turn's cosine and sine, then Paint picks the shapes by name. Their corners pass
 * through P into screen pixels and, for filled triangles, through Tri, which settles the winding.
 * Shapes drawn later cover earlier ones, so the order of calls inside a case is part of the
 * picture.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tideworks.Desktop.Render;

/// <summary>
/// Draws the icon glyphs with 2D shapes inside a square of side <c>size</c> around <c>center</c>,
/// turned by <c>degrees</c> (counter-clockwise on screen). Glyph space is [-0.5, 0.5]² with y up.
/// </summary>
internal struct GlyphPainter
{
    private Vector2 _center;
    private float _size, _cos, _sin;

    /// <summary>
    /// Turns first, then scales and flips y. With size 100 and a 90 degree turn, (0.5, 0) becomes
    /// (0, 0.5) and lands 50 pixels above the centre.
    /// </summary>
    private Vector2 P(float x, float y)
    {
        // Glyph y up → screen y down; positive angles turn counter-clockwise as seen.
        float rx = x * _cos - y * _sin, ry = x * _sin + y * _cos;
        return new Vector2(_center.X + rx * _size, _center.Y - ry * _size);
    }

    /// <summary>
    /// Scales the brightness and keeps the alpha. The clamp matters for factors above 1: 220 at
    /// 1.25 gives 275, which would not fit a byte and becomes 255.
    /// </summary>
    private static RColor Shade(RColor c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // raylib fills triangles given counter-clockwise on screen.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a positive cross product means the corners run clockwise as seen, so b and
        // c are swapped. Callers can therefore list corners in either direction.
        if (cross > 0) DrawTriangle(a, c, b, col); else DrawTriangle(a, b, c, col);
    }

    private void T(float ax, float ay, float bx, float by, float cx, float cy, RColor col) => Tri(P(ax, ay), P(bx, by), P(cx, cy), col);

    /// <summary>
    /// Splits the quad along the diagonal a-c, so the corners must follow the outline and that
    /// diagonal must lie inside the shape.
    /// </summary>
    private void Q(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, RColor col)
    {
        T(ax, ay, bx, by, cx, cy, col);
        T(ax, ay, cx, cy, dx, dy, col);
    }

    /// <summary>An axis-aligned (in glyph space) rectangle from its centre and size.</summary>
    private void R(float cx, float cy, float w, float h, RColor col) =>
        Q(cx - w / 2, cy - h / 2, cx + w / 2, cy - h / 2, cx + w / 2, cy + h / 2, cx - w / 2, cy + h / 2, col);

    /// <summary>
    /// A turn moves the centre but leaves the radius alone, which needs just the scale to pixels.
    /// </summary>
    private void Circle(float cx, float cy, float r, RColor col) => DrawCircleV(P(cx, cy), r * _size, col);

    private void Line(float ax, float ay, float bx, float by, float thick, RColor col) =>
        DrawLineEx(P(ax, ay), P(bx, by), thick * _size, col);

    /// <summary>
    /// The sine and cosine are set before Paint because P reads them for the corners; left at zero
    /// they would collapse the glyph onto its centre.
    /// </summary>
    public static void Draw(string glyph, Vector2 center, float size, float degrees, RColor color)
    {
        var g = new GlyphPainter { _center = center, _size = size };
        float a = degrees * MathF.PI / 180f;
        g._cos = MathF.Cos(a);
        g._sin = MathF.Sin(a);
        g.Paint(glyph, color);
    }

    private void Paint(string glyph, RColor c)
    {
        RColor light = Shade(c, 1.25f), dark = Shade(c, 0.7f), outline = new((byte)20, (byte)24, (byte)30, c.A);
        switch (glyph)
        {
            case "box":
                Q(0, 0.05f, 0.42f, 0.25f, 0, 0.45f, -0.42f, 0.25f, light);
                Q(-0.42f, 0.25f, 0, 0.05f, 0, -0.45f, -0.42f, -0.25f, c);
                Q(0, 0.05f, 0.42f, 0.25f, 0.42f, -0.25f, 0, -0.45f, dark);
                break;
            case "pyramid":
                T(0, 0.45f, -0.45f, -0.35f, 0.05f, -0.45f, light);
                T(0, 0.45f, 0.05f, -0.45f, 0.45f, -0.3f, dark);
                break;
            case "sphere":
                Circle(0, 0, 0.45f, dark);
                Circle(-0.04f, 0.04f, 0.38f, c);
                Circle(-0.14f, 0.15f, 0.12f, light);
                break;
            case "star":
                for (int i = 0; i < 5; i++)
                {
                    // Tip i stands at 90 + 72i degrees, with the inner corners 36 degrees to
                    // either side. The first tip's a1 is 126 degrees, which is also the second
                    // tip's am (162 - 36), so neighbours meet without a gap.
                    float a0 = MathF.PI / 2 + i * 2 * MathF.PI / 5, a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
                    T(0, 0, MathF.Cos(a0) * 0.48f, MathF.Sin(a0) * 0.48f, MathF.Cos(a1) * 0.2f, MathF.Sin(a1) * 0.2f, c);
                    T(0, 0, MathF.Cos(am) * 0.2f, MathF.Sin(am) * 0.2f, MathF.Cos(a0) * 0.48f, MathF.Sin(a0) * 0.48f, light);
                }
                break;
            case "arrow":
                // Points along +x, the direction of an unturned quest arrow.
                T(0.48f, 0, 0.02f, 0.4f, 0.02f, -0.4f, c);
                // The shaft ends at x = 0.03, just past the head's base at 0.02, so no seam shows
                // between them.
                R(-0.2f, 0, 0.46f, 0.3f, c);
                T(0.48f, 0, 0.02f, 0, 0.02f, -0.4f, dark);
                break;
            case "plus":
                R(0, 0, 0.84f, 0.26f, c);
                R(0, 0, 0.26f, 0.84f, c);
                break;
            case "bolt":
                T(0.12f, 0.48f, -0.3f, -0.04f, 0.06f, -0.04f, c);
                T(-0.08f, 0.06f, 0.3f, 0.06f, -0.12f, -0.48f, light);
                break;
            case "stick":
                Line(-0.38f, -0.38f, 0.3f, 0.3f, 0.12f, dark);
                Circle(0.3f, 0.3f, 0.14f, c);
                break;
            case "boat":
                Q(-0.46f, -0.12f, 0.46f, -0.12f, 0.3f, -0.4f, -0.3f, -0.4f, dark);
                R(0, 0.14f, 0.05f, 0.52f, outline);
                T(0.04f, 0.42f, 0.04f, -0.06f, 0.38f, -0.06f, c);
                T(-0.04f, 0.34f, -0.04f, -0.06f, -0.3f, -0.06f, light);
                break;
            case "robot":
                R(0, -0.18f, 0.7f, 0.5f, dark);
                R(0, 0.2f, 0.56f, 0.34f, c);
                Circle(-0.12f, 0.22f, 0.06f, outline);
                Circle(0.12f, 0.22f, 0.06f, outline);
                Line(0, 0.37f, 0, 0.48f, 0.04f, c);
                Circle(0, 0.48f, 0.04f, light);
                break;
            case "gear":
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. They start at radius 0.2, under the 0.34 disc
                    // drawn next, so what shows is the part from 0.34 to 0.47.
                    float a = i * MathF.PI / 4, cs = MathF.Cos(a), sn = MathF.Sin(a);
                    Line(cs * 0.2f, sn * 0.2f, cs * 0.47f, sn * 0.47f, 0.16f, c);
                }
                Circle(0, 0, 0.34f, c);
                Circle(0, 0, 0.13f, dark);
                break;
            case "check":
                Line(-0.38f, 0.02f, -0.1f, -0.28f, 0.15f, c);
                Line(-0.16f, -0.3f, 0.42f, 0.34f, 0.15f, c);
                break;
            // An unknown or null name still draws a plain square instead of failing.
            default:
                R(0, 0, 0.8f, 0.8f, c);
                break;
        }
    }
}
