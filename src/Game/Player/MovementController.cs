using System.Collections;
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Moves the player character: every physics step the joystick becomes a facing and a velocity
/// relative to the camera's heading, a ray down tells ground from water, the height eases toward
/// ground level (0) or swimming level (−2), and entering water releases the chasing shark.
/// Upgrades bought at an upgrade station arrive on the upgrade channel: three stages of a bigger
/// collecting tool and three speed steps.
/// </summary>
public sealed class MovementController : Component, IContentCheck
{
    public const string IdleToRun = "IdleToRun";
    public const string UsingCollector = "UsingCollector";
    public const string IsInWater = "IsInWater";

    /// <summary>Joystick vectors shorter than this neither turn nor move the character.</summary>
    public const float DeadZone = 0.1f;
    public const float RayLength = 3f;
    public const float SwimHeight = -2f;
    /// <summary>Beyond this world z the character carries no tool in mode 2.</summary>
    public const float ToolLineZ = 50f;
    public const float SharkStartDistance = 5f;

    public Joystick joystick = null!;
    public Animator CharacterAnimator = null!;
    /// <summary>Movement factor: velocity = direction × speed × fixed step.</summary>
    [ContentRange(0, 1e3)] public float speed = 6f;
    /// <summary>Turning rate in degrees per second.</summary>
    [ContentRange(0, 1e4)] public float turnSpeed = 0.1f;
    internal Vector3 direction;
    internal Transform? camTransform;
    internal Rigidbody? rb;
    [SerializeField] internal UpgradeUpdateChannel? upgradeUpdateChannel;
    [SerializeField] internal Transform? StickScaler;
    internal ResourceController? _rController;
    internal Vector3 startPos;
    [NonSerializedState] public bool canMove = true;
    /// <summary>The chasing shark; inactive while the player is on ground.</summary>
    public SceneObject shark = null!;
    /// <summary>The shark that eats the player; its eating clip ends the episode.</summary>
    public SceneObject eaterShark = null!;
    public ParticleEffect? Smokepuff;
    internal Vector3 groundPosition;
    internal RaycastHit hit;
    /// <summary>Layers that count as ground for the ground ray.</summary>
    public LayerMask mask;
    /// <summary>Origin of the ground ray.</summary>
    public Transform raycastPoint = null!;
    internal bool isInWater;
    public ParticleEffect? playerEffect;
    internal int counter;

    /// <summary>Speed added by each speed upgrade.</summary>
    public const float SpeedStep = 50f;
    /// <summary>Seconds of the tool's growth tween.</summary>
    public const float StickGrowTime = 0.5f;

    private UpgradeUpdateChannel.UpgradeUpdateCallBack? _onUpgrade;
    private Tween _stickGrowth;
    private Vector3 _stickTarget;

    protected override void Awake()
    {
        // Taken on creation: an upgrade station replays bought upgrades before the first frame,
        // possibly before this component's own Start, and the tool's morph needs the tool.
        rb = GetComponent<Rigidbody>();
        _rController = GetComponent<ResourceController>();
    }

    protected override void OnEnable()
    {
        if (upgradeUpdateChannel is null) return;
        _onUpgrade ??= UpgradeUpdate;
        upgradeUpdateChannel.OnUpgradeUpdate += _onUpgrade;
    }

    protected override void OnDisable()
    {
        if (upgradeUpdateChannel is not null && _onUpgrade is not null) upgradeUpdateChannel.OnUpgradeUpdate -= _onUpgrade;
    }

    protected override void Start()
    {
        camTransform = Camera.MainOf(Scene)?.Transform;
        startPos = Transform.Position;
    }

