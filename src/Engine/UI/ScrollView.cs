using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// Moves its <see cref="content"/> rect by dragging inside the view (or on a child such as a button,
/// whose click the drag cancels), along the enabled axes. After a release the content keeps
/// moving at <see cref="velocity"/>, slowing by <see cref="decelerationRate"/> per second, when
/// <see cref="inertia"/> is on. <see cref="onValueChanged"/> is raised (in LateUpdate) in every frame
/// in which the content's anchored position changed, whoever moved it, with the
/// <see cref="NormalizedPosition"/>.
/// </summary>
/// <remarks>The velocity is in the content parent's units per second (screen pixels at the canvas's reference resolution).
/// Dragging and coasting run on <see cref="Time.UnscaledDeltaTime"/>, so they work in a paused scene.</remarks>
public sealed class UIScrollView : UISelectable, ICloneHook, IContentCheck
{
    public enum MovementType
    {
        /// <summary>The content may move anywhere.</summary>
        Unrestricted,
        /// <summary>Drags and inertia keep the content covering the view (or inside it when smaller).</summary>
        Clamped,
    }

    public RectTransform? content;
    /// <summary>The visible area; defaults to this object's rect.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical;
    public MovementType movementType = MovementType.Unrestricted;
    public bool inertia = true;
    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    [ContentRange(0, 1)] public float decelerationRate = 0.135f;
    public UIEvent<Vector2> onValueChanged = new();

    private Vector2 _prevPosition;
    private bool _hasPrev;
    private Vector2 _startCursor;
    private Vector2 _startContent;
    private bool _reportedNoParent;

    /// <summary>Content speed, units per second; measured while dragging and decaying after the release.</summary>
    [NonSerializedState] public Vector2 velocity;
    public bool IsDragging { get; private set; }

    public RectTransform? Viewport => viewport.IsAlive() ? viewport : Rect;

    internal override bool HandlesDrag => true;
    internal override bool HandlesPress => true;

    internal override void OnPotentialDrag(Vector2 screen) => velocity = Vector2.Zero;
    internal override void OnPointerDown(Vector2 screen) => velocity = Vector2.Zero;

    private RectTransform? ContentParent
    {
        get
        {
            if (!content.IsAlive()) return null;
            var p = content!.ParentRect;
            if (p is null && !_reportedNoParent)
            {
                _reportedNoParent = true;
                Log.Error($"UIScrollView on '{Name}': its content '{content.Name}' must be a child of an object with a RectTransform");
            }
            return p;
        }
    }

    internal override void OnBeginDrag(Vector2 pressPosition, Vector2 screen)
    {
        if (!IsInteractable || ContentParent is not { } parent) return;
        if (!parent.ScreenToLocalNoSync(pressPosition, out _startCursor)) return;
        _startContent = content!.anchoredPosition;
        IsDragging = true;
        velocity = Vector2.Zero;
        OnDrag(screen);
    }

    internal override void OnDrag(Vector2 screen)
    {
        if (!IsDragging || ContentParent is not { } parent) return;
        if (!parent.ScreenToLocalNoSync(screen, out var cursor)) return;
        var delta = cursor - _startCursor;
        if (!horizontal) delta.X = 0f;
        if (!vertical) delta.Y = 0f;
        var pos = _startContent + delta;
        if (movementType == MovementType.Clamped) pos += ClampOffset(pos);
        SetContentPosition(pos);
    }

    internal override void OnEndDrag(Vector2 screen) => IsDragging = false;

