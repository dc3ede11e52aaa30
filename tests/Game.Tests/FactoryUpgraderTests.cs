/*
 * Drives a FactoryUpgrader through whole scenes. Each Fixture hangs an upgrader under a factory in
 * its own GameWorld, and a test then pays the entry on offer, steps the scene clock and reads the
 * factory's arm speed and load capacity. Payment registers at once but the factory changes only
 * after a wait, so every check of an upgrade needs time stepped between paying and asserting.
 * Costs are paid directly, by pushed pieces (mode 1) or by the player standing in place (mode 2).
 * The closing tests skip the scene and run only the content checks.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The factory upgrader: count-down widgets, the factory's operations half a second after payment, both delivery modes.</summary>
[Collection(SceneCollection.Name)]
public class FactoryUpgraderTests
{
    private static readonly Vector3 FactoryAt = new(0, 0, 12);
    private static readonly Vector3 UpgraderOffset = new(-6, 0, 0);

    /// <summary>
    /// Owns the world, so disposing the fixture unloads the scene and frees the manager's singleton
    /// slot for the next test.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public GameWorld World { get; }
        public Factory Factory { get; }
        public FactoryUpgrader Upgrader { get; }
        public Animator Lid => Upgrader.Caps!.GetComponent<Animator>()!;
        public Vector3 At => Upgrader.Transform.Position;

        /// <summary>
        /// The default player position (10, 0, 0) is 20 units from the upgrader at (-6, 0, 12), so
        /// the player does not pay by standing in it unless a test moves it there. Pairs in saved
        /// are written to the preferences before the world builds its objects.
        /// </summary>
        public Fixture(FactoryUpgradeData[] sequence, bool mode1 = false, Vector3? player = null, (string, int)[]? saved = null)
        {
            World = Works.World(new WorldOptions
            {
                UseMode1 = mode1,
                PlayerPosition = player ?? new Vector3(10, 0, 0),
                Saved = p => { foreach (var (k, v) in saved ?? Array.Empty<(string, int)>()) p.SetInt(k, v); },
            });
            Factory = World.AddFactory(FactoryAt);
            // The factory must be the parent, because the upgrader looks for its factory above
            // itself.
            var obj = World.Scene.Instantiate(Works.Template("factory_upgrader"), Factory.Transform, false);
            obj.Transform.LocalPosition = UpgraderOffset;
            Upgrader = obj.GetComponent<FactoryUpgrader>()!;
            // The sequence replaces the template's before the first frame runs, and that frame
            // lets the widgets settle before a test reads them.
            Upgrader.UpgradeSequence = sequence;
            World.Frames(1);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// A cost's place in the list is its resource type, and trailing types may be left out: (0, 0,
    /// 0, 5) asks for five of type 3.
    /// </summary>
    private static FactoryUpgradeData Entry(FactoryUpgradeData.FACTORYUPGRADETYPE type, params int[] costs) =>
        FactoryUpgradeData.Create(type, costs, new Icon { AssetName = type + "Icon" });

    /// <summary>
    /// The types asked for differ between neighbouring entries, so a widget left over from the
    /// previous entry would show up in the wrong slot.
    /// </summary>
    private static FactoryUpgradeData[] FourUpgrades() =>
    [
        Entry(FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED1, 4),
        Entry(FactoryUpgradeData.FACTORYUPGRADETYPE.LOAD1, 0, 0, 0, 2, 3),
        Entry(FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED2, 0, 0, 0, 5),
        Entry(FactoryUpgradeData.FACTORYUPGRADETYPE.LOAD2, 1),
    ];

    [Fact]
    public void It_finds_its_factory_above_it_and_counts_the_cost_down_to_zero()
    {
        using var f = new Fixture(FourUpgrades());
        var u = f.Upgrader;
        Assert.Same(f.Factory, u.Factory);
        Assert.Same(u.Sequence[0].UpgradeIcon, u.UpgradeIcon!.icon);
        var widget = u.UIGroups[0]!;
        Assert.Equal("4", widget.countText.text);
        Assert.Equal("", widget.totalText!.text); // no total on a count-down widget
        // Three single payments take the count from 4 to 3, 2 and 1, each returning false because
        // something is still owed.
        for (int left = 3; left >= 1; left--)
        {
            Assert.False(u.AddResourceToCost(0, 1));
            Assert.Equal(left.ToString(), widget.countText.text);
        }
        // Only the payment that clears the last unit returns true.
        Assert.True(u.AddResourceToCost(0, 1));
        Assert.Equal("0", widget.countText.text);
    }

    /// <summary>
    /// Each named type raises one value from 1 to 2 and must leave the other alone; the cast value
    /// 7 must change neither.
    /// </summary>
    [Theory]
    // entry type, arm speed after, load capacity after
    [InlineData(FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED1, 2f, 1f)]
    [InlineData(FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED2, 2f, 1f)]
    [InlineData(FactoryUpgradeData.FACTORYUPGRADETYPE.LOAD1, 1f, 2f)]
    [InlineData(FactoryUpgradeData.FACTORYUPGRADETYPE.LOAD2, 1f, 2f)]
    [InlineData((FactoryUpgradeData.FACTORYUPGRADETYPE)7, 1f, 1f)]
    public void A_paid_entry_upgrades_the_factory_once_half_a_second_later(FactoryUpgradeData.FACTORYUPGRADETYPE type, float armSpeed, float load)
    {
        // The second entry, at cost 9, stays unpaid, so a later change to the factory could only
        // come from the first being applied again.
        using var f = new Fixture([Entry(type, 2), Entry(FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED1, 9)]);
        var arm = f.Factory.animator!;
        Assert.Equal(1f, arm.speed);
        Assert.Equal(1f, f.Factory.MaxLoadCapacity);
        Assert.True(StationRig.PayAll(f.Upgrader));
        // 0.4 s is still inside the half-second wait, and the further 0.2 s below makes 0.6 s,
        // just past it.
        f.World.Seconds(0.4f);
        Assert.Equal(1f, arm.speed);
        Assert.Equal(1f, f.Factory.MaxLoadCapacity);
        f.World.Seconds(0.2f);
        Assert.Equal(armSpeed, arm.speed);
        Assert.Equal(load, f.Factory.MaxLoadCapacity);
        // Two more seconds would expose a wait that repeats.
        f.World.Seconds(2f);
        Assert.Equal(armSpeed, arm.speed);
        Assert.Equal(load, f.Factory.MaxLoadCapacity);
    }

    [Fact]
    public void After_an_entry_the_next_is_offered_with_its_icon_and_full_counts()
    {
        using var f = new Fixture(FourUpgrades());
        var u = f.Upgrader;
        StationRig.PayAll(u);
        f.World.Seconds(0.6f);
        Assert.Equal(1, u.CurrentUpgradeId);
        Assert.Same(u.Sequence[1].UpgradeIcon, u.UpgradeIcon!.icon);
        // The second entry asks for nothing of type 0, so that slot has no widget, while types 3
        // and 4 get theirs at 2 and 3.
        Assert.Null(StationRig.Widgets(u)[0]);
        Assert.Equal("2", u.UIGroups[3]!.countText.text);
        Assert.Equal("3", u.UIGroups[4]!.countText.text);
        // The child count is read one frame later, when only the two widgets of the new entry are
        // left under the parent.
        f.World.Frames(1);
        Assert.Equal(2, u.UpdateGroupParent!.ChildCount);
    }

    [Fact]
    public void After_the_last_entry_the_widgets_stay_at_zero_and_nothing_more_is_taken()
    {
        using var f = new Fixture(FourUpgrades());
        var u = f.Upgrader;
        // Each entry must finish its wait before the next can be paid, hence 0.6 s after every
        // payment.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(StationRig.PayAll(u));
            f.World.Seconds(0.6f);
        }
        // The index stops at 3, the last entry, instead of moving on to 4. Speed and load are each
        // 1 plus two steps, so 3.
        Assert.Equal(3, u.CurrentUpgradeId);
        Assert.Equal(3f, f.Factory.animator!.speed);
        Assert.Equal(3f, f.Factory.MaxLoadCapacity);
        Assert.Same(u.Sequence[3].UpgradeIcon, u.UpgradeIcon!.icon);
        Assert.Equal("0", u.UIGroups[0]!.countText.text);
        // -1 is the answer for a resource type that is not wanted, here for all six types.
        for (int t = 0; t < 6; t++) Assert.Equal(-1, u.CheckIfThisResourceNecessary(t));
        // One opening of the lid per paid entry.
        Assert.Equal(4, StationRig.Count(f.Lid.TriggerHistory, ResourceTaker.OpenCaps));
    }

    [Fact]
    public void An_upgrader_switched_off_during_its_wait_upgrades_the_factory_once_when_switched_on_again()
    {
        using var f = new Fixture(FourUpgrades());
        StationRig.PayAll(f.Upgrader);
        // Five frames of 0.02 s are 0.1 s, well inside the wait. Switching off the factory also
        // switches off the upgrader beneath it.
        f.World.Frames(5);
        f.Factory.SceneObject.SetActive(false);
        f.World.Seconds(1f);
        f.Factory.SceneObject.SetActive(true);
        // The second spent switched off is longer than the wait, yet it must not have applied the
        // upgrade.
        Assert.Equal(1f, f.Factory.animator!.speed);
        f.World.Seconds(0.6f);
        Assert.Equal(2f, f.Factory.animator.speed);
        Assert.Equal(1, f.Upgrader.CurrentUpgradeId);
        // Guards against the interrupted wait and the resumed one both applying the step, which
        // would give 3.
        f.World.Seconds(2f);
        Assert.Equal(2f, f.Factory.animator.speed);
    }

    [Fact]
    public void In_mode_2_the_lid_still_opens_on_completion_and_pushed_pieces_are_ignored()
    {
        using var f = new Fixture(FourUpgrades(), mode1: false);
        // Type 0 is what the first entry asks for, so only the delivery mode can be the reason the
        // piece is ignored.
        var piece = StationRig.Push(f.World, f.At, 0)[0];
        Assert.NotSame(f.Upgrader.Transform, piece.Transform.Parent);
        // currentUpgradeCosts counts what has been paid, upwards from 0, while the widget shows
        // what is left.
        Assert.Equal(0, f.Upgrader.currentUpgradeCosts[0]);
        StationRig.PayAll(f.Upgrader);
        Assert.Equal(new[] { ResourceTaker.OpenCaps }, f.Lid.TriggerHistory);
    }

    [Fact]
    public void In_mode_1_pushed_pieces_are_pulled_in_level_and_tinted_and_shrink_away_when_the_tool_leaves()
    {
        using var f = new Fixture(FourUpgrades(), mode1: true);
        var u = f.Upgrader;
        // Two boxes around one sphere: the boxes pay 2 of the 4 asked, leaving the widget at 2.
        var pieces = StationRig.Push(f.World, f.At + new Vector3(0.8f, 0, -0.8f), 0, 2, 0);
        Assert.Same(u.Transform, pieces[0].Transform.Parent);
        Assert.Equal(ResourceTaker.Grey, pieces[0].GetComponent<MeshRenderer>()!.CurrentColor);
        Assert.NotSame(u.Transform, pieces[1].Transform.Parent); // a sphere is not needed
        Assert.Equal(2, u.currentUpgradeCosts[0]);
        Assert.Equal("2", u.UIGroups[0]!.countText.text);
        Assert.Equal(2, u.CollectedCount);

        // The tool passes through and leaves: the lid opens, the pieces go, the payment stays.
        var tool = f.World.AddCollectorTool(f.At + new Vector3(0, 0.5f, 0));
        // Frames are run both with the tool inside and after it has moved 8 units off, so that its
        // entering and its leaving are both noticed.
        f.World.Frames(2);
        tool.Transform.Position = f.At + new Vector3(0, 0.5f, 8);
        f.World.Frames(2);
        Assert.Equal(new[] { ResourceTaker.OpenCaps }, f.Lid.TriggerHistory);
        Assert.Equal(0, u.CollectedCount);
        // Time for the collected pieces to shrink away; the sphere was not collected and must
        // survive.
        f.World.Seconds(0.6f);
        Assert.False(pieces[0].IsAlive());
        Assert.False(pieces[2].IsAlive());
        Assert.True(pieces[1].IsAlive());
        Assert.Equal(2, u.currentUpgradeCosts[0]);
        // Two of four are paid, so the lid opening here does not mean the entry was completed.
        Assert.Equal(0, u.CurrentUpgradeId);
    }

    [Fact]
    public void In_mode_2_the_player_standing_in_it_pays_its_carried_counts()
    {
        var at = FactoryAt + UpgraderOffset;
        // Six boxes are carried and the first entry takes 4, leaving 2. The second entry wants
        // types 3 and 4, so those 2 stay untouched.
        using var f = new Fixture(FourUpgrades(), player: at, saved: new[] { ("BOXRESOURCE", 6) });
        Assert.True(f.World.Runner.Until(() => f.Upgrader.CurrentUpgradeId == 1, 10f));
        Assert.Equal(2, f.World.Resources.currentResourceCounts[0]);
        Assert.Equal(2f, f.Factory.animator!.speed);
    }

    [Fact]
    public void An_upgrader_on_no_factory_or_with_nothing_to_sell_is_a_content_fault()
    {
        // Built outside a scene and with no parent, so the check finds neither a factory nor a
        // sequence. Faults are gathered in the ContentCheck, which lets one call report both.
        var obj = new SceneObject("Upgrader");
        var upgrader = obj.AddComponent<FactoryUpgrader>();
        var check = new ContentCheck();
        upgrader.CheckContent(check);
        Assert.Contains(check.Faults, x => x.Message.Contains("stands on no factory", StringComparison.Ordinal));
        Assert.Contains(check.Faults, x => x.Field == "UpgradeSequence");
    }

    /// <summary>
    /// All zeros leaves nothing to pay, and a negative cost is a fault even beside a valid one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, "asks for nothing")]
    [InlineData(new[] { 2, -1 }, "can never be paid")]
    public void Factory_upgrade_data_that_could_never_be_bought_is_a_content_fault(int[] costs, string message)
    {
        var check = new ContentCheck();
        Entry(FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED1, costs).CheckContent(check);
        Assert.Contains(check.Faults, x => x.Message.Contains(message, StringComparison.Ordinal));
    }
}
