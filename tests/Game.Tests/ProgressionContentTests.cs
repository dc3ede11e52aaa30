/*
 * Runs the shipped levels with chosen saves and checks that their upgrade stations, magnetic
 * collectors and factory upgraders are set up and work as content. A scene test fills a
 * preferences store, builds the level from it, steps a SceneRunner, pays or pushes boxes, and
 * reads the result on the station and on the player's tool and speed. The keys must be in the
 * store before BuildScene, since bought unlocks are restored at creation. GameManager.Instance is
 * static, so a scene is unloaded before the next is built. The last tests need no scene: they hand
 * faulty data to CheckContent and read the collected faults.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The shipped levels' upgrade stations and magnetic collectors, as the player meets them.</summary>
[Collection(SceneCollection.Name)]
public class ProgressionContentTests
{
    private static ContentLibrary Library() => GameContent.Load();

    /// <summary>
    /// Indexed by level number, so the order must match the levels. The prefix keeps the saved
    /// upgrades of one level apart from the same upgrades in another.
    /// </summary>
    private static readonly string[] Prefixes = { "harbour", "driftwood", "reef" };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_level_sells_the_six_upgrades_in_type_order_with_rising_costs_and_its_own_keys(int level)
    {
        // Each level's station is switched on by an unlock: bought, it is restored at creation.
        var prefs = new MemoryPreferences();
        prefs.SetInt(new[] { "unlock_harbour_gate", "unlock_pyramid_works", "unlock_upgrade_station" }[level], UnlockArea.KeyBought);
        var scene = Library().BuildScene(level, new EngineServices { Preferences = prefs });
        try
        {
            new SceneRunner(scene, 0.02f).Frames(2);
            var station = scene.FindFirst<UpgradeStation>()!;
            Assert.Equal("upgrade_station", station.SceneObject.ContentId);
            Assert.Equal(6, station.UpgradeSequence.Count);
            int previous = 0;
            for (int i = 0; i < 6; i++)
            {
                var entry = station.UpgradeSequence[i];
                // The player reads the position as the type: they must agree.
                Assert.Equal(i, (int)entry.UpgradeType);
                // Description holds the key under which the purchase is saved, such as
                // harbour_stick1, not a text for the player.
                Assert.StartsWith(Prefixes[level] + "_", entry.Description, StringComparison.Ordinal);
                Assert.NotNull(entry.UpgradeIcon);
                int total = entry.UpgradeCosts.Sum();
                // Only a drop in the total fails: after an entry costing 4, another 4 passes and 3
                // does not. The first entry is compared with 0.
                Assert.True(total >= previous, $"entry {i} costs {total}, less than the one before ({previous})");
                previous = total;
            }
            // With no upgrade saved, the station offers entry 0, so its icon is the one shown and
            // at least one cost counter is alive.
            Assert.Same(station.UpgradeSequence[0].UpgradeIcon, station.UpdateIcon!.icon);
            Assert.NotNull(station.MaxIcon);
            Assert.Contains(station.UIGroups, w => w.IsAlive());
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void On_harbour_isle_saved_upgrades_reach_the_player_before_its_first_frame_once_each()
    {
        // The station comes before the player in the level, so its Start (the replay) runs first.
        var prefs = new MemoryPreferences();
        // Six saved keys should give 300 + 3 * 50 = 450 speed and 1.45 tool scale. If the replay
        // ran twice, they would come to 600 and 1.9.
        foreach (var key in new[] { "harbour_stick1", "harbour_speed1", "harbour_stick2", "harbour_speed2", "harbour_stick3", "harbour_speed3" })
            prefs.SetInt(key, 1);
        prefs.SetInt("unlock_harbour_gate", UnlockArea.KeyBought); // the station stands behind the harbour gate
        var scene = Library().BuildScene(0, new EngineServices { Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(1);
            var player = GameManager.Instance!.player.SceneObject;
            var movement = player.GetComponent<MovementController>()!;
            // The speed is complete after a single frame because the replay sets it at once; the
            // tool is read only after a further second, when its growth has ended.
            Assert.Equal(450f, movement.speed);
            runner.Seconds(1f);
            var scaler = player.Transform.Find("Hand/StickScaler")!;
            Assert.Equal(1.45f, scaler.LocalScale.X, 4);
            var tool = player.GetComponent<ResourceController>()!.Stick1!.GetComponent<SkinnedMeshRenderer>()!;
            for (int i = 0; i < 3; i++) Assert.InRange(tool.GetBlendShapeWeight(i), 90f, 99.99f);

            var station = scene.FindFirst<UpgradeStation>()!;
            // With nothing left to sell, the station shows MaxIcon in place of an entry's icon and
            // keeps no cost counter alive.
            Assert.True(station.IsFinished);
            Assert.Same(station.MaxIcon, station.UpdateIcon!.icon);
            Assert.DoesNotContain(station.UIGroups, w => w.IsAlive());
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>
    /// The position in costs is the resource type: level 2 wants 6 of type 0 and 8 of type 3.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 6, 0, 0, 0, 0, 0 })]
    [InlineData(2, new[] { 6, 0, 0, 8, 0, 0 })]
    public void The_magnetic_collectors_show_what_they_want(int level, int[] costs)
    {
        var scene = Library().BuildScene(level, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            new SceneRunner(scene, 0.02f).Frames(2);
            var collector = scene.FindFirst<MagneticCollector>()!;
            Assert.Equal("magnetic_collector", collector.SceneObject.ContentId);
            Assert.Equal(costs, collector.UpgradeCosts);
            for (int i = 0; i < 6; i++)
            {
                // A type that costs nothing has no live counter, so the text is read only where
                // the cost is above zero.
                Assert.Equal(costs[i] > 0, collector.UIGroups[i].IsAlive());
                if (costs[i] > 0) Assert.Equal(costs[i].ToString(), collector.UIGroups[i]!.totalText!.text);
            }
        }
        finally
        {
            scene.Unload();
        }
    }

    [Theory]
    // level, unlock keys bought beforehand, upgrader ids, the factory each stands under
    [InlineData(0, new string[0], new[] { "box_upgrader" }, new[] { "box_factory" })]
    [InlineData(1, new[] { "unlock_box_works" }, new[] { "box_upgrader" }, new[] { "box_factory" })]
    [InlineData(2, new[] { "unlock_pyramid_works", "unlock_sphere_works" }, new[] { "box_upgrader", "pyramid_upgrader", "sphere_upgrader" }, new[] { "box_factory", "pyramid_factory", "sphere_factory" })]
    public void Each_factory_upgrader_stands_under_its_factory_and_speeds_it_up_when_paid(int level, string[] bought, string[] upgraders, string[] factories)
    {
        var prefs = new MemoryPreferences();
        foreach (var key in bought) prefs.SetInt(key, UnlockArea.KeyBought);
        var scene = Library().BuildScene(level, new EngineServices { Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(2);
            var found = scene.FindAll<FactoryUpgrader>();
            // The comparison includes order, and the loop below relies on it: found[i] is paired
            // with factories[i].
            Assert.Equal(upgraders, found.Select(u => u.SceneObject.ContentId));
            for (int i = 0; i < found.Count; i++)
            {
                var upgrader = found[i];
                Assert.Equal(factories[i], upgrader.Factory!.SceneObject.ContentId);
                Assert.Equal(4, upgrader.Sequence.Count);
                Assert.Same(upgrader.Sequence[0].UpgradeIcon, upgrader.UpgradeIcon!.icon);
                Assert.Contains(upgrader.UIGroups, w => w.IsAlive());
                // Read before paying, because the check is relative: one paid step must add
                // exactly 1 to whatever speed the level gives the arm.
                float armSpeed = upgrader.Factory.animator!.speed;
                StationRig.PayAll(upgrader);
                // The purchase completes some time after the payment, so the speed and the id are
                // read only after this wait.
                runner.Seconds(0.6f);
                Assert.Equal(armSpeed + 1f, upgrader.Factory.animator.speed);
                Assert.Equal(1, upgrader.CurrentUpgradeId);
            }
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void On_reef_foundry_the_upgrade_station_appears_when_its_plot_is_paid_for()
    {
        // Its area is on offer once the chain has reached it.
        var prefs = new MemoryPreferences();
        // KeyOnOffer makes the plot payable but leaves the station switched off; KeyBought would
        // restore it at creation and leave nothing to pay.
        prefs.SetInt("unlock_upgrade_station", UnlockArea.KeyOnOffer);
        var scene = Library().BuildScene(2, new EngineServices { Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(2);
            var station = scene.FindFirst<UpgradeStation>()!;
            // FindFirst also returns the station while it is inactive, so its state has to be
            // checked separately. This check proves that the payment below is what switches it on.
            Assert.False(station.SceneObject.ActiveInHierarchy);
            // Single fails if no area, or more than one, uses this save key.
            var area = GameManager.Instance!.unlockAreas.Single(a => a.saveKey == "unlock_upgrade_station");
            Assert.True(StationRig.PayAll(area));
            runner.Seconds(1f);
            Assert.True(station.SceneObject.ActiveInHierarchy);
            Assert.Same(station.UpgradeSequence[0].UpgradeIcon, station.UpdateIcon!.icon);
            Assert.Contains(station.UIGroups, w => w.IsAlive());
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void The_lids_swing_up_when_opened_and_come_down_again()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("unlock_harbour_gate", UnlockArea.KeyBought); // the station stands behind the harbour gate
        var scene = Library().BuildScene(0, new EngineServices { Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(2);
            var station = scene.FindFirst<UpgradeStation>()!;
            var stationLid = station.Caps!.Transform.Find("Lid")!;
            // The closed height is measured in the level, so the checks hold wherever the station
            // stands.
            float closed = stationLid.Position.Y;
            station.Caps.GetComponent<Animator>()!.SetTrigger(ResourceTaker.NoModeOpenCaps);
            runner.Seconds(0.5f);
            Assert.True(stationLid.Position.Y > closed + 0.4f, $"the station's lid is at {stationLid.Position.Y}, closed at {closed}");
            // The station's lid stays up until this trigger, unlike the upgrader's lid below,
            // which gets only an opening one.
            station.Caps.GetComponent<Animator>()!.SetTrigger(ResourceTaker.NoModeCloseCaps);
            runner.Seconds(0.5f);
            Assert.Equal(closed, stationLid.Position.Y, 3);

            // The factory upgrader's lid falls shut by itself.
            var upgrader = scene.FindFirst<FactoryUpgrader>()!;
            var upgraderLid = upgrader.Caps!.Transform.Find("Lid")!;
            closed = upgraderLid.Position.Y;
            upgrader.Caps.GetComponent<Animator>()!.SetTrigger(ResourceTaker.OpenCaps);
            runner.Seconds(0.4f);
            Assert.True(upgraderLid.Position.Y > closed + 0.3f, $"the upgrader's lid is at {upgraderLid.Position.Y}, closed at {closed}");
            // Together with the 0.4 s above, this leaves the lid 1.9 s from the trigger to open
            // and fall shut.
            runner.Seconds(1.5f);
            Assert.Equal(closed, upgraderLid.Position.Y, 3);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void On_harbour_isle_an_upgrade_bought_before_the_store_was_closed_is_applied_once_after_it_is_reopened()
    {
        // The unique folder name keeps runs from reading each other's saved upgrades.
        string folder = Path.Combine(Path.GetTempPath(), "tideworks-upgrade-" + Guid.NewGuid().ToString("N"));
        var clock = new FixedClock(new DateTime(2026, 1, 1));
        try
        {
            // The store must be closed before the second Open, so that what is read there comes
            // from disk and not from memory. The scene is unloaded first, as it uses the store for
            // its preferences.
            using (var store = SqlitePreferences.Open(folder, null, clock))
            {
                store.SetInt("unlock_harbour_gate", UnlockArea.KeyBought);
                var scene = Library().BuildScene(0, new EngineServices { Preferences = store });
                var runner = new SceneRunner(scene, 0.02f);
                runner.Frames(2);
                var station = scene.FindFirst<UpgradeStation>()!;
                Assert.True(StationRig.PayAll(station)); // the first tool stage
                runner.Seconds(1f);
                Assert.Equal(1, station.CurrentUpgradeId);
                scene.Unload();
            }

            using (var store = SqlitePreferences.Open(folder, null, clock))
            {
                Assert.Equal(1, store.GetInt("harbour_stick1"));
                var scene = Library().BuildScene(0, new EngineServices { Preferences = store });
                try
                {
                    var runner = new SceneRunner(scene, 0.02f);
                    runner.Seconds(1f);
                    var player = GameManager.Instance!.player.SceneObject;
                    // One replay gives 1.05; a second would give 1.1. The speed stays at 300
                    // because only a tool stage was bought.
                    Assert.Equal(1.05f, player.Transform.Find("Hand/StickScaler")!.LocalScale.X, 4);
                    Assert.Equal(300f, player.GetComponent<MovementController>()!.speed);
                    var station = scene.FindFirst<UpgradeStation>()!;
                    Assert.Equal(1, station.CurrentUpgradeId);
                    // CurrentUpgradeId is the position of the entry now on sale, so after one
                    // purchase the icon comes from entry 1.
                    Assert.Same(station.UpgradeSequence[1].UpgradeIcon, station.UpdateIcon!.icon);
                }
                finally
                {
                    scene.Unload();
                }
            }
        }
        finally
        {
            // Both stores are disposed by now, which matters because Windows refuses to delete a
            // file that is still open. The folder may be missing if opening failed early.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void In_driftwood_cove_boxes_pushed_onto_the_upgrade_station_buy_the_first_tool_stage()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("unlock_pyramid_works", UnlockArea.KeyBought); // the station's unlock
        var library = Library();
        var scene = library.BuildScene(1, new EngineServices { Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(2);
            var station = scene.FindFirst<UpgradeStation>()!;
            Assert.True(station.SceneObject.ActiveInHierarchy);
            // The first stage asks for four pieces of type 0, which is why the loop below drops
            // exactly four boxes.
            Assert.Equal(4, station.CheckIfThisResourceNecessary(0));
            var box = library.BuildTemplate("box_resource");
            var lid = station.Caps!.GetComponent<Animator>()!;
            var pieces = new List<Resource>();
            for (int i = 0; i < 4; i++)
            {
                // The boxes land half a unit apart, at x offsets -0.8, -0.3, 0.2 and 0.7, so they
                // do not all arrive on one spot.
                var at = station.Transform.Position + new Vector3(-0.8f + 0.5f * i, 0.4f, -0.8f);
                pieces.Add(scene.Instantiate(box, at, Quaternion.Identity).GetComponent<Resource>()!);
                runner.Frames(5);
                // An accepted piece becomes a child of the station and turns grey. Checking inside
                // the loop shows that each box is taken within five frames, before the next one
                // comes.
                Assert.Same(station.Transform, pieces[i].Transform.Parent);
                Assert.Equal(ResourceTaker.Grey, pieces[i].GetComponent<MeshRenderer>()!.CurrentColor);
            }
            // The purchase is saved within five frames of the last box, before the second in which
            // the lid closes and the pieces go.
            Assert.Equal(1, prefs.GetInt("driftwood_stick1"));
            // The whole history is compared, so the lid must open once for the purchase and not
            // once for each box.
            Assert.Equal(new[] { ResourceTaker.OpenCaps }, lid.TriggerHistory);
            runner.Seconds(1f);
            Assert.Equal(new[] { ResourceTaker.OpenCaps, ResourceTaker.CloseCaps }, lid.TriggerHistory);
            Assert.All(pieces, p => Assert.False(p.IsAlive()));
            Assert.Equal(1, station.CurrentUpgradeId);
            var player = GameManager.Instance!.player.SceneObject;
            Assert.Equal(1.05f, player.Transform.Find("Hand/StickScaler")!.LocalScale.X, 4);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void An_upgrade_sold_out_of_type_order_is_a_content_fault()
    {
        var obj = new SceneObject("Station");
        var station = obj.AddComponent<UpgradeStation>();
        station.UpgradeSequence = new List<UpgradeData>
        {
            UpgradeData.Create(UpgradeData.UPGRADETYPE.STICK1, "a", new[] { 1 }),
            UpgradeData.Create(UpgradeData.UPGRADETYPE.STICK2, "b", new[] { 1 }),
        };
        var check = new ContentCheck();
        // Faults are collected in check instead of thrown, so the test can also show that entry 0
        // got none.
        station.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "UpgradeSequence[1]" && f.Message.Contains("effect of SPEED1", StringComparison.Ordinal));
        Assert.DoesNotContain(check.Faults, f => f.Field == "UpgradeSequence[0]");
    }

    [Fact]
    public void An_upgrade_key_shared_by_two_entries_of_one_level_is_a_content_fault()
    {
        // The types stand in the right order, so the shared key is the only clash. One saved mark
        // would count for both entries; the fault is put on the second.
        var a = UpgradeData.Create(UpgradeData.UPGRADETYPE.STICK1, "same_key", new[] { 1 });
        var b = UpgradeData.Create(UpgradeData.UPGRADETYPE.SPEED1, "same_key", new[] { 2 });
        var obj = new SceneObject("Station");
        var station = obj.AddComponent<UpgradeStation>();
        station.UpgradeSequence = new List<UpgradeData> { a, b };
        var check = new ContentCheck();
        station.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "UpgradeSequence[1]" && f.Message.Contains("same_key", StringComparison.Ordinal));
    }

    /// <summary>
    /// The totals of the last two cases are positive, 2 each, so a check of the sum alone would
    /// miss them: the number of entries and the sign of each cost have to be looked at.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 1 }, "no description")]
    [InlineData("k", new[] { 0, 0 }, "asks for nothing")]
    [InlineData("k", new[] { 1, 0, 0, 0, 0, 0, 1 }, "7 entries")]
    [InlineData("k", new[] { 3, -1 }, "can never be paid")]
    public void Upgrade_data_that_could_never_be_bought_is_a_content_fault(string key, int[] costs, string message)
    {
        var data = UpgradeData.Create(UpgradeData.UPGRADETYPE.STICK1, key, costs, name: "Broken");
        var check = new ContentCheck();
        data.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Message.Contains(message, StringComparison.Ordinal));
    }
}
