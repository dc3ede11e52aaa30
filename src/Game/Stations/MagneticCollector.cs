using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A receptacle with a fixed cost set that pulls in every needed piece arriving in its volume, in
/// both play modes and however the piece got there, counts it, and when the cost set is full makes
/// every piece it took shrink away. No lid, no sequence, nothing saved.
/// </summary>
public sealed class MagneticCollector : ResourceTaker, IContentCheck
{
    /// <summary>How pieces are taken: in both modes, pulled in with factor 40, not tinted, unneeded ones ignored.</summary>
    private static readonly PushRules Rules = new() { PullFactor = 40f, BothModes = true };

    private readonly List<Resource> Collecteds = new();
    /// <summary>Template of one cost widget (a <see cref="ResourceUI"/> on its root).</summary>
    public SceneObject? UpdateGroupPrefab;
    /// <summary>Parent of the cost widgets.</summary>
    public Transform? UpdateGroupParent;

    /// <summary>Pieces taken in and not yet faded out.</summary>
    public int CollectedCount => Collecteds.Count;

    protected override void Start()
    {
        SetUpCosts();
    }

    public override void InitializeUI()
    {
        RemoveCostWidgets();
        if (UpdateGroupPrefab is not null && UpdateGroupParent is not null) BuildCostWidgets(UpdateGroupPrefab, UpdateGroupParent);
    }

    public override void UpdateUI() => RefreshCostWidgets();

    public override void DoTheThing() => FadeUpResources();

    /// <summary>Fades out and forgets the pieces taken in.</summary>
    public void FadeUpResources() => FadeUpCollected(Collecteds);

    protected override void OnTriggerEnter(Collider other) => TakePushedPiece(other, Collecteds, Rules);

    public void CheckContent(ContentCheck check)
    {
        if (UpgradeCosts is null || UpgradeCosts.Length != ResourceData.TypeCount)
            check.Fail(nameof(UpgradeCosts), $"the cost set needs exactly {ResourceData.TypeCount} entries, one per resource type");
        else
            CostSets.Check(check, nameof(UpgradeCosts), UpgradeCosts);
        if (UpdateGroupPrefab is not null && UpdateGroupPrefab.GetComponent<ResourceUI>() is null)
            check.Fail(nameof(UpdateGroupPrefab), $"the cost widget template '{UpdateGroupPrefab.Name}' has no ResourceUI on its root");
    }
}
