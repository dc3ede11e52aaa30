using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A straight belt. Every physics step its kinematic body jumps ahead along its right vector and is
/// moved back kinematically to where it was, so the body never leaves its place while the contact
/// solver sees it moving toward its left (−right) at <see cref="speed"/> ÷ <see cref="distance"/>
/// units per second: pieces resting on it are carried that way. A belt outside a factory starts
/// from the main conveyor's speed each time it is enabled and hears the speed channel; a factory's
/// own belt keeps its speed and is sped up by its factory through <see cref="ChangeSpeed"/>.
/// </summary>
public sealed class LinearConveyor : Component, IContentCheck
{
    /// <summary>Divisor of the belt speed; never 0.</summary>
    public float distance = 1f;
    [NonSerializedState] public Rigidbody? rb;
    [NonSerializedState] public Collider? col;
    /// <summary>Belt speed factor; replaced by the main conveyor's when enabled unless <see cref="isFactoryConveyor"/>.</summary>
    public float speed = 0.5f;
    /// <summary>A belt inside a factory: deaf to the speed channel and to the main conveyor's speed.</summary>
    public bool isFactoryConveyor;
    public ConveyorSpeedChangeChannel? conveyorSpeedChangeChannel;

    private ConveyorSpeedChangeChannel.SpeeedChangeCallBack? _onChangeSpeed;
    private ConveyorSpeedChangeChannel? _joined;

    /// <summary>Units per second the belt presents to what rests on it, toward its −right side.</summary>
    public float SurfaceSpeed => speed / distance;

    protected override void OnEnable()
    {
        if (isFactoryConveyor) return;
        if (conveyorSpeedChangeChannel is not null)
        {
            _onChangeSpeed ??= OnChangeSpeed;
            conveyorSpeedChangeChannel.OnSpeedChange += _onChangeSpeed;
            _joined = conveyorSpeedChangeChannel;
        }
        if (GameManager.Instance?.MainConveyor is { } main && main.IsAlive()) speed = main.speed;
    }

    protected override void OnDisable()
    {
        if (_joined is null) return;
        _joined.OnSpeedChange -= _onChangeSpeed;
        _joined = null;
    }

    protected override void Start() => RefreshReferences();

    /// <summary>Finds the own body (kinematic, no gravity) and collider, adding a mesh-shaped collider when there is none.</summary>
    public void RefreshReferences()
    {
        (rb, col) = ConveyorBody.Prepare(SceneObject);
    }

    private void OnChangeSpeed(float newSpeed) => speed += newSpeed;

    /// <summary>Adds <paramref name="newSpeed"/> to the belt speed (a factory's speed upgrade passes 2).</summary>
    public void ChangeSpeed(float newSpeed) => speed += newSpeed;

    protected override void FixedUpdate()
    {
        var body = rb;
        if (body is null) return;
        var s = Transform.Right * (Time.DeltaTime * speed / distance);
        var home = body.Position;
        body.Position = home + s;
        // Back to exactly where it was: the step sees a motion of −s and the belt never drifts.
        body.MovePosition(home);
    }

    public void CheckContent(ContentCheck check)
    {
        if (distance == 0f || !float.IsFinite(distance)) check.Fail(nameof(distance), "divides the belt speed, so it must be a number other than 0");
        if (SceneObject.GetComponent<Rigidbody>() is null) check.Fail("", "a conveyor needs a Rigidbody on its own object");
        if (check.IsTemplate || isFactoryConveyor) return;
        var managers = check.FindAll<GameManager>();
        if (managers.Count == 0 || managers[0].MainConveyor is null)
            check.Fail("", "a belt outside a factory copies the main conveyor's speed when enabled: set GameManager.MainConveyor");
    }
}

/// <summary>What the belts and turntables share: their body and collider set up for the jump-and-return step.</summary>
internal static class ConveyorBody
{
    public static (Rigidbody? Body, Collider? Collider) Prepare(SceneObject obj)
    {
        var body = obj.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        var collider = obj.GetComponent<Collider>();
        collider ??= obj.AddComponent<MeshCollider>();
        return (body, collider);
    }
}
