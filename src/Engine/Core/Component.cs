using System.Collections;
using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// Base of every behaviour. The scene calls the lifecycle steps a subclass overrides:
/// Awake on creation, OnEnable/OnDisable, Start before the first frame, Update every frame,
/// FixedUpdate every physics step, LateUpdate after the frame, trigger and collision events,
/// OnDestroy. Only public fields and fields marked <see cref="SerializeFieldAttribute"/> are
/// content data: they are set by the loader and copied when a template is spawned.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledInScene;   // OnEnable ran and OnDisable has not
    internal bool StartQueued;
    internal int CreationOrder;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a scene");
    public bool IsDestroyed { get; private set; }
    public string Name => _owner?.Name ?? GetType().Name;
    public string Tag => SceneObject.Tag;

    /// <summary>The component's own flag; the component runs while this is true and its object is active in a scene.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is null || IsDestroyed || !_owner.ActiveInHierarchy) return;
            if (value)
            {
                if (!Awoken) RunAwake();
                if (_enabled && _owner.ActiveInHierarchy && !EnabledInScene) RunEnable();
            }
            else if (EnabledInScene)
            {
                RunDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => EnabledInScene && !IsDestroyed;

    // ---- lifecycle steps ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal void Attach(SceneObject owner) => _owner = owner;
    internal SceneObject? Owner => _owner;

    internal void RunAwake()
    {
        if (Awoken || IsDestroyed) return;
        Awoken = true;
        var scene = SceneObject.Scene!;
        using var running = scene.Enter();
        CreationOrder = scene.NextCreationOrder();
        scene.Register(this);
        Awake();
    }

    internal void RunEnable()
    {
        if (EnabledInScene || IsDestroyed) return;
        EnabledInScene = true;
        var scene = Scene;
        using var running = scene.Enter();
        if (!Started) scene.QueueStart(this);
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!EnabledInScene) return;
        EnabledInScene = false;
        using var running = Scene.Enter();
        OnDisable();
    }

    internal void RunStart()
    {
        Started = true;
        using var running = Scene.Enter();
        Start();
    }

    internal void StopRoutinesOnDeactivate()
    {
        if (_owner?.Scene is { } scene) scene.Routines.StopAll(this);
    }

    /// <summary>Runs the destroy callbacks and unhooks the component. Called by the scene.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (EnabledInScene) RunDisable();
        var scene = _owner?.Scene;
        scene?.Routines.StopAll(this);
        if (Awoken)
        {
            // Awake ran, so the object is in a scene.
            using var running = scene!.Enter();
            OnDestroy();
        }
        IsDestroyed = true;
        scene?.Unregister(this);
    }

    // ---- conveniences for behaviours ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public Time Time => Scene.Time;
    public SceneRandom Random => Scene.Random;
    public DebugLog Log => Scene.Services.Log;
    public PhysicsWorld Physics => Scene.Physics;

    public Routine StartCoroutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine is not null) Scene.Routines.Stop(routine); }
    public void StopAllCoroutines() => Scene.Routines.StopAll(this);
    /// <summary>Calls <paramref name="action"/> once after <paramref name="wait"/>, with a routine's lifetime and timing, allocating nothing (<see cref="RoutineRunner.CallAfter"/>).</summary>
    public void CallAfter(WaitForSeconds wait, Action action) => Scene.Routines.CallAfter(this, wait, action);

    public SceneObject Instantiate(SceneObject template) => Scene.Instantiate(template);
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);
    public SceneObject Instantiate(SceneObject template, Transform parent, bool worldPositionStays = false) =>
        Scene.Instantiate(template, parent, worldPositionStays);

    public void Destroy(SceneObject obj, float delay = 0f) => Scene.Destroy(obj, delay);

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>Marks a non-public field as content data (set by the loader, copied with templates).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field as run-time state that content never sets and templates do not copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute { }

/// <summary>Liveness of objects that may have been destroyed: a destroyed object is not null in C#.</summary>
public static class Life
{
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.IsDestroyed;
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed && c.Owner is { IsDestroyed: false };
    public static bool IsAlive(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
