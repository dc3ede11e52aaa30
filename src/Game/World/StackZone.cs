using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A pile the player empties: a factory's output pile (filled by its <see cref="ResourceToUI"/>) or a
/// start pile placed in the level. In mode 2 the player standing in the zone's trigger volume takes
/// the top piece every physics step it stands there, each piece flying to the player and counting
/// one of its type when it arrives; in mode 1 the collecting tool entering the zone drops the whole
/// pile into the world. An emptied start pile is saved under <see cref="saveKey"/> and hidden at
/// every later start.
/// </summary>
public sealed class StackZone : Component, IContentCheck
{
    /// <summary>Columns per layer, along local z.</summary>
    public int Column;
    /// <summary>Rows per layer, along local x.</summary>
    public int Row;
    [NonSerializedState] public int currentColumn;
    [NonSerializedState] public int currentRow = 1;
    /// <summary>Layer of the last position handed out; the catch area sets it to 1 when the player comes by.</summary>
    [NonSerializedState] public int currentY;
    /// <summary>Parent of the pile; positions are local to it.</summary>
    public Transform StackPos = null!;
    /// <summary>The pieces on the pile in order of arrival; the last is the top piece.</summary>
    public List<SceneObject> StackedResources = new();
    private const int PileCapacity = 512;
    private Factory? _factory;
    public bool isStartResource;
    /// <summary>Start piles: the key under which an emptied pile is remembered.</summary>
    public string saveKey = "";
    /// <summary>Start piles: where the quest pointer aims once the player has reached the pile.</summary>
    public Transform? targetForPointer;
    private bool isworked;
    private float timer;
    private const float timerMax = 0.005f;
    [SerializeField] internal ResourceAddedChannel? resourceAddedChannel;
    /// <summary>Start piles: the type handed over.</summary>
    public ResourceData.RESORCETYPE OutputType = ResourceData.RESORCETYPE.BOXRESOURCE;

    public static readonly Vector3 HandOverScale = new(0.5f, 0.5f, 0.5f);
    public const float HandOverScaleTime = 0.09f;
    public const float HandOverMoveTime = 0.1f;

    // The piece flying to the player, and the completion that counts it (one flight at a time).
    private SceneObject? _inFlight;
    private Action? _arrived;

    /// <summary>The factory whose output this pile is; null for a start pile.</summary>
    public Factory? Factory => _factory;

    /// <summary>True once the player (or the tool) has reached this start pile during the tutorial.</summary>
    public bool IsWorked => isworked;

    protected override void Start()
    {
        _factory = GetComponentInParent<Factory>();
        // Room for a pile nobody empties for a while, so it does not grow its list in play.
        if (!isStartResource) StackedResources.EnsureCapacity(PileCapacity);
        if (isStartResource)
        {
            if (SaveSystem.CheckProgress(saveKey) == 1)
            {
                SceneObject.SetActive(false);
                return;
            }
            // Pre-placed pieces belong to the pile: no other consumer takes them while they lie on it.
            for (int i = 0; i < StackedResources.Count; i++)
            {
                var piece = StackedResources[i];
                if (piece.IsAlive()) piece.GetComponent<Resource>()?.TryClaim(this);
            }
        }
    }

    /// <summary>The local position (under <see cref="StackPos"/>) of the next piece; moves the counters on.</summary>
    public Vector3 GetStackPosition()
    {
        if (StackedResources.Count == 0)
        {
            currentY = 0;
            currentColumn = 0;
            currentRow = 1;
        }
        if (currentColumn < Column)
        {
            currentColumn++;
        }
        else if (currentRow < Row)
        {
            currentRow++;
            currentColumn = 1;
        }
        else
        {
            currentColumn = 1;
            currentRow = 1;
            currentY++;
        }
        return new Vector3(currentRow, currentY * 0.5f, currentColumn);
    }

    /// <summary>
    /// Puts <paramref name="cube"/> on top of the pile. A piece on the pile is not solid, so the pile
    /// never stands in the collecting tool's way as the player walks in; it is again when released.
    /// </summary>
    public void TakeCube(SceneObject cube)
    {
        cube.GetComponent<Resource>()?.TryClaim(this);
        SetSolid(cube, false);
        StackedResources.Add(cube);
    }

    private static readonly List<Collider> SolidScratch = new(4);

