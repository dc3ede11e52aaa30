using System.Numerics;

namespace Tideworks.Engine;

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is its minimum corner (the top-left one for screen rects, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Borders included.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>
/// Placement of a UI element inside its parent's rect. Anchors, pivot, anchored position and
/// size use the UI's own axes: x right and y <b>up</b>, (0, 0) being the bottom-left corner of the
/// parent's rect and (1, 1) its top-right, as in the world seen by a camera; anchored position
/// and size are in canvas units (screen pixels at the canvas's reference resolution).
/// Screen rects (<see cref="ScreenRect"/>) are in pixels from the top-left corner, y down.
/// </summary>
/// <remarks>
/// The element's size is (anchorMax − anchorMin) × parent size + <see cref="sizeDelta"/>; its pivot
/// sits at the anchors' rect point chosen by <see cref="pivot"/>, moved by <see cref="anchoredPosition"/>.
/// The parent is the <see cref="RectTransform"/> of the parent object; a root element (no parent
/// object) is laid out against the screen, and an element under an object without a rect against
/// a zero-size rect at that object's origin. The layout writes the element's transform local
/// position (x, y; z is kept), so world positions of UI objects under a screen canvas are screen
/// pixels with y up from the bottom-left corner. Moving the transform directly (for instance to a
/// camera's world point) is taken back into <see cref="anchoredPosition"/> at the next layout;
/// writing <see cref="anchoredPosition"/> wins when both changed. Local scale scales the element and
/// its children about its pivot; rotation about z turns it counterclockwise on screen.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    private bool _synced;
    private Vector2 _lastAnchored;
    private Vector2 _lastLocal;

    /// <summary>The rect of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The outermost canvas among this object and its ancestors (the one that lays it out), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var o = SceneObject; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Width and height in this element's local units.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot(out var canvas)) return canvas.RootSize(this);
            ParentFrame(out _, out var ps);
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    /// <summary>The element's rect in its own local space (y up): the pivot is at (0, 0).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        ParentFrame(out _, out var ps);
        sizeDelta = size - (anchorMax - anchorMin) * ps;
    }

    // ---- layout ----

    internal bool IsCanvasRoot(out Canvas canvas)
    {
        canvas = GetComponent<Canvas>()!;
        if (canvas is null) return false;
        for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    internal static Vector2 ScreenSizeOf(SceneObject o)
    {
        var s = o.Scene;
        return s is null ? new Vector2(1280, 720) : new Vector2(s.Services.ScreenWidth, s.Services.ScreenHeight);
    }

    private void ParentFrame(out Vector2 min, out Vector2 size)
    {
        var p = ParentRect;
        if (p is not null)
        {
            size = p.Size;
            min = -p.pivot * size;
        }
        else if (Transform.Parent is null)
        {
            min = Vector2.Zero;
            size = ScreenSizeOf(SceneObject);
        }
        else
        {
            min = Vector2.Zero;
            size = Vector2.Zero;
        }
    }

    /// <summary>Where the pivot sits, in the parent's local space, when the anchored position is zero.</summary>
    internal Vector2 AnchorReference()
    {
        ParentFrame(out var min, out var ps);
        var a = min + anchorMin * ps;
        var b = min + anchorMax * ps;
        return a + (b - a) * pivot;
    }

    /// <summary>Brings the transform and the anchored position into agreement (the parent must be laid out already).</summary>
    internal void SyncSelf()
    {
        if (IsCanvasRoot(out var canvas))
        {
            canvas.ApplyRoot(this);
        }
        else
        {
            var t = Transform;
            var lp = t.LocalPosition;
            var reference = AnchorReference();
            if (_synced && anchoredPosition == _lastAnchored && (lp.X != _lastLocal.X || lp.Y != _lastLocal.Y))
            {
                // Moved through its transform: keep that place.
                anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
                _lastLocal = new Vector2(lp.X, lp.Y);
            }
            else
            {
                var want = reference + anchoredPosition;
                if (lp.X != want.X || lp.Y != want.Y) t.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
                _lastLocal = want;
            }
            _lastAnchored = anchoredPosition;
            _synced = true;
        }
        if (GetComponent<UILayoutGroup>() is { } group && group.Enabled) group.Arrange(this);
    }

    /// <summary>Lays out this element and its ancestors now, so its transform and screen rect are current.</summary>
    public void ForceUpdate() => SyncUp(Transform);

    private static void SyncUp(Transform t)
    {
        if (t.Parent is not null) SyncUp(t.Parent);
        t.SceneObject.GetComponent<RectTransform>()?.SyncSelf();
    }

    protected internal override void OnEnable() => ForceUpdate();

    // ---- screen mapping ----

    /// <summary>Pixels on screen (y down) of a point of this element's local space; false when it cannot be seen (a world panel behind the camera).</summary>
    internal bool LocalToScreen(Vector2 local, out Vector2 screen, out float depth)
    {
        var world = Transform.TransformPoint(new Vector3(local, 0f));
        return Canvas.UIWorldToScreen(Canvas, SceneObject, world, out screen, out depth);
    }

    /// <summary>
    /// The four corners on screen, top-left, top-right, bottom-right, bottom-left (pixels, y down).
    /// False when the element cannot be projected (a world panel without a camera, or behind it).
    /// </summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        ForceUpdate();
        return CornersNoSync(corners, out _);
    }

    internal bool CornersNoSync(Span<Vector2> corners, out float depth)
    {
        if (corners.Length < 4) throw new ArgumentException("need room for 4 corners", nameof(corners));
        var r = LocalRect;
        bool ok = LocalToScreen(new Vector2(r.XMin, r.YMax), out corners[0], out depth);
        ok &= LocalToScreen(new Vector2(r.XMax, r.YMax), out corners[1], out _);
        ok &= LocalToScreen(new Vector2(r.XMax, r.YMin), out corners[2], out _);
        ok &= LocalToScreen(new Vector2(r.XMin, r.YMin), out corners[3], out _);
        return ok;
    }

    /// <summary>The element's bounding rect on screen, pixels from the top-left, y down (empty when it cannot be projected).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            if (!GetScreenCorners(c)) return default;
            return BoundsOf(c);
        }
    }

    internal static Rect BoundsOf(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The screen position of the pivot (pixels, y down).</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            ForceUpdate();
            LocalToScreen(Vector2.Zero, out var p, out _);
            return p;
        }
    }

    /// <summary>The point of this element's local plane seen at a screen pixel (y down); false when there is none.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        ForceUpdate();
        return ScreenToLocalNoSync(screen, out local);
    }

    internal bool ScreenToLocalNoSync(Vector2 screen, out Vector2 local)
    {
        local = default;
        var t = Transform;
        if (!Matrix4x4.Invert(t.LocalToWorldMatrix, out var inv)) return false;
        var canvas = Canvas;
        if (canvas is null || canvas.renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            float h = ScreenSizeOf(SceneObject).Y;
            var l = Vector3.Transform(new Vector3(screen.X, h - screen.Y, t.Position.Z), inv);
            local = new Vector2(l.X, l.Y);
            return true;
        }
        var cam = canvas.ProjectionCamera;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(screen, Canvas.ViewportOf(SceneObject));
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.Transform(ray.Origin + ray.Direction, inv) - o;
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float k = -o.Z / d.Z;
        if (k < 0f) return false;
        var p = o + d * k;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether the element covers a screen pixel (y down), rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var l) && LocalRect.Contains(l);

    internal bool ContainsNoSync(Vector2 screen) => ScreenToLocalNoSync(screen, out var l) && LocalRect.Contains(l);
}

