using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A roller that really turns: every frame its kinematic body is turned about its own x axis so its
/// surface runs at <see cref="tangentSpeed"/> units per second (<see cref="tangentSpeed"/> ÷
/// <see cref="radius"/> radians per second). Pieces lying on a row of them roll along.
/// </summary>
public sealed class Roller : Component, IContentCheck
{
    public float tangentSpeed;
    /// <summary>Roller radius; never 0.</summary>
    public float radius = 0.125f;
    [NonSerializedState] public Rigidbody? rb;

    // The turn asked for since the last physics step. A kinematic turn is carried out by the next
    // step, and frames can come faster than steps: each frame adds to the pending target, so no
    // frame's turn is lost whatever the frame rate.
    private Quaternion _target;
    private bool _pending;

    /// <summary>Degrees per second about the roller's own x axis.</summary>
    public float DegreesPerSecond => tangentSpeed * 57.29578f / radius;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = true;
    }

    protected override void Update()
    {
        var body = rb;
        if (body is null) return;
        var from = _pending ? _target : body.Rotation;
        _target = Quaternion.Normalize(from * Space.AngleAxis(DegreesPerSecond * Time.DeltaTime, Vector3.UnitX));
        body.MoveRotation(_target);
        _pending = true;
    }

    // Runs just before the physics step that carries out the pending turn.
    protected override void FixedUpdate() => _pending = false;

    public void CheckContent(ContentCheck check)
    {
        if (radius == 0f || !float.IsFinite(radius)) check.Fail(nameof(radius), "divides the surface speed, so it must be a number other than 0");
        if (SceneObject.GetComponent<Rigidbody>() is null) check.Fail("", "a roller needs a Rigidbody on its own object");
        if (SceneObject.GetComponent<CapsuleCollider>() is null) check.Fail("", "a roller needs a CapsuleCollider on its own object");
    }
}
