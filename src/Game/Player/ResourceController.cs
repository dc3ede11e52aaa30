using System.Collections;
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The player's carried resources: one count per resource type, restored from the save in mode 2,
/// shown on the HUD and saved on every change. Counts grow when the resource-added channel reports
/// a piece delivered to the player. In mode 2, standing in a station's trigger volume pays the
/// counts into the station piece by piece, each paid unit (or bundle of five) flying from the
/// player to the station.
/// </summary>
public sealed class ResourceController : Component, IContentCheck
{
    [SerializeField] internal DynamicMainUIController _dynamicUIController = null!;
    [SerializeField] internal ResourceAddedChannel resourceAddedChannel = null!;
    /// <summary>Carried count per resource type, indexed by type value.</summary>
    [ContentRange(0, int.MaxValue)] public int[] currentResourceCounts = new int[ResourceData.TypeCount];
    /// <summary>Point on the player where flown pieces start.</summary>
    public Transform? playerCreatePoint;
    /// <summary>Seconds of one flown piece's flight and spin.</summary>
    [ContentRange(0, 1e3)] public float resourceMoveSpeed = 0.15f;
    internal ResourceTaker? currentResourceTaker;
    internal Routine? resourceCoroutine;
    internal bool isWaited;
    internal int checkId;
    /// <summary>First model of the collecting tool (it carries the tool's skinned mesh).</summary>
    public SceneObject? Stick1;
    /// <summary>Second model of the collecting tool.</summary>
    public SceneObject? Stick2;
    /// <summary>While false, unloading into a station pauses.</summary>
    [NonSerializedState] public bool CanWork = true;
    internal int division = 1;
    internal bool isOpen;
    /// <summary>A visit to a station is in progress.</summary>
    [NonSerializedState] public bool isWorking;
    internal Vector3[]? wayPoints;
    internal bool isWorked;

    /// <summary>More than this many units of one type are paid in bundles of five.</summary>
    public const int BundleThreshold = 50;
    public const int BundleSize = 5;

    private static readonly WaitForSeconds VisitWait = new(0.3f);
    private static readonly WaitForSeconds PausedWait = new(1.5f);
    private static readonly WaitForSeconds PieceWait = new(0.08f);

    private ResourceAddedChannel.ResourceAddedCallBack? _onResourceAdded;
    private readonly List<Collider> _colliders = new();

    protected override void OnEnable()
    {
        _onResourceAdded ??= onResourceAdded;
        if (resourceAddedChannel is not null) resourceAddedChannel.OnResourceAdded += _onResourceAdded;
    }

    protected override void OnDisable()
    {
        if (resourceAddedChannel is not null && _onResourceAdded is not null)
            resourceAddedChannel.OnResourceAdded -= _onResourceAdded;
    }

    protected override void Start()
    {
        if (!GameManager.Instance!.UseMode1)
        {
            for (int i = 0; i < currentResourceCounts.Length; i++)
                currentResourceCounts[i] = SaveSystem.CheckProgress(ResourceData.TypeName(i));
        }
        wayPoints = new Vector3[3];
        _dynamicUIController.InitializeUI();
        for (int i = 0; i < currentResourceCounts.Length; i++)
        {
            if (currentResourceCounts[i] < 1) _dynamicUIController.CloseResourceUI(i);
            else _dynamicUIController.UpdateResourceUI(i, currentResourceCounts[i]);
        }
    }

    /// <summary>One piece of type <paramref name="id"/> has reached the player.</summary>
    private void onResourceAdded(int id)
    {
        currentResourceCounts[id] += 1;
        SaveSystem.SaveProgress(ResourceData.TypeName(id), currentResourceCounts[id]);
        // A raw counter hidden at start (nothing carried) shows again with the first piece.
        if (currentResourceCounts[id] == 1) _dynamicUIController.OpenResourceUI(id);
        _dynamicUIController.UpdateResourceUI(id, currentResourceCounts[id]);
        Scene.Services.Sounds.Play(SoundCue.Pickup);
    }

