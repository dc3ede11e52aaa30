using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Base of every station the player pays resources into: what has been paid and what is required,
/// per resource type, the test whether a type is still needed, the booking of a payment and the
/// completion test, after which the station acts (<see cref="DoTheThing"/>).
/// </summary>
/// <remarks>
/// The payment cycle the stations share is here as protected helpers, each station calling them
/// with its own members and rules: the cost widgets (<see cref="BuildCostWidgets"/>,
/// <see cref="RefreshCostWidgets"/>), push delivery of loose pieces (<see cref="TakePushedPiece"/>),
/// the collecting tool leaving (<see cref="CollectorLeft"/>) and the fade-out of collected pieces
/// (<see cref="FadeUpCollected"/>). Carried delivery is the player's <see cref="ResourceController"/>;
/// it calls <see cref="CheckIfThisResourceNecessary"/> and <see cref="AddResourceToCost"/>, and
/// drives the lid of a station whose <see cref="CarriedDeliveryCaps"/> is set.
/// </remarks>
public class ResourceTaker : Component
{
    /// <summary>Lid triggers: push delivery's completion and close, and the carried delivery's own pair.</summary>
    public const string OpenCaps = "OpenCaps";
    public const string CloseCaps = "CloseCaps";
    public const string NoModeOpenCaps = "NoModeOpenCaps";
    public const string NoModeCloseCaps = "NoModeCloseCaps";

    /// <summary>Seconds between the payment that completes a station and its action.</summary>
    public const float CompletionDelay = 0.5f;

    /// <summary>The colour a station tints the pieces it takes in, where it does.</summary>
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>One slot per resource type; slot i holds the cost widget of type i or is empty.</summary>
    [NonSerializedState] public ResourceUI?[] UIGroups = new ResourceUI?[ResourceData.TypeCount];
    /// <summary>Amount paid so far, per type.</summary>
    [NonSerializedState] public int[] currentUpgradeCosts = new int[ResourceData.TypeCount];
    /// <summary>Amount required, per type (the current cost set).</summary>
    public int[] UpgradeCosts = new int[ResourceData.TypeCount];
    /// <summary>Where pieces paid by carried delivery end their flight.</summary>
    public Transform? ResourceTargetPoint;

    // Pieces already faded in the current fade-out, so that a piece listed twice fades once.
    private readonly HashSet<Resource> _fading = new();
    private readonly List<Collider> _colliders = new();

    public virtual void InitializeUI() { }

    public virtual void UpdateUI() { }

    /// <summary>How many units of type <paramref name="id"/> are still needed; −1 when none are (never 0).</summary>
    public virtual int CheckIfThisResourceNecessary(int id)
    {
        int left = UpgradeCosts[id] - currentUpgradeCosts[id];
        return left > 0 ? left : -1;
    }

    /// <summary>
    /// Books <paramref name="division"/> units of type <paramref name="id"/>. True when this settled
    /// the last outstanding type; the station's <see cref="DoTheThing"/> has then already run.
    /// </summary>
    public virtual bool AddResourceToCost(int id, int division)
    {
        currentUpgradeCosts[id] += division;
        UpdateUI();
        return UpgradeCosts[id] == currentUpgradeCosts[id] && CheckAll();
    }

    /// <summary>True, after running <see cref="DoTheThing"/>, when no type is still needed.</summary>
    public virtual bool CheckAll()
    {
        for (int i = 0; i < ResourceData.TypeCount; i++)
        {
            if (UpgradeCosts[i] - currentUpgradeCosts[i] >= 1) return false;
        }
        DoTheThing();
        return true;
    }

    /// <summary>The station's action on completion.</summary>
    public virtual void DoTheThing() { }

    /// <summary>
    /// The lid the player's carried delivery opens at the first paying piece of a visit
    /// ("NoModeOpenCaps") and closes when the player leaves ("NoModeCloseCaps"); none for stations
    /// without that lid step.
    /// </summary>
    public virtual SceneObject? CarriedDeliveryCaps => null;

    /// <summary>True when some type of the current cost set is still outstanding.</summary>
    public bool IsCollecting
    {
        get
        {
            for (int i = 0; i < ResourceData.TypeCount; i++)
                if (UpgradeCosts[i] - currentUpgradeCosts[i] >= 1) return true;
            return false;
        }
    }

    // ---- the shared payment cycle ----

    /// <summary>Set-up before the first frame: nothing paid, six empty widget slots, then <see cref="InitializeUI"/>.</summary>
    protected void SetUpCosts()
    {
        currentUpgradeCosts = new int[ResourceData.TypeCount];
        UIGroups = new ResourceUI?[ResourceData.TypeCount];
        InitializeUI();
    }

