using System.Numerics;

namespace Tideworks.Engine;

public enum UIDrawKind { Image, Text }

/// <summary>One thing the renderer draws for the UI, in screen pixels (y down from the top-left).</summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    /// <summary>The <see cref="UIImage"/> or <see cref="UIText"/> drawn.</summary>
    public Component Source;
    public Canvas Canvas;
    /// <summary>Corners of the element's rect on screen.</summary>
    public Vector2 TopLeft, TopRight, BottomRight, BottomLeft;
    /// <summary>Bounding box of the corners.</summary>
    public Rect Bounds;
    /// <summary>Centre, unrotated size and clockwise rotation (degrees) on screen: enough to draw a rotated quad.</summary>
    public Vector2 Center, Size;
    public float Rotation;
    /// <summary>Colour with the effective alpha of the UI groups multiplied in.</summary>
    public Color Color;
    public Icon? Icon;
    public string? Text;
    /// <summary>Letter height in pixels.</summary>
    public float FontSize;
    public TextAnchor Alignment;
    /// <summary>Set when a <see cref="UIRectMask"/> above clips the item to <see cref="Clip"/>.</summary>
    public bool Clipped;
    public Rect Clip;
    /// <summary>From a world canvas; <see cref="Depth"/> is its distance along the camera's forward.</summary>
    public bool WorldSpace;
    public float Depth;
}

/// <summary>
/// Turns the scene's UI into draw items in back-to-front order: world canvases (panels in the 3D
/// world, far to near), then screen canvases by sorting order; inside a canvas parents before
/// children, siblings in order, an image before a text on the same object. Inactive objects,
/// disabled components and fully transparent elements give nothing.
/// </summary>
public static class UIDrawList
{
    /// <summary>Lays out the canvases and fills <paramref name="items"/> (cleared first). Call after LateUpdate (cameras moved).</summary>
    public static void Build(Scene scene, List<UIDrawItem> items)
    {
        items.Clear();
        Canvas.LayoutAll(scene);
        var order = UIScratch.Of(scene).OrderCanvases(scene);
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            Walk(c, c.Transform, 1f, false, default, items);
        }
    }

    private static void Walk(Canvas canvas, Transform t, float alpha, bool clipped, Rect clip, List<UIDrawItem> items)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var list = o.ComponentList;
        RectTransform? rt = null;
        UIImage? image = null;
        UIText? text = null;
        bool mask = false;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDestroyed) continue;
            switch (comp)
            {
                case RectTransform r: rt = r; break;
                case UIGroup g when g.Enabled: alpha *= Space.Clamp01(g.alpha); break;
                case UIImage im when im.Enabled: image ??= im; break;
                case UIText tx when tx.Enabled: text ??= tx; break;
                case UIRectMask m when m.Enabled: mask = true; break;
            }
        }
        if (alpha <= 0f) return;
        if (rt is not null && (image is not null || text is not null || mask))
        {
            Span<Vector2> c = stackalloc Vector2[4];
            if (rt.CornersNoSync(c, out float depth))
            {
                var item = new UIDrawItem
                {
                    Canvas = canvas,
                    TopLeft = c[0],
                    TopRight = c[1],
                    BottomRight = c[2],
                    BottomLeft = c[3],
                    Bounds = RectTransform.BoundsOf(c),
                    Center = (c[0] + c[2]) * 0.5f,
                    Size = new Vector2(Vector2.Distance(c[0], c[1]), Vector2.Distance(c[0], c[3])),
                    Rotation = MathF.Atan2(c[1].Y - c[0].Y, c[1].X - c[0].X) * Space.Rad2Deg,
                    Clipped = clipped,
                    Clip = clip,
                    WorldSpace = canvas.renderMode == CanvasRenderMode.WorldSpace,
                    Depth = depth,
                };
                if (image is not null && image.color.A * alpha > 0f)
                {
                    item.Kind = UIDrawKind.Image;
                    item.Source = image;
                    item.Color = image.color.WithAlpha(image.color.A * alpha);
                    item.Icon = image.icon;
                    items.Add(item);
                }
                if (text is not null && text.color.A * alpha > 0f && !string.IsNullOrEmpty(text.text))
                {
                    item.Kind = UIDrawKind.Text;
                    item.Source = text;
                    item.Color = text.color.WithAlpha(text.color.A * alpha);
                    item.Icon = null;
                    item.Text = text.text;
                    item.Alignment = text.alignment;
                    float localHeight = rt.Size.Y;
                    float pxPerUnit = localHeight > 0f ? item.Size.Y / localHeight : PixelsPerUnit(rt);
                    item.FontSize = text.fontSize * pxPerUnit;
                    items.Add(item);
                }
                if (mask)
                {
                    var b = item.Bounds;
                    clip = clipped ? Intersect(clip, b) : b;
                    clipped = true;
                }
            }
            else if (canvas.renderMode == CanvasRenderMode.WorldSpace)
            {
                return; // behind the camera: nothing of this panel shows
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(canvas, children[i], alpha, clipped, clip, items);
    }

    private static float PixelsPerUnit(RectTransform rt)
    {
        if (!rt.LocalToScreen(Vector2.Zero, out var a, out _) || !rt.LocalToScreen(Vector2.UnitY, out var b, out _)) return 1f;
        return Vector2.Distance(a, b);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        if (max.X < min.X) max.X = min.X;
        if (max.Y < min.Y) max.Y = min.Y;
        return Rect.FromMinMax(min, max);
    }
}
