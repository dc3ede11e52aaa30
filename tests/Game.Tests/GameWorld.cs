/*
 * Builds a playable scene in code and lets a test drive it by hand. The constructor takes or makes
 * the services, seeds saved values, sets up layers, then creates the scene and its runner and
 * calls Build, which creates the objects detached, wires them together and only then adds them to
 * the scene. Tests move the stick, step time with Frames or Seconds and read the exposed
 * components. Time passes only when a test steps it.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// Tests whose scenes hold a <see cref="GameManager"/> share its singleton slot, which is one per
/// process by the game's rule (a second manager removes itself): they never run in parallel.
/// Everything else of a scene (its store, layers, clock, physics) is the scene's own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    /// <summary>
    /// Test classes join the collection by this name, so it must be the same constant here and in
    /// their Collection attributes.
    /// </summary>
    public const string Name = "Game scenes";
}

/// <summary>Settings of a fixture level.</summary>
public sealed record WorldOptions
{
    /// <summary>
    /// True lets pushed pieces pay a station; false, the default, has the player pay from its
    /// carried counts.
    /// </summary>
    public bool UseMode1 { get; init; }
    /// <summary>
    /// The manager fades the overlay from this value; at the default 0 there is nothing to fade.
    /// </summary>
    public float OverlayAlpha { get; init; }
    public Vector3 PlayerPosition { get; init; } = Vector3.Zero;
    /// <summary>Half-size of the square island of ground around the origin; 0 for none (all sea).</summary>
    public float IslandHalfSize { get; init; } = 20f;
    public bool SharkFollows { get; init; }
    /// <summary>
    /// Degrees about the vertical axis, applied to the main camera and both follow cameras; the
    /// downward pitch stays at 50.
    /// </summary>
    public float CameraYaw { get; init; }
    /// <summary>
    /// Seconds per frame: 0.02 gives 50 frames to the second.
    /// </summary>
    public float FrameTime { get; init; } = 0.02f;
    public int BuildIndex { get; init; } = 0;
    /// <summary>
    /// Carried counts by resource type; null means none carried. A given array is copied but not
    /// padded, so it should have one entry per type.
    /// </summary>
    public int[]? StartCounts { get; init; }
    /// <summary>
    /// Runs before any object is built, so components find these values at start-up. With shared
    /// services it writes on top of what earlier scenes saved.
    /// </summary>
    public Action<MemoryPreferences>? Saved { get; init; }
    public float Speed { get; init; } = 300f;
    public float TurnSpeed { get; init; } = 720f;
    /// <summary>
    /// When false the manager gets no pointer and the pointer object stays out of the scene, though
    /// the properties below still hold it.
    /// </summary>
    public bool WithPointer { get; init; } = true;
}

/// <summary>
/// A small level built in code: a game manager with its overlay, a main and a focus camera, an
/// island of ground on layer "Ground", the player with movement, carried counts, tool models and
/// a ground probe, the two sharks, the HUD with its counter template, the quest pointer and the
/// six resource data assets. Disposing unloads the scene.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>
    /// Also used as a bit position for the movement ray's mask: 1 &lt;&lt; 8 is 256.
    /// </summary>
    public const int GroundLayer = 8;
    public const int ResourceLayer = 9;
    /// <summary>The player's layer; it does not collide with the ground, so contacts never fight the height easing.</summary>
    public const int PlayerLayer = 10;

    public Scene Scene { get; }
    public SceneRunner Runner { get; }
    public ScriptedInput Input { get; }
    public MemoryPreferences Prefs { get; }
    public WorldOptions Options { get; }

    /// <summary>
    /// The null! properties from here on are filled by Build, which the constructor calls, so they
    /// are set once a world exists.
    /// </summary>
    public GameManager Manager { get; private set; } = null!;
    public UIGroup Overlay { get; private set; } = null!;
    public Camera MainCamera { get; private set; } = null!;
    public FollowCamera MainFollow { get; private set; } = null!;
    public FollowCamera FocusCamera { get; private set; } = null!;
    public SceneObject Ground { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public MovementController Movement { get; private set; } = null!;
    public ResourceController Resources { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public Animator CharacterAnimator { get; private set; } = null!;
    public SceneObject Stick1 { get; private set; } = null!;
    public SceneObject Stick2 { get; private set; } = null!;
    public SceneObject Shark { get; private set; } = null!;
    public SharkMovement SharkMovement { get; private set; } = null!;
    public SceneObject EaterShark { get; private set; } = null!;
    public AnimationTrigger EaterTrigger { get; private set; } = null!;
    public ParticleEffect Smoke { get; private set; } = null!;
    public DynamicMainUIController Hud { get; private set; } = null!;
    public SceneObject CounterTemplate { get; private set; } = null!;
    public Transform Counters { get; private set; } = null!;
    public SceneObject Pointer { get; private set; } = null!;
    public WindowQuestPointer QuestPointer { get; private set; } = null!;
    public RectTransform Arrow { get; private set; } = null!;
    public SceneObject Boat { get; private set; } = null!;
    public Animator BoatAnimator { get; private set; } = null!;
    public Transform BoatSeat { get; private set; } = null!;
    public SceneObject PoofTemplate { get; private set; } = null!;
    /// <summary>
    /// Indexed by resource type number, as are the icons and the carried counts.
    /// </summary>
    public ResourceData[] Datas { get; } = new ResourceData[ResourceData.TypeCount];
    public Icon[] Icons { get; } = new Icon[ResourceData.TypeCount];
    public ResourceAddedChannel ResourceAdded { get; } = new() { AssetName = "ResourceAdded" };

    /// <param name="services">Services shared with earlier scenes (a scene manager's); fresh ones when null.</param>
    public GameWorld(WorldOptions? options = null, EngineServices? services = null)
    {
        Options = options ?? new WorldOptions();
        // Services passed in must hold a ScriptedInput and a MemoryPreferences, or the casts below
        // throw.
        services ??= new EngineServices { Input = new ScriptedInput(), Preferences = new MemoryPreferences() };
        Input = (ScriptedInput)services.Input;
        Prefs = (MemoryPreferences)services.Preferences;
        Options.Saved?.Invoke(Prefs);
        // The same layer table as the shipped build list.
        var layers = new LayerTable();
        layers.SetName(GroundLayer, "Ground");
        layers.SetName(ResourceLayer, "Resource");
        layers.SetName(PlayerLayer, "Player");
        // Turns off contacts for the pair only; the movement ray finds the ground through its own
        // mask.
        layers.SetCollide(GroundLayer, PlayerLayer, false);
        layers.SetCollide(ResourceLayer, PlayerLayer, false);
        Scene = new Scene("fixture", 1, services, layers) { BuildIndex = Options.BuildIndex };
        Runner = new SceneRunner(Scene, Options.FrameTime);
        Build();
    }

    private void Build()
    {
        // Types 0 to 2 are raw resources and 3 to 5 products, with the glyphs repeating every
        // three, so 1 and 4 are both pyramids. Production time and sell value grow with the index
        // to tell types apart: type 2 gets 3 and 20. The pieces are templates and are not added to
        // the scene.
        for (int i = 0; i < ResourceData.TypeCount; i++)
        {
            var type = (ResourceData.RESORCETYPE)i;
            Icons[i] = new Icon { AssetName = type + "Icon", glyph = i % 3 == 0 ? "box" : i % 3 == 1 ? "pyramid" : "sphere" };
            var piece = new SceneObject(type + "Piece") { Tag = i < 3 ? SceneTags.Resource : SceneTags.Product };
            piece.AddComponent<Resource>().resourceType = type;
            Datas[i] = ResourceData.Create(type, Icons[i], piece, productionTime: 1f + i, sellValue: 10 * i);
        }

        // Manager and overlay come first, so the singleton exists before anything else is enabled.
        var managerObj = new SceneObject("GameManager");
        Manager = managerObj.AddComponent<GameManager>();
        var overlayObj = new SceneObject("LevelPass");
        Overlay = overlayObj.AddComponent<UIGroup>();
        Overlay.alpha = Options.OverlayAlpha;

        var cameraObj = new SceneObject("Main Camera");
        MainCamera = cameraObj.AddComponent<Camera>();
        cameraObj.Transform.Position = new Vector3(0, 10, -9);
        cameraObj.Transform.Rotation = Space.Euler(50f, Options.CameraYaw, 0f);
        var followObj = new SceneObject("Follow Camera");
        MainFollow = followObj.AddComponent<FollowCamera>();
        // Higher than the focus camera's 5, so the two start out ranked.
        MainFollow.Priority = 10;
        followObj.Transform.Rotation = cameraObj.Transform.Rotation;
        var focusObj = new SceneObject("Focus Camera");
        FocusCamera = focusObj.AddComponent<FollowCamera>();
        FocusCamera.Priority = 5;
        focusObj.Transform.Rotation = cameraObj.Transform.Rotation;

        Ground = new SceneObject("Island") { Layer = GroundLayer };
        Ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var groundBox = Ground.AddComponent<BoxCollider>();
        // A half-size of 20 gives a box 40 wide and 1 high; centred at -0.5, its top lies at
        // height 0, where the player stands.
        groundBox.size = new Vector3(Options.IslandHalfSize * 2f, 1f, Options.IslandHalfSize * 2f);
        // All sea: the island is switched off instead of being left as a box with no area, and the
        // Ground property stays usable.
        if (Options.IslandHalfSize <= 0f) Ground.SetActive(false);

        // HUD with a counter template (not in the scene).
        CounterTemplate = new SceneObject("Counter");
        var counterUi = CounterTemplate.AddComponent<ResourceUI>();
        CounterTemplate.AddComponent<Animator>();
        var countObj = new SceneObject("Count");
        countObj.Transform.SetParent(CounterTemplate.Transform, false);
        var totalObj = new SceneObject("Total");
        totalObj.Transform.SetParent(CounterTemplate.Transform, false);
        var iconObj = new SceneObject("Icon");
        iconObj.Transform.SetParent(CounterTemplate.Transform, false);
        counterUi.countText = countObj.AddComponent<UIText>();
        counterUi.totalText = totalObj.AddComponent<UIText>();
        counterUi.totalText.text = "/";
        counterUi.iconImage = iconObj.AddComponent<UIImage>();
        // A non-zero offset on the template, so its own placement can be told apart from a reset
        // one.
        CounterTemplate.Transform.LocalPosition = new Vector3(12, -3, 0);

        var hudObj = new SceneObject("HUD");
        Hud = hudObj.AddComponent<DynamicMainUIController>();
        var countersObj = new SceneObject("Counters");
        countersObj.Transform.SetParent(hudObj.Transform, false);
        Counters = countersObj.Transform;
        Hud.ResourceUIPrefab = CounterTemplate;
        Hud.UIParentTransform = Counters;

        // Sharks and the respawn puff.
        Shark = new SceneObject("Shark");
        SharkMovement = Shark.AddComponent<SharkMovement>();
        SharkMovement.followPlayer = Options.SharkFollows;
        // Both sharks start switched off, so a test sees one active only after the game has
        // switched it on.
        Shark.SetActive(false);
        EaterShark = new SceneObject("EaterShark");
        EaterShark.AddComponent<Animator>();
        EaterTrigger = EaterShark.AddComponent<AnimationTrigger>();
        EaterShark.SetActive(false);
        var smokeObj = new SceneObject("Smokepuff");
        Smoke = smokeObj.AddComponent<ParticleEffect>();

        // The player.
        Player = new SceneObject("Player") { Tag = SceneTags.Player, Layer = PlayerLayer };
        Player.Transform.Position = Options.PlayerPosition;
        Body = Player.AddComponent<Rigidbody>();
        // Without this the body would fall through the island, since the player's layer does not
        // collide with the ground.
        Body.useGravity = false;
        Body.constraints = RigidbodyConstraints.FreezeRotation;
        // Raised by 1 so that the capsule stands above the player's origin, which is at its feet.
        Player.AddComponent<CapsuleCollider>().center = new Vector3(0, 1f, 0);
        CharacterAnimator = Player.AddComponent<Animator>();
        var joystickObj = new SceneObject("Joystick");
        var joystick = joystickObj.AddComponent<Joystick>();
        var probe = new SceneObject("RaycastPoint");
        probe.Transform.SetParent(Player.Transform, false);
        probe.Transform.LocalPosition = new Vector3(0, 2.5f, 0); // above the ground even at swimming height, within the 3-unit ray on land
        Stick1 = new SceneObject("Stick1");
        Stick1.Transform.SetParent(Player.Transform, false);
        Stick2 = new SceneObject("Stick2");
        Stick2.Transform.SetParent(Player.Transform, false);
        // The player starts with the first tool showing and the second hidden.
        Stick2.SetActive(false);
        var createPoint = new SceneObject("CreatePoint");
        createPoint.Transform.SetParent(Player.Transform, false);
        createPoint.Transform.LocalPosition = new Vector3(0, 1.2f, 0.4f);

        Movement = Player.AddComponent<MovementController>();
        Movement.joystick = joystick;
        Movement.CharacterAnimator = CharacterAnimator;
        Movement.speed = Options.Speed;
        Movement.turnSpeed = Options.TurnSpeed;
        Movement.shark = Shark;
        Movement.eaterShark = EaterShark;
        Movement.Smokepuff = Smoke;
        // Only the ground layer is in the mask, so the ray cannot hit the player, pieces or
        // stations.
        Movement.mask = new LayerMask(1 << GroundLayer);
        Movement.raycastPoint = probe.Transform;

        Resources = Player.AddComponent<ResourceController>();
        Resources._dynamicUIController = Hud;
        Resources.resourceAddedChannel = ResourceAdded;
        // Copied so that counts changing during play do not alter the array held by the options.
        Resources.currentResourceCounts = Options.StartCounts is { } counts ? (int[])counts.Clone() : new int[ResourceData.TypeCount];
        Resources.playerCreatePoint = createPoint.Transform;
        Resources.Stick1 = Stick1;
        Resources.Stick2 = Stick2;

        // Set here because the shark is built before the player exists.
        SharkMovement.player = Player.Transform;

        // Quest pointer.
        Pointer = new SceneObject("QuestPointer");
        QuestPointer = Pointer.AddComponent<WindowQuestPointer>();
        var arrowObj = new SceneObject("Arrow");
        arrowObj.Transform.SetParent(Pointer.Transform, false);
        Arrow = arrowObj.AddComponent<RectTransform>();
        // No target is set here; a test that needs one gives it through the manager or the
        // pointer.
        QuestPointer.playerTransform = Player.Transform;
        QuestPointer.pointerRectTransform = Arrow;

        // The boat.
        Boat = new SceneObject("Boat");
        // Well off shore: the default island ends at 20, so the boat waits 50 units out.
        Boat.Transform.Position = new Vector3(0, 0, 70);
        BoatAnimator = Boat.AddComponent<Animator>();
        var seat = new SceneObject("Seat");
        seat.Transform.SetParent(Boat.Transform, false);
        seat.Transform.LocalPosition = new Vector3(0, 0.5f, -1f);
        BoatSeat = seat.Transform;
        // A template handed to the manager and kept out of the scene; playOnEnable makes a copy
        // start its effect as soon as it is enabled.
        PoofTemplate = new SceneObject("Poof");
        PoofTemplate.AddComponent<ParticleEffect>().playOnEnable = true;

        // The manager's fields must be filled before it is added below, because adding it already
        // runs its start-up.
        Manager.UseMode1 = Options.UseMode1;
        Manager.ResourceDatas = Datas;
        Manager.secondCam = FocusCamera;
        Manager.player = Player.Transform;
        Manager.PoofParticle = PoofTemplate;
        Manager.BoatAnimator = BoatAnimator;
        Manager.BoatPlayerPos = BoatSeat;
        Manager.LevelPass = Overlay;
        Manager.pointer = Options.WithPointer ? Pointer : null;
        Manager._WindowQuestPointer = Options.WithPointer ? QuestPointer : null;

        // The manager goes in first to claim the singleton, and the player follows the HUD, sharks
        // and joystick it refers to. The counter, poof and piece templates are left out on
        // purpose.
        Scene.Add(managerObj);
        Scene.Add(overlayObj);
        Scene.Add(cameraObj);
        Scene.Add(followObj);
        Scene.Add(focusObj);
        Scene.Add(Ground);
        Scene.Add(hudObj);
        Scene.Add(Shark);
        Scene.Add(EaterShark);
        Scene.Add(smokeObj);
        Scene.Add(joystickObj);
        Scene.Add(Player);
        if (Options.WithPointer) Scene.Add(Pointer);
        Scene.Add(Boat);
        MainFollow.Follow = Player.Transform;
    }

    /// <summary>A bare station at <paramref name="position"/> requiring <paramref name="costs"/>, with its flight target above it.</summary>
    public ResourceTaker AddStation(string name, Vector3 position, params int[] costs)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var station = obj.AddComponent<ResourceTaker>();
        // Pads the costs to one per type, so (3) becomes 3, 0, 0, 0, 0, 0. More costs than types
        // makes CopyTo throw.
        var costSet = new int[ResourceData.TypeCount];
        costs.CopyTo(costSet, 0);
        station.UpgradeCosts = costSet;
        var target = new SceneObject("Target");
        target.Transform.SetParent(obj.Transform, false);
        target.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        station.ResourceTargetPoint = target.Transform;
        // A trigger, so the player and pieces can enter the station instead of being blocked by
        // it.
        obj.AddComponent<BoxCollider>().isTrigger = true;
        // Added last, once costs, target and collider are in place, since the scene is already
        // live when a test calls this.
        Scene.Add(obj);
        return station;
    }

    /// <summary>The joystick's two axis values from now on.</summary>
    public void Stick(float h, float v) => Input.SetAxes(h, v);

    /// <summary>
    /// Advances n frames of Options.FrameTime each: 4 frames at 0.05 pass 0.2 s.
    /// </summary>
    public void Frames(int n) => Runner.Frames(n);
    public void Seconds(float s) => Runner.Seconds(s);

    /// <summary>The HUD's counter widget of type <paramref name="type"/>.</summary>
    public ResourceUI Counter(int type) => Hud.resourceUIs[type];

    /// <summary>
    /// Unloading destroys the manager and empties its instance. The services are not disposed here,
    /// so a later world given the same ones still finds the saved preferences.
    /// </summary>
    public void Dispose() => Scene.Unload();
}