    private static void SetSolid(SceneObject piece, bool on)
    {
        SolidScratch.Clear();
        piece.GetComponentsInChildren(SolidScratch, includeInactive: true);
        for (int i = 0; i < SolidScratch.Count; i++)
            if (!SolidScratch[i].isTrigger) SolidScratch[i].Enabled = on;
        SolidScratch.Clear();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.SceneObject.CompareTag(SceneTags.Player)) return;
        var manager = GameManager.Instance;
        if (manager is null || manager.UseMode1) return;
        DropDeadPieces();
        if (StackedResources.Count == 0) return;
        timer += 2f * Time.DeltaTime;
        if (timer <= timerMax) return;
        timer = 0f;
        var top = StackedResources[^1];
        // The top piece changes only when its flight ends; a flight under way is not started again.
        if (top == _inFlight) return;
        _inFlight = top;
        var t = top.Transform;
        t.TweenScale(HandOverScale, HandOverScaleTime);
        _arrived ??= Arrived;
        t.TweenMove(other.Transform.Position + Vector3.UnitY, HandOverMoveTime).OnComplete(_arrived);
    }

    /// <summary>A handed-over piece reached the player: it is counted and destroyed.</summary>
    private void Arrived()
    {
        var piece = _inFlight;
        _inFlight = null;
        // The pile may have been released or the piece consumed elsewhere meanwhile: nothing to count.
        if (!piece.IsAlive() || StackedResources.Count == 0 || StackedResources[^1] != piece) return;
        Scene.Services.Haptics.Play(HapticPreset.LightImpact);
        if (isStartResource) resourceAddedChannel?.RaiseObjectChange((int)OutputType);
        else _factory?.AddResourceToUI();
        StackedResources.RemoveAt(StackedResources.Count - 1);
        Destroy(piece);
        if (isStartResource && StackedResources.Count == 0)
        {
            SaveSystem.SaveProgress(saveKey, 1);
            SceneObject.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var manager = GameManager.Instance;
        if (manager is null) return;
        if (other.SceneObject.CompareTag(SceneTags.Collector) && manager.UseMode1)
        {
            Release();
            if (isStartResource)
            {
                SaveSystem.SaveProgress(saveKey, 1);
                SceneObject.SetActive(false);
            }
            if (!manager.pointerFinished && !isworked && isStartResource) PointOn(manager);
        }
        if (other.SceneObject.CompareTag(SceneTags.Player) && !manager.pointerFinished && !isworked && isStartResource) PointOn(manager);
    }

    /// <summary>Mode 1: every piece of the pile falls free; a start pile's pieces leave the pile's hierarchy.</summary>
    private void Release()
    {
        for (int i = 0; i < StackedResources.Count; i++)
        {
            var piece = StackedResources[i];
            if (!piece.IsAlive()) continue;
            var body = piece.GetComponent<Rigidbody>();
            if (body is not null) body.IsKinematic = false;
            SetSolid(piece, true);
            if (isStartResource) piece.Transform.SetParent(null, true);
            piece.GetComponent<Resource>()?.Release(this);
        }
        StackedResources.Clear();
        _inFlight = null;
        currentY = 0;
        currentColumn = 0;
        currentRow = 1;
    }

    private void PointOn(GameManager manager)
    {
        isworked = true;
        if (manager._WindowQuestPointer is { } pointer) pointer.targetTransform = targetForPointer;
    }

    /// <summary>Pieces destroyed by something else leave the list.</summary>
    private void DropDeadPieces()
    {
        for (int i = StackedResources.Count - 1; i >= 0; i--)
            if (!StackedResources[i].IsAlive()) StackedResources.RemoveAt(i);
    }

    public void CheckContent(ContentCheck check)
    {
        if (Column < 1) check.Fail(nameof(Column), $"a pile needs at least 1 column, not {Column}");
        if (Row < 1) check.Fail(nameof(Row), $"a pile needs at least 1 row, not {Row}");
        if (StackPos is null) check.Fail(nameof(StackPos), "the pile's parent transform is not set");
        var trigger = SceneObject.GetComponent<Collider>();
        if (trigger is null || !trigger.isTrigger) check.Fail("", "a pile needs a trigger collider on its object: the volume the player walks into");
        if (StackedResources is null) { check.Fail(nameof(StackedResources), "must be a list"); return; }
        for (int i = 0; i < StackedResources.Count; i++)
        {
            var piece = StackedResources[i];
            if (piece is null) check.Fail($"{nameof(StackedResources)}[{i}]", "empty entry");
            else if (piece.GetComponent<Resource>() is null) check.Fail($"{nameof(StackedResources)}[{i}]", $"'{piece.Name}' is not a piece (it has no Resource)");
        }
        if (isStartResource)
        {
            if (string.IsNullOrEmpty(saveKey)) { if (!check.IsTemplate) check.Fail(nameof(saveKey), "a start pile needs a save key"); }
            else check.Unique("save key", saveKey, nameof(saveKey));
            if (resourceAddedChannel is null) check.Fail(nameof(resourceAddedChannel), "a start pile needs the resource-added channel");
        }
        else if (!check.IsTemplate && SceneObject.GetComponentInParent<Factory>() is null)
        {
            check.Fail(nameof(isStartResource), "a factory's output pile must lie below a Factory (or set isStartResource for a start pile)");
        }
    }
}