    protected override void OnTriggerEnter(Collider other) => VisitStart(other.SceneObject);

    protected override void OnTriggerExit(Collider other) => VisitEnd(other.SceneObject);

    /// <summary>A trigger contact with <paramref name="other"/> began: a station starts a visit.</summary>
    internal void VisitStart(SceneObject other)
    {
        // A disabled controller (the player has boarded the boat) starts no visit.
        if (!IsActiveAndEnabled) return;
        var manager = GameManager.Instance!;
        if (manager.UseMode1) return;
        var taker = other.GetComponent<ResourceTaker>();
        if (taker is null) return;
        if (!isWorking)
        {
            // The last visit ended without a leave (its station unlocked and went): its lid closes now.
            if (isOpen && currentResourceTaker is not null && LidOf(currentResourceTaker) is { } oldLid)
                ResourceTaker.FireCaps(oldLid, ResourceTaker.NoModeCloseCaps);
            isOpen = false;
            currentResourceTaker = taker;
            isWaited = false;
            isWorking = true;
            wayPoints ??= new Vector3[3];
            wayPoints[0] = CreatePoint;
            wayPoints[2] = taker.ResourceTargetPoint is { } point ? point.Position : taker.Transform.Position;
            wayPoints[1] = new Vector3((wayPoints[0].X + wayPoints[2].X) * 0.5f, 1f, (wayPoints[0].Z + wayPoints[2].Z) * 0.5f);
            // The visit carries on with the type at which the previous one stopped.
            resourceCoroutine = StartCoroutine(UnloadResourceCoroutine());
        }
        if (!manager.pointerFinished && !isWorked)
        {
            isWorked = true;
            manager.pointer?.SetActive(false);
        }
    }

    /// <summary>A trigger contact with <paramref name="other"/> ended: leaving any station ends the visit.</summary>
    internal void VisitEnd(SceneObject other)
    {
        if (GameManager.Instance!.UseMode1) return;
        if (other.GetComponent<ResourceTaker>() is null || currentResourceTaker is null) return;
        if (isOpen && LidOf(currentResourceTaker) is { } lid)
        {
            isOpen = false;
            ResourceTaker.FireCaps(lid, ResourceTaker.NoModeCloseCaps);
        }
        isWorking = false;
        StopCoroutine(resourceCoroutine);
    }

    /// <summary>
    /// The lid this component opens and closes around a carried delivery: an unlock area's, else
    /// that of a station that names one (the upgrade station); none for the other stations.
    /// </summary>
    private static SceneObject? LidOf(ResourceTaker station)
    {
        if (!station.IsAlive()) return null;
        var area = station.GetComponent<UnlockArea>();
        return area is not null ? area.Caps : station.CarriedDeliveryCaps;
    }

    /// <summary>
    /// True while this visit may go on paying: the controller is enabled (the level end disables it
    /// while a visit may be under way, and routines outlive a disabled component) and the station is
    /// still there.
    /// </summary>
    private bool MayPay(ResourceTaker station)
    {
        if (!IsActiveAndEnabled) return false;
        if (station.IsAlive() && station.SceneObject.ActiveInHierarchy) return true;
        // A station that went sends no leave: its visit is over, and the next station entered starts one.
        isWorking = false;
        return false;
    }

