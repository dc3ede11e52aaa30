using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// Base of the UI elements the pointer works (buttons, sliders, scroll views). They need a
/// <see cref="RectTransform"/> on their object; <see cref="UIInput"/> routes presses and drags to them.
/// </summary>
public abstract class UISelectable : Component
{
    public bool interactable = true;

    /// <summary>Enabled, active, <see cref="interactable"/> and not under a non-interactable <see cref="UIGroup"/>.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && UIGroup.IsInteractable(SceneObject);

    internal virtual bool HandlesPress => false;
    internal virtual bool HandlesDrag => false;
    /// <summary>Starts dragging at the press instead of after the drag threshold.</summary>
    internal virtual bool DragsAtOnce => false;

    internal virtual void OnPointerDown(Vector2 screen) { }
    internal virtual void OnPointerUp(Vector2 screen, bool inside, bool cancelled) { }
    /// <summary>The pointer went down on this element or a child: a drag may follow.</summary>
    internal virtual void OnPotentialDrag(Vector2 screen) { }
    internal virtual void OnBeginDrag(Vector2 pressPosition, Vector2 screen) { }
    internal virtual void OnDrag(Vector2 screen) { }
    internal virtual void OnEndDrag(Vector2 screen) { }

    internal RectTransform? Rect => GetComponent<RectTransform>();
}

/// <summary>Clicks when the pointer is pressed and released on it (a drag that a scroll view takes over cancels the click).</summary>
public sealed class UIButton : UISelectable, ICloneHook, IContentCheck
{
    public UIEvent onClick = new();

    /// <summary>The pointer went down on the button and has not been released or cancelled.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Clicks from code, as the pointer would.</summary>
    public void Click()
    {
        if (IsInteractable) onClick.Invoke();
    }

    internal override bool HandlesPress => true;

    internal override void OnPointerDown(Vector2 screen) => IsPressed = true;

    internal override void OnPointerUp(Vector2 screen, bool inside, bool cancelled)
    {
        bool was = IsPressed;
        IsPressed = false;
        if (was && inside && !cancelled && IsInteractable) onClick.Invoke();
    }

    protected internal override void OnDisable() => IsPressed = false;

    public void AfterClone(Component source, Func<object?, object?> remap) =>
        onClick = ((UIButton)source).onClick.CloneWith(remap);

    public void CheckContent(ContentCheck check) => onClick.Check(check, nameof(onClick));
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> chosen by dragging along the
/// element's rect. Setting <see cref="Value"/> clamps (and rounds with <see cref="wholeNumbers"/>) and raises
/// <see cref="onValueChanged"/> when the value changes; the optional <see cref="fillRect"/> and
/// <see cref="handleRect"/> are placed to show the value.
/// </summary>
public sealed class UISlider : UISelectable, ICloneHook, IContentCheck
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>The current value; content sets the initial one. Set <see cref="Value"/> from code to notify listeners.</summary>
    public float value;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start of the slider to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Moved to the value.</summary>
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged = new();