    protected internal override void OnDisable()
    {
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    private void SetContentPosition(Vector2 pos)
    {
        var c = content!;
        if (c.anchoredPosition == pos) return;
        c.anchoredPosition = pos;
        c.ForceUpdate();
    }

    // Real frame time: a menu scrolls and coasts while its scene is paused (time scale 0).
    protected internal override void LateUpdate() => Tick(Time.UnscaledDeltaTime);

    internal void Tick(float dt)
    {
        if (!content.IsAlive()) return;
        var c = content!;
        var pos = c.anchoredPosition;
        if (!_hasPrev) { _prevPosition = pos; _hasPrev = true; }
        if (!IsDragging && velocity != Vector2.Zero && dt > 0f)
        {
            if (inertia)
            {
                var v = velocity;
                float k = MathF.Pow(Space.Clamp01(decelerationRate), dt);
                v *= k;
                if (MathF.Abs(v.X) < 1f) v.X = 0f;
                if (MathF.Abs(v.Y) < 1f) v.Y = 0f;
                if (!horizontal) v.X = 0f;
                if (!vertical) v.Y = 0f;
                pos += v * dt;
                if (movementType == MovementType.Clamped)
                {
                    var off = ClampOffset(pos);
                    if (off.X != 0f) v.X = 0f;
                    if (off.Y != 0f) v.Y = 0f;
                    pos += off;
                }
                velocity = v;
                SetContentPosition(pos);
            }
            else
            {
                velocity = Vector2.Zero;
            }
        }
        else if (IsDragging && dt > 0f)
        {
            var measured = (pos - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f));
        }
        if (pos != _prevPosition)
        {
            _prevPosition = pos;
            onValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>How far the content must move (in its parent's units) to obey <see cref="MovementType.Clamped"/> at <paramref name="pos"/>.</summary>
    private Vector2 ClampOffset(Vector2 pos)
    {
        if (!ContentBounds(pos, out var cMin, out var cMax, out var vMin, out var vMax)) return Vector2.Zero;
        return new Vector2(AxisOffset(cMin.X, cMax.X, vMin.X, vMax.X), AxisOffset(cMin.Y, cMax.Y, vMin.Y, vMax.Y));
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax)
    {
        if (cMax - cMin >= vMax - vMin)
        {
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
        }
        else
        {
            if (cMin < vMin) return vMin - cMin;
            if (cMax > vMax) return vMax - cMax;
        }
        return 0f;
    }

    /// <summary>Content and view rects in the content parent's space, with the content's anchored position at <paramref name="pos"/>.</summary>
    private bool ContentBounds(Vector2 pos, out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
    {
        cMin = cMax = vMin = vMax = default;
        var c = content;
        var parent = ContentParent;
        var view = Viewport;
        if (c is null || parent is null || view is null) return false;
        var cr = c.LocalRect;
        var s = c.Transform.LocalScale;
        var at = c.AnchorReference() + pos;
        cMin = at + new Vector2(cr.XMin * s.X, cr.YMin * s.Y);
        cMax = at + new Vector2(cr.XMax * s.X, cr.YMax * s.Y);
        var vr = view.LocalRect;
        if (ReferenceEquals(view, parent))
        {
            vMin = vr.Min;
            vMax = vr.Max;
        }
        else
        {
            Matrix4x4.Invert(parent.Transform.LocalToWorldMatrix, out var inv);
            var a = Vector3.Transform(view.Transform.TransformPoint(new Vector3(vr.Min, 0f)), inv);
            var b = Vector3.Transform(view.Transform.TransformPoint(new Vector3(vr.Max, 0f)), inv);
            vMin = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            vMax = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        }
        return true;
    }

    /// <summary>Scroll position: 0 with the content's left (bottom) edge at the view's, 1 with its right (top) edge at the view's.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!content.IsAlive() || !ContentBounds(content!.anchoredPosition, out var cMin, out var cMax, out var vMin, out var vMax))
                return Vector2.Zero;
            static float Axis(float c0, float c1, float v0, float v1)
            {
                float range = (c1 - c0) - (v1 - v0);
                return MathF.Abs(range) < 1e-4f ? 0f : (v0 - c0) / range;
            }
            return new Vector2(Axis(cMin.X, cMax.X, vMin.X, vMax.X), Axis(cMin.Y, cMax.Y, vMin.Y, vMax.Y));
        }
    }

    public void AfterClone(Component source, Func<object?, object?> remap) =>
        onValueChanged = ((UIScrollView)source).onValueChanged.CloneWith(remap);

    public void CheckContent(ContentCheck check)
    {
        if (content is null) check.Fail(nameof(content), "a scroll view needs a content rect to move");
        else if (content.ParentRect is null) check.Fail(nameof(content), $"content '{content.Name}' must be a child of an object with a RectTransform");
        if (decelerationRate < 0f || decelerationRate > 1f) check.Fail(nameof(decelerationRate), $"deceleration rate {decelerationRate} must lie in 0..1");
        onValueChanged.Check(check, nameof(onValueChanged));
    }
}
