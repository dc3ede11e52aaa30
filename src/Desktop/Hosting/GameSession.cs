using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// The engine side of a run: the services every scene gets, the scene manager over the build list,
/// and frame/physics-step counters that survive scene reloads.
/// </summary>
internal sealed class GameSession
{
    private long _physicsStepsBefore;

    public GameSession(ILevelSource levels, EngineServices services, int? seed)
    {
        Levels = levels;
        Services = services;
        Seed = seed;
        Manager = new SceneManager(levels.Count, (i, s) => Levels.Build(i, s, Seed), services);
    }

    public ILevelSource Levels { get; private set; }

    /// <summary>Levels are built from <paramref name="levels"/> from the next load on (live reload); the build list keeps its length.</summary>
    public void ReplaceLevels(ILevelSource levels)
    {
        if (levels.Count != Manager.SceneCount) throw new ArgumentException("the new build list has another length", nameof(levels));
        Levels = levels;
    }
    public EngineServices Services { get; }
    public SceneManager Manager { get; }
    public int? Seed { get; }
    public Scene? Scene => Manager.ActiveScene;
    public long Frames { get; private set; }

    /// <summary>When set, every frame and scene load of the run is written to it (--record); its scenes step physics on one thread.</summary>
    public RecordWriter? Recorder
    {
        get => _recorder;
        set
        {
            _recorder = value;
            if (value is not null) StepPhysicsOnOneThread();
        }
    }

    private RecordWriter? _recorder;
    private bool _oneThread;

    /// <summary>
    /// Scenes loaded from now on step their physics on the calling thread and in Jitter2's repeatable solve
    /// order (recorded and replayed runs): a replay must not hang on how many worker threads the machine has,
    /// and the regular order can differ between two runs of the program, so a recording made by one run would
    /// not replay in another.
    /// </summary>
    public void StepPhysicsOnOneThread()
    {
        if (_oneThread) return;
        _oneThread = true;
        if (Scene is { } s) Repeatable(s);
        Manager.SceneLoaded += Repeatable;
    }

    private static void Repeatable(Scene scene)
    {
        scene.Physics.Threading = PhysicsThreading.Single;
        scene.Physics.RepeatableSolveOrder = true;
    }

    /// <summary>Physics steps of every scene run so far.</summary>
    public long PhysicsSteps => _physicsStepsBefore + (Scene?.Time.FixedStepCount ?? 0);

    /// <summary>Loads level <paramref name="index"/>; a level outside the build list is a known fault.</summary>
    public Scene Load(int index)
    {
        if (index < 0 || index >= Levels.Count)
            throw new KnownFaultException($"level {index} is not in the build list (levels 0 to {Levels.Count - 1})");
        _physicsStepsBefore += Scene?.Time.FixedStepCount ?? 0;
        Recorder?.SceneLoad(index, byHost: true);
        return Manager.Load(index);
    }

    public Scene Restart() => Load(Manager.ActiveBuildIndex);

    /// <summary>Runs one frame of the active scene (and any scene load it asks for).</summary>
    public void Step(float dt)
    {
        var before = Scene;
        long steps = before?.Time.FixedStepCount ?? 0;
        Recorder?.BeforeStep(Services.Input, Services, before, dt);
        Manager.Step(dt);
        bool changed = !ReferenceEquals(before, Scene);
        Recorder?.AfterStep(before?.Time.FixedStepCount ?? 0);
        if (changed)
        {
            _physicsStepsBefore += steps;
            Recorder?.SceneLoad(Manager.ActiveBuildIndex, byHost: false);
        }
        Frames++;
    }
}
