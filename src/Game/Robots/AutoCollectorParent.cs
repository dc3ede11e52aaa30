using System.Collections;
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The robot station: a sequence station whose every paid entry spawns one robot
/// (<see cref="AutoCollecterMovement"/>) at <see cref="robotParent"/>. Robots roam between the
/// station's outer points and the inner points paired with them. Purchases and robots are not saved.
/// </summary>
public sealed class AutoCollectorParent : ResourceTaker, IContentCheck
{
    public const float PullFactor = 10f;
    public const float CompletionDelay = 0.5f;
    public const string OpenCaps = "OpenCaps";
    public const string FinishedLog = "finished";
    public static readonly Color TakenTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The robots' roaming points.</summary>
    public Transform[] OuterPositions = Array.Empty<Transform>();
    /// <summary>Delivery points: entry i is paired with outer point i.</summary>
    public Transform[] InnerPositions = Array.Empty<Transform>();
    /// <summary>The robot purchases in order.</summary>
    public UpdateData[] UpdateSequence = Array.Empty<UpdateData>();
    private int currentUpgradeId;
    /// <summary>Template of one cost widget (a <see cref="ResourceUI"/> on its root).</summary>
    public SceneObject? UpdateGroupPrefab;
    /// <summary>Parent of the cost widgets.</summary>
    public Transform? UpdateGroupParent;
    /// <summary>The robot; its root carries <see cref="AutoCollecterMovement"/>, a <see cref="NavAgent"/> and a collider.</summary>
    public SceneObject? RobotPrefab;
    /// <summary>The station's lid, with an animator.</summary>
    public SceneObject? Caps;
    /// <summary>Spawn point and parent of the robots; under this station's object.</summary>
    public Transform? robotParent;
    private readonly List<Resource> Collecteds = new();

    private readonly List<AutoCollecterMovement> _robots = new();
    private static readonly WaitForSeconds CompletionWait = new(CompletionDelay);

    /// <summary>Position in <see cref="UpdateSequence"/> of the purchase on offer.</summary>
    public int CurrentUpgradeId => currentUpgradeId;
    /// <summary>The robots bought so far, in order.</summary>
    public IReadOnlyList<AutoCollecterMovement> Robots => _robots;
    /// <summary>Pushed pieces taken in and not yet faded out.</summary>
    public IReadOnlyList<Resource> CollectedPieces => Collecteds;

    protected override void Start()
    {
        currentUpgradeCosts = new int[ResourceData.TypeCount];
        CopyCosts(0);
        UIGroups = new ResourceUI?[ResourceData.TypeCount];
        InitializeUI();
    }

    private void CopyCosts(int entry)
    {
        UpgradeCosts = new int[ResourceData.TypeCount];
        if (entry >= UpdateSequence.Length || UpdateSequence[entry] is not { } data) return;
        var costs = data.UpgradeCosts;
        for (int i = 0; i < costs.Length && i < UpgradeCosts.Length; i++) UpgradeCosts[i] = costs[i];
    }

    public override void InitializeUI()
    {
        for (int i = 0; i < UIGroups.Length; i++)
        {
            if (UIGroups[i].IsAlive()) Destroy(UIGroups[i]!.SceneObject);
            UIGroups[i] = null;
        }
        if (UpdateGroupPrefab is null || UpdateGroupParent is null) return;
        var datas = GameManager.Instance?.ResourceDatas;
        for (int i = 0; i < ResourceData.TypeCount; i++)
        {
            if (UpgradeCosts[i] <= 0) continue;
            var widget = Instantiate(UpdateGroupPrefab, UpdateGroupParent).GetComponent<ResourceUI>();
            UIGroups[i] = widget;
            if (widget is null) continue;
            widget.UpdateCurrentCount(currentUpgradeCosts[i], "");
            widget.UpdateTotalCount(UpgradeCosts[i]);
            if (datas is not null && i < datas.Length && datas[i] is { } d) widget.UpdateIcon(d.ResourceIcon);
        }
    }

    public override void UpdateUI()
    {
        for (int i = 0; i < UIGroups.Length; i++)
            if (UIGroups[i].IsAlive()) UIGroups[i]!.UpdateCurrentCount(currentUpgradeCosts[i], "");
    }

