using System.Collections;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Sells the player a fixed sequence of upgrades, one after another. A paid upgrade is announced
/// on the upgrade channel (its position in the sequence, read by the player as an upgrade type)
/// and its bought flag saved under its description; at level start every flagged upgrade is
/// announced again so the player re-applies it, and the station offers the first upgrade not yet
/// bought (its icon and costs), or shows <see cref="maxIcon"/> when all are.
/// </summary>
public sealed class UpgradeStation : ResourceTaker, IContentCheck
{
    /// <summary>How pushed pieces are taken: pulled in (factor 10 on every axis), tinted grey, unneeded ones ignored; mode 1 only.</summary>
    private static readonly PushRules Rules = new() { PullFactor = 10f, Grey = true };

    /// <summary>The upgrades in the order they are sold.</summary>
    public List<UpgradeData> UpgradeSequence = new();
    internal int currentUpgradeId;
    /// <summary>Shows the icon of the upgrade on offer, or <see cref="maxIcon"/> when all are sold.</summary>
    public UIImage? UpdateIcon;
    /// <summary>Template of one cost widget (a <see cref="ResourceUI"/> on its root).</summary>
    public SceneObject? UpdateGroupPrefab;
    /// <summary>Parent of the cost widgets.</summary>
    public Transform? UpdateGroupParent;
    /// <summary>The station's lid, with an animation controller.</summary>
    public SceneObject? Caps;
    [SerializeField] internal UpgradeUpdateChannel? upgradeUpdateChannel;
    /// <summary>Shown after the last upgrade is sold.</summary>
    [SerializeField] internal Icon? maxIcon;
    private readonly List<Resource> Collecteds = new();

    private static readonly WaitForSeconds CompletionWait = new(CompletionDelay);
    private bool _finished;
    // Paid and waiting the half second before the offer moves on.
    private bool _completing;
    private Routine? _completion;

    /// <summary>Position in the sequence of the upgrade on offer.</summary>
    public int CurrentUpgradeId => currentUpgradeId;
    /// <summary>True once every upgrade of the sequence is sold: nothing more is taken.</summary>
    public bool IsFinished => _finished;
    public UpgradeUpdateChannel? Channel => upgradeUpdateChannel;
    public Icon? MaxIcon => maxIcon;

    protected override void Start()
    {
        UIGroups = new ResourceUI?[ResourceData.TypeCount];
        // Bought upgrades are not sold again: the offer resumes at the first upgrade without a flag.
        int first = NextUnbought(-1);
        if (first >= 0)
        {
            currentUpgradeId = first;
            LoadCostSet(UpgradeSequence[currentUpgradeId].UpgradeCosts);
            InitializeUI();
        }
        else
        {
            Finish();
        }

        for (int i = 0; i < UpgradeSequence.Count; i++)
        {
            if (SaveSystem.CheckProgress(UpgradeSequence[i].Description) != 0) Announce(i);
        }
    }

    public override void InitializeUI()
    {
        RemoveCostWidgets();
        if (UpdateIcon is not null && currentUpgradeId < UpgradeSequence.Count) UpdateIcon.icon = UpgradeSequence[currentUpgradeId].UpgradeIcon;
        if (UpdateGroupPrefab is not null && UpdateGroupParent is not null) BuildCostWidgets(UpdateGroupPrefab, UpdateGroupParent);
    }

    public override void UpdateUI() => RefreshCostWidgets();

    /// <summary>The player's carried delivery opens this lid while it pays in and closes it on leaving.</summary>
    public override SceneObject? CarriedDeliveryCaps => Caps;

    public override void DoTheThing()
    {
        Announce(currentUpgradeId);
        SaveSystem.SaveProgress(UpgradeSequence[currentUpgradeId].Description, 1);
        Scene.Services.Sounds.Play(SoundCue.Upgrade);
        if (UseMode1) FireCaps(Caps, OpenCaps);
        FadeUpResources();
        _completing = true;
        _completion = StartCoroutine(WaitAndDoTheThing());
    }

    private IEnumerator WaitAndDoTheThing()
    {
        yield return CompletionWait;
        _completing = false;
        if (UseMode1) FireCaps(Caps, CloseCaps);
        Advance();
    }

