using System.Collections;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The scene-wide manager every component reaches through <see cref="Instance"/>: the play mode,
/// the shared references of the level, the start-up sequence (platform SDKs, the singleton rule,
/// the fade of the level overlay) and the level events.
/// </summary>
public sealed partial class GameManager : Component, IContentCheck
{
    private static GameManager? _instance;

    /// <summary>Areas whose saved state is restored before the first frame.</summary>
    public UnlockArea[] unlockAreas = Array.Empty<UnlockArea>();
    /// <summary>The play mode: true is push delivery (mode 1), false is carried delivery (mode 2).</summary>
    public bool UseMode1;
    /// <summary>One entry per resource type, entry i for the type with value i.</summary>
    public ResourceData[] ResourceDatas = Array.Empty<ResourceData>();
    /// <summary>The camera used for focus shots.</summary>
    public FollowCamera? secondCam;
    /// <summary>The player character (MovementController, ResourceController and a physics body).</summary>
    public Transform player = null!;
    public LinearConveyor? MainConveyor;
    /// <summary>Effect spawned where the player stands when boarding the boat.</summary>
    public SceneObject? PoofParticle;
    public Animator? BoatAnimator;
    /// <summary>The seat in the boat the player is attached to when leaving.</summary>
    public Transform? BoatPlayerPos;
    /// <summary>Full-screen overlay: faded out at start, faded in at the level end.</summary>
    public UIGroup LevelPass = null!;
    /// <summary>The quest-pointer tutorial is over; while false, components steer the pointer.</summary>
    public bool pointerFinished;
    /// <summary>The quest pointer's scene object.</summary>
    public SceneObject? pointer;
    public WindowQuestPointer? _WindowQuestPointer;

    /// <summary>The live game manager; null before the first one is created and after it is destroyed.</summary>
    public static GameManager? Instance => _instance.IsAlive() ? _instance : null;

    protected override void Awake()
    {
        initFB();
        Scene.Services.Analytics.Initialize();
        if (_instance.IsAlive() && _instance != this)
        {
            // A second manager removes itself; the first stays the instance.
            Destroy(SceneObject);
        }
        else
        {
            _instance = this;
        }
        StartCoroutine(FadeOutScreen());
    }

    protected override void Start()
    {
        // Areas on offer or bought come back: an inactive area with a saved key is switched on, and
        // one bought restores its unlock on creation and hides itself again.
        if (_instance != this) return;
        for (int i = 0; i < unlockAreas.Length; i++)
        {
            var area = unlockAreas[i];
            // One that was active in the level has restored itself already; switching it on again would
            // offer a bought area for sale a second time.
            if (area.IsAlive() && !area.IsRestored && SaveSystem.CheckProgress(area.saveKey) != UnlockArea.KeyNever)
                area.SceneObject.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Initialises the social SDK, or reports app activation if it already is.</summary>
    public void initFB()
    {
        var social = Scene.Services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(social.ActivateApp);
    }

    public void ChangePointerState(bool bl) => pointer?.SetActive(bl);

    /// <summary>Loads the next of the three scenes of the build, wrapping around.</summary>
    public void NextScene() => Scene.LoadScene((Scene.BuildIndex + 1) % 3);

    public void ChangeObjects() { }

    /// <summary>Respawns the player after the shark's eating animation.</summary>
    public void SharkEatedPlayer() => player.SceneObject.GetComponent<MovementController>()?.ResetPosition();

    private IEnumerator FadeOutScreen()
    {
        while (LevelPass.alpha > 0f)
        {
            LevelPass.alpha = MathF.Max(0f, LevelPass.alpha - Time.FrameDeltaTime);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void CheckContent(ContentCheck check)
    {
        // A template is checked alone; the references it leaves to its instances are checked in the level.
        if (check.IsTemplate) return;
        if (check.FindAll<GameManager>().Count > 1)
            check.Fail("", "a level holds exactly one GameManager");
        var root = SceneObject;
        while (root.Parent is not null) root = root.Parent;
        if (check.Roots.Count > 0 && check.Roots[0] != root)
            check.Fail("", $"the GameManager must be on the level's first object, so that it exists before anything else is enabled; the first object is '{check.Roots[0].Name}'");
        if (!player.IsAlive()) check.Fail(nameof(player), "the player transform is not set");
        if (LevelPass is null) check.Fail(nameof(LevelPass), "the level overlay (a UIGroup) is not set");
        if (ResourceDatas.Length != ResourceData.TypeCount)
        {
            check.Fail(nameof(ResourceDatas), $"needs {ResourceData.TypeCount} entries, one per resource type in type order, but has {ResourceDatas.Length}");
        }
        for (int i = 0; i < ResourceDatas.Length; i++)
        {
            var data = ResourceDatas[i];
            if (data is null) check.Fail(nameof(ResourceDatas), $"entry {i} is empty");
            else if ((int)data.ResourceType != i)
                check.Fail(nameof(ResourceDatas), $"entry {i} is '{data.AssetName}' of type {data.ResourceType}, but entry {i} must describe {ResourceData.TypeName(i)}");
        }
    }
}
