using System.Numerics;

namespace Tideworks.Engine;

/// <summary>A viewport in pixels, y down from the top-left corner.</summary>
public readonly record struct Viewport(int Width, int Height)
{
    /// <summary>Width over height (1 for an empty viewport).</summary>
    public float Aspect => Width > 0 && Height > 0 ? (float)Width / Height : 1f;
}

/// <summary>A half-line in world space: <see cref="Origin"/> plus a non-negative multiple of the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The scene's rendering camera. Its pose is its transform (driven by a <see cref="CameraBrain"/>
/// from the live follow camera). Projections follow the world's left-handed axes: the camera
/// looks along its forward (+z), its right (+x) is the right of the screen and its up (+y) the
/// top; screen points are pixels from the top-left corner, y down, with the depth along the
/// camera's forward as z.
/// </summary>
public sealed class Camera : Component, IContentCheck
{
    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView = 50f;
    public float nearClip = 0.1f;
    [ContentRange(0, 1e6)] public float farClip = 500f;
    /// <summary>The main camera of the scene (the one the screen shows).</summary>
    public bool isMain = true;
    public Color background = new(0.55f, 0.78f, 0.92f);
    /// <summary>Parallel projection instead of perspective.</summary>
    public bool orthographic;
    /// <summary>Half the height of the view in world units (orthographic cameras).</summary>
    public float orthographicSize = 5f;

    /// <summary>The scene's main camera (the first enabled one flagged main), or null.</summary>
    public static Camera? MainOf(Scene scene)
    {
        var list = SceneRegistry<Camera>.Of(scene);
        for (int i = 0; i < list.Count; i++)
            if (list[i].isMain && list[i].IsActiveAndEnabled) return list[i];
        return null;
    }

    protected internal override void OnEnable() => SceneRegistry<Camera>.Add(this);
    protected internal override void OnDisable() => SceneRegistry<Camera>.Remove(this);

    public void CheckContent(ContentCheck check)
    {
        if (!(fieldOfView > 0f && fieldOfView < 180f)) check.Fail(nameof(fieldOfView), $"field of view {fieldOfView} must lie between 0 and 180 degrees");
        if (!(nearClip > 0f)) check.Fail(nameof(nearClip), $"near clip {nearClip} must be positive");
        if (!(farClip > nearClip)) check.Fail(nameof(farClip), $"far clip {farClip} must be beyond the near clip {nearClip}");
        if (orthographic && !(orthographicSize > 0f)) check.Fail(nameof(orthographicSize), $"orthographic size {orthographicSize} must be positive");
    }

    /// <summary>The viewport of the host's screen (<see cref="EngineServices.ScreenWidth"/> × <see cref="EngineServices.ScreenHeight"/>).</summary>
    public Viewport ScreenViewport
    {
        get
        {
            var s = Scene.Services;
            return new Viewport(s.ScreenWidth, s.ScreenHeight);
        }
    }

    /// <summary>
    /// World to camera space (x right, y up, z forward), for row vectors as System.Numerics uses
    /// them (<c>Vector3.Transform(p, ViewMatrix)</c>). Scale of the camera object is ignored.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space for row vectors, left-handed, depth mapped to 0 (near) .. 1 (far);
    /// clip w is the camera-space depth for perspective cameras.
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        if (!(aspect > 0f)) aspect = 1f;
        float n = nearClip, f = farClip;
        float range = f - n;
        if (orthographic)
        {
            return new Matrix4x4(
                1f / (orthographicSize * aspect), 0, 0, 0,
                0, 1f / orthographicSize, 0, 0,
                0, 0, 1f / range, 0,
                0, 0, -n / range, 1);
        }
        float ys = 1f / MathF.Tan(fieldOfView * 0.5f * Space.Deg2Rad);
        float xs = ys / aspect;
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, f / range, 1,
            0, 0, -n * f / range, 0);
    }

    public Matrix4x4 GetProjectionMatrix(Viewport viewport) => GetProjectionMatrix(viewport.Aspect);

    /// <summary>View then projection: world to clip space.</summary>
    public Matrix4x4 GetViewProjectionMatrix(Viewport viewport) => ViewMatrix * GetProjectionMatrix(viewport);

    /// <summary>
    /// A world point as a screen point: x, y in pixels from the top-left (y down), z the depth in
    /// world units along the camera's forward. A point behind the camera has a negative depth
    /// (and x, y mirrored through the centre, as the projection gives them).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Viewport viewport)
    {
        var t = Transform;
        Vector3 v = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
        float nx, ny;
        float aspect = viewport.Aspect;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            float ys = 1f / MathF.Tan(fieldOfView * 0.5f * Space.Deg2Rad);
            float xs = ys / aspect;
            float z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0f ? -1e-6f : 1e-6f) : v.Z;
            nx = v.X * xs / z;
            ny = v.Y * ys / z;
        }
        return new Vector3((nx + 1f) * 0.5f * viewport.Width, (1f - ny) * 0.5f * viewport.Height, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenViewport);

    /// <summary>
    /// The world point seen at screen pixel (x, y) at depth z in front of the camera: the inverse
    /// of <see cref="WorldToScreenPoint(Vector3, Viewport)"/>.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, Viewport viewport)
    {
        var t = Transform;
        Vector3 v = ScreenToCameraSpace(screen.X, screen.Y, screen.Z, viewport);
        return t.Position + Vector3.Transform(v, t.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen, ScreenViewport);

    /// <summary>The ray from the near plane through screen pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen, Viewport viewport)
    {
        var t = Transform;
        Vector3 origin = ScreenToWorldPoint(new Vector3(screen, nearClip), viewport);
        Vector3 dir = orthographic ? t.Forward : Vector3.Normalize(origin - t.Position);
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, ScreenViewport);

    private Vector3 ScreenToCameraSpace(float sx, float sy, float depth, Viewport viewport)
    {
        float w = viewport.Width > 0 ? viewport.Width : 1;
        float h = viewport.Height > 0 ? viewport.Height : 1;
        float nx = sx / w * 2f - 1f;
        float ny = 1f - sy / h * 2f;
        float aspect = viewport.Aspect;
        if (orthographic) return new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, depth);
        float ys = 1f / MathF.Tan(fieldOfView * 0.5f * Space.Deg2Rad);
        float xs = ys / aspect;
        return new Vector3(nx * depth / xs, ny * depth / ys, depth);
    }
}

