using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Perspective projection between the world and the screen for a camera: pixels from the
/// top-left corner, y down, and z the depth along the camera's forward axis. The vertical field
/// of view is the camera's <see cref="Camera.fieldOfView"/>.
/// </summary>
internal static class ScreenProjection
{
    private static float FocalPixels(Camera camera, int height) =>
        height * 0.5f / MathF.Tan(camera.fieldOfView * 0.5f * Space.Deg2Rad);

    public static Vector3 WorldToScreenPoint(Camera camera, Vector3 world, int width, int height)
    {
        var t = camera.Transform;
        Vector3 local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float f = FocalPixels(camera, height);
        float z = local.Z;
        float inv = MathF.Abs(z) < 1e-6f ? 0f : 1f / z;
        return new Vector3(width * 0.5f + local.X * f * inv, height * 0.5f - local.Y * f * inv, z);
    }

    public static Vector3 ScreenToWorldPoint(Camera camera, Vector3 screen, int width, int height)
    {
        var t = camera.Transform;
        float f = FocalPixels(camera, height);
        float z = screen.Z;
        var local = new Vector3((screen.X - width * 0.5f) * z / f, (height * 0.5f - screen.Y) * z / f, z);
        return t.Position + Vector3.Transform(local, t.Rotation);
    }
}
