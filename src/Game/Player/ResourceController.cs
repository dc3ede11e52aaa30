using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The player's carried resources: one count per resource type, restored from the save in mode 2,
/// shown on the HUD and saved on every change. Counts grow when the resource-added channel reports
/// a piece delivered to the player.
/// </summary>
public sealed class ResourceController : Component, IContentCheck
{
    [SerializeField] internal DynamicMainUIController _dynamicUIController = null!;
    [SerializeField] internal ResourceAddedChannel resourceAddedChannel = null!;
    /// <summary>Carried count per resource type, indexed by type value.</summary>
    public int[] currentResourceCounts = new int[ResourceData.TypeCount];
    /// <summary>Point on the player where flown pieces start.</summary>
    public Transform? playerCreatePoint;
    /// <summary>Seconds of one flown piece's flight and spin.</summary>
    public float resourceMoveSpeed = 0.15f;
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

    private ResourceAddedChannel.ResourceAddedCallBack? _onResourceAdded;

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
        _dynamicUIController.UpdateResourceUI(id, currentResourceCounts[id]);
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
        if (_dynamicUIController is null) check.Fail(nameof(_dynamicUIController), "the HUD (a DynamicMainUIController) is not set");
        if (resourceAddedChannel is null) check.Fail(nameof(resourceAddedChannel), "the resource-added channel is not set");
        if (currentResourceCounts is null || currentResourceCounts.Length != ResourceData.TypeCount)
            check.Fail(nameof(currentResourceCounts), $"needs one count per resource type ({ResourceData.TypeCount}), but has {currentResourceCounts?.Length ?? 0}");
    }
}
