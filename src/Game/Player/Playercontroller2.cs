using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A simpler player movement a level can put on the player instead of <see cref="MovementController"/>:
/// the same joystick-to-velocity mapping and ground ray, a fixed turn of 360 degrees a second, the
/// character settling at the ground's real height, and swimming without end: no shark, no respawn,
/// no movement lock, no mode rule and no upgrades.
/// </summary>
public sealed class Playercontroller2 : Component, IContentCheck
{
    /// <summary>Degrees a second the character turns toward the stick.</summary>
    public const float TurnRate = 360f;

    public Joystick joystick = null!;
    public Animator CharacterAnimator = null!;
    /// <summary>Movement factor: velocity = direction × speed × fixed step.</summary>
    public float speed = 6f;
    internal Vector3 direction;
    internal Transform? camTransform;
    internal Rigidbody? rb;
    internal Vector3 groundPosition;
    internal RaycastHit hit;
    /// <summary>Layers that count as ground for the ground ray.</summary>
    public LayerMask mask;
    /// <summary>Origin of the ground ray.</summary>
    public Transform raycastPoint = null!;
    internal bool isInWater;

    protected override void Start()
    {
        camTransform = Camera.MainOf(Scene)?.Transform;
        rb = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        // Seated in the leaving boat (the level end makes the body kinematic): the seat holds the character.
        if (rb is { IsKinematic: true }) return;

        float h = joystick.Horizontal, v = joystick.Vertical;
        direction = new Vector3(h, 0f, v);
        float a = MathF.Atan2(h, v);
        float yaw = camTransform.IsAlive() ? camTransform!.EulerAngles.Y : 0f;
        float length = direction.Length();
        CharacterAnimator.SetFloat(MovementController.IdleToRun, length);

        float t = Time.DeltaTime;
        Vector3 velocity = Vector3.Zero;
        if (length >= MovementController.DeadZone)
        {
            Transform.Rotation = Space.RotateTowards(Transform.Rotation, Space.LookRotation(direction, Space.Up), t * TurnRate);
            float theta = (a * Space.Rad2Deg + yaw) * Space.Deg2Rad;
            velocity = new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta)) * speed * Time.FixedDeltaTime * length;
        }
        if (rb is not null) rb.Velocity = velocity;

        if (Physics.Raycast(raycastPoint.Position, -Space.Up, out hit, MovementController.RayLength, mask))
        {
            if (isInWater)
            {
                isInWater = false;
                EnsureBool(MovementController.UsingCollector, true);
            }
            groundPosition = hit.point;
        }
        else if (!isInWater)
        {
            isInWater = true;
            EnsureBool(MovementController.UsingCollector, false);
            groundPosition.Y = MovementController.SwimHeight;
        }

        Vector3 p = Transform.Position;
        p.Y += (groundPosition.Y - p.Y) * Space.Clamp01(t * 10f);
        Transform.Position = p;
    }

    private void EnsureBool(string name, bool value)
    {
        if (CharacterAnimator.GetBool(name) != value) CharacterAnimator.SetBool(name, value);
    }

    public void CheckContent(ContentCheck check)
    {
        if (mask.Value == 0) check.Fail(nameof(mask), "no layer counts as ground, so the player would always be in water");
        if (check.IsTemplate) return;
        if (joystick is null) check.Fail(nameof(joystick), "the on-screen joystick is not set");
        if (CharacterAnimator is null) check.Fail(nameof(CharacterAnimator), "the character's animation controller is not set");
        if (raycastPoint is null) check.Fail(nameof(raycastPoint), "the origin of the ground ray is not set");
    }
}
