using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>Small levels for the bot, and a runner that plays a route on one as the desktop would (the stick becomes the input's axes).</summary>
public static class BotFixtures
{
    public const string LevelFile = "levels/bot_run.level.json";
    public const string RouteFile = "levels/bot_run.route.json";

    /// <summary>
    /// Carried delivery: a start pile of twelve boxes west of the player, the shipyard's unlock area
    /// east of it (3 boxes) that switches on the boat builder, a marker behind the player, a wall
    /// between the player and the marker.
    /// </summary>
    public static string Carried => FixtureLevels.Level("Bot Run", """["@unlock_shipyard"]""", """
        {"template": "start_pile", "id": "start_pile", "position": [-6, 0, 3], "set": {"StackZone.saveKey": "startpile_bot", "StackZone.targetForPointer": "@unlock_shipyard"}},
        {"template": "unlock_area", "id": "unlock_shipyard", "name": "Unlock Shipyard", "position": [6, 0.12, 3],
         "set": {"UnlockArea.saveKey": "unlock_shipyard", "UnlockArea.UpgradeCosts": [3, 0, 0, 0, 0, 0], "UnlockArea.UnlockObjects": ["@boat_builder"]}},
        {"template": "boat_builder", "id": "boat_builder", "active": false, "position": [6, 0, 9], "set": {"OnBoarding.nextObjects": ["@boat_builder"]}},
        {"name": "Wall", "position": [0, 1, -3], "components": [{"type": "BoxCollider", "size": [4, 2, 0.4]}, {"type": "MeshRenderer", "shape": "Box", "size": [4, 2, 0.4], "color": "#888888"}]},
        {"name": "Marker", "id": "marker", "position": [0, 0, -7]},
        """);

    /// <summary>Push delivery (mode 1): a loose box south-east of the player and the shipyard's unlock area (1 box) north of it.</summary>
    public static string Pushed => FixtureLevels.Level("Bot Push", """["@unlock_shipyard"]""", """
        {"template": "unlock_area", "id": "unlock_shipyard", "name": "Unlock Shipyard", "position": [-2, 0.12, 8],
         "set": {"UnlockArea.saveKey": "unlock_shipyard", "UnlockArea.UpgradeCosts": [1, 0, 0, 0, 0, 0], "UnlockArea.UnlockObjects": ["@boat_builder"]}},
        {"template": "boat_builder", "id": "boat_builder", "active": false, "position": [6, 0, 9], "set": {"OnBoarding.nextObjects": ["@boat_builder"]}},
        {"template": "box_resource", "id": "crate", "name": "Crate", "position": [3, 0.25, -2]},
        """).Replace("\"UseMode1\": false", "\"UseMode1\": true", StringComparison.Ordinal);

    /// <summary>A content copy whose only level is <paramref name="level"/>, with <paramref name="route"/> beside it.</summary>
    public static ContentCopy Content(string level, string route) =>
        new ContentCopy().Write(LevelFile, level).Write(RouteFile, route).OnlyLevel(LevelFile);

    /// <summary>A route for the fixture level with these steps (each a JSON object, one per line from line 4 on).</summary>
    public static string Route(params string[] steps) =>
        "{\n  \"level\": \"" + LevelFile + "\",\n  \"steps\": [\n    " + string.Join(",\n    ", steps) + "\n  ]\n}\n";
}

/// <summary>Plays a route on a level of a content copy, one frame at a time (0.02 s unless given), and watches the player.</summary>
public sealed class BotPlay : IDisposable
{
    public const float DefaultDt = 0.02f;

    /// <summary>Game time of a frame.</summary>
    public float Dt { get; }

    public BotPlay(ContentLibrary library, int level, Route route, BotFuzz? fuzz = null, IPreferences? prefs = null, float dt = DefaultDt)
    {
        Dt = dt;
        Prefs = prefs ?? new MemoryPreferences();
        Services = new EngineServices { Preferences = Prefs, Input = Input };
        Scenes = library.CreateSceneManager(Services);
        Scenes.Load(level);
        Bot = new RouteBot(route, fuzz);
    }

    public ScriptedInput Input { get; } = new();
    public EngineServices Services { get; }
    public IPreferences Prefs { get; }
    public SceneManager Scenes { get; }
    public RouteBot Bot { get; }
    public BotWatch Watch { get; } = new();
    public float Time { get; private set; }
    /// <summary>The farthest the player moved (seen from above) in one physics step, against what its speed allows in a step.</summary>
    public float MaxStepMove { get; private set; }
    public float MaxStepAllowed { get; private set; }

    /// <summary>Plays until the bot is done or <paramref name="seconds"/> of game time have passed; true when the bot finished.</summary>
    public bool Run(float seconds, Func<bool>? until = null)
    {
        while (Time < seconds && Bot.Status == BotStatus.Running && until?.Invoke() != true)
        {
            var scene = Scenes.ActiveScene!;
            Bot.Update(scene, Dt);
            if (Bot.Status != BotStatus.Running) break;
            Input.SetAxes(Bot.Stick.X, Bot.Stick.Y);
            var player = GameManager.Instance?.player;
            var before = player?.Position;
            var parent = player?.Parent;
            bool free = player is not null && OwnControl(player);
            long steps = scene.Time.FixedStepCount;
            Scenes.Step(Dt);
            Input.EndFrame();
            Time += Dt;
            Watch.Update(Scenes.ActiveScene, Dt);
            // Steps where the game itself places the player (the shark's respawn, boarding the boat) are not the player's walking.
            if (free && ReferenceEquals(scene, Scenes.ActiveScene) && OwnControl(player!) && player!.Parent == parent && before is { } b && scene.Time.FixedStepCount == steps + 1)
            {
                var mc = player.SceneObject.GetComponent<MovementController>()!;
                var d = player.Position - b;
                float moved = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                float allowed = mc.speed * scene.Time.FixedDeltaTime * scene.Time.FixedDeltaTime;
                if (moved > MaxStepMove) { MaxStepMove = moved; MaxStepAllowed = allowed; }
            }
        }
        return Bot.Status == BotStatus.Finished;
    }

    public Scene Scene => Scenes.ActiveScene!;

    private static bool OwnControl(Transform player) =>
        player.SceneObject.GetComponent<MovementController>() is { Enabled: true, canMove: true };

    public void Dispose()
    {
        if (Scenes.ActiveScene is { IsUnloaded: false } s) s.Unload();
    }
}
