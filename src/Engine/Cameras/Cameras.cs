using System.Numerics;

namespace Tideworks.Engine;

// Contract of the camera layer; provisional bodies are replaced by the full implementation.

/// <summary>A viewport in pixels, y down from the top-left corner.</summary>
public readonly record struct Viewport(int Width, int Height);

/// <summary>The scene's rendering camera. Its pose is driven by the live follow camera.</summary>
public sealed partial class Camera : Component
{
    public float fieldOfView = 50f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    /// <summary>The main camera of the scene (the one the screen shows).</summary>
    public bool isMain = true;
    public Color background = new(0.55f, 0.78f, 0.92f);

    /// <summary>The scene's main camera, or null.</summary>
    public static Camera? MainOf(Scene scene)
    {
        foreach (var c in scene.FindAll<Camera>()) if (c.isMain && c.IsActiveAndEnabled) return c;
        return null;
    }
}

/// <summary>A virtual camera that follows a target at an offset; the highest priority is live.</summary>
public sealed partial class FollowCamera : Component
{
    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 offset = new(0, 10, -9);
    public int Priority = 10;
    /// <summary>Seconds to blend into this camera when it goes live.</summary>
    public float blendTime = 0.8f;
}