/// <summary>
/// A virtual camera: a pose the main camera takes while this camera is live. It sits at its
/// <see cref="Follow"/> target's world position plus <see cref="offset"/> (world axes) and looks at
/// <see cref="LookAt"/>; without a follow target it keeps its own position, without a look-at
/// target its own rotation (set it to look along −offset to keep the follow target centred).
/// The live camera is the enabled one with the highest <see cref="Priority"/>; among equals,
/// the one enabled most recently.
/// </summary>
public sealed class FollowCamera : Component, IContentCheck
{
    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 offset = new(0, 10, -9);
    public int Priority = 10;
    /// <summary>Seconds to blend into this camera when it goes live (0 cuts).</summary>
    [ContentRange(0, 1e3)] public float blendTime = 0.8f;

    private static long _enableCounter;
    internal long EnableStamp;

    protected internal override void OnEnable()
    {
        EnableStamp = Interlocked.Increment(ref _enableCounter);
        SceneRegistry<FollowCamera>.Add(this);
    }

    protected internal override void OnDisable() => SceneRegistry<FollowCamera>.Remove(this);

    public void CheckContent(ContentCheck check)
    {
        if (blendTime < 0f || float.IsNaN(blendTime)) check.Fail(nameof(blendTime), $"blend time {blendTime} must be 0 or more seconds");
    }

    /// <summary>The pose this camera asks for now.</summary>
    public void GetPose(out Vector3 position, out Quaternion rotation)
    {
        position = Follow.IsAlive() ? Follow!.Position + offset : Transform.Position;
        if (LookAt.IsAlive())
        {
            Vector3 d = LookAt!.Position - position;
            rotation = d.LengthSquared() > 1e-10f ? Space.LookRotation(d, Space.Up) : Transform.Rotation;
        }
        else
        {
            rotation = Transform.Rotation;
        }
    }

    /// <summary>The live follow camera of the scene, or null when none is enabled.</summary>
    public static FollowCamera? LiveOf(Scene scene)
    {
        var list = SceneRegistry<FollowCamera>.Of(scene);
        FollowCamera? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableStamp > best.EnableStamp))
                best = c;
        }
        return best;
    }
}

/// <summary>
/// Puts the main <see cref="Camera"/> (on the same object unless <see cref="targetCamera"/> is set)
/// at the live <see cref="FollowCamera"/>'s pose every LateUpdate. When the live camera changes
/// it blends from the pose the camera had at that moment to the new camera's (moving) pose over
/// the new camera's <see cref="FollowCamera.blendTime"/>, easing in and out. The first live
/// camera is taken at once.
/// </summary>
public sealed class CameraBrain : Component
{
    public Camera? targetCamera;

    private FollowCamera? _live;
    private bool _blending;
    private float _blendElapsed;
    private float _blendDuration;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;

    /// <summary>The follow camera the main camera follows now, or null.</summary>
    public FollowCamera? LiveCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>0 to 1 through the current blend; 1 when not blending.</summary>
    public float BlendProgress => _blending && _blendDuration > 0f ? MathF.Min(1f, _blendElapsed / _blendDuration) : 1f;

    private Transform CameraTransform => targetCamera.IsAlive() ? targetCamera!.Transform : Transform;

    protected internal override void LateUpdate() => UpdateCamera(Time.FrameDeltaTime);

    /// <summary>One step of following: picks the live camera, advances a blend and writes the pose.</summary>
    public void UpdateCamera(float dt)
    {
        var live = FollowCamera.LiveOf(Scene);
        var cam = CameraTransform;
        if (!ReferenceEquals(live, _live))
        {
            bool first = _live is null;
            _live = live;
            if (live is null) { _blending = false; return; }
            if (first || live.blendTime <= 0f)
            {
                _blending = false;
            }
            else
            {
                _blending = true;
                _blendElapsed = 0f;
                _blendDuration = live.blendTime;
                _fromPosition = cam.Position;
                _fromRotation = cam.Rotation;
            }
        }
        if (live is null) return;
        live.GetPose(out var pos, out var rot);
        if (_blending)
        {
            _blendElapsed += MathF.Max(0f, dt);
            // Summed frame times fall a hair short of the duration: do not leave the last step for another frame.
            float t = _blendElapsed >= _blendDuration - 1e-5f ? 1f : Space.Clamp01(_blendElapsed / _blendDuration);
            float s = t * t * (3f - 2f * t);
            pos = Vector3.Lerp(_fromPosition, pos, s);
            rot = Quaternion.Normalize(Quaternion.Slerp(_fromRotation, rot, s));
            if (t >= 1f) _blending = false;
        }
        cam.SetPositionAndRotation(pos, rot);
    }
}
