namespace Tideworks.Engine;

/// <summary>
/// The build list and the active scene. Scenes are built by a factory (the content loader);
/// a load asked for during a frame happens after that frame, replacing the active scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Func<int, EngineServices, Scene> _build;

    public SceneManager(int sceneCount, Func<int, EngineServices, Scene> build, EngineServices services)
    {
        if (sceneCount < 1) throw new ArgumentOutOfRangeException(nameof(sceneCount), "the build list is empty");
        SceneCount = sceneCount;
        _build = build;
        Services = services;
    }

    public int SceneCount { get; }
    public EngineServices Services { get; }
    public Scene? ActiveScene { get; private set; }
    public int ActiveBuildIndex => ActiveScene?.BuildIndex ?? -1;
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been loaded and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Unloads the active scene (its destroy callbacks run) and loads the one with this build index.</summary>
    public Scene Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"build index {buildIndex} is not in the build list (0 to {SceneCount - 1})");
        ActiveScene?.Unload();
        ActiveScene = null;
        var scene = _build(buildIndex, Services);
        scene.BuildIndex = buildIndex;
        scene.Manager = this;
        ActiveScene = scene;
        LoadCount++;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public Scene Reload() => Load(ActiveBuildIndex);

    /// <summary>Runs one frame of the active scene, then any load it asked for.</summary>
    public void Step(float dt)
    {
        var scene = ActiveScene ?? throw new InvalidOperationException("no scene is loaded");
        scene.Step(dt);
        if (scene.RequestedSceneLoad is int next) Load(next);
    }
}