    /// <summary>Copies a sequence entry's cost set over <see cref="UpgradeCosts"/> and starts it unpaid.</summary>
    protected void LoadCostSet(int[] costs)
    {
        if (UpgradeCosts is null || UpgradeCosts.Length != ResourceData.TypeCount) UpgradeCosts = new int[ResourceData.TypeCount];
        Array.Clear(UpgradeCosts);
        Array.Copy(costs, UpgradeCosts, Math.Min(costs.Length, UpgradeCosts.Length));
        currentUpgradeCosts = new int[ResourceData.TypeCount];
    }

    /// <summary>
    /// The cost display: removes the widgets there are, then spawns one copy of
    /// <paramref name="prefab"/> under <paramref name="parent"/> per type that costs something, in
    /// type order, showing the paid amount with the total (or, with <paramref name="remainder"/>,
    /// what is still owed and no total) and the type's icon.
    /// </summary>
    protected void BuildCostWidgets(SceneObject prefab, Transform parent, bool remainder = false)
    {
        RemoveCostWidgets();
        var datas = GameManager.Instance!.ResourceDatas;
        for (int i = 0; i < ResourceData.TypeCount; i++)
        {
            if (UpgradeCosts[i] <= 0) continue;
            var widget = Instantiate(prefab, parent, false);
            var ui = widget.GetComponent<ResourceUI>()
                ?? throw new InvalidOperationException($"the cost widget template '{prefab.Name}' has no ResourceUI on its root");
            UIGroups[i] = ui;
            if (remainder)
            {
                ui.UpdateCurrentCount(UpgradeCosts[i] - currentUpgradeCosts[i], "");
            }
            else
            {
                ui.UpdateCurrentCount(currentUpgradeCosts[i], "");
                ui.UpdateTotalCount(UpgradeCosts[i]);
            }
            if (i < datas.Length) ui.UpdateIcon(datas[i].ResourceIcon);
        }
    }

    /// <summary>Sets every live widget's count to the paid amount (or, with <paramref name="remainder"/>, to what is owed).</summary>
    protected void RefreshCostWidgets(bool remainder = false)
    {
        for (int i = 0; i < UIGroups.Length; i++)
        {
            var ui = UIGroups[i];
            if (!ui.IsAlive()) continue;
            ui!.UpdateCurrentCount(remainder ? UpgradeCosts[i] - currentUpgradeCosts[i] : currentUpgradeCosts[i], "");
        }
    }

    /// <summary>Destroys every cost widget; every slot becomes empty.</summary>
    protected void RemoveCostWidgets()
    {
        for (int i = 0; i < UIGroups.Length; i++)
        {
            var ui = UIGroups[i];
            if (ui.IsAlive()) Destroy(ui!.SceneObject);
            UIGroups[i] = null;
        }
    }

    /// <summary>
    /// Push delivery: a collider entered the station's trigger volume. A loose piece that the
    /// station needs (and that no other consumer has claimed) is pulled in, put on the layer
    /// "Default", tinted if the rules say so, listed in <paramref name="collecteds"/> and booked as
    /// one unit. An unneeded piece is listed without being moved or counted when the rules collect
    /// unneeded pieces, and ignored otherwise.
    /// </summary>
    protected PushOutcome TakePushedPiece(Collider other, List<Resource> collecteds, in PushRules rules)
    {
        var manager = GameManager.Instance;
        if (manager is null) return PushOutcome.Ignored;
        if (!rules.BothModes && !manager.UseMode1) return PushOutcome.Ignored;
        var obj = other.SceneObject;
        if (!obj.CompareTag(SceneTags.Resource) && !obj.CompareTag(SceneTags.Product)) return PushOutcome.Ignored;
        var piece = obj.GetComponent<Resource>() ?? obj.GetComponentInParent<Resource>();
        if (!piece.IsAlive()) return PushOutcome.Ignored;
        int type = (int)piece!.resourceType;
        if ((uint)type >= ResourceData.TypeCount) return PushOutcome.Ignored;

        if (CheckIfThisResourceNecessary(type) < 0)
        {
            if (!rules.CollectUnneeded || !piece.TryClaim(this)) return PushOutcome.Ignored;
            collecteds.Add(piece);
            return PushOutcome.CollectedUnneeded;
        }
        // One consumer per piece: a factory mouth or the water that took it first keeps it.
        if (!piece.TryClaim(this)) return PushOutcome.Ignored;

        Scene.Services.Haptics.Play(HapticPreset.LightImpact);
        var pieceObj = piece.SceneObject;
        pieceObj.Transform.SetParent(Transform, true);
        var body = obj.GetComponentInParent<Rigidbody>();
        if (body is not null)
        {
            var pull = (Transform.Position - pieceObj.Transform.Position) * rules.PullFactor;
            if (rules.Horizontal) pull.Y = 0f;
            body.AddForce(pull, ForceMode.Force);
        }
        int layer = Scene.Layers.NameToLayer(SceneTags.DefaultLayer);
        if (layer >= 0) pieceObj.Layer = layer;
        if (rules.Grey)
        {
            var renderer = pieceObj.GetComponentInChildren<MeshRenderer>();
            if (renderer is not null) renderer.Material.Color = Grey;
        }
        collecteds.Add(piece);
        Scene.Services.Sounds.Play(SoundCue.Pay);
        bool completed = AddResourceToCost(type, 1);
        return completed ? PushOutcome.Completed : PushOutcome.Paid;
    }

