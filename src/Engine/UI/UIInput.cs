using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tideworks.Engine;

/// <summary>
/// The scene's UI event system (put one in a scene that has buttons, sliders or scroll views).
/// Every Update it lays out the canvases, reads the input source's pointer once and routes it:
/// a press goes to the topmost element under the pointer; the nearest button, slider or scroll
/// view at or above that element takes it. Buttons click when released over themselves;
/// sliders follow the pointer from the press on; scroll views start dragging their content
/// once the pointer has moved <see cref="dragThreshold"/> pixels (cancelling the click of a button
/// pressed inside them) and keep the release velocity. It reads no scene time, so it keeps routing
/// the pointer while the scene is paused (time scale 0).
/// </summary>
public sealed class UIInput : Component
{
    /// <summary>Pixels the pointer must move before a press becomes a scroll drag.</summary>
    [ContentRange(0, 1e4)] public float dragThreshold = 10f;

    private bool _pressActive;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    /// <summary>The topmost hit element under the pointer this frame, or null.</summary>
    public SceneObject? HoverObject { get; private set; }
    /// <summary>The element the current press started on, or null.</summary>
    public SceneObject? PressedObject { get; private set; }
    public UISelectable? PressHandler { get; private set; }
    public UISelectable? DragHandler { get; private set; }
    public bool IsDragging => _dragging;
    /// <summary>The pointer is over some UI element (the joystick should leave such presses alone).</summary>
    public bool IsPointerOverUI => HoverObject is not null;

    protected internal override void Update() => Process(Scene.Input);

    /// <summary>One frame of pointer routing from <paramref name="input"/>.</summary>
    public void Process(IInputSource input)
    {
        var scene = Scene;
        Canvas.LayoutAll(scene);
        var pos = input.PointerPosition;
        HoverObject = UIRaycast.Topmost(scene, pos);

        if (input.PointerPressedThisFrame)
        {
            if (_pressActive) Release(pos);
            BeginPress(pos);
        }
        if (!_pressActive) return;
        DropDeadHandlers();
        Held(pos);
        if (input.PointerReleasedThisFrame || (!input.PointerDown && !input.PointerPressedThisFrame))
            Release(pos);
    }

    private void BeginPress(Vector2 pos)
    {
        _pressActive = true;
        _dragging = false;
        _pressPosition = pos;
        _lastPosition = pos;
        PressedObject = HoverObject;
        PressHandler = FindHandler(HoverObject, drag: false);
        DragHandler = FindHandler(HoverObject, drag: true);
        DragHandler?.OnPotentialDrag(pos);
        PressHandler?.OnPointerDown(pos);
        if (DragHandler is not null && ReferenceEquals(DragHandler, PressHandler) && DragHandler.DragsAtOnce)
        {
            _dragging = true;
            DragHandler.OnBeginDrag(pos, pos);
        }
    }

    private void Held(Vector2 pos)
    {
        if (!_dragging && DragHandler is not null && Vector2.Distance(pos, _pressPosition) >= dragThreshold)
        {
            _dragging = true;
            if (PressHandler is not null && !ReferenceEquals(PressHandler, DragHandler))
            {
                PressHandler.OnPointerUp(pos, inside: false, cancelled: true);
                PressHandler = null;
            }
            DragHandler.OnBeginDrag(_pressPosition, pos);
        }
        else if (_dragging && DragHandler is not null && pos != _lastPosition)
        {
            DragHandler.OnDrag(pos);
        }
        _lastPosition = pos;
    }

    private void Release(Vector2 pos)
    {
        if (_dragging) DragHandler?.OnEndDrag(pos);
        if (PressHandler is { } p)
        {
            bool inside = ReferenceEquals(FindHandler(UIRaycast.Topmost(Scene, pos), drag: false), p);
            p.OnPointerUp(pos, inside, cancelled: false);
        }
        _pressActive = false;
        _dragging = false;
        PressedObject = null;
        PressHandler = null;
        DragHandler = null;
    }

