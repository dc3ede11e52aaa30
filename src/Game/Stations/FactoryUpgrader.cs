using System.Collections;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Sells the factory it stands on (or under) a sequence of upgrades: faster processing or a larger
/// load. Its cost widgets count down what is still missing. Paid, the lid opens, the pieces shrink
/// away, and half a second later the factory is upgraded and the next upgrade is on offer. Nothing
/// is saved: after a reload the upgrader and the factory start over.
/// </summary>
public sealed class FactoryUpgrader : ResourceTaker, IContentCheck
{
    /// <summary>How pushed pieces are taken: pulled in horizontally (factor 40), tinted grey, unneeded ones ignored; mode 1 only.</summary>
    private static readonly PushRules Rules = new() { PullFactor = 40f, Horizontal = true, Grey = true };
    private static readonly WaitForSeconds CompletionWait = new(CompletionDelay);

    /// <summary>The upgrades in the order they are sold.</summary>
    [SerializeField] internal FactoryUpgradeData[] UpgradeSequence = Array.Empty<FactoryUpgradeData>();
    internal int currentUpgradeId;
    /// <summary>Template of one cost widget (a <see cref="ResourceUI"/> on its root).</summary>
    public SceneObject? UpdateGroupPrefab;
    /// <summary>Parent of the cost widgets.</summary>
    public Transform? UpdateGroupParent;
    internal Factory? _factory;
    /// <summary>Shows the icon of the upgrade on offer.</summary>
    public UIImage? UpgradeIcon;
    /// <summary>The upgrader's lid, with an animation controller.</summary>
    public SceneObject? Caps;
    private readonly List<Resource> Collecteds = new();
    // Paid and waiting the half second before the factory is upgraded.
    private bool _completing;
    private Routine? _completion;

    /// <summary>Position in the sequence of the upgrade on offer.</summary>
    public int CurrentUpgradeId => currentUpgradeId;
    /// <summary>The factory being upgraded.</summary>
    public Factory? Factory => _factory;
    public IReadOnlyList<FactoryUpgradeData> Sequence => UpgradeSequence;
    /// <summary>Pieces taken in and not yet faded out.</summary>
    public int CollectedCount => Collecteds.Count;

    protected override void Start()
    {
        _factory = GetComponent<Factory>() ?? GetComponentInParent<Factory>();
        if (UpgradeSequence.Length > 0) LoadCostSet(UpgradeSequence[currentUpgradeId].UpgradeCosts);
        UIGroups = new ResourceUI?[ResourceData.TypeCount];
        InitializeUI();
    }

    /// <summary>One widget per type that costs something, showing what is still missing; then the upgrade's icon.</summary>
    public override void InitializeUI()
    {
        RemoveCostWidgets();
        if (UpdateGroupPrefab is not null && UpdateGroupParent is not null) BuildCostWidgets(UpdateGroupPrefab, UpdateGroupParent, remainder: true);
        if (UpgradeIcon is not null && currentUpgradeId < UpgradeSequence.Length) UpgradeIcon.icon = UpgradeSequence[currentUpgradeId].UpgradeIcon;
    }

    public override void UpdateUI() => RefreshCostWidgets(remainder: true);

    public override void DoTheThing()
    {
        FireCaps(Caps, OpenCaps);
        FadeUpResources();
        _completing = true;
        _completion = StartCoroutine(WaitAndDoTheThing());
    }

    protected override void OnEnable()
    {
        // Switched off during the wait (its factory switched off, say), the routine stopped with the
        // object: the paid upgrade would never reach the factory. It waits again and upgrades.
        if (_completing && _completion is not { IsRunning: true }) _completion = StartCoroutine(WaitAndDoTheThing());
    }

    private IEnumerator WaitAndDoTheThing()
    {
        yield return CompletionWait;
        _completing = false;
        Upgrade(UpgradeSequence[currentUpgradeId].UpgradeType);
        if (currentUpgradeId < UpgradeSequence.Length - 1)
        {
            currentUpgradeId++;
            LoadCostSet(UpgradeSequence[currentUpgradeId].UpgradeCosts);
            InitializeUI();
        }
        // After the last upgrade the upgrader stays fully paid: its widgets show 0 and it takes nothing.
    }

    private void Upgrade(FactoryUpgradeData.FACTORYUPGRADETYPE type)
    {
        if (_factory is null || !_factory.IsAlive()) return;
        switch (type)
        {
            case FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED1:
            case FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED2:
                _factory.UpgradeSpeed();
                break;
            case FactoryUpgradeData.FACTORYUPGRADETYPE.LOAD1:
            case FactoryUpgradeData.FACTORYUPGRADETYPE.LOAD2:
                _factory.UpgradeLoadCapacity();
                break;
            default:
                return;
        }
        Scene.Services.Sounds.Play(SoundCue.Upgrade);
    }

    /// <summary>Fades out and forgets the pieces taken in.</summary>
    public void FadeUpResources() => FadeUpCollected(Collecteds);

    protected override void OnTriggerEnter(Collider other) => TakePushedPiece(other, Collecteds, Rules);

    protected override void OnTriggerExit(Collider other) => CollectorLeft(other, Collecteds, Caps);

    public void CheckContent(ContentCheck check)
    {
        for (int i = 0; i < UpgradeSequence.Length; i++)
        {
            if (UpgradeSequence[i] is null) check.Fail($"{nameof(UpgradeSequence)}[{i}]", "the entry is empty");
        }
        if (Caps is not null && Caps.GetComponent<Animator>() is null) check.Fail(nameof(Caps), $"the lid '{Caps.Name}' has no Animator for its triggers");
        if (UpdateGroupPrefab is not null && UpdateGroupPrefab.GetComponent<ResourceUI>() is null)
            check.Fail(nameof(UpdateGroupPrefab), $"the cost widget template '{UpdateGroupPrefab.Name}' has no ResourceUI on its root");
        if (check.IsTemplate) return; // the placing level sets the sequence and puts the upgrader under its factory
        if (UpgradeSequence.Length == 0) check.Fail(nameof(UpgradeSequence), "the upgrader sells nothing: the sequence needs at least one upgrade");
        if (SceneObject.GetComponent<Factory>() is null && SceneObject.GetComponentInParent<Factory>() is null)
            check.Fail("", $"the upgrader '{SceneObject.Name}' stands on no factory: it must be on or under an object with a Factory");
    }
}