    public override void DoTheThing()
    {
        SetCapsTrigger(OpenCaps);
        FadeUpResources();
        StartCoroutine(WaitAndDoTheThing());
    }

    private IEnumerator WaitAndDoTheThing()
    {
        yield return CompletionWait;
        if (RobotPrefab is not null && robotParent.IsAlive())
        {
            var robot = Instantiate(RobotPrefab, robotParent!.Position, Quaternion.Identity, robotParent);
            if (robot.GetComponent<AutoCollecterMovement>() is { } movement) _robots.Add(movement);
        }
        if (currentUpgradeId < UpdateSequence.Length - 1)
        {
            currentUpgradeId++;
            currentUpgradeCosts = new int[ResourceData.TypeCount];
            CopyCosts(currentUpgradeId);
            InitializeUI();
        }
        else
        {
            Log.Info(FinishedLog);
        }
    }

    private void SetCapsTrigger(string trigger)
    {
        if (Caps.IsAlive() && Caps!.GetComponent<Animator>() is { } animator) animator.SetTrigger(trigger);
    }

    /// <summary>Fades out and forgets the collected pieces.</summary>
    public void FadeUpResources()
    {
        for (int i = 0; i < Collecteds.Count; i++)
        {
            var piece = Collecteds[i];
            if (!piece.IsAlive()) continue;
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = ReferenceEquals(Collecteds[j], piece);
            if (!seen) piece.FadeUp();
        }
        Collecteds.Clear();
    }

    /// <summary>Push delivery, in mode 1: pull an accepted piece in, tint it and book it; keep unneeded ones to fade later.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (GameManager.Instance is not { UseMode1: true }) return;
        if (!other.SceneObject.CompareTag(SceneTags.Resource) && !other.SceneObject.CompareTag(SceneTags.Product)) return;
        var piece = other.SceneObject.GetComponentInParent<Resource>();
        if (piece is null) return;
        if (!piece.TryClaim(this)) return;
        int type = (int)piece.resourceType;
        if (CheckIfThisResourceNecessary(type) < 0)
        {
            Collecteds.Add(piece);
            return;
        }
        Scene.Services.Haptics.Play(HapticPreset.LightImpact);
        piece.Transform.SetParent(Transform, true);
        var body = other.AttachedRigidbody;
        body?.AddForce((Transform.Position - piece.Transform.Position) * PullFactor, ForceMode.Force);
        int layer = Scene.Layers.NameToLayer(SceneTags.DefaultLayer);
        piece.SceneObject.Layer = layer >= 0 ? layer : 0;
        var renderer = piece.GetComponentInChildren<MeshRenderer>();
        if (renderer is not null) renderer.Material.Color = TakenTint;
        Collecteds.Add(piece);
        AddResourceToCost(type, 1);
    }

    /// <summary>The collecting tool leaving the station fades the collected pieces out.</summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(SceneTags.Collector) || Collecteds.Count == 0) return;
        SetCapsTrigger(OpenCaps);
        FadeUpResources();
    }

    public void CheckContent(ContentCheck check)
    {
        if (UpdateSequence.Length == 0) check.Fail("UpdateSequence", "a robot station needs at least one purchase");
        if (OuterPositions.Length == 0) check.Fail("OuterPositions", "a robot station needs at least one outer point");
        if (InnerPositions.Length < OuterPositions.Length)
            check.Fail("InnerPositions", $"{InnerPositions.Length} inner points for {OuterPositions.Length} outer points: every outer point needs its inner point");
        if (RobotPrefab is null) check.Fail("RobotPrefab", "a robot station needs a robot template");
        else if (RobotPrefab.GetComponent<AutoCollecterMovement>() is null || RobotPrefab.GetComponent<NavAgent>() is null)
            check.Fail("RobotPrefab", $"the robot template '{RobotPrefab.Name}' needs an AutoCollecterMovement and a NavAgent on its root");
        if (robotParent is not null && !IsUnder(robotParent, SceneObject.Transform))
            check.Fail("robotParent", "the robots' parent must lie under the station, or a robot cannot find its station");
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }
}
