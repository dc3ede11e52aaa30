using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// One running level: its objects, clock, seeded random source, routines, tweens, physics and
/// animation. <see cref="Step"/> runs one frame in this order: Start of newly enabled
/// components; fixed steps (FixedUpdate, fixed-step routines, physics and its events);
/// Update; routines; animation; tweens; LateUpdate; draw; end-of-frame routines; deferred
/// destruction.
/// </summary>
public sealed class Scene
{
    // Room for the loose pieces of a level in full production, so the list does not grow as pieces come and go.
    private readonly List<SceneObject> _roots = new(4096);
    private readonly List<Component> _updaters = new(1024);
    private readonly List<Component> _fixedUpdaters = new(1024);
    private readonly List<Component> _lateUpdaters = new(256);
    private readonly List<Component> _startQueue = new(256);
    private readonly List<Component> _startBatch = new(256);
    private readonly List<SceneObject> _destroyQueue = new(64);
    private readonly List<(SceneObject Obj, long At)> _delayedDestroys = new(64);
    private readonly List<Component> _pendingComponentDestroys = new();
    private bool _compactUpdaters;
    private int _creationCounter;
    private int _objectCount;

    // The scene whose code runs on this thread now, and the one this thread ran last.
    [ThreadStatic] private static Scene? _executing;
    [ThreadStatic] private static Scene? _lastRun;

    /// <param name="layers">The scene's layer names and collision matrix; the engine's defaults when null. The scene owns it.</param>
    public Scene(string name = "Scene", int seed = 0, EngineServices? services = null, LayerTable? layers = null)
    {
        Name = name;
        Services = services ?? new EngineServices();
        Layers = layers ?? new LayerTable();
        Random = new SceneRandom(seed);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
    }

