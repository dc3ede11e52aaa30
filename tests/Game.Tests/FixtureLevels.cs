namespace Tideworks.Game.Tests;

/// <summary>
/// Small fixture levels built from the game's own templates, placed into a <see cref="ContentCopy"/>.
/// Each is a square of ground in carried-delivery play with a manager, cameras, the player (standing
/// at the origin), the shark, the boat and the HUD; <c>OBJECTS</c> is where a fixture adds its own.
/// </summary>
public static class FixtureLevels
{
    private const string Frame = """
        {
          "name": "NAME",
          "seed": 7,
          "objects": [
            {
              "id": "game_manager", "name": "GameManager",
              "components": [
                {
                  "type": "GameManager", "unlockAreas": AREAS, "UseMode1": false,
                  "ResourceDatas": ["BoxResource", "PyramidResource", "SphereResource", "BoxProduct", "PyramidProduct", "SphereProduct"],
                  "secondCam": "@focus_camera", "player": "@player", "PoofParticle": "prefab:poof",
                  "BoatAnimator": "@boat", "BoatPlayerPos": "@boat/Vessel/Seat", "LevelPass": "@hud/LevelPass",
                  "pointer": "@hud/QuestPointer", "_WindowQuestPointer": "@hud/QuestPointer"
                }
              ]
            },
            {"id": "main_camera", "name": "Main Camera", "position": [0, 10.7, -9], "rotation": [50, 0, 0],
             "components": [{"type": "Camera", "fieldOfView": 55, "isMain": true}, {"type": "CameraBrain"}]},
            {"id": "follow_camera", "name": "Follow Camera", "rotation": [50, 0, 0],
             "components": [{"type": "FollowCamera", "Follow": "@player", "offset": [0, 10.7, -9], "Priority": 10, "blendTime": 0.8}]},
            {"id": "focus_camera", "name": "Focus Camera", "rotation": [50, 0, 0],
             "components": [{"type": "FollowCamera", "offset": [0, 10.7, -9], "Priority": 5, "blendTime": 0.8}]},
            {"id": "joystick", "name": "Joystick", "components": [{"type": "Joystick"}]},
            {"name": "Ground", "layer": "Ground", "position": [0, -0.5, 0],
             "components": [{"type": "BoxCollider", "size": [40, 1, 40]}, {"type": "MeshRenderer", "shape": "Box", "size": [40, 1, 40], "color": "#d9c48f"}]},
            OBJECTS
            {"template": "player", "id": "player", "position": [0, 0, 0],
             "set": {"MovementController.joystick": "@joystick", "MovementController.shark": "@shark", "ResourceController._dynamicUIController": "@hud"}},
            {"template": "shark", "id": "shark", "set": {"SharkMovement.player": "@player"}},
            {"template": "boat", "id": "boat", "position": [8, -0.2, 16]},
            {"template": "hud", "id": "hud",
             "set": {"QuestPointer:WindowQuestPointer.playerTransform": "@player", "QuestPointer:WindowQuestPointer.targetTransform": "@boat"}}
          ]
        }
        """;

    /// <summary>A level of the frame above with <paramref name="objects"/> (each followed by a comma) and the manager's <paramref name="areas"/>.</summary>
    public static string Level(string name, string areas, string objects) =>
        Frame.Replace("NAME", name).Replace("AREAS", areas).Replace("OBJECTS", objects);

    /// <summary>
    /// The end of a level: an opening onboarding step reveals the shipyard's unlock area around the
    /// player (the quest's first shot); paying its 3 boxes switches on the boat builder, whose
    /// onboarding shows the shipyard as the boat leaves.
    /// </summary>
    public static string BoatRun => Level("Boat Run", """["@unlock_shipyard"]""", """
        {"name": "Intro", "components": [{"type": "OnBoarding", "nextObjects": ["@unlock_shipyard"]}]},
        {"template": "unlock_area", "id": "unlock_shipyard", "name": "Unlock Shipyard", "active": false, "position": [0, 0.12, 0],
         "set": {"UnlockArea.saveKey": "unlock_shipyard", "UnlockArea.UpgradeCosts": [3, 0, 0, 0, 0, 0], "UnlockArea.UnlockObjects": ["@boat_builder"]}},
        {"template": "boat_builder", "id": "boat_builder", "active": false, "position": [6, 0, 4], "set": {"OnBoarding.nextObjects": ["@boat_builder"]}},
        """);

    /// <summary>
    /// An unlock and an upgrade from where the player stands: paying the area's 2 boxes clears the
    /// plot and switches on the works, whose onboarding then reveals a beacon; the works hold an
    /// upgrade station around the player selling <see cref="StickUpgrade"/> for 1 pyramid, then a speed step.
    /// Start it with 2 boxes and 1 pyramid carried.
    /// </summary>
    public static string SaveRestart => Level("Save Restart", """["@unlock_works"]""", """
        {"name": "Plot", "id": "plot", "position": [0, 0.05, 0],
         "components": [{"type": "MeshRenderer", "shape": "Box", "size": [4, 0.1, 4], "color": "#d3cdbf"}]},
        {"template": "unlock_area", "id": "unlock_works", "name": "Unlock Works", "position": [0, 0.12, 0],
         "set": {"UnlockArea.saveKey": "unlock_works", "UnlockArea.UpgradeCosts": [2, 0, 0, 0, 0, 0],
                 "UnlockArea.UnlockObjects": ["@works"], "UnlockArea.DeactivateObjects": ["@plot"]}},
        {"name": "Works", "id": "works", "active": false,
         "components": [{"type": "OnBoarding", "nextObjects": ["@beacon"]}],
         "children": [
           {"template": "upgrade_station", "id": "upgrade_station", "name": "Upgrade Station", "position": [0, 0, 0.5],
            "set": {"UpgradeStation.UpgradeSequence": ["FixtureStick1", "FixtureSpeed1"]}}
         ]},
        {"template": "lamp_post", "id": "beacon", "name": "Beacon", "active": false, "position": [6, 0, 6]},
        """);

    /// <summary>The key of the first upgrade the save fixture sells.</summary>
    public const string StickUpgrade = "fixture_stick1";

    /// <summary>The upgrades the save fixture sells (an asset file of the copy).</summary>
    public const string SaveRestartUpgrades = """
        { "assets": [
          { "type": "UpgradeData", "name": "FixtureStick1", "upgradeType": "STICK1", "description": "fixture_stick1",
            "upgradeCosts": [0, 1, 0, 0, 0, 0], "upgradeIcon": "Stick1UpgradeIcon" },
          { "type": "UpgradeData", "name": "FixtureSpeed1", "upgradeType": "SPEED1", "description": "fixture_speed1",
            "upgradeCosts": [0, 5, 0, 0, 0, 0], "upgradeIcon": "Speed1UpgradeIcon" }
        ] }
        """;

    /// <summary>A copy of the shipped content whose only level is the save fixture.</summary>
    public static ContentCopy SaveRestartContent() =>
        new ContentCopy()
            .Write("levels/save_restart.level.json", SaveRestart)
            .Write("assets/save_restart.json", SaveRestartUpgrades)
            .OnlyLevel("levels/save_restart.level.json");
}
