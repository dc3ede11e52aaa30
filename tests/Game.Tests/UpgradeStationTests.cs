/*
 * Drives an upgrade station through a small game world and checks what it sells, saves, announces
 * and shows. Most tests build a Fixture, which writes saved flags and counts, attaches an
 * UpgradeRig to the player, adds the station with six upgrades and runs one frame so the station
 * has started. Payments then go in through StationRig helpers, pushed pieces or the player's
 * carried counts, and results are read from the rig's list of announcements, the preferences, the
 * widgets and the player's speed and tool scale. A completed purchase is followed by a half-second
 * wait before the next offer, so tests let 0.6 seconds pass before looking at it.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The upgrade station: selling the sequence, saving flags, resuming after a restart, push and carried delivery.</summary>
[Collection(SceneCollection.Name)]
public class UpgradeStationTests
{
    /// <summary>
    /// Six units along x from the player's default spot at the origin, so the player takes no part
    /// in a test unless the fixture is told to place it here.
    /// </summary>
    private static readonly Vector3 At = new(6, 0, 0);

    /// <summary>
    /// Owns one running world per test; disposing it disposes the world. Preferences outlive it
    /// only when the caller passes in its own services, which is how the restart test carries flags
    /// from one fixture to the next.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public GameWorld World { get; }
        public UpgradeRig Rig { get; }
        public List<UpgradeData> Sequence { get; }
        public UpgradeStation Station { get; }
        public Animator Lid => Station.Caps!.GetComponent<Animator>()!;

        /// <summary>
        /// The entries of bought are complete preference keys such as "upgrade_STICK1", while
        /// counts is indexed by resource type and may be shorter than six. Leaving either out
        /// writes nothing, so values already in shared preferences stay as they are.
        /// </summary>
        public Fixture(bool mode1 = false, string[]? bought = null, EngineServices? services = null, int[]? counts = null, Vector3? player = null)
        {
            World = new GameWorld(new WorldOptions
            {
                UseMode1 = mode1,
                PlayerPosition = player ?? Vector3.Zero,
                Saved = p =>
                {
                    foreach (var k in bought ?? Array.Empty<string>()) p.SetInt(k, 1);
                    for (int i = 0; counts is not null && i < counts.Length; i++) p.SetInt(ResourceData.TypeName(i), counts[i]);
                },
            }, services);
            // The rig has to come before the station: it creates the channel the station gets, and
            // its listener must already be subscribed when the station announces bought upgrades
            // at level start, or Heard would miss them.
            Rig = new UpgradeRig(World);
            Sequence = StationRig.SixUpgrades(World);
            Station = StationRig.AddUpgradeStation(World, Rig.Channel, Sequence, At);
            // One frame lets the station start, so tests find the first offer, its icon and its
            // widgets already in place.
            World.Frames(1);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Follows one purchase from first payment to next offer. Entry 0 costs two boxes, so the first
    /// payment returns false and announces nothing, and the second returns true and completes the
    /// sale.
    /// </summary>
    [Fact]
    public void Paying_an_upgrade_announces_its_position_saves_its_flag_and_offers_the_next_half_a_second_later()
    {
        using var f = new Fixture();
        var s = f.Station;
        Assert.Same(f.Sequence[0].UpgradeIcon, s.UpdateIcon!.icon);
        Assert.Equal(new[] { 2, 0, 0, 0, 0, 0 }, s.UpgradeCosts);

        Assert.False(StationRig.Pay(s, 0));
        Assert.Empty(f.Rig.Heard);
        Assert.True(StationRig.Pay(s, 0));
        // Announced and saved inside the completing payment.
        Assert.Equal(new[] { UpgradeData.UPGRADETYPE.STICK1 }, f.Rig.Heard);
        Assert.Equal(1, f.World.Prefs.GetInt("upgrade_STICK1"));
        Assert.Equal(1, f.World.Scene.Services.Sounds.CountOf(SoundCue.Upgrade));
        // During the wait every type reads as not needed.
        for (int t = 0; t < 6; t++) Assert.Equal(-1, s.CheckIfThisResourceNecessary(t));

        // The two checks bracket the half-second wait: at 0.4 seconds the station is still on
        // entry 0, and at 0.6 it has moved to entry 1.
        f.World.Seconds(0.4f);
        Assert.Equal(0, s.CurrentUpgradeId);
        f.World.Seconds(0.2f);
        Assert.Equal(1, s.CurrentUpgradeId);
        Assert.Same(f.Sequence[1].UpgradeIcon, s.UpdateIcon.icon);
        Assert.Equal(new[] { 3, 2, 0, 0, 0, 0 }, s.UpgradeCosts);
        // The paid counters start again from zero for the new offer, so the two boxes paid for
        // entry 0 do not count towards the three that entry 1 asks for.
        Assert.Equal(new int[6], s.currentUpgradeCosts);
        var widgets = StationRig.Widgets(s);
        Assert.Equal("0", widgets[0]!.countText.text);
        Assert.Equal("3", widgets[0]!.totalText!.text);
        Assert.Equal("2", widgets[1]!.totalText!.text);
        Assert.Null(widgets[2]);
        Assert.Same(f.World.Icons[1], widgets[1]!.iconImage.icon);

        // The player grew its tool once.
        f.World.Seconds(0.5f);
        // 1.05 is the scale after a single STICK1. It is read about 1.1 seconds after the payment,
        // so a second growth step during or after the wait would show up here.
        Assert.Equal(1.05f, f.Rig.Scaler.LocalScale.X, 4);
    }

    /// <summary>
    /// Checks that the widget slots, indexed by resource type, match the order of the children
    /// under the group. Paying one of the two pyramids returns false, since three boxes and a
    /// pyramid are still due, and changes only the pyramid widget's count.
    /// </summary>
    [Fact]
    public void Widgets_are_built_in_type_order_and_count_what_is_paid()
    {
        using var f = new Fixture();
        var s = f.Station;
        StationRig.PayAll(s);
        f.World.Seconds(0.6f);
        // Entry 1 costs boxes and pyramids: two widgets, box first.
        var parent = s.UpdateGroupParent!;
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(s.UIGroups[0]!.Transform, parent.GetChild(0));
        Assert.Same(s.UIGroups[1]!.Transform, parent.GetChild(1));
        Assert.False(StationRig.Pay(s, 1));
        Assert.Equal("1", s.UIGroups[1]!.countText.text);
        Assert.Equal("0", s.UIGroups[0]!.countText.text);
    }

    /// <summary>
    /// Buys all six entries in turn. Each round has to outlast the wait, because during it the
    /// station needs nothing and the next entry could not be paid.
    /// </summary>
    [Fact]
    public void After_the_last_upgrade_the_station_shows_its_maximum_icon_and_takes_nothing()
    {
        using var f = new Fixture();
        var s = f.Station;
        for (int i = 0; i < 6; i++)
        {
            Assert.True(StationRig.PayAll(s));
            f.World.Seconds(0.6f);
        }
        // The sequence holds the upgrade types in enum order, so entry i announces the type with
        // value i; the key building in other tests relies on the same match.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (UpgradeData.UPGRADETYPE)i), f.Rig.Heard);
        Assert.True(s.IsFinished);
        Assert.Same(s.maxIcon, s.UpdateIcon!.icon);
        f.World.Frames(1);
        Assert.Equal(0, s.UpdateGroupParent!.ChildCount);
        Assert.All(StationRig.Widgets(s), Assert.Null);
        for (int t = 0; t < 6; t++) Assert.Equal(-1, s.CheckIfThisResourceNecessary(t));
        Assert.Equal(450f, f.World.Movement.speed);
        Assert.Equal(1.45f, f.Rig.Scaler.LocalScale.X, 4);
    }

    /// <summary>
    /// Each case gives entry numbers to flag, the announcements expected and the entry then on
    /// offer. Flags {2, 0} are written in that order but heard as 0, 2, which shows that the
    /// sequence decides the order, and the gap at entry 1 becomes the offer.
    /// </summary>
    [Theory]
    // flags set before the level starts, announced in order, entry on offer (-1: finished)
    [InlineData(new int[0], new int[0], 0)]
    [InlineData(new[] { 0 }, new[] { 0 }, 1)]
    [InlineData(new[] { 2, 0 }, new[] { 0, 2 }, 1)]
    [InlineData(new[] { 1 }, new[] { 1 }, 0)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, new[] { 0, 1, 2, 3, 4 }, 5)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, new[] { 0, 1, 2, 3, 4, 5 }, -1)]
    public void At_level_start_bought_upgrades_are_announced_in_order_and_the_first_unbought_is_offered(int[] flags, int[] heard, int offered)
    {
        // Adding the enum value to the string writes its name, so 1 becomes "upgrade_SPEED1". The
        // flags must therefore be saved under the type's name, not its number.
        var keys = flags.Select(i => "upgrade_" + (UpgradeData.UPGRADETYPE)i).ToArray();
        using var f = new Fixture(bought: keys);
        var s = f.Station;
        Assert.Equal(heard.Select(i => (UpgradeData.UPGRADETYPE)i), f.Rig.Heard);
        if (offered < 0)
        {
            Assert.True(s.IsFinished);
            Assert.Same(s.maxIcon, s.UpdateIcon!.icon);
            Assert.All(StationRig.Widgets(s), Assert.Null);
            for (int t = 0; t < 6; t++) Assert.Equal(-1, s.CheckIfThisResourceNecessary(t));
        }
        else
        {
            Assert.False(s.IsFinished);
            Assert.Equal(offered, s.CurrentUpgradeId);
            Assert.Same(f.Sequence[offered].UpgradeIcon, s.UpdateIcon!.icon);
            // Nothing has been paid yet, so the amount still needed equals the full box cost. The
            // comparison works for each offered case because those entries all include boxes.
            Assert.Equal(StationRig.SixUpgradeCosts[offered], s.CheckIfThisResourceNecessary(0));
            Assert.NotNull(s.UIGroups[0]);
        }
    }

    [Fact]
    public void An_offer_skips_upgrades_bought_out_of_order()
    {
        // Entry 1 is flagged but entry 0 is not (the sequence was reordered between versions, say):
        // after entry 0 the station goes straight to entry 2, so entry 1 is never applied twice.
        using var f = new Fixture(bought: new[] { "upgrade_SPEED1" });
        var s = f.Station;
        Assert.Equal(0, s.CurrentUpgradeId);
        StationRig.PayAll(s);
        f.World.Seconds(0.6f);
        Assert.Equal(2, s.CurrentUpgradeId);
        // 350 is also the speed after one SPEED1 purchase in the restart test, so the upgrade
        // flagged at level start counted once and was not applied again when the offer passed over
        // it.
        Assert.Equal(350f, f.World.Movement.speed);
    }

    /// <summary>
    /// Plays two sessions over the same preferences. The first buys two upgrades and is disposed
    /// before the second is built, so the flags are all that tells the second session what was
    /// bought.
    /// </summary>
    [Fact]
    public void After_a_restart_a_bought_upgrade_is_applied_once_and_not_sold_again()
    {
        var services = new EngineServices { Input = new ScriptedInput(), Preferences = new MemoryPreferences() };
        using (var first = new Fixture(services: services))
        {
            StationRig.PayAll(first.Station); // STICK1
            first.World.Seconds(0.6f);
            StationRig.PayAll(first.Station); // SPEED1
            first.World.Seconds(0.6f);
            Assert.Equal(350f, first.World.Movement.speed);
        }

        using var second = new Fixture(services: services);
        var s = second.Station;
        Assert.Equal(new[] { UpgradeData.UPGRADETYPE.STICK1, UpgradeData.UPGRADETYPE.SPEED1 }, second.Rig.Heard);
        Assert.Equal(2, s.CurrentUpgradeId);
        second.World.Seconds(1f);
        Assert.Equal(350f, second.World.Movement.speed);
        Assert.Equal(1.05f, second.Rig.Scaler.LocalScale.X, 4);
        // The player's effect plays for restored upgrades as well, once per announcement, hence
        // two plays before anything is bought in this session.
        Assert.Equal(2, second.Rig.Effect.PlayCount);

        // Buying on from there applies only the new upgrade.
        StationRig.PayAll(s);
        // The third purchase takes the tool from 1.05 to 1.2 and leaves the speed at 350. Heard
        // then holds three entries: two replayed at start and one new.
        second.World.Seconds(1f);
        Assert.Equal(1.2f, second.Rig.Scaler.LocalScale.X, 4);
        Assert.Equal(350f, second.World.Movement.speed);
        Assert.Equal(3, second.Rig.Heard.Count);
    }

    /// <summary>
    /// Builds the world without a rig and gives the station a null channel. Saving the flag and
    /// moving to the next entry must not depend on anyone hearing the announcement.
    /// </summary>
    [Fact]
    public void Without_a_listener_paying_still_saves_the_flag_and_advances()
    {
        using var world = new GameWorld();
        var sequence = StationRig.SixUpgrades(world);
        var station = StationRig.AddUpgradeStation(world, null, sequence, At);
        world.Frames(1);
        Assert.True(StationRig.PayAll(station));
        world.Seconds(0.6f);
        Assert.Equal(1, world.Prefs.GetInt("upgrade_STICK1"));
        Assert.Equal(1, station.CurrentUpgradeId);
    }

    /// <summary>
    /// The new entry lands behind the six bought ones, at index 6, and is on offer as soon as the
    /// call returns, with no frame in between. Its cost array has four numbers, so cost arrays may
    /// be shorter than the six types.
    /// </summary>
    [Fact]
    public void A_new_upgrade_added_to_a_finished_station_is_offered_at_once()
    {
        using var f = new Fixture(bought: Enumerable.Range(0, 6).Select(i => "upgrade_" + (UpgradeData.UPGRADETYPE)i).ToArray());
        var s = f.Station;
        Assert.True(s.IsFinished);
        var extra = UpgradeData.Create(UpgradeData.UPGRADETYPE.STICK1, "upgrade_extra", new[] { 0, 0, 0, 4 }, new Icon { AssetName = "ExtraIcon" });
        s.AddNewUpgrade(extra);
        Assert.False(s.IsFinished);
        Assert.Equal(6, s.CurrentUpgradeId);
        Assert.Same(extra.UpgradeIcon, s.UpdateIcon!.icon);
        Assert.Equal(4, s.CheckIfThisResourceNecessary(3));
        Assert.NotNull(s.UIGroups[3]);
    }

    /// <summary>
    /// One of entry 0's two boxes is paid when the new upgrade arrives. The offer then steps to
    /// entry 1, not to the added entry at the end, and the paid box is cleared with the other
    /// counters.
    /// </summary>
    [Fact]
    public void Adding_an_upgrade_while_one_is_on_offer_moves_the_offer_on_and_drops_what_was_paid()
    {
        using var f = new Fixture();
        var s = f.Station;
        StationRig.Pay(s, 0);
        s.AddNewUpgrade(UpgradeData.Create(UpgradeData.UPGRADETYPE.STICK1, "upgrade_extra", new[] { 1 }));
        Assert.Equal(1, s.CurrentUpgradeId);
        Assert.Equal(new int[6], s.currentUpgradeCosts);
    }

    /// <summary>
    /// Switching the whole object off stops the wait: a full second later the station is still on
    /// entry 0. Switching it on again must finish the move within 0.6 seconds and by one entry
    /// only.
    /// </summary>
    [Fact]
    public void A_station_switched_off_during_its_wait_moves_on_once_when_switched_on_again()
    {
        using var f = new Fixture();
        var s = f.Station;
        StationRig.PayAll(s);
        f.World.Frames(5);
        s.SceneObject.SetActive(false);
        f.World.Seconds(1f);
        Assert.Equal(0, s.CurrentUpgradeId);
        s.SceneObject.SetActive(true);
        f.World.Seconds(0.6f);
        Assert.Equal(1, s.CurrentUpgradeId);
        Assert.Equal(3, s.CheckIfThisResourceNecessary(0));

        // Disabling the component alone, with its routine still there, never moves it on twice.
        StationRig.PayAll(s);
        // Here the wait goes on running while the component is off, so enabling it must not add a
        // second one. Two waits would carry the station past entry 2.
        s.Enabled = false;
        s.Enabled = true;
        f.World.Seconds(1f);
        Assert.Equal(2, s.CurrentUpgradeId);
    }

    /// <summary>
    /// With five flags set, the last entry is on offer and gets paid. Adding an upgrade during the
    /// wait must leave the index at 5, because the end of the wait moves it on anyway; moving it
    /// twice would jump over the new entry at 6.
    /// </summary>
    [Fact]
    public void An_upgrade_added_while_a_paid_one_waits_is_offered_after_the_wait_without_skipping()
    {
        using var f = new Fixture(bought: Enumerable.Range(0, 5).Select(i => "upgrade_" + (UpgradeData.UPGRADETYPE)i).ToArray());
        var s = f.Station;
        Assert.Equal(5, s.CurrentUpgradeId);
        StationRig.PayAll(s);
        var extra = UpgradeData.Create(UpgradeData.UPGRADETYPE.STICK1, "upgrade_extra", new[] { 0, 3 }, new Icon { AssetName = "ExtraIcon" });
        s.AddNewUpgrade(extra);
        Assert.Equal(5, s.CurrentUpgradeId);
        f.World.Seconds(0.6f);
        Assert.Equal(6, s.CurrentUpgradeId);
        Assert.False(s.IsFinished);
        Assert.Equal(3, s.CheckIfThisResourceNecessary(1));
    }

    /// <summary>
    /// Pushes two boxes, exactly what entry 0 costs, so they are refused because of the mode and
    /// not because of their type. The purchase that follows goes through the payment helper and
    /// still sets no lid trigger.
    /// </summary>
    [Fact]
    public void In_mode_2_the_station_sets_no_lid_triggers_and_ignores_pushed_pieces()
    {
        using var f = new Fixture(mode1: false);
        var pieces = StationRig.Push(f.World, At, 0, 0);
        Assert.All(pieces, p => Assert.NotSame(f.Station.Transform, p.Transform.Parent));
        Assert.Equal(0, f.Station.currentUpgradeCosts[0]);
        StationRig.PayAll(f.Station);
        f.World.Seconds(0.6f);
        Assert.Empty(f.Lid.TriggerHistory);
    }

    /// <summary>
    /// Pushes one unwanted and one wanted piece together, then a second box to complete entry 0.
    /// The station takes over the wanted box fully: parent, layer, colour and claim all change, and
    /// it counts as one payment.
    /// </summary>
    [Fact]
    public void In_mode_1_pushed_pieces_are_pulled_in_tinted_and_counted_and_the_lid_opens_and_closes()
    {
        using var f = new Fixture(mode1: true);
        var s = f.Station;
        var pieces = StationRig.Push(f.World, At, 2, 0);
        // A sphere is not needed: left alone.
        Assert.NotSame(s.Transform, pieces[0].Transform.Parent);
        Assert.NotEqual(ResourceTaker.Grey, pieces[0].GetComponent<MeshRenderer>()!.CurrentColor);
        var box = pieces[1];
        Assert.Same(s.Transform, box.Transform.Parent);
        Assert.Equal(0, box.SceneObject.Layer);
        Assert.Equal(ResourceTaker.Grey, box.GetComponent<MeshRenderer>()!.CurrentColor);
        Assert.Same(s, box.Consumer);
        Assert.Equal(1, s.currentUpgradeCosts[0]);
        Assert.Equal("1", s.UIGroups[0]!.countText.text);
        Assert.Equal(1, f.World.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));

        StationRig.Push(f.World, At, 0);
        Assert.Equal(new[] { UpgradeData.UPGRADETYPE.STICK1 }, f.Rig.Heard);
        Assert.Equal(new[] { UpgradeStation.OpenCaps }, f.Lid.TriggerHistory);
        f.World.Seconds(0.6f);
        Assert.Equal(new[] { UpgradeStation.OpenCaps, UpgradeStation.CloseCaps }, f.Lid.TriggerHistory);
        // The collected pieces shrank away.
        Assert.False(box.IsAlive());
        // The sphere outliving the box shows that refused pieces are left out of the clean-up too.
        Assert.True(pieces[0].IsAlive());
    }

    /// <summary>
    /// Runs in mode 1, where a free box would be pulled in. The claim is made before the first
    /// frame, so the piece already has an owner when the station meets it.
    /// </summary>
    [Fact]
    public void A_piece_another_consumer_holds_is_not_taken()
    {
        using var f = new Fixture(mode1: true);
        var piece = StationRig.Piece(f.World, 0, At + new Vector3(0, 0.3f, 0));
        Assert.True(piece.TryClaim(new object()));
        f.World.Frames(3);
        Assert.Equal(0, f.Station.currentUpgradeCosts[0]);
    }

    /// <summary>
    /// Starts the player inside the station with ten boxes and five pyramids saved. Delivery takes
    /// time, so the test runs until the first announcement, with ten seconds as the limit; the
    /// eight boxes left are ten minus entry 0's cost of two.
    /// </summary>
    [Fact]
    public void In_mode_2_the_player_standing_in_the_station_pays_its_carried_counts_into_it()
    {
        using var f = new Fixture(counts: new[] { 10, 5, 0, 0, 0, 0 }, player: At);
        Assert.True(f.World.Runner.Until(() => f.Rig.Heard.Count == 1, 10f));
        Assert.Equal(UpgradeData.UPGRADETYPE.STICK1, f.Rig.Heard[0]);
        Assert.Equal(8, f.World.Resources.currentResourceCounts[0]);
        Assert.Equal(1, f.World.Prefs.GetInt("upgrade_STICK1"));
        // The carried delivery opened the lid at its first piece; the station set no lid trigger itself.
        Assert.Equal(new[] { ResourceTaker.NoModeOpenCaps }, f.Lid.TriggerHistory);

        // Leaving closes it.
        f.World.Player.Transform.Position = At + new Vector3(0, 0, 10);
        // The player is moved ten units away in one jump, and the few frames give the station time
        // to notice that it has left.
        f.World.Frames(3);
        Assert.Equal(new[] { ResourceTaker.NoModeOpenCaps, ResourceTaker.NoModeCloseCaps }, f.Lid.TriggerHistory);
    }
}
