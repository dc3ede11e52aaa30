namespace Tideworks.Engine;

/// <summary>The on-screen joystick: horizontal and vertical axis values from the scene's input source.</summary>
public sealed class Joystick : Component
{
    public float Horizontal => Math.Clamp(SceneObject.Scene?.Input.Horizontal ?? 0f, -1f, 1f);
    public float Vertical => Math.Clamp(SceneObject.Scene?.Input.Vertical ?? 0f, -1f, 1f);
}