    /// <summary>Applies one bought upgrade; values outside the upgrade types are ignored.</summary>
    private void UpgradeUpdate(UpgradeData.UPGRADETYPE type)
    {
        switch (type)
        {
            case UpgradeData.UPGRADETYPE.STICK1: GrowStick(0.05f, 0); break;
            case UpgradeData.UPGRADETYPE.STICK2: GrowStick(0.15f, 1); break;
            case UpgradeData.UPGRADETYPE.STICK3: GrowStick(0.25f, 2); break;
            case UpgradeData.UPGRADETYPE.SPEED1:
            case UpgradeData.UPGRADETYPE.SPEED2:
            case UpgradeData.UPGRADETYPE.SPEED3:
                playerEffect?.Play();
                speed += SpeedStep;
                break;
        }
    }

    // The tool widens on top of what earlier stages gave (stages add up) and its mesh morphs into
    // shape i. A stage that arrives while an earlier growth is still under way (the replay of saved
    // upgrades hands over all of them in one frame) builds on that growth's end, not on the scale
    // reached so far, so the replayed tool ends as wide as the bought one was.
    private void GrowStick(float widen, int shape)
    {
        playerEffect?.Play();
        if (StickScaler.IsAlive())
        {
            Vector3 s = StickScaler!.LocalScale;
            if (_stickGrowth is { IsActive: true, IsComplete: false })
            {
                s = _stickTarget;
                _stickGrowth.Kill();
            }
            _stickTarget = new Vector3(s.X + widen, s.Y, s.Z);
            _stickGrowth = StickScaler.TweenScale(_stickTarget, StickGrowTime);
        }
        var tool = _rController is not null && _rController.Stick1.IsAlive() ? _rController.Stick1!.GetComponent<SkinnedMeshRenderer>() : null;
        if (tool is not null && shape < tool.BlendShapeCount) StartCoroutine(BlendMorph(tool, shape));
    }

    /// <summary>Morphs blend shape <paramref name="i"/> of <paramref name="smr"/> from 0 toward full over about 0.5 s.</summary>
    private IEnumerator BlendMorph(SkinnedMeshRenderer smr, int i)
    {
        float c = 0f;
        while (c < 1f)
        {
            if (!smr.IsAlive()) yield break;
            smr.SetBlendShapeWeight(i, c * 100f);
            c += 2f * Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Debug: raises the next collecting-tool upgrade (STICK1, STICK2, STICK3) on the upgrade channel.</summary>
    public void UpgradeStick()
    {
        if (counter > 2) return;
        var type = counter switch
        {
            0 => UpgradeData.UPGRADETYPE.STICK1,
            1 => UpgradeData.UPGRADETYPE.STICK2,
            _ => UpgradeData.UPGRADETYPE.STICK3,
        };
        upgradeUpdateChannel?.OnUpgradeUpdate?.Invoke(type);
        counter++;
    }

    protected override void FixedUpdate()
    {
        if (!canMove) return;

        float h = joystick.Horizontal, v = joystick.Vertical;
        direction = new Vector3(h, 0f, v);
        float a = MathF.Atan2(h, v);
        float yaw = camTransform is not null && camTransform.IsAlive() ? camTransform.EulerAngles.Y : 0f;
        float length = direction.Length();
        CharacterAnimator.SetFloat(IdleToRun, length);

        float t = Time.DeltaTime;
        Vector3 velocity = Vector3.Zero;
        if (length >= DeadZone)
        {
            Transform.Rotation = Space.RotateTowards(Transform.Rotation, Space.LookRotation(direction, Space.Up), t * turnSpeed);
            float theta = (a * Space.Rad2Deg + yaw) * Space.Deg2Rad;
            var m = new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta));
            velocity = m * speed * Time.FixedDeltaTime * length;
        }
        if (rb is not null) rb.Velocity = velocity;

        if (!GameManager.Instance!.UseMode1 && !isInWater)
        {
            float z = Transform.Position.Z;
            if (z > ToolLineZ) EnsureBool(UsingCollector, false);
            else if (z < ToolLineZ) EnsureBool(UsingCollector, true);
        }

        CheckYAxis();
    }

