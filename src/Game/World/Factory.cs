using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Turns raw pieces of <see cref="InputType"/> into products of <see cref="OutputType"/>. Pieces that
/// reach the intake area (this object's trigger volume) queue up; the free arm loads up to
/// <see cref="MaxLoadCapacity"/> of them onto its tray ("ArmEnter"), and its clips call back over the
/// mouth (<see cref="AnimationTrigger.ArmMoveAtFactory"/>: the tray is emptied, then "ArmExit") and at
/// the intake (<see cref="AnimationTrigger.ArmMoveAtPosition"/>: the arm is free and loads again).
/// Each piece that falls into the mouth becomes a product at <see cref="OutputPoint"/>, parented to
/// the output pile, whose hand-overs count the factory's <see cref="OutputType"/>.
/// </summary>
public sealed class Factory : Component, IContentCheck
{
    public ResourceData.RESORCETYPE InputType = ResourceData.RESORCETYPE.BOXRESOURCE;
    public ResourceData.RESORCETYPE OutputType = ResourceData.RESORCETYPE.BOXRESOURCE;
    [SerializeField] internal ResourceAddedChannel? resourceAddedChannel;
    /// <summary>The arm's tray: loaded pieces become its children.</summary>
    [SerializeField] internal Transform InputPoint = null!;
    /// <summary>Where new products appear.</summary>
    [SerializeField] internal Transform OutputPoint = null!;
    private float processTime;
    [NonSerializedState] public SceneObject? OutputPrefab;
    /// <summary>The arm's animation, driven by the triggers "ArmEnter" and "ArmExit".</summary>
    [SerializeField] internal Animator FactoryAnimator = null!;
    /// <summary>Shows the output type's icon.</summary>
    [SerializeField] internal UIImage? ResourceIcon;
    /// <summary>Most pieces per trip of the arm; upgrades raise it to at most <see cref="MaxLoadLimit"/>.</summary>
    public float MaxLoadCapacity = 1f;
    /// <summary>Pieces loaded for the current trip; 0 while the arm is free.</summary>
    [NonSerializedState] public float currentLoad;
    internal readonly List<SceneObject> loadedObjects = new(4);
    private Stacker stacker = null!;
    private StackZone _stackZone = null!;
    /// <summary>The mouth: where the arm drops its pieces.</summary>
    public Transform inputPos = null!;
    internal readonly List<Resource> resourcesInRange = new(256); // room for the queue at an intake fed faster than the arm takes
    /// <summary>The belt that speed upgrades make faster.</summary>
    public LinearConveyor? linearConveyor;
    /// <summary>The animation whose playback speed speed upgrades raise.</summary>
    public Animator? animator;

    public const float MaxLoadLimit = 3f;
    public const string ArmEnter = "ArmEnter";
    public const string ArmExit = "ArmExit";
    public const float LoadTurnTime = 0.25f;
    public const float LoadMoveTime = 0.1f;
    public const float DropMoveTime = 0.05f;
    public const float DropInterval = 0.1f;

    private static readonly WaitForSeconds DropWait = new(DropInterval);
    private Component? _dropOwner;
    private int _dropIndex;
    private Action? _dropNext;
    private readonly List<Collider> _colliders = new(4);
    private readonly List<SceneObject> _falling = new(4);
    private Action? _fallNext;

    /// <summary>The output pile (the first <see cref="StackZone"/> below the factory).</summary>
    public StackZone StackZone => _stackZone;
    /// <summary>The tray's layout.</summary>
    public Stacker Stacker => stacker;
    /// <summary>The input type's production time; nothing waits for it.</summary>
    public float ProcessTime => processTime;
    /// <summary>Input pieces waiting in the intake area, in order of arrival.</summary>
    public IReadOnlyList<Resource> ResourcesInRange => resourcesInRange;
    /// <summary>The pieces on the tray, in loading order.</summary>
    public IReadOnlyList<SceneObject> LoadedObjects => loadedObjects;

    protected override void Start()
    {
        _stackZone = GetComponentInChildren<StackZone>(includeInactive: true)!;
        var datas = GameManager.Instance!.ResourceDatas;
        processTime = datas[(int)InputType].ProductionTime;
        OutputPrefab = datas[(int)OutputType].ResourcePrefab;
        if (ResourceIcon is not null) ResourceIcon.icon = datas[(int)OutputType].ResourceIcon;
        stacker = GetComponentInChildren<Stacker>(includeInactive: true)!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var piece = other.SceneObject.GetComponent<Resource>();
        if (piece is null) return;
        if (piece.resourceType == InputType && Accepts(piece) && !resourcesInRange.Contains(piece)) resourcesInRange.Add(piece);
        if (currentLoad == 0f) LoadResources();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var piece = other.SceneObject.GetComponent<Resource>();
        if (piece is not null && piece.resourceType == InputType) resourcesInRange.Remove(piece);
    }

    /// <summary>
    /// Free pieces queue; so does one this factory claimed and no longer holds on its tray (a drop
    /// that missed the mouth). Pieces another consumer has taken are theirs.
    /// </summary>
    private bool Accepts(Resource piece)
    {
        if (!piece.IsClaimed) return true;
        if (!ReferenceEquals(piece.Consumer, this) || loadedObjects.Contains(piece.SceneObject)) return false;
        piece.Release(this);
        return true;
    }