/// <summary>
/// Fades a subtree of UI: every element under it is drawn with this alpha multiplied in
/// (the effective alpha is the product along the parents). It can also switch off the
/// subtree's interaction or let pointer presses pass through it.
/// </summary>
public sealed class UIGroup : Component
{
    [ContentRange(0, 1)] public float alpha = 1f;
    /// <summary>False makes the buttons, sliders and scroll views below ignore the pointer.</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through this subtree to what lies behind it.</summary>
    public bool blocksRaycasts = true;

    /// <summary>The product of the alphas of the enabled groups on the object and its ancestors, in [0, 1].</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var x = o; x is not null; x = x.Parent)
        {
            var list = x.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UIGroup g && g.Enabled && !g.IsDestroyed) a *= Space.Clamp01(g.alpha);
        }
        return a;
    }

    /// <summary>The effective alpha of this group's object.</summary>
    public float EffectiveAlphaHere => EffectiveAlpha(SceneObject);

    internal static bool IsInteractable(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            var list = x.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UIGroup g && g.Enabled && !g.IsDestroyed && !g.interactable) return false;
        }
        return true;
    }

    internal static bool Blocks(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIGroup g && g.Enabled && !g.IsDestroyed && !g.blocksRaycasts) return false;
        return true;
    }
}

/// <summary>Where text sits in its rect.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line of text drawn in the element's rect.</summary>
public sealed class UIText : Component, IContentCheck
{
    public string text = "";
    /// <summary>Height of the letters in canvas units.</summary>
    [ContentRange(0, 1e4)] public float fontSize = 24f;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Stops the pointer (and so counts for hit testing) when true.</summary>
    public bool raycastTarget;

    public void CheckContent(ContentCheck check)
    {
        if (!(fontSize > 0f)) check.Fail(nameof(fontSize), $"font size {fontSize} must be positive");
        if (text is null) check.Fail(nameof(text), "text must be a string (empty for none)");
    }
}

/// <summary>A picture (an icon) or, without one, a filled rect in <see cref="color"/>.</summary>
public sealed class UIImage : Component
{
    public Icon? icon;
    public Color color = Color.White;
    /// <summary>Stops the pointer (and so counts for hit testing) when true.</summary>
    public bool raycastTarget;
}
