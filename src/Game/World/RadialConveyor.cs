using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A turntable (or a curved belt): every physics step its kinematic body turns ahead about
/// <see cref="angleAxis"/> and is turned back kinematically, so it keeps its orientation while what
/// rests on it is carried round the axis at 360 × <see cref="speed"/> ÷ (π × <see cref="radius"/>)
/// degrees per second, in the positive sense about the axis.
/// </summary>
public sealed class RadialConveyor : Component, IContentCheck
{
    /// <summary>Rotation axis in the body's own frame.</summary>
    public Vector3 angleAxis = new(0, 1, 0);
    /// <summary>Turns belt speed into degrees; never 0.</summary>
    public float radius = 2f;
    /// <summary>Recomputed at refresh: radius × (−π) × (angle ÷ 360).</summary>
    [NonSerializedState] public float distance = 1f;
    [NonSerializedState] public float angle = 180f;
    [NonSerializedState] public Rigidbody? rb;
    [NonSerializedState] public Collider? col;
    public float speed = 0.5f;
    public bool isFactoryConveyor;
    public ConveyorSpeedChangeChannel? conveyorSpeedChangeChannel;

    private ConveyorSpeedChangeChannel.SpeeedChangeCallBack? _onChangeSpeed;
    private ConveyorSpeedChangeChannel? _joined;

    /// <summary>Degrees per second at which resting pieces go round the axis.</summary>
    public float DegreesPerSecond => 360f * speed / (MathF.PI * radius);

    protected override void OnEnable()
    {
        if (isFactoryConveyor || conveyorSpeedChangeChannel is null) return;
        _onChangeSpeed ??= OnChangeSpeed;
        conveyorSpeedChangeChannel.OnSpeedChange += _onChangeSpeed;
        _joined = conveyorSpeedChangeChannel;
    }

    protected override void OnDisable()
    {
        if (_joined is null) return;
        _joined.OnSpeedChange -= _onChangeSpeed;
        _joined = null;
    }

    protected override void Start() => RefreshReferences();

    public void RefreshReferences()
    {
        distance = radius * -MathF.PI * (angle / 360f);
        (rb, col) = ConveyorBody.Prepare(SceneObject);
    }

    private void OnChangeSpeed(float newSpeed) => speed += newSpeed;

    protected override void FixedUpdate()
    {
        var body = rb;
        if (body is null) return;
        float phi = angle * speed * Time.DeltaTime / distance;
        var home = body.Rotation;
        body.Rotation = home * Space.AngleAxis(phi, angleAxis);
        // Back to exactly the orientation it had: the step sees the turn of −phi.
        body.MoveRotation(home);
    }

    public void CheckContent(ContentCheck check)
    {
        if (radius == 0f || !float.IsFinite(radius)) check.Fail(nameof(radius), "turns belt speed into degrees, so it must be a number other than 0");
        if (angleAxis.LengthSquared() < 1e-12f || !float.IsFinite(angleAxis.LengthSquared())) check.Fail(nameof(angleAxis), "the rotation axis must be a direction, not zero");
        if (SceneObject.GetComponent<Rigidbody>() is null) check.Fail("", "a conveyor needs a Rigidbody on its own object");
    }
}
