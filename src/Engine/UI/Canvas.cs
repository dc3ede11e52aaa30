using System.Numerics;

namespace Tideworks.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the screen; its world space is screen pixels, y up from the bottom-left.</summary>
    ScreenSpaceOverlay,
    /// <summary>A panel placed in the 3D world (a station's cost widgets), seen through a camera.</summary>
    WorldSpace,
}

/// <summary>
/// Root of a UI tree. A screen canvas covers the screen: its rect is the screen size divided by
/// <see cref="ScaleFactor"/>, which follows the screen against <see cref="referenceResolution"/> (match
/// width 0 … height 1), so a layout made for 1280×720 keeps its proportions in any window. Its
/// transform is set so that its children's world positions are screen pixels, y up from the
/// bottom-left. A world canvas (<see cref="CanvasRenderMode.WorldSpace"/>) is a panel at its object's
/// pose, <see cref="RectTransform.sizeDelta"/> canvas units large times its transform's scale; with
/// <see cref="faceCamera"/> it turns to face the camera each layout.
/// The layout runs in LateUpdate, before input hit testing, and whenever an element's screen
/// rect is asked for; the renderer reads <see cref="UIDrawList"/>.
/// </summary>
public sealed class Canvas : Component, IContentCheck
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>Scale canvas units with the screen size (screen canvases).</summary>
    public bool scaleWithScreenSize = true;
    [ContentRange(1, 1e5)] public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 follows the width, 1 the height, between blends the two (logarithmically).</summary>
    [ContentRange(0, 1)] public float matchWidthOrHeight = 1f;
    /// <summary>Screen canvases with a higher order are drawn over (and hit before) lower ones.</summary>
    public int sortingOrder;
    /// <summary>
    /// Screen canvas: an optional camera that is kept as an orthographic view of the canvas, so its
    /// screen/world conversions map screen pixels to the canvas's world points (it is never the main
    /// camera). World canvas: the camera it is seen through (default: the main camera).
    /// </summary>
    public Camera? worldCamera;
    /// <summary>World canvas: turn to face the camera (billboard).</summary>
    public bool faceCamera = true;
    /// <summary>Distance of the screen canvas's camera in front of the canvas plane.</summary>
    [ContentRange(0, 1e5)] public float planeDistance = 100f;

    private RectTransform? _rect;

    public void CheckContent(ContentCheck check)
    {
        if (renderMode == CanvasRenderMode.ScreenSpaceOverlay && scaleWithScreenSize && !(referenceResolution.X > 0f && referenceResolution.Y > 0f))
            check.Fail(nameof(referenceResolution), $"reference resolution ({referenceResolution.X}, {referenceResolution.Y}) must be positive");
        if (!(matchWidthOrHeight >= 0f && matchWidthOrHeight <= 1f))
            check.Fail(nameof(matchWidthOrHeight), $"match {matchWidthOrHeight} must lie in 0 (width) .. 1 (height)");
    }

    protected internal override void OnEnable() => SceneRegistry<Canvas>.Add(this);
    protected internal override void OnDisable() => SceneRegistry<Canvas>.Remove(this);
    protected internal override void LateUpdate() => UpdateLayout();

    /// <summary>The canvas's own rect (added when the object has none).</summary>
    public RectTransform Rect
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed)
                _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Canvas units per screen pixel's inverse: a 1-unit element is this many pixels on screen (screen canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace || !scaleWithScreenSize) return 1f;
            if (!(referenceResolution.X > 0f) || !(referenceResolution.Y > 0f)) return 1f;
            var screen = RectTransform.ScreenSizeOf(SceneObject);
            if (screen.X <= 0f || screen.Y <= 0f) return 1f;
            float lw = MathF.Log2(screen.X / referenceResolution.X);
            float lh = MathF.Log2(screen.Y / referenceResolution.Y);
            float m = Space.Clamp01(matchWidthOrHeight);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    /// <summary>Whether no ancestor has a canvas (only such canvases lay out their trees).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The camera a world canvas is projected with; null for screen canvases or when there is none.</summary>
    public Camera? ProjectionCamera
    {
        get
        {
            if (renderMode != CanvasRenderMode.WorldSpace) return null;
            if (worldCamera.IsAlive() && worldCamera!.IsActiveAndEnabled) return worldCamera;
            return SceneObject.Scene is { } s ? Camera.MainOf(s) : null;
        }
    }

    internal Vector2 RootSize(RectTransform rt) =>
        renderMode == CanvasRenderMode.WorldSpace ? rt.sizeDelta : RectTransform.ScreenSizeOf(SceneObject) / ScaleFactor;

    /// <summary>Places the canvas object itself: covering the screen, or facing the camera.</summary>
    internal void ApplyRoot(RectTransform rt)
    {
        var t = Transform;
        if (renderMode == CanvasRenderMode.WorldSpace)
        {
            if (faceCamera && ProjectionCamera is { } cam)
            {
                var r = cam.Transform.Rotation;
                if (t.Rotation != r) t.Rotation = r;
            }
            return;
        }
        var screen = RectTransform.ScreenSizeOf(SceneObject);
        float s = ScaleFactor;
        var size = screen / s;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var pos = new Vector3(screen.X * rt.pivot.X, screen.Y * rt.pivot.Y, 0f);
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (worldCamera.IsAlive())
        {
            var cam = worldCamera!;
            cam.isMain = false;
            cam.orthographic = true;
            cam.orthographicSize = screen.Y * 0.5f;
            var ct = cam.Transform;
            var cpos = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, -planeDistance);
            if (ct.Position != cpos) ct.Position = cpos;
            if (ct.Rotation != Quaternion.Identity) ct.Rotation = Quaternion.Identity;
            if (cam.farClip < planeDistance * 2f) cam.farClip = planeDistance * 2f;
        }
    }

    /// <summary>Lays out this canvas's whole active tree now.</summary>
    public void UpdateLayout()
    {
        if (!IsRootCanvas) return;
        _ = Rect;
        LayoutTree(Transform);
    }

    private static void LayoutTree(Transform t)
    {
        t.SceneObject.GetComponent<RectTransform>()?.SyncSelf();
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) LayoutTree(children[i]);
    }

    /// <summary>Lays out every enabled root canvas of the scene.</summary>
    public static void LayoutAll(Scene scene)
    {
        var list = SceneRegistry<Canvas>.Of(scene);
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) list[i].UpdateLayout();
    }

    /// <summary>Enabled canvases of the scene, in enabling order.</summary>
    internal static List<Canvas> AllOf(Scene scene) => SceneRegistry<Canvas>.Of(scene);

    internal static Viewport ViewportOf(SceneObject o)
    {
        var s = RectTransform.ScreenSizeOf(o);
        return new Viewport((int)s.X, (int)s.Y);
    }

    /// <summary>Screen pixel (y down) of a world point of a UI tree under <paramref name="canvas"/>.</summary>
    internal static bool UIWorldToScreen(Canvas? canvas, SceneObject o, Vector3 world, out Vector2 screen, out float depth)
    {
        if (canvas is null || canvas.renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            screen = new Vector2(world.X, RectTransform.ScreenSizeOf(o).Y - world.Y);
            depth = 0f;
            return true;
        }
        var cam = canvas.ProjectionCamera;
        if (cam is null) { screen = default; depth = 0f; return false; }
        var p = cam.WorldToScreenPoint(world, ViewportOf(o));
        screen = new Vector2(p.X, p.Y);
        depth = p.Z;
        return p.Z > 0f;
    }
}

