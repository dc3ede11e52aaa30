using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The tutorial's on-screen arrow: it turns to show the direction from the player to the goal and
/// sits over the goal on the screen, or on the inner border when the goal is off screen.
/// </summary>
public sealed class WindowQuestPointer : Component, IContentCheck
{
    [SerializeField] internal Camera? uiCamera;
    /// <summary>The current goal; while empty the arrow is neither turned nor moved.</summary>
    public Transform? targetTransform;
    public Transform playerTransform = null!;
    /// <summary>The arrow graphic that is turned and placed.</summary>
    public RectTransform pointerRectTransform = null!;
    /// <summary>Screen margin in pixels inside which the arrow stays when the goal is off screen.</summary>
    [SerializeField, ContentRange(0, 1e4)] internal float borderSize = 100f;

    private Camera? _mainCamera;

    protected override void Start()
    {
        if (SaveSystem.CheckProgress(SaveKeys.Arrow) == 1)
        {
            SceneObject.SetActive(false);
            GameManager.Instance!.pointerFinished = true;
        }
    }

    protected override void Update()
    {
        if (!targetTransform.IsAlive()) return;
        Vector3 target = targetTransform!.Position;

        float angle = PointerAngle(target, playerTransform.Position);
        var arrow = pointerRectTransform.Transform;
        arrow.LocalRotation = Space.Euler(0f, 0f, angle);

        if (!_mainCamera.IsAlive() || !_mainCamera!.IsActiveAndEnabled) _mainCamera = Camera.MainOf(Scene);
        var camera = _mainCamera;
        if (camera is null) return;
        int width = Scene.Services.ScreenWidth, height = Scene.Services.ScreenHeight;
        var viewport = new Viewport(width, height);
        Vector3 screen = camera.WorldToScreenPoint(target, viewport);
        if (!IsOnScreen(screen, width, height, borderSize)) screen = ClampToBorder(screen, width, height, borderSize);

        // Without a UI camera the arrow sits on a screen canvas, whose world points are pixels with y up.
        arrow.Position = uiCamera is not null
            ? uiCamera.ScreenToWorldPoint(screen, viewport)
            : new Vector3(screen.X, height - screen.Y, screen.Z);
        Vector3 local = arrow.LocalPosition;
        arrow.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }

    /// <summary>Degrees from +x toward +z of the ground-plane direction from the player to the goal, in [0, 360).</summary>
    internal static float PointerAngle(Vector3 target, Vector3 player)
    {
        Vector3 d = target - player;
        d.Y = 0f;
        if (d.LengthSquared() > 0f) d = Vector3.Normalize(d);
        float angle = MathF.Atan2(d.Z, d.X) * Space.Rad2Deg;
        if (angle < 0f) angle += 360f;
        return angle >= 360f ? 0f : angle;
    }

    internal static bool IsOnScreen(Vector3 p, int width, int height, float border) =>
        p.X > border && p.X < width - border && p.Y > border && p.Y < height - border;

    internal static Vector3 ClampToBorder(Vector3 p, int width, int height, float border)
    {
        float x = p.X, y = p.Y;
        if (x < border) x = border;
        if (x > width - border) x = width - border;
        if (y < border) y = border;
        if (y > height - border) y = height - border;
        return new Vector3(x, y, p.Z);
    }

    public void CheckContent(ContentCheck check)
    {
        if (playerTransform is null && !check.IsTemplate) check.Fail(nameof(playerTransform), "the player transform is not set");
        if (pointerRectTransform is null) check.Fail(nameof(pointerRectTransform), "the arrow's rect transform is not set");
        if (borderSize < 0f) check.Fail(nameof(borderSize), $"the screen margin must not be negative, got {borderSize}");
    }
}
