using System.Numerics;

namespace Tideworks.Desktop.Render;

/// <summary>
/// The view and projection the renderer draws with. The engine's world is left-handed and OpenGL's
/// right-handed, so the view mirrors the x axis: world +x shows to the right of the screen and +z
/// runs away from a camera that looks along +z. All matrices are System.Numerics (row vectors,
/// p' = p·M); <see cref="ForRaylib"/> turns one into the layout raylib reads.
/// </summary>
internal readonly struct ViewCamera
{
    /// <summary>World → the right-handed frame OpenGL draws in.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <param name="orthographicSize">Half the view's height in world units for an orthographic camera; 0 for perspective.</param>
    public ViewCamera(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float near, float far, int width, int height,
        float orthographicSize = 0f)
    {
        OrthographicSize = orthographicSize;
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfViewDegrees;
        Near = near;
        Far = far;
        Width = Math.Max(width, 1);
        Height = Math.Max(height, 1);

        Vector3 forward = Vector3.Transform(new Vector3(0, 0, 1), rotation);
        Vector3 up = Vector3.Transform(new Vector3(0, 1, 0), rotation);
        Vector3 eye = Vector3.Transform(position, Mirror);
        Vector3 glForward = Vector3.TransformNormal(forward, Mirror);
        Vector3 glUp = Vector3.TransformNormal(up, Mirror);
        View = Mirror * Matrix4x4.CreateLookAt(eye, eye + glForward, glUp);
        Projection = orthographicSize > 0f
            ? Orthographic(orthographicSize, (float)Width / Height, near, far)
            : Perspective(fieldOfViewDegrees, (float)Width / Height, near, far);
        ViewProjection = View * Projection;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public float FieldOfView { get; }
    public float OrthographicSize { get; }
    public float Near { get; }
    public float Far { get; }
    public int Width { get; }
    public int Height { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }

    public Vector3 Forward => Vector3.Transform(new Vector3(0, 0, 1), Rotation);
    public Vector3 Right => Vector3.Transform(new Vector3(1, 0, 0), Rotation);
    public Vector3 Up => Vector3.Transform(new Vector3(0, 1, 0), Rotation);

    /// <summary>OpenGL's perspective (depth −1..1), vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL's orthographic projection (depth −1..1) showing 2·<paramref name="size"/> units of height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// Screen pixel (x right, y down) of a world point, and its distance in front of the camera;
    /// <paramref name="inFront"/> is false for points behind it (their pixel means nothing).
    /// </summary>
    public Vector2 WorldToScreen(Vector3 world, out float depth, out bool inFront)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        depth = -Vector3.Transform(world, View).Z;
        inFront = depth > 1e-5f;
        float w = inFront ? clip.W : 1e-5f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector2((nx + 1f) * 0.5f * Width, (1f - ny) * 0.5f * Height);
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, out _, out _);

    /// <summary>Pixels per world unit of a point <paramref name="depth"/> units in front of the camera.</summary>
    public float PixelsPerUnit(float depth) => OrthographicSize > 0f
        ? Height * 0.5f / OrthographicSize
        : Height * 0.5f / (MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(depth, 1e-3f));

    /// <summary>raylib reads matrices as column vectors: hand it the transpose.</summary>
    public static Matrix4x4 ForRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