    protected override void OnEnable()
    {
        // Switched off during the wait, the routine stopped with the object: the paid station
        // would refuse payment for good. It waits again and moves on.
        if (_completing && _completion is not { IsRunning: true }) _completion = StartCoroutine(WaitAndDoTheThing());
    }

    /// <summary>Appends an upgrade to the sequence; a finished station offers it at once.</summary>
    public void AddNewUpgrade(UpgradeData upgradeData)
    {
        UpgradeSequence.Add(upgradeData);
        // A paid upgrade moves the offer on by itself at the end of its wait, to the new one if it is next.
        if (_completing) return;
        if (!_finished && currentUpgradeId >= UpgradeSequence.Count - 1) return;
        Advance();
    }

    /// <summary>Fades out and forgets the pieces taken in.</summary>
    public void FadeUpResources() => FadeUpCollected(Collecteds);

    protected override void OnTriggerEnter(Collider other) => TakePushedPiece(other, Collecteds, Rules);

    // Puts the next upgrade not yet bought on offer, with fresh paid counts, or finishes.
    private void Advance()
    {
        int next = NextUnbought(_finished ? UpgradeSequence.Count - 2 : currentUpgradeId);
        if (next < 0)
        {
            Finish();
            return;
        }
        _finished = false;
        currentUpgradeId = next;
        LoadCostSet(UpgradeSequence[currentUpgradeId].UpgradeCosts);
        InitializeUI();
    }

    // The last upgrade stays on offer fully paid, so every type reads as not needed; the station
    // shows its maximum icon and no costs.
    private void Finish()
    {
        _finished = true;
        currentUpgradeId = Math.Max(0, UpgradeSequence.Count - 1);
        if (UpgradeSequence.Count > 0)
        {
            LoadCostSet(UpgradeSequence[currentUpgradeId].UpgradeCosts);
            Array.Copy(UpgradeCosts, currentUpgradeCosts, ResourceData.TypeCount);
        }
        if (UpdateIcon is not null) UpdateIcon.icon = maxIcon;
        RemoveCostWidgets();
    }

    // The first upgrade after position `after` whose bought flag is not set, or −1.
    private int NextUnbought(int after)
    {
        for (int i = after + 1; i < UpgradeSequence.Count; i++)
        {
            if (SaveSystem.CheckProgress(UpgradeSequence[i].Description) == 0) return i;
        }
        return -1;
    }

    private void Announce(int position) => upgradeUpdateChannel?.OnUpgradeUpdate?.Invoke((UpgradeData.UPGRADETYPE)position);

    private static bool UseMode1 => GameManager.Instance is { UseMode1: true };

    public void CheckContent(ContentCheck check)
    {
        for (int i = 0; i < UpgradeSequence.Count; i++)
        {
            var entry = UpgradeSequence[i];
            string field = $"{nameof(UpgradeSequence)}[{i}]";
            if (entry is null)
            {
                check.Fail(field, "the entry is empty");
                continue;
            }
            if (!string.IsNullOrEmpty(entry.Description)) check.Unique("save key", entry.Description, field);
            // The player reads the announced position as the upgrade's type.
            if ((int)entry.UpgradeType != i)
                check.Fail(field, $"'{entry.AssetName}' is a {entry.UpgradeType} upgrade but is sold in place {i}, so the player would get the effect of {(UpgradeData.UPGRADETYPE)i}; list the upgrades in type order");
        }
        if (check.IsTemplate) return; // the placing level sets the sequence
        if (UpgradeSequence.Count == 0) check.Fail(nameof(UpgradeSequence), "the station sells nothing: the sequence needs at least one upgrade");
        if (upgradeUpdateChannel is null) check.Fail(nameof(upgradeUpdateChannel), "the upgrade channel is not set, so a bought upgrade would reach no player");
        if (UpdateGroupPrefab is not null && UpdateGroupPrefab.GetComponent<ResourceUI>() is null)
            check.Fail(nameof(UpdateGroupPrefab), $"the cost widget template '{UpdateGroupPrefab.Name}' has no ResourceUI on its root");
    }
}