    private void DropDeadHandlers()
    {
        if (PressHandler is { } p && !p.IsInteractable)
        {
            p.OnPointerUp(_lastPosition, inside: false, cancelled: true);
            PressHandler = null;
        }
        if (DragHandler is { } d && !d.IsInteractable)
        {
            if (_dragging) d.OnEndDrag(_lastPosition);
            DragHandler = null;
            _dragging = false;
        }
    }

    private static UISelectable? FindHandler(SceneObject? from, bool drag)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is UISelectable s && s.IsInteractable && (drag ? s.HandlesDrag : s.HandlesPress))
                    return s;
            }
        }
        return null;
    }
}

/// <summary>Hit testing of the scene's UI: which element is on top at a screen point.</summary>
public static class UIRaycast
{
    /// <summary>
    /// The topmost element at a screen pixel (y down): screen canvases by descending sorting order
    /// (the later enabled first among equals), then world canvases nearest first; inside a canvas
    /// children lie over their parents and later siblings over earlier ones. Elements that count
    /// are buttons, sliders, scroll views and images or texts with raycastTarget, under enabled
    /// canvases and active objects, not under a group that lets rays through, and inside every
    /// <see cref="UIRectMask"/> above them. The layout must be current (see <see cref="Canvas.LayoutAll"/>).
    /// </summary>
    public static SceneObject? Topmost(Scene scene, Vector2 screen)
    {
        var order = UIScratch.Of(scene).OrderCanvases(scene);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            var hit = HitIn(c.Transform, screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Lays out the canvases and tells whether any UI element is at the screen point.</summary>
    public static bool IsPointerOverUI(Scene scene, Vector2 screen)
    {
        Canvas.LayoutAll(scene);
        return Topmost(scene, screen) is not null;
    }

    private static SceneObject? HitIn(Transform t, Vector2 p)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || !UIGroup.Blocks(o)) return null;
        var rt = o.GetComponent<RectTransform>();
        var mask = o.GetComponent<UIRectMask>();
        bool masked = mask is not null && mask.Enabled && rt is not null && !rt.ContainsNoSync(p);
        if (!masked)
        {
            var children = t.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = HitIn(children[i], p);
                if (hit is not null) return hit;
            }
        }
        if (rt is not null && IsTarget(o) && rt.ContainsNoSync(p)) return o;
        return null;
    }

    private static bool IsTarget(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is UISelectable) return true;
            if (c is UIImage { raycastTarget: true } || c is UIText { raycastTarget: true }) return true;
        }
        return false;
    }
}

/// <summary>Per-scene scratch lists of the UI passes, so that they allocate nothing per frame.</summary>
internal sealed class UIScratch
{
    private static readonly ConditionalWeakTable<Scene, UIScratch> Table = new();
    public static UIScratch Of(Scene scene) => Table.GetValue(scene, static _ => new UIScratch());

    private readonly List<Canvas> _ordered = new();
    private readonly List<(int Group, float Value)> _keys = new();

    /// <summary>Enabled root canvases in drawing order: world canvases far to near, then screen canvases by sorting order.</summary>
    public List<Canvas> OrderCanvases(Scene scene)
    {
        _ordered.Clear();
        _keys.Clear();
        var all = Canvas.AllOf(scene);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            (int Group, float Value) key;
            if (c.renderMode == CanvasRenderMode.WorldSpace)
            {
                var cam = c.ProjectionCamera;
                if (cam is null) continue;
                float depth = Vector3.Dot(c.Transform.Position - cam.Transform.Position, cam.Transform.Forward);
                key = (0, -depth); // far first, all before the screen canvases
            }
            else
            {
                key = (1, c.sortingOrder);
            }
            // Stable insertion: equal keys keep enabling order.
            int at = _ordered.Count;
            while (at > 0 && After(_keys[at - 1], key)) at--;
            _ordered.Insert(at, c);
            _keys.Insert(at, key);
        }
        return _ordered;
    }

    private static bool After((int Group, float Value) a, (int Group, float Value) b) =>
        a.Group > b.Group || (a.Group == b.Group && a.Value > b.Value);
}