    public string Name { get; }
    public int BuildIndex { get; set; } = -1;
    public EngineServices Services { get; }
    /// <summary>The layer names and collision matrix of this scene (from its content's build list).</summary>
    public LayerTable Layers { get; }
    public Time Time { get; } = new();
    public SceneRandom Random { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public IInputSource Input => Services.Input;

    /// <summary>Set when something asked for another scene; the scene manager carries it out after the frame.</summary>
    public int? RequestedSceneLoad { get; private set; }
    public SceneManager? Manager { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int ObjectCount => _objectCount;
    /// <summary>Copies of templates made so far (each <see cref="Instantiate(SceneObject)"/>); benchmarks tell spawning frames by it.</summary>
    public long InstantiatedCount { get; private set; }
    /// <summary>Objects destroyed so far (each subtree counted once, at the moment it goes).</summary>
    public long DestroyedCount { get; private set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Diagnostics hook (tests, the alloc probe): told when the physics and animation slots of the frame have run, and at finer "T:" marks (the physics step's phases, updates, routines, tweens) to count bytes by.</summary>
    public Action<string>? FrameProbe { get; set; }

    /// <summary>Called between LateUpdate and the end-of-frame routines by a host that draws.</summary>
    public Action<Scene>? Draw { get; set; }

    // ---- the running scene ----

    /// <summary>
    /// The scene whose code runs on this thread. While the engine runs a frame, a lifecycle step,
    /// a routine or an event of a scene, that scene (the innermost one, should one scene's code
    /// build or step another); between such calls, the scene this thread ran last, as long as it is
    /// loaded; null when this thread has run no scene. Static helpers of game code that stand for
    /// a scene's own state (the save system's store) find their scene here, so two scenes in one
    /// process, on one thread or on several, never see each other's state.
    /// </summary>
    public static Scene? Running => _executing ?? (_lastRun is { IsUnloaded: false } last ? last : null);

    /// <summary>
    /// Makes this the running scene on this thread until the scope is disposed. The engine enters
    /// a scene around everything it runs for it; a host calls this around game code it runs
    /// itself between frames when it holds more than one scene.
    /// </summary>
    public RunningScope Enter()
    {
        var outer = _executing;
        _executing = this;
        return new RunningScope(this, outer);
    }

    /// <summary>Restores the scene that was running before <see cref="Enter"/>; the scene left is the one last run.</summary>
    public readonly struct RunningScope : IDisposable
    {
        private readonly Scene _scene;
        private readonly Scene? _outer;

        internal RunningScope(Scene scene, Scene? outer)
        {
            _scene = scene;
            _outer = outer;
        }

        public void Dispose()
        {
            _lastRun = _scene;
            _executing = _outer;
        }
    }

    // ---- building the scene ----

    /// <summary>Adds a detached object tree as a root of this scene and creates it if it is active.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' already belongs to a scene");
        if (root.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not a root");
        AttachSubtree(root);
        return root;
    }

    /// <summary>A new empty active object at the root of this scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is null) Add(o);
        else o.Transform.SetParent(parent, false);
        return o;
    }

    internal void AttachSubtree(SceneObject obj)
    {
        obj.SetSceneRecursive(this);
        CountObjects(obj, +1);
        if (obj.Parent is null) _roots.Add(obj);
        obj.RefreshActivation();
    }

    private void CountObjects(SceneObject o, int sign)
    {
        _objectCount += sign;
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) CountObjects(ch[i].SceneObject, sign);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void AddRootInternal(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }

    /// <summary>First object with this name anywhere in the scene (active or not).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && !o.IsDestroyed) return o;
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindIn(ch[i].SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every live component of type T in the scene, active or not.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive: true);
            if (c is not null) return c;
        }
        return null;
    }

    // ---- templates and lifetime ----

    /// <summary>Spawns a copy of a template (or of any object) at the root, keeping the template's pose.</summary>
    public SceneObject Instantiate(SceneObject template)
    {
        var copy = TemplateCloner.Clone(template);
        InstantiatedCount++;
        Add(copy);
        return copy;
    }

    /// <summary>Spawns a copy at a world pose, optionally under a parent (the pose stays the given world pose).</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCloner.Clone(template);
        InstantiatedCount++;
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent is null) Add(copy);
        else copy.Transform.SetParent(parent, worldPositionStays: true);
        return copy;
    }

    /// <summary>
    /// Spawns a copy under <paramref name="parent"/>. With <paramref name="worldPositionStays"/> the
    /// template's pose is taken as a world pose, otherwise as the local pose under the parent.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform parent, bool worldPositionStays)
    {
        var copy = TemplateCloner.Clone(template);
        InstantiatedCount++;
        copy.Transform.SetParent(parent, worldPositionStays);
        return copy;
    }

    /// <summary>Destroys an object and its subtree at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.TimeTicks + Time.ToTicks(delay)));
            return;
        }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys a component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        _pendingComponentDestroys.Add(c);
    }

    /// <summary>Destroys now: disable callbacks, then destroy callbacks, children first.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        DestroyedCount++;
        bool wasRoot = obj.Parent is null;
        DestroyTree(obj);
        if (wasRoot) _roots.Remove(obj);
        else obj.Transform.DetachFromParentForDestroy();
    }

    private void DestroyTree(SceneObject obj)
    {
        // Disable the whole subtree first, as a deactivation would.
        if (obj.ActiveSelf) obj.SetActive(false);
        var children = obj.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            DestroyTree(child);
        }
        children.Clear();
        var comps = obj.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--) comps[i].DestroyNow();
        obj.MarkDestroyed();
        _objectCount--;
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        c.DestroyNow();
        c.SceneObject.RemoveComponent(c);
    }

    // ---- component registry ----

    internal int NextCreationOrder() => ++_creationCounter;

    internal void Register(Component c)
    {
        var t = LifecycleInfo.Of(c.GetType());
        if (t.HasUpdate) _updaters.Add(c);
        if (t.HasFixedUpdate) _fixedUpdaters.Add(c);
        if (t.HasLateUpdate) _lateUpdaters.Add(c);
    }

    internal void Unregister(Component c) => _compactUpdaters = true;

    internal void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (IsUnloaded) return;
        using var running = Enter();
        Time.BeginFrame(dt);
        RunStarts();

        float fixedDt = Time.FixedDeltaTime;
        while (Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            var fu = _fixedUpdaters;
            int n = fu.Count;
            for (int i = 0; i < n; i++)
            {
                var c = fu[i];
                if (c.Started && c.EnabledInScene && !c.IsDestroyed) c.FixedUpdate();
            }
            Routines.ResumeFixed();
            Physics.Step(fixedDt);
            FrameProbe?.Invoke("physics");
            Time.InFixedStep = false;
            RunStarts();
        }

        var up = _updaters;
        int count = up.Count;
        for (int i = 0; i < count; i++)
        {
            var c = up[i];
            if (c.Started && c.EnabledInScene && !c.IsDestroyed) c.Update();
        }

        FrameProbe?.Invoke("T:updates");
        Routines.ResumeFrame();
        FrameProbe?.Invoke("T:routines");
        Animation.Advance(Time.FrameDeltaTime);
        FrameProbe?.Invoke("animation");
        Tweens.Advance(Time.FrameDeltaTime);
        FrameProbe?.Invoke("T:tweens");

        var late = _lateUpdaters;
        count = late.Count;
        for (int i = 0; i < count; i++)
        {
            var c = late[i];
            if (c.Started && c.EnabledInScene && !c.IsDestroyed) c.LateUpdate();
        }

        Draw?.Invoke(this);
        Routines.ResumeEndOfFrame();
        CarryOutDestruction();
        CompactUpdaters();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may enable further components: those start in the next round of this loop.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(static (a, b) => a.CreationOrder.CompareTo(b.CreationOrder));
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed) continue;
                if (!c.EnabledInScene) continue; // disabled again before its first frame: starts when re-enabled
                c.RunStart();
            }
        }
        _startBatch.Clear();
    }

    private void CarryOutDestruction()
    {
        if (_delayedDestroys.Count > 0)
        {
            long now = Time.TimeTicks;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroys[i];
                if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (now >= at - Time.ToleranceTicks)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(obj);
                }
            }
        }
        for (int i = 0; i < _pendingComponentDestroys.Count; i++)
        {
            var c = _pendingComponentDestroys[i];
            if (!c.IsDestroyed) DestroyImmediate(c);
        }
        _pendingComponentDestroys.Clear();
        // Destroy callbacks may queue more destruction; the loop takes it too.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyImmediate(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
    }

    private void CompactUpdaters()
    {
        if (!_compactUpdaters) return;
        _compactUpdaters = false;
        Compact(_updaters);
        Compact(_fixedUpdaters);
        Compact(_lateUpdaters);
    }

    private static void Compact(List<Component> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    // ---- scene loading ----

    /// <summary>Asks for the scene with this build index to be loaded after the current frame.</summary>
    public void LoadScene(int buildIndex) => RequestedSceneLoad = buildIndex;

    /// <summary>Destroys every object, running their disable and destroy callbacks.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        using (Enter())
        {
            UnloadObjects();
        }
        // Nothing of an unloaded scene runs again: this thread no longer keeps it.
        if (_lastRun == this) _lastRun = null;
    }

    private void UnloadObjects()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count) DestroyImmediate(_roots[i]);
        }
        _roots.Clear();
        Physics.Dispose();
        IsUnloaded = true;
    }
}

/// <summary>Which lifecycle steps a component type overrides, so the scene only calls those.</summary>
internal sealed class LifecycleInfo
{
    private static readonly Dictionary<Type, LifecycleInfo> Cache = new();
    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    public static LifecycleInfo Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new LifecycleInfo
            {
                HasUpdate = Overrides(t, nameof(Component.Update)),
                HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
                HasLateUpdate = Overrides(t, nameof(Component.LateUpdate)),
            };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
