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
    public const string FinishedLog = "finished";

    /// <summary>Push delivery here: pull × 10, accepted pieces grey, unneeded pieces collected; mode 1 only.</summary>
    private static readonly PushRules Rules = new() { PullFactor = PullFactor, Grey = true, CollectUnneeded = true };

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
        LoadCostSet(CostsOf(0));
        SetUpCosts();
    }

    private int[] CostsOf(int entry) =>
        entry < UpdateSequence.Length && UpdateSequence[entry] is { } data ? data.UpgradeCosts : Array.Empty<int>();

    public override void InitializeUI()
    {
        if (UpdateGroupPrefab is null || UpdateGroupParent is null) { RemoveCostWidgets(); return; }
        BuildCostWidgets(UpdateGroupPrefab, UpdateGroupParent);
    }

    public override void UpdateUI() => RefreshCostWidgets();

    public override void DoTheThing()
    {
        FireCaps(Caps, OpenCaps);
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
            LoadCostSet(CostsOf(currentUpgradeId));
            InitializeUI();
        }
        else
        {
            Log.Info(FinishedLog);
        }
    }

    /// <summary>Fades out and forgets the collected pieces.</summary>
    public void FadeUpResources() => FadeUpCollected(Collecteds);

    /// <summary>Push delivery, in mode 1: pull an accepted piece in, tint it and book it; keep unneeded ones to fade later.</summary>
    protected override void OnTriggerEnter(Collider other) => TakePushedPiece(other, Collecteds, in Rules);

    /// <summary>The collecting tool leaving the station fades the collected pieces out.</summary>
    protected override void OnTriggerExit(Collider other) => CollectorLeft(other, Collecteds, Caps);

    public void CheckContent(ContentCheck check)
    {
        // A template leaves the points and the purchases to the level that places it.
        if (!check.IsTemplate) CheckPlacement(check);
        if (RobotPrefab is null) check.Fail("RobotPrefab", "a robot station needs a robot template");
        else if (RobotPrefab.GetComponent<AutoCollecterMovement>() is null || RobotPrefab.GetComponent<NavAgent>() is null)
            check.Fail("RobotPrefab", $"the robot template '{RobotPrefab.Name}' needs an AutoCollecterMovement and a NavAgent on its root");
        if (robotParent is not null && !IsUnder(robotParent, SceneObject.Transform))
            check.Fail("robotParent", "the robots' parent must lie under the station, or a robot cannot find its station");
    }

    private void CheckPlacement(ContentCheck check)
    {
        if (UpdateSequence.Length == 0) check.Fail("UpdateSequence", "a robot station needs at least one purchase");
        if (OuterPositions.Length == 0) check.Fail("OuterPositions", "a robot station needs at least one outer point");
        if (InnerPositions.Length < OuterPositions.Length)
            check.Fail("InnerPositions", $"{InnerPositions.Length} inner points for {OuterPositions.Length} outer points: every outer point needs its inner point");
        for (int i = 0; i < UpdateSequence.Length; i++)
            if (UpdateSequence[i] is null) check.Fail("UpdateSequence", $"purchase {i} is empty");
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }
}