/// <summary>
/// Arranges the active child elements of its object in a row (left to right) or a column (top
/// to bottom), each at its own size, <see cref="spacing"/> apart inside the padding, aligned along
/// the row by <see cref="childAlignment"/> and centred across it. It drives the children's anchors
/// and anchored positions; inactive children take no room.
/// </summary>
public sealed class UILayoutGroup : Component
{
    public enum Direction { Horizontal, Vertical }
    public enum Alignment { Start, Center, End }

    public Direction direction = Direction.Horizontal;
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public Alignment childAlignment = Alignment.Center;

    internal void Arrange(RectTransform self)
    {
        var size = self.Size;
        var min = -self.pivot * size;
        var children = Transform.ChildList;
        bool horizontal = direction == Direction.Horizontal;
        float total = 0f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.GetComponent<RectTransform>() is not { } rt) continue;
            total += horizontal ? rt.sizeDelta.X : rt.sizeDelta.Y;
            count++;
        }
        if (count == 0) return;
        total += spacing * (count - 1);
        float innerStart = horizontal ? min.X + paddingLeft : min.Y + size.Y - paddingTop;
        float innerLength = horizontal ? size.X - paddingLeft - paddingRight : size.Y - paddingTop - paddingBottom;
        float slack = innerLength - total;
        float offset = childAlignment switch { Alignment.Start => 0f, Alignment.Center => slack * 0.5f, _ => slack };
        float cross = horizontal
            ? min.Y + paddingBottom + (size.Y - paddingBottom - paddingTop) * 0.5f
            : min.X + paddingLeft + (size.X - paddingLeft - paddingRight) * 0.5f;
        var centre = min + size * 0.5f; // the children's anchor point
        float cursor = offset;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.GetComponent<RectTransform>() is not { } rt) continue;
            var half = new Vector2(0.5f, 0.5f);
            if (rt.anchorMin != half) rt.anchorMin = half;
            if (rt.anchorMax != half) rt.anchorMax = half;
            var cs = rt.sizeDelta;
            Vector2 pivotPos;
            if (horizontal)
            {
                float x = innerStart + cursor + rt.pivot.X * cs.X;
                float y = cross + (rt.pivot.Y - 0.5f) * cs.Y;
                pivotPos = new Vector2(x, y);
                cursor += cs.X + spacing;
            }
            else
            {
                float y = innerStart - cursor - (1f - rt.pivot.Y) * cs.Y;
                float x = cross + (rt.pivot.X - 0.5f) * cs.X;
                pivotPos = new Vector2(x, y);
                cursor += cs.Y + spacing;
            }
            // Anchors at the parent's centre: the anchor reference is the centre itself.
            var ap = pivotPos - centre;
            if (rt.anchoredPosition != ap) rt.anchoredPosition = ap;
        }
    }
}