    /// <summary>The value; setting it clamps, rounds and notifies on change.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value mapped to 0..1 over the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Space.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = Space.Lerp(minValue, maxValue, Space.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Constrain(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Constrain(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        value = Constrain(value);
        UpdateVisuals();
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (Reversed) t = 1f - t;
        if (fillRect.IsAlive())
        {
            var f = fillRect!;
            if (Horizontal)
            {
                f.anchorMin = Reversed ? new Vector2(t, 0f) : Vector2.Zero;
                f.anchorMax = Reversed ? Vector2.One : new Vector2(t, 1f);
            }
            else
            {
                f.anchorMin = Reversed ? new Vector2(0f, t) : Vector2.Zero;
                f.anchorMax = Reversed ? Vector2.One : new Vector2(1f, t);
            }
        }
        if (handleRect.IsAlive())
        {
            var h = handleRect!;
            var a = Horizontal ? new Vector2(t, 0.5f) : new Vector2(0.5f, t);
            h.anchorMin = a;
            h.anchorMax = a;
        }
    }

    internal override bool HandlesPress => true;
    internal override bool HandlesDrag => true;
    internal override bool DragsAtOnce => true;

    internal override void OnPointerDown(Vector2 screen) => SetFromPointer(screen);
    internal override void OnDrag(Vector2 screen) => SetFromPointer(screen);

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable || Rect is not { } rt) return;
        if (!rt.ScreenToLocalNoSync(screen, out var local)) return;
        var r = rt.LocalRect;
        float t = Horizontal
            ? (r.Width > 0f ? (local.X - r.XMin) / r.Width : 0f)
            : (r.Height > 0f ? (local.Y - r.YMin) / r.Height : 0f);
        t = Space.Clamp01(t);
        if (Reversed) t = 1f - t;
        Value = Space.Lerp(minValue, maxValue, t);
    }

    public void AfterClone(Component source, Func<object?, object?> remap) =>
        onValueChanged = ((UISlider)source).onValueChanged.CloneWith(remap);

    public void CheckContent(ContentCheck check)
    {
        if (float.IsNaN(minValue) || float.IsNaN(maxValue)) check.Fail("minValue", "slider range must be numbers");
        else if (maxValue < minValue) check.Fail("maxValue", $"maxValue {maxValue} is below minValue {minValue}");
        onValueChanged.Check(check, nameof(onValueChanged));
    }
}

/// <summary>
/// Moves its <see cref="content"/> rect by dragging inside the view (or on a child such as a button,
/// whose click the drag cancels), along the enabled axes. After a release the content keeps
/// moving at <see cref="Velocity"/>, slowing by <see cref="decelerationRate"/> per second, when
/// <see cref="inertia"/> is on. <see cref="onValueChanged"/> is raised (in LateUpdate) in every frame
/// in which the content's anchored position changed, whoever moved it, with the
/// <see cref="NormalizedPosition"/>.
/// </summary>
/// <remarks>Velocity is in the content parent's units per second (screen pixels at the canvas's reference resolution).</remarks>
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
    public float decelerationRate = 0.135f;
    public UIEvent<Vector2> onValueChanged = new();

    private Vector2 _prevPosition;
    private bool _hasPrev;
    private Vector2 _startCursor;
    private Vector2 _startContent;
    private bool _reportedNoParent;

    /// <summary>Content speed, units per second; set while dragging and decaying after the release.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    public RectTransform? Viewport => viewport.IsAlive() ? viewport : Rect;

    internal override bool HandlesDrag => true;
    internal override bool HandlesPress => true;

    internal override void OnPotentialDrag(Vector2 screen) => Velocity = Vector2.Zero;
    internal override void OnPointerDown(Vector2 screen) => Velocity = Vector2.Zero;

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
        Velocity = Vector2.Zero;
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
        Velocity = Vector2.Zero;
    }

    private void SetContentPosition(Vector2 pos)
    {
        var c = content!;
        if (c.anchoredPosition == pos) return;
        c.anchoredPosition = pos;
        c.ForceUpdate();
    }

    protected internal override void LateUpdate() => Tick(Time.FrameDeltaTime);

    internal void Tick(float dt)
    {
        if (!content.IsAlive()) return;
        var c = content!;
        var pos = c.anchoredPosition;
        if (!_hasPrev) { _prevPosition = pos; _hasPrev = true; }
        if (!IsDragging && Velocity != Vector2.Zero && dt > 0f)
        {
            if (inertia)
            {
                var v = Velocity;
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
                Velocity = v;
                SetContentPosition(pos);
            }
            else
            {
                Velocity = Vector2.Zero;
            }
        }
        else if (IsDragging && dt > 0f)
        {
            var measured = (pos - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(1f, dt * 10f));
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
            float Axis(float c0, float c1, float v0, float v1)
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

/// <summary>Clips the drawing and the hit testing of its object's children to its rect (a scroll view's viewport).</summary>
public sealed class UIRectMask : Component
{
}