    /// <summary>
    /// One pass over the resource types from <see cref="checkId"/> on, paying each into the
    /// current station. Moving on to the next type happens at once, in the same frame.
    /// </summary>
    private IEnumerator UnloadResourceCoroutine()
    {
        var station = currentResourceTaker!;
        while (true)
        {
            if (!isWaited)
            {
                isWaited = true;
                yield return VisitWait;
            }
            if (!MayPay(station)) yield break;
            int need = station.CheckIfThisResourceNecessary(checkId);
            division = 1;
            if (!CanWork)
            {
                yield return PausedWait;
                continue;
            }
            int held = currentResourceCounts[checkId];
            if (held >= 1 && need >= 1)
            {
                if (!isOpen && LidOf(station) is { } lid)
                {
                    isOpen = true;
                    ResourceTaker.FireCaps(lid, ResourceTaker.NoModeOpenCaps);
                }
                int n = Math.Min(need, held);
                if (n > BundleThreshold) division = BundleSize;
                int type = checkId;
                int pieces = n / division;
                for (int i = 0; i < pieces; i++)
                {
                    if (!MayPay(station)) yield break;
                    // Something else may have paid into the station meanwhile: never book beyond what
                    // it still needs (it would then never complete) nor what the player holds.
                    if (station.CheckIfThisResourceNecessary(type) < division || currentResourceCounts[type] < division) break;
                    FlyPiece(type, division);
                    bool completed = station.AddResourceToCost(type, division);
                    if (completed) checkId = 0;
                    yield return PieceWait;
                    // A completed station owes nothing more of this type.
                    if (completed) break;
                }
            }
            if (checkId < currentResourceCounts.Length - 1)
            {
                checkId++;
                continue;
            }
            checkId = 0;
            yield break;
        }
    }

    private Vector3 CreatePoint => (playerCreatePoint ?? Transform).Position;

    /// <summary>Takes <paramref name="units"/> of type <paramref name="type"/> off the player and flies one piece to the station.</summary>
    private void FlyPiece(int type, int units)
    {
        currentResourceCounts[type] -= units;
        SaveSystem.SaveProgress(ResourceData.TypeName(type), currentResourceCounts[type]);
        _dynamicUIController.UpdateResourceUI(type, currentResourceCounts[type]);

        var template = GameManager.Instance!.ResourceDatas[type].ResourcePrefab;
        if (template is null) return;
        var piece = Instantiate(template, CreatePoint, Quaternion.Identity);
        var body = piece.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;
        _colliders.Clear();
        piece.GetComponentsInChildren(_colliders, includeInactive: true);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
        piece.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        var random = Random;
        float a = random.Range(0, 360), b = random.Range(0, 360), c = random.Range(0, 360);
        piece.Transform.TweenRotate(new Vector3(a, b, c), resourceMoveSpeed);

        Vector3 p = CreatePoint, t = wayPoints![2];
        float r1 = random.Range(-1f, 1f), r2 = random.Range(0.5f, 1f), r3 = random.Range(-1f, 1f);
        wayPoints[1] = new Vector3((p.X + t.X) * 0.5f + r1, r2, (p.Z + t.Z) * 0.5f + r3);

        Scene.Services.Haptics.Play(HapticPreset.LightImpact);
        Scene.Services.Sounds.Play(SoundCue.Pay);
        piece.Transform.TweenPath(wayPoints, resourceMoveSpeed, 10).DestroyOnComplete();
    }

    /// <summary>Swaps the collecting tool's model.</summary>
    public void changeStick()
    {
        if (Stick1 is null || Stick2 is null) return;
        if (Stick1.ActiveSelf)
        {
            Stick1.SetActive(false);
            Stick2.SetActive(true);
        }
        else
        {
            Stick1.SetActive(true);
            Stick2.SetActive(false);
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (!check.IsTemplate)
        {
            if (_dynamicUIController is null) check.Fail(nameof(_dynamicUIController), "the HUD (a DynamicMainUIController) is not set");
            if (resourceAddedChannel is null) check.Fail(nameof(resourceAddedChannel), "the resource-added channel is not set");
        }
        if (currentResourceCounts is null || currentResourceCounts.Length != ResourceData.TypeCount)
            check.Fail(nameof(currentResourceCounts), $"needs one count per resource type ({ResourceData.TypeCount}), but has {currentResourceCounts?.Length ?? 0}");
    }
}
