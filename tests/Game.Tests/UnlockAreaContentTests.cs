/*
 * Checks the unlock areas of the real level content, first by playing the built scenes and then by
 * damaging a copy of the data. The play tests build a level with in-memory preferences, take the
 * manager from GameManager.Instance, which the build has set, and step a SceneRunner at 0.02 s a
 * frame. That instance is static, so each scene is unloaded in a finally block before the next one
 * is built. The validation test copies the content folder, replaces one piece of text in a level
 * file and looks for a fault on the expected field.
 */
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The unlock areas of the shipped levels, and the faults the loader reports in an area's data.</summary>
[Collection(SceneCollection.Name)]
public class UnlockAreaContentTests
{
    /// <summary>
    /// The keys are compared in order, so reordering the manager's list in a level fails here as
    /// surely as a missing area does.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "unlock_pyramid_works", "unlock_harbour_gate", "unlock_sphere_works", "unlock_shipyard" })]
    [InlineData(1, new[] { "unlock_box_works", "unlock_pyramid_works", "unlock_shipyard" })]
    [InlineData(2, new[] { "unlock_pyramid_works", "unlock_robot_station", "unlock_sphere_works", "unlock_upgrade_station", "unlock_shipyard" })]
    public void Each_level_lists_its_areas_and_shows_the_first_with_its_costs(int level, string[] keys)
    {
        var scene = GameContent.Load().BuildScene(level, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            new SceneRunner(scene, 0.02f).Frames(2);
            var manager = GameManager.Instance!;
            Assert.Equal(keys, manager.unlockAreas.Select(a => a.saveKey));
            foreach (var area in manager.unlockAreas)
            {
                // The save key must equal the content id of the area's object, so renaming one
                // means renaming the other.
                Assert.Equal(area.saveKey, area.SceneObject.ContentId);
                Assert.NotEmpty(area.DeactivateObjects);
                Assert.All(area.DeactivateObjects, o => Assert.True(o.ActiveSelf));
                // With nothing bought, what an area clears is still standing and what it unlocks
                // is still off.
                Assert.All(area.UnlockObjects, o => Assert.False(o.ActiveSelf, $"{o.Name} waits for {area.saveKey}"));
                if (!area.SceneObject.ActiveSelf)
                {
                    // An area that is hidden has not been offered yet, so its key must be
                    // untouched. It has no cost panel to check either, hence the skip.
                    Assert.Equal(UnlockArea.KeyNever, scene.Services.Preferences.GetInt(area.saveKey));
                    continue;
                }
                Assert.Equal(UnlockArea.KeyOnOffer, scene.Services.Preferences.GetInt(area.saveKey));
                // Its cost panel shows one widget per costed type.
                int costed = area.UpgradeCosts.Count(c => c > 0);
                // UIGroups can hold empty slots for types without a cost, so the live widgets are
                // counted rather than the length.
                Assert.Equal(costed, area.UIGroups.Count(u => u.IsAlive()));
                Assert.NotNull(area.UpdateGroupParent!.SceneObject.GetComponent<Canvas>());
            }
            Assert.True(manager.unlockAreas[0].SceneObject.ActiveSelf);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Paying_the_chain_in_order_shows_each_next_area_with_a_camera_shot_and_ends_on_the_boat(int level)
    {
        // Kept in a variable because the saved keys are read back after each purchase.
        var prefs = new MemoryPreferences();
        var scene = GameContent.Load().BuildScene(level, new EngineServices { Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(2);
            var manager = GameManager.Instance!;
            var focus = manager.secondCam!;
            var areas = manager.unlockAreas;
            // Guards against paying twice: an area that has been paid may still be active when the
            // next round looks for one on offer.
            var paid = new HashSet<UnlockArea>();
            // Pay whichever area is on offer, until the last has switched the boat builder on.
            for (int round = 0; round < areas.Length; round++)
            {
                var area = areas.FirstOrDefault(a => a.SceneObject.ActiveSelf && !paid.Contains(a));
                Assert.NotNull(area);
                paid.Add(area);
                // True when an unlocked object's onboarding has an unlock area as its first next
                // object. Other steps also have a shot, but no area to follow it to, and take the
                // second branch below.
                bool showsNext = area.UnlockObjects.Any(o => o.GetComponent<OnBoarding>() is { nextObjects.Length: > 0 } ob && ob.nextObjects[0].GetComponent<UnlockArea>() is not null);
                for (int i = 0; i < ResourceData.TypeCount; i++)
                {
                    // Gives the units still owed, or -1 when there are none, so the test above
                    // zero passes over types that need nothing. The whole amount then goes in with
                    // one call, without the player carrying anything.
                    int need = area.CheckIfThisResourceNecessary(i);
                    if (need > 0) area.AddResourceToCost(i, need);
                }
                // Checked before any time passes: the lid opens within the last payment itself.
                Assert.Contains(ResourceTaker.OpenCaps, area.Caps!.GetComponent<Animator>()!.TriggerHistory);
                // Outlasts the half second between the last payment and the unlock.
                runner.Seconds(0.6f);
                Assert.All(area.UnlockObjects, o => Assert.True(o.ActiveSelf, $"{area.saveKey} switches on {o.Name}"));
                Assert.All(area.DeactivateObjects, o => Assert.False(o.ActiveSelf, $"{area.saveKey} clears {o.Name}"));
                Assert.Equal(UnlockArea.KeyBought, prefs.GetInt(area.saveKey));
                // This is the way the test passes. Running out of rounds without meeting the boat
                // builder reaches the failure after the loop.
                if (area.UnlockObjects.Any(o => o.GetComponent<BoatBuilder>() is not null)) return; // the level ends on the boat
                if (showsNext)
                {
                    // The steps must come in this order: the camera takes focus, the area it
                    // follows appears, and the camera lets go. Waiting for the release keeps this
                    // shot from being mistaken for the next area's.
                    Assert.True(runner.Until(() => focus.Priority == GameManager.FocusPriority, 2f), $"no camera shot after {area.saveKey}");
                    var shown = focus.Follow!.SceneObject.GetComponent<UnlockArea>();
                    Assert.NotNull(shown);
                    Assert.True(runner.Until(() => shown.SceneObject.ActiveSelf, 1f));
                    Assert.True(runner.Until(() => focus.Priority != GameManager.FocusPriority, 2f));
                    Assert.False(area.SceneObject.ActiveSelf); // gone, with "Disappear"
                }
                else if (area.UnlockObjects.Any(o => o.GetComponent<OnBoarding>() is not null))
                {
                    // A side goal's own shot (Reef Foundry's robot station shows itself): let it pass
                    // before the next payment, whose shot is looked for next.
                    Assert.True(runner.Until(() => focus.Priority == GameManager.FocusPriority, 2f), $"no camera shot after {area.saveKey}");
                    Assert.True(runner.Until(() => focus.Priority != GameManager.FocusPriority, 3f));
                }
            }
            // Reached when as many rounds as there are areas have been paid and none led to the
            // boat, which means the chain is broken.
            Assert.Fail("no area switched the boat builder on");
        }
        finally
        {
            scene.Unload();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_whose_areas_are_all_bought_starts_with_their_unlocks_and_no_camera_shot(int level)
    {
        var library = GameContent.Load();
        // A throwaway build that reads the save keys, which have to be in the preferences before
        // the scene under test is built.
        var probe = library.BuildScene(level, new EngineServices { Preferences = new MemoryPreferences() });
        string[] keys;
        try
        {
            keys = GameManager.Instance!.unlockAreas.Select(a => a.saveKey).ToArray();
        }
        finally
        {
            probe.Unload();
        }
        // A new store, so that nothing the first scene may have saved reaches the second.
        var prefs = new MemoryPreferences();
        foreach (var key in keys) prefs.SetInt(key, UnlockArea.KeyBought);
        var scene = library.BuildScene(level, new EngineServices { Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            var manager = GameManager.Instance!;
            var focus = manager.secondCam!;
            // Taken before the first frame, as the resting value to hold the camera to.
            int priority = focus.Priority;
            // 200 frames of 0.02 s are 4 s, well past the time a fresh unlock needs for its shot.
            // The priority is compared on each frame because a shot that came and went would leave
            // no trace at the end.
            for (int i = 0; i < 200; i++)
            {
                runner.Frames(1);
                Assert.Equal(priority, focus.Priority);
            }
            foreach (var area in manager.unlockAreas)
            {
                Assert.False(area.SceneObject.ActiveSelf, area.saveKey);
                Assert.DoesNotContain(area.UIGroups, u => u.IsAlive());
                // ActiveInHierarchy also needs the parents to be on, so an unlocked object under a
                // hidden parent fails here.
                Assert.All(area.UnlockObjects, o => Assert.True(o.ActiveInHierarchy, $"{area.saveKey} unlocks {o.Name}"));
                Assert.All(area.DeactivateObjects, o => Assert.False(o.ActiveSelf, $"{area.saveKey} clears {o.Name}"));
                Assert.Equal(UnlockArea.KeyBought, prefs.GetInt(area.saveKey));
            }
            Assert.Equal(0, scene.Services.Sounds.CountOf(SoundCue.Unlock));
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void On_harbour_isle_the_gate_keeps_the_player_out_of_the_harbour_until_it_is_bought()
    {
        var scene = GameContent.Load().BuildScene(0, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            // No input is passed in above, so this cast relies on the services' default input
            // being a ScriptedInput.
            var input = (ScriptedInput)scene.Services.Input;
            runner.Frames(2);
            var player = GameManager.Instance!.player;
            input.SetAxes(0f, 1f);
            runner.Seconds(12f);
            // The lower bound proves that the player walked up to the gate, and the upper one that
            // it was stopped there during the 12 s of pushing forward.
            Assert.InRange(player.Position.Z, 45f, 50f);
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>
    /// Each row is a plain text replacement, so the search text must match the level file to the
    /// space. Changing a cost, key or list in harbour isle means changing the rows that quote it.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenAreas => new()
    {
        // what is broken, text replaced in harbour isle, by, the field the fault names
        { "two areas share a key", "\"UnlockArea.saveKey\": \"unlock_shipyard\"", "\"UnlockArea.saveKey\": \"unlock_pyramid_works\"", "UnlockArea.saveKey" },
        { "an empty key", "\"UnlockArea.saveKey\": \"unlock_shipyard\"", "\"UnlockArea.saveKey\": \"\"", "UnlockArea.saveKey" },
        { "nothing to pay", "\"UnlockArea.UpgradeCosts\": [0, 0, 0, 0, 12, 0]", "\"UnlockArea.UpgradeCosts\": [0, 0, 0, 0, 0, 0]", "UnlockArea.UpgradeCosts" },
        { "five amounts", "\"UnlockArea.UpgradeCosts\": [0, 0, 0, 0, 12, 0]", "\"UnlockArea.UpgradeCosts\": [0, 0, 0, 0, 12]", "UnlockArea.UpgradeCosts" },
        { "a negative amount", "\"UnlockArea.UpgradeCosts\": [0, 0, 0, 0, 12, 0]", "\"UnlockArea.UpgradeCosts\": [0, -1, 0, 0, 12, 0]", "UnlockArea.UpgradeCosts" },
        { "an unlock object without onboarding", "\"UnlockArea.DeactivateObjects\": [\"@scenery/Gate Bar\"]", "\"UnlockArea.DeactivateObjects\": [\"@scenery/Gate Bar\"], \"UnlockArea.UnlockObjects\": [\"@scenery/Gate Beam\"]", "UnlockArea.UnlockObjects" },
        { "an area the manager does not list", "\"@unlock_sphere_works\", ", "", "UnlockArea.saveKey" },
    };

    [Theory]
    [MemberData(nameof(BrokenAreas))]
    public void Broken_area_data_is_reported_on_its_field(string broken, string find, string replace, string field)
    {
        // A new name for each run keeps the rows, and test runs side by side, out of each other's
        // folders.
        string root = Path.Combine(Path.GetTempPath(), "tideworks-areas-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(GameContent.DefaultRoot, root);
            string level = Path.Combine(root, "levels", "harbour_isle.level.json");
            string text = File.ReadAllText(level);
            // Without this check, a search text gone stale would leave the file intact, and the
            // test would seem to show that the validator misses the fault.
            Assert.Contains(find, text);
            File.WriteAllText(level, text.Replace(find, replace));
            var faults = ContentLibrary.ValidateFolder(root, GameContent.CreateRegistry());
            // The field is matched by its beginning, so a fault that adds something after the name
            // still counts. Other faults caused by the same damage are allowed.
            Assert.True(faults.Any(f => f.Field.StartsWith(field, StringComparison.Ordinal) && f.File.EndsWith("harbour_isle.level.json", StringComparison.Ordinal)),
                $"{broken}: " + string.Join("\n", faults));
        }
        finally
        {
            // The copy may have failed before the folder existed, and deleting a missing folder
            // would throw and hide the first error.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Copies the files with their relative paths, so levels/harbour_isle.level.json keeps its
    /// place under the new root. Folders without files are not carried over, and a target file that
    /// already exists makes the copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
