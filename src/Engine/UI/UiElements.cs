using System.Numerics;

namespace Tideworks.Engine;

// Contract of the UI layer; layout and hit testing are added by the full implementation.

/// <summary>Screen-space placement: anchors in the parent's rect (0..1), pivot, anchored position and size in pixels.</summary>
public sealed partial class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
}

/// <summary>Fades a subtree of UI: every element under it is drawn with this alpha multiplied in.</summary>
public sealed partial class UIGroup : Component
{
    public float alpha = 1f;
}

public sealed partial class UIText : Component
{
    public string text = "";
    public float fontSize = 24f;
    public Color color = Color.White;
}

public sealed partial class UIImage : Component
{
    public Icon? icon;
    public Color color = Color.White;
}
