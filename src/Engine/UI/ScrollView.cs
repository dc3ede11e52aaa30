using System.Numerics;

namespace Tideworks.Engine;

// Contract of the UI layer's interactive elements; input handling and scrolling are added by the full implementation.

/// <summary>A pressable UI element.</summary>
public sealed partial class UIButton : Component
{
}

/// <summary>A scroll view: its content panel moves under drags and coasts with a velocity.</summary>
public sealed partial class UIScrollView : Component
{
    /// <summary>The scrolled content panel.</summary>
    public RectTransform? content;
    /// <summary>How fast the content moves now, in pixels per second.</summary>
    [NonSerializedState] public Vector2 velocity;
}
