using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Shows a straight belt's motion: on the root of an extruded flap loop laid along a
/// <see cref="LinearConveyor"/> (the root's forward along the belt's −right), it keeps every flap
/// running at the belt's surface speed, so an upgraded belt is seen to run faster. A belt running
/// backwards has its flaps go round the loop backwards (a flap on its own would stop at the back drum).
/// </summary>
public sealed class BeltFlapSpeed : Component, IContentCheck
{
    public LinearConveyor? conveyor;

    private readonly List<ExtrudedConveyor> _flaps = new();
    private float _shown = float.NaN;

    protected override void Start()
    {
        _flaps.Clear();
        SceneObject.GetComponentsInChildren(_flaps, includeInactive: true);
    }

    protected override void Update()
    {
        if (conveyor is null || !conveyor.IsAlive()) return;
        float s = conveyor.SurfaceSpeed;
        if (s == _shown) return;
        _shown = s;
        for (int i = 0; i < _flaps.Count; i++)
            if (_flaps[i].IsAlive()) _flaps[i].speed = s;
    }

    // After the flaps' own step: a flap that went back past the loop's start goes on from its end.
    protected override void LateUpdate()
    {
        if (!(_shown < 0f)) return;
        for (int i = 0; i < _flaps.Count; i++)
        {
            var flap = _flaps[i];
            if (!flap.IsAlive() || flap.progress >= 0f) continue;
            flap.progress += 1f;
            flap.PositionHandler();
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (conveyor is null) check.Fail(nameof(conveyor), "the belt whose speed the flaps show is not set");
    }
}

/// <summary>Turns the visible top of a turntable at the rate its <see cref="RadialConveyor"/> carries pieces round.</summary>
public sealed class TurntableTop : Component, IContentCheck
{
    public RadialConveyor? conveyor;

    protected override void Update()
    {
        if (conveyor is null || !conveyor.IsAlive()) return;
        float degrees = conveyor.DegreesPerSecond * Time.DeltaTime;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Space.AngleAxis(degrees, conveyor.angleAxis));
    }

    public void CheckContent(ContentCheck check)
    {
        if (conveyor is null) check.Fail(nameof(conveyor), "the turntable whose turning this shows is not set");
    }
}
