using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A receptacle with a fixed cost set that pulls in every needed piece arriving in its volume, in
/// both play modes and however the piece got there, counts it, and when the cost set is full makes
/// every piece it took shrink away. No lid, no sequence, nothing saved.
/// </summary>
public sealed class MagneticCollector : ResourceTaker, IContentCheck
{
    /// <summary>Pull factor of a piece taken in.</summary>
    public const float Pull = 40f;

    private readonly List<Resource> Collecteds = new();
    /// <summary>Template of one cost widget (a <see cref="ResourceUI"/> on its root).</summary>
    public SceneObject? UpdateGroupPrefab;
    /// <summary>Parent of the cost widgets.</summary>
    public Transform? UpdateGroupParent;

    /// <summary>Pieces taken in and not yet faded out.</summary>
    public int CollectedCount => Collecteds.Count;

    protected override void Start()
    {
        currentUpgradeCosts = new int[ResourceData.TypeCount];
        UIGroups = new ResourceUI?[ResourceData.TypeCount];
        InitializeUI();
    }

    public override void InitializeUI()
    {
        StationParts.ClearWidgets(this);
        StationParts.BuildWidgets(this, UpdateGroupPrefab, UpdateGroupParent, remainder: false);
    }

    public override void UpdateUI() => StationParts.RefreshWidgets(this, remainder: false);

    public override void DoTheThing() => FadeUpResources();

    /// <summary>Fades out and forgets the pieces taken in.</summary>
    public void FadeUpResources() => StationParts.FadeUp(Collecteds);

    protected override void OnTriggerEnter(Collider other)
    {
        // Pieces are taken in both play modes.
        var piece = StationParts.PieceOf(other);
        if (piece is null) return;
        int type = (int)piece.resourceType;
        if (CheckIfThisResourceNecessary(type) < 0) return;
        if (!piece.TryClaim(this)) return;
        StationParts.TakeIn(this, piece, Pull, horizontal: false, tint: false);
        Collecteds.Add(piece);
        AddResourceToCost(type, 1);
    }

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
