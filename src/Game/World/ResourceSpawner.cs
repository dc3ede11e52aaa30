using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A respawn point: one raw piece lies in its trigger volume; when the last piece of its type has
/// left, a new one is spawned on the spot after <see cref="SpawnTime"/> seconds, with a puff. While
/// the pointer tutorial runs it also aims the quest arrow: at itself when enabled, and at the main
/// conveyor the first time the player (or the tool) touches it.
/// </summary>
public sealed class ResourceSpawner : Component, IContentCheck
{
    /// <summary>Logged when something collides with a solid collider on the spawner.</summary>
    public const string CollisionLine = "collision m\uFFFD?";
    // Frame times are sums of float steps: a wait that is due within this is due now.
    private const float TimeSlack = 1e-4f;

    /// <summary>Seconds between the spawner becoming empty and the respawn check.</summary>
    [ContentRange(0, 1e6)] public int SpawnTime = 5;
    /// <summary>The piece spawned; tagged "Resource", with a <see cref="Resource"/> of type <see cref="myType"/>.</summary>
    public SceneObject prefab = null!;
    /// <summary>The type of piece this spawner counts.</summary>
    public ResourceData.RESORCETYPE myType = ResourceData.RESORCETYPE.BOXRESOURCE;
    /// <summary>Pieces of <see cref="myType"/> inside the volume, by enter and exit events; may drop below 0.</summary>
    [NonSerializedState] public int count;
    private bool isWorked2;
    /// <summary>Played at each respawn.</summary>
    public ParticleEffect puff = null!;

    // Pending respawn checks, as the scene times they are due; several may wait at once. Kept in a list
    // rather than one routine each, so that pushing a piece off the spot allocates nothing.
    private readonly List<float> _due = new(4);
    // The physics step in which the last piece was spawned. Its enter event comes with the next step, so a
    // check that ends before then (two ending in one frame) must not spawn a second piece on top.
    private long _spawnedInStep = -1;

    /// <summary>Respawn checks waiting for their time.</summary>
    public int PendingRuns => _due.Count;

    /// <summary>True once the player or the tool has entered this spawner.</summary>
    public bool IsWorked => isWorked2;

    protected override void OnEnable()
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.pointerFinished) return;
        manager.pointer?.SetActive(true);
        if (manager._WindowQuestPointer is not null) manager._WindowQuestPointer.targetTransform = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsMine(other)) count++;
        if (other.SceneObject.CompareTag(SceneTags.Collector) || other.SceneObject.CompareTag(SceneTags.Player))
        {
            var manager = GameManager.Instance;
            if (manager is not null && !manager.pointerFinished && !isWorked2)
            {
                isWorked2 = true;
                if (manager._WindowQuestPointer is not null && manager.MainConveyor.IsAlive())
                    manager._WindowQuestPointer.targetTransform = manager.MainConveyor!.Transform;
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsMine(other)) return;
        count--;
        if (count <= 0) WaitAndSpawn();
    }

    /// <summary>Starts a run of the respawn wait; it ends <see cref="SpawnTime"/> seconds from now.</summary>
    private void WaitAndSpawn() => _due.Add(Time.TimeSinceStart + SpawnTime);

    // A check is a run of the respawn wait: it belongs to the component and ends with it.
    protected override void OnDisable() => _due.Clear();

    protected override void Update()
    {
        if (_due.Count == 0) return;
        float now = Time.TimeSinceStart;
        // In the order they were started; each decides on its own at its end.
        for (int i = 0; i < _due.Count;)
        {
            if (now + TimeSlack < _due[i]) { i++; continue; }
            _due.RemoveAt(i);
            SpawnIfEmpty();
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Log.Write(CollisionLine);

    private bool IsMine(Collider other) =>
        other.SceneObject.CompareTag(SceneTags.Resource) && other.GetComponent<Resource>() is { } piece && piece.resourceType == myType;

    /// <summary>The end of a respawn wait: spawn a piece with a puff unless one has arrived meanwhile.</summary>
    private void SpawnIfEmpty()
    {
        if (count > 0 || _spawnedInStep == Time.FixedStepCount) return;
        if (puff.IsAlive()) puff.Play();
        Scene.Services.Sounds.Play(SoundCue.Puff);
        Instantiate(prefab, Transform.Position, System.Numerics.Quaternion.Identity);
        _spawnedInStep = Time.FixedStepCount;
    }

    public void CheckContent(ContentCheck check)
    {
        if (prefab is null) check.Fail(nameof(prefab), "the piece to spawn is not set");
        else
        {
            if (!prefab.CompareTag(SceneTags.Resource))
                check.Fail(nameof(prefab), $"the piece '{prefab.Name}' must be tagged \"{SceneTags.Resource}\", not \"{prefab.Tag}\"");
            var piece = prefab.GetComponent<Resource>();
            if (piece is null) check.Fail(nameof(prefab), $"the piece '{prefab.Name}' has no Resource component");
            else if (piece.resourceType != myType)
                check.Fail(nameof(prefab), $"the piece '{prefab.Name}' is of type {piece.resourceType}, but the spawner counts {myType}, so it would never see it arrive and respawn without end");
        }
        if (puff is null) check.Fail(nameof(puff), "the respawn puff is not set");
        if (!HasTrigger(SceneObject)) check.Fail("", "a respawn point needs a trigger collider on its own object to count its pieces");
    }

    private static bool HasTrigger(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { isTrigger: true }) return true;
        return false;
    }
}
