using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// The save fixture of <see cref="FixtureLevels.SaveRestart"/> seen from the outside: its start,
/// and what a restart after its unlock and upgrade must show. Shared by the in-process restart
/// test and the test that kills the program.
/// </summary>
public static class SaveRestartFixture
{
    public const string AreaKey = "unlock_works";

    /// <summary>What the player carries at the start: 2 boxes for the area, 1 pyramid for the upgrade.</summary>
    public static void Seed(IPreferences store)
    {
        store.SetInt("BOXRESOURCE", 2);
        store.SetInt("PYRAMIDRESOURCE", 1);
        store.SetInt("arrow", 1);
    }

    /// <summary>The width of the player's tool holder: 1 before any upgrade, 1.05 after the first.</summary>
    public static float ToolWidth(GameManager manager) => manager.player.Find("Hand/StickScaler")!.LocalScale.X;

    /// <summary>Plays the fixture on <paramref name="store"/> until the upgrade is bought and the tool has grown.</summary>
    public static void PlayToUnlockAndUpgrade(ContentLibrary library, IPreferences store)
    {
        var scene = library.BuildScene(0, new EngineServices { Preferences = store, Input = new ScriptedInput() });
        try
        {
            OwnsTheManager(scene);
            var runner = new SceneRunner(scene, 0.02f);
            var manager = GameManager.Instance!;
            var beacon = scene.Find("Beacon")!;
            bool shot = false;
            Assert.True(runner.Until(() =>
            {
                shot |= manager.secondCam!.Priority == GameManager.FocusPriority;
                return store.GetInt(FixtureLevels.StickUpgrade) == 1;
            }, 15f), "the upgrade was never bought");
            Assert.True(runner.Until(() =>
            {
                shot |= manager.secondCam!.Priority == GameManager.FocusPriority;
                return beacon.ActiveSelf;
            }, 5f), "the works' onboarding never revealed the beacon");
            runner.Seconds(1f);
            Assert.True(shot, "the unlock showed no camera shot");
            Assert.Equal(2, store.GetInt(AreaKey));
            Assert.Equal(1.05f, ToolWidth(manager), 3);
            Assert.Equal(0, store.GetInt("BOXRESOURCE"));
            Assert.Equal(0, store.GetInt("PYRAMIDRESOURCE"));
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>
    /// Starts the fixture on <paramref name="store"/> as after a restart and checks that the area is
    /// restored without payment (its objects on, its plot off, no camera shot, no cost widget, no
    /// reveal of the works' own next object) and that the bought upgrade is applied exactly once.
    /// </summary>
    public static void SeesRestored(ContentLibrary library, IPreferences store)
    {
        var scene = library.BuildScene(0, new EngineServices { Preferences = store, Input = new ScriptedInput() });
        try
        {
            OwnsTheManager(scene);
            var manager = GameManager.Instance!;
            var area = scene.FindAll<UnlockArea>().Single();
            // Restored on creation, before the first frame.
            Assert.False(area.SceneObject.ActiveSelf);
            Assert.True(scene.Find("Works")!.ActiveSelf);
            Assert.False(scene.Find("Plot")!.ActiveSelf);

            var runner = new SceneRunner(scene, 0.02f);
            bool shot = false;
            for (int i = 0; i < 200; i++)
            {
                runner.Frame();
                shot |= manager.secondCam!.Priority == GameManager.FocusPriority;
            }
            Assert.False(shot, "a restored area showed a camera shot");
            Assert.Null(manager.secondCam!.Follow);
            Assert.False(scene.Find("Beacon")!.ActiveSelf);
            Assert.All(area.UIGroups, w => Assert.Null(w));
            Assert.Equal(0, area.UpdateGroupParent!.ChildCount);
            Assert.Equal(2, store.GetInt(AreaKey));

            var station = scene.FindAll<UpgradeStation>().Single();
            Assert.Equal(1, store.GetInt(FixtureLevels.StickUpgrade));
            Assert.Equal(1, station.CurrentUpgradeId); // the speed step is on offer now
            Assert.Equal(1.05f, ToolWidth(manager), 3);  // replayed once, not twice
            Assert.Equal(300f, manager.player.SceneObject.GetComponent<MovementController>()!.speed);
            Assert.Equal(0, store.GetInt("BOXRESOURCE"));
            Assert.Equal(0, store.GetInt("PYRAMIDRESOURCE"));
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>The scene's own manager is the game's: no scene of another test is still loaded.</summary>
    public static void OwnsTheManager(Scene scene) =>
        Assert.True(GameManager.Instance?.Scene == scene, $"the game manager belongs to '{GameManager.Instance?.Scene.Name}', a scene some earlier test left loaded");
}