    private void CheckYAxis()
    {
        float t = Time.DeltaTime;
        if (Physics.Raycast(raycastPoint.Position, -Space.Up, out hit, RayLength, mask))
        {
            if (isInWater)
            {
                isInWater = false;
                EnsureBool(UsingCollector, true);
                CharacterAnimator.SetBool(IsInWater, false);
                shark.SetActive(false);
            }
            if (shark.ActiveSelf) shark.SetActive(false);
            groundPosition = new Vector3(hit.point.X, 0f, hit.point.Z);
        }
        else if (!isInWater)
        {
            isInWater = true;
            EnsureBool(UsingCollector, false);
            CharacterAnimator.SetBool(IsInWater, true);
            groundPosition.Y = SwimHeight;
            shark.SetActive(true);
            var sharkTransform = shark.Transform;
            Vector3 behind = Transform.Position - SharkStartDistance * Transform.Forward;
            sharkTransform.Position = behind;
            sharkTransform.Position = new Vector3(behind.X, SwimHeight, behind.Z);
        }

        Vector3 p = Transform.Position;
        p.Y += (groundPosition.Y - p.Y) * Space.Clamp01(t * 10f);
        Transform.Position = p;
    }

    /// <summary>The player is caught by the shark: it stops and the eater shark takes over.</summary>
    public void SendShark()
    {
        isInWater = false;
        canMove = false;
        Scene.Services.Haptics.Play(HapticPreset.MediumImpact);
        Scene.Services.Sounds.Play(SoundCue.Shark);
        CharacterAnimator.SetFloat(IdleToRun, 0f);
        if (rb is not null) rb.Velocity = Vector3.Zero;
        shark.SetActive(false);
        eaterShark.SetActive(true);
    }

    /// <summary>Respawns the player at its start position.</summary>
    internal void ResetPosition()
    {
        eaterShark.SetActive(false);
        Transform.Position = startPos;
        Smokepuff?.Play();
        Scene.Services.Sounds.Play(SoundCue.Puff);
        canMove = true;
        isInWater = false;
        EnsureBool(UsingCollector, true);
        CharacterAnimator.SetBool(IsInWater, false);
    }

    // Animation bools are written only when they differ from the current value.
    private void EnsureBool(string name, bool value)
    {
        if (CharacterAnimator.GetBool(name) != value) CharacterAnimator.SetBool(name, value);
    }

    public void CheckContent(ContentCheck check)
    {
        if (mask.Value == 0) check.Fail(nameof(mask), "no layer counts as ground, so the player would always be in water");
        if (raycastPoint is not null && raycastPoint.IsChildOf(Transform))
        {
            // Ground is at height 0 and the swimmer at −2: the ray must start above the ground when
            // swimming, and reach it when standing.
            float above = raycastPoint.Position.Y - Transform.Position.Y;
            if (above <= -SwimHeight || above > RayLength)
                check.Fail(nameof(raycastPoint), $"the ground ray starts {above:0.##} above the character; it must start more than {-SwimHeight:0.##} above (or a swimmer casts from under the shore and can never climb back) and at most {RayLength:0.##} above (or it misses the ground it stands on)");
        }
        if (check.IsTemplate) return; // level references are set by the placing instance
        if (joystick is null) check.Fail(nameof(joystick), "the on-screen joystick is not set");
        if (CharacterAnimator is null) check.Fail(nameof(CharacterAnimator), "the character's animation controller is not set");
        if (raycastPoint is null) check.Fail(nameof(raycastPoint), "the origin of the ground ray is not set");
        if (shark is null) check.Fail(nameof(shark), "the chasing shark is not set");
        else if (shark.GetComponent<SharkMovement>() is null) check.Fail(nameof(shark), $"'{shark.Name}' has no SharkMovement");
        if (eaterShark is null) check.Fail(nameof(eaterShark), "the eater shark is not set");
    }
}
