using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Sandbox;

/// <summary>
/// Drives the sandbox's capsule from the joystick: joystick right moves it along world +x,
/// joystick up along +z, at <see cref="speed"/> units per second, turning it to face where it goes.
/// With a body it sets the body's horizontal velocity; without one it moves the transform.
/// </summary>
public sealed class CapsuleDriver : Component
{
    public float speed = 6f;
    /// <summary>Degrees per second the capsule turns toward its heading.</summary>
    public float turnSpeed = 720f;
    public Joystick? joystick;

    private Rigidbody? _body;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    private Vector2 Stick()
    {
        if (joystick.IsAlive()) return new Vector2(joystick!.Horizontal, joystick.Vertical);
        var input = Scene.Input;
        return new Vector2(Math.Clamp(input.Horizontal, -1f, 1f), Math.Clamp(input.Vertical, -1f, 1f));
    }

    protected override void FixedUpdate()
    {
        Vector2 s = Stick();
        Vector3 move = new Vector3(s.X, 0f, s.Y) * speed;
        if (_body.IsAlive())
        {
            var v = _body!.Velocity;
            _body.Velocity = new Vector3(move.X, v.Y, move.Z);
        }
        else
        {
            Transform.Position += move * Time.DeltaTime;
        }
        if (move.LengthSquared() > 1e-4f)
        {
            var target = Space.LookRotation(move);
            Transform.Rotation = Space.RotateTowards(Transform.Rotation, target, turnSpeed * Time.DeltaTime);
        }
    }
}
