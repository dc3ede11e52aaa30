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

/// <summary>Clips the drawing and the hit testing of its object's children to its rect (a scroll view's viewport).</summary>
public sealed class UIRectMask : Component
{
}