    /// <summary>
    /// The collecting tool (tag "Collector") left the trigger volume while pieces are collected:
    /// "OpenCaps" on the lid, then the collected pieces fade out. True when that happened.
    /// </summary>
    protected bool CollectorLeft(Collider other, List<Resource> collecteds, SceneObject? caps)
    {
        if (!other.SceneObject.CompareTag(SceneTags.Collector) || collecteds.Count == 0) return false;
        FireCaps(caps, OpenCaps);
        FadeUpCollected(collecteds);
        return true;
    }

    /// <summary>
    /// Starts the fade-out of every collected piece, in list order, and empties the list. Pieces
    /// destroyed meanwhile are skipped; a piece listed more than once fades once.
    /// </summary>
    protected void FadeUpCollected(List<Resource> collecteds)
    {
        _fading.Clear();
        for (int i = 0; i < collecteds.Count; i++)
        {
            var piece = collecteds[i];
            if (!piece.IsAlive() || !_fading.Add(piece)) continue;
            // A consumed piece no longer takes part in physics: it shrinks where it is, and its
            // shrinking shape is not rebuilt in every physics step.
            var body = piece.GetComponent<Rigidbody>();
            if (body is not null) body.IsKinematic = true;
            _colliders.Clear();
            piece.SceneObject.GetComponentsInChildren(_colliders, includeInactive: true);
            for (int c = 0; c < _colliders.Count; c++) _colliders[c].Enabled = false;
            piece.FadeUp();
        }
        _fading.Clear();
        collecteds.Clear();
    }

    /// <summary>Lets go of the collected pieces without fading them (another consumer may take them) and empties the list.</summary>
    protected void ReleaseCollected(List<Resource> collecteds)
    {
        for (int i = 0; i < collecteds.Count; i++)
        {
            var piece = collecteds[i];
            if (piece.IsAlive()) piece.Release(this);
        }
        collecteds.Clear();
    }

    /// <summary>Sets <paramref name="trigger"/> on the animation controller of <paramref name="caps"/>, if it has one.</summary>
    protected internal static void FireCaps(SceneObject? caps, string trigger)
    {
        if (!caps.IsAlive()) return;
        caps!.GetComponent<Animator>()?.SetTrigger(trigger);
    }
}

/// <summary>How a station takes pushed pieces (push delivery).</summary>
public readonly record struct PushRules
{
    /// <summary>The pull: (station − piece) × this, as a continuous force for one step.</summary>
    public float PullFactor { get; init; }
    /// <summary>The pull has no vertical part.</summary>
    public bool Horizontal { get; init; }
    /// <summary>Accepted pieces are tinted grey.</summary>
    public bool Grey { get; init; }
    /// <summary>Pieces of an unneeded type are listed, unmoved, and vanish with the next fade-out.</summary>
    public bool CollectUnneeded { get; init; }
    /// <summary>Pieces are taken in both play modes, not only in mode 1.</summary>
    public bool BothModes { get; init; }
}

/// <summary>What push delivery did with a collider that entered a station.</summary>
public enum PushOutcome
{
    /// <summary>Not a free piece, the wrong mode, or not needed and not collected.</summary>
    Ignored,
    /// <summary>Listed unmoved and uncounted; it fades with the next fade-out.</summary>
    CollectedUnneeded,
    /// <summary>Pulled in and booked; the station is still collecting.</summary>
    Paid,
    /// <summary>Pulled in and booked, and that payment completed the station.</summary>
    Completed,
}