    /// <summary>Loads waiting pieces onto the tray, up to the free capacity, and sends the arm if it carries any.</summary>
    public void LoadResources()
    {
        float k = MaxLoadCapacity - currentLoad;
        for (int pass = 0; pass < k; pass++)
        {
            Resource? r = null;
            while (resourcesInRange.Count > 0)
            {
                var first = resourcesInRange[0];
                resourcesInRange.RemoveAt(0);
                // A queued piece destroyed or taken elsewhere is dropped from the queue, not loaded.
                if (first.IsAlive() && first.TryClaim(this)) { r = first; break; }
            }
            if (r is null) continue;
            currentLoad += 1f;
            var obj = r.SceneObject;
            loadedObjects.Add(obj);
            var body = obj.GetComponent<Rigidbody>();
            if (body is not null) body.IsKinematic = true;
            SetColliders(obj, false);
            obj.Transform.SetParent(InputPoint, true);
            obj.Transform.TweenLocalRotate(Vector3.Zero, LoadTurnTime);
            obj.Transform.TweenLocalMove(stacker.GetStackPosition(obj), LoadMoveTime);
        }
        if (currentLoad > 0f) FactoryAnimator.SetTrigger(ArmEnter);
    }

    /// <summary>
    /// Run by the arm over the mouth, on <paramref name="owner"/>'s routines (the arm's): the tray's pieces
    /// fall in one by one, <see cref="DropInterval"/> apart, then the arm goes back. A chain of delayed calls
    /// with the timing of a loop of waits, so a trip allocates nothing.
    /// </summary>
    public void DropResources(Component owner)
    {
        _dropOwner = owner;
        _dropIndex = 0;
        _dropNext ??= DropNext;
        DropNext();
    }

    private void DropNext()
    {
        if (_dropIndex < loadedObjects.Count)
        {
            var obj = loadedObjects[_dropIndex++];
            if (obj.IsAlive())
            {
                // Drops finish in the order they start (same length, started 0.1 s apart): one cached completion serves them all.
                _falling.Add(obj);
                _fallNext ??= FallNext;
                obj.Transform.TweenMove(inputPos.Position, DropMoveTime).OnComplete(_fallNext);
            }
            if (_dropOwner.IsAlive() && _dropOwner!.SceneObject.ActiveInHierarchy) _dropOwner.CallAfter(DropWait, _dropNext!);
            return;
        }
        loadedObjects.Clear();
        stacker.StackedResources.Clear();
        FactoryAnimator.SetTrigger(ArmExit);
    }

    private void FallNext()
    {
        // A piece destroyed on the way lost its completion with its tween: it is skipped here.
        while (_falling.Count > 0)
        {
            var piece = _falling[0];
            _falling.RemoveAt(0);
            if (!piece.IsAlive()) continue;
            Fall(piece);
            return;
        }
    }

    private void Fall(SceneObject piece)
    {
        var body = piece.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = false;
        SetColliders(piece, true);
        piece.Transform.SetParent(null, true);
    }

    private void SetColliders(SceneObject obj, bool on)
    {
        _colliders.Clear();
        obj.GetComponentsInChildren(_colliders, includeInactive: true);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = on;
        _colliders.Clear();
    }

    /// <summary>One product appears at <see cref="OutputPoint"/>, on the output pile's side of the hierarchy.</summary>
    public void ChangeResource()
    {
        if (OutputPrefab is null) return;
        var product = Instantiate(OutputPrefab, OutputPoint.Position, Quaternion.Identity);
        product.Transform.SetParent(_stackZone.StackPos, true);
    }

    /// <summary>A product from the output pile reached the player: one of <see cref="OutputType"/> is counted.</summary>
    public void AddResourceToUI() => resourceAddedChannel?.RaiseObjectChange((int)OutputType);

    /// <summary>Paid speed upgrade: the factory's belt runs 2 faster and the arm plays 1 faster.</summary>
    public void UpgradeSpeed()
    {
        linearConveyor?.ChangeSpeed(2);
        if (animator is not null) animator.speed += 1f;
    }

    /// <summary>Paid load upgrade: one more piece per trip, up to <see cref="MaxLoadLimit"/>.</summary>
    public void UpgradeLoadCapacity()
    {
        if (MaxLoadCapacity < MaxLoadLimit) MaxLoadCapacity += 1f;
    }

    public void CheckContent(ContentCheck check)
    {
        if (InputPoint is null) check.Fail(nameof(InputPoint), "the arm's tray is not set");
        if (OutputPoint is null) check.Fail(nameof(OutputPoint), "the point where products appear is not set");
        if (inputPos is null) check.Fail(nameof(inputPos), "the mouth (where the arm drops pieces) is not set");
        if (FactoryAnimator is null) check.Fail(nameof(FactoryAnimator), "the arm's animator is not set");
        if (!check.IsTemplate && resourceAddedChannel is null) check.Fail(nameof(resourceAddedChannel), "the resource-added channel is not set");
        if ((int)InputType < 0 || (int)InputType >= ResourceData.TypeCount) check.Fail(nameof(InputType), $"{InputType} is not a resource type");
        if ((int)OutputType < 0 || (int)OutputType >= ResourceData.TypeCount) check.Fail(nameof(OutputType), $"{OutputType} is not a resource type");
        if (!(MaxLoadCapacity >= 1f)) check.Fail(nameof(MaxLoadCapacity), $"the arm must carry at least 1 piece, not {MaxLoadCapacity}");
        if (SceneObject.GetComponentInChildren<StackZone>(includeInactive: true) is null)
            check.Fail("", "a factory needs an output pile (a StackZone) below it");
        if (SceneObject.GetComponentInChildren<Stacker>(includeInactive: true) is null)
            check.Fail("", "a factory needs a tray layout (a Stacker) below it");
        var trigger = SceneObject.GetComponent<Collider>();
        if (trigger is null || !trigger.isTrigger) check.Fail("", "a factory needs a trigger collider on its object: the intake area");
        if (SceneObject.GetComponent<Rigidbody>() is not null)
            check.Fail("", "a factory's object must not carry a body: its mouth's and catch area's events would reach the intake");
    }
}
