/*
 * Checks an unlock area from its saved key at level start, through payment and the lid, to the
 * unlock and the onboarding that follows. Most tests set up a GameWorld with saved values, add an
 * area and start a visit with VisitStart, or pay directly with AddResourceToCost. The paying
 * coroutine and the timers then move on with simulated time. What happened is read from the saved
 * key, the trigger histories of the lid and the area, and the focus camera's priority. The
 * isWorking flag ties visits together: while it is set, no other station can begin one.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Unlock areas: their saved keys, the restore at level start, the unlock, and carried payment into them.</summary>
[Collection(SceneCollection.Name)]
public class UnlockAreaTests
{
    /// <summary>
    /// The player stands at x = -8, away from the areas placed at x = 0, so a visit there starts by
    /// a direct call and not by contact. The walking test puts its area at x = -8, straight ahead.
    /// </summary>
    private static GameWorld World(params (string Key, int Value)[] saved) =>
        new(new WorldOptions
        {
            PlayerPosition = new Vector3(-8, 0, 0),
            Saved = p => { foreach (var (k, v) in saved) p.SetInt(k, v); },
        });

    /// <summary>
    /// One light haptic tick stands for one flown piece, over the whole world.
    /// </summary>
    private static int Flown(GameWorld world) => world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact);

    public static TheoryData<int, bool, bool, bool, int, int> Starts => new()
    {
        // saved key, area active in the level → area shown, unlock object on, key afterwards, widgets
        { 0, true, true, false, 1, 2 },   // first shown: set up, key becomes 1
        { 0, false, false, false, 0, 0 }, // hidden until an onboarding step shows it
        { 1, true, true, false, 1, 2 },   // on offer: unpaid, key stays 1
        { 1, false, true, false, 1, 2 },  // hidden in the level, brought back by the game manager
        { 2, true, false, true, 2, 0 },   // bought: restored on creation, hidden
        { 2, false, false, true, 2, 0 },  // bought and hidden in the level: the game manager's activation restores it
    };

    /// <summary>
    /// The rows cross the saved key with whether the level has the area switched on. With key 0 the
    /// level decides, while keys 1 and 2 give the same result either way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void At_level_start_an_area_comes_back_as_its_key_says(int key, bool activeInLevel, bool shown, bool unlocked, int keyAfter, int widgets)
    {
        using var world = World(("area", key));
        // Two of the four amounts are above zero, hence the two widgets expected while the area is
        // on offer.
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 3, 0, 0, 2 }, active: activeInLevel);
        world.Frames(2);

        Assert.Equal(shown, parts.Area.SceneObject.ActiveSelf);
        Assert.Equal(unlocked, parts.Unlocks[0].ActiveSelf);
        // What the area clears is the mirror image of what it unlocks, so the two may never be on
        // together.
        Assert.Equal(!unlocked, parts.Deactivates[0].ActiveSelf);
        Assert.Equal(keyAfter, world.Prefs.GetInt("area"));
        Assert.Equal(widgets, parts.Widgets().Count);
        if (shown) Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, parts.Area.currentUpgradeCosts);
        if (unlocked)
        {
            // No onboarding: no camera shot, and the step's own reveals never run.
            Assert.False(parts.Unlocks[0].GetComponent<OnBoarding>()!.Enabled);
            Assert.DoesNotContain(UnlockArea.Disappear, parts.Animator.TriggerHistory);
            // The priority is read on each frame, since a short shot would be over by the end of
            // the loop.
            for (int i = 0; i < 150; i++)
            {
                world.Frames(1);
                Assert.Equal(GameManager.UnfocusedPriority, world.FocusCamera.Priority);
            }
            Assert.False(parts.Revealed.ActiveSelf);
            Assert.True(world.Movement.canMove);
            Assert.Equal(0, world.Scene.Services.Sounds.CountOf(SoundCue.Unlock));
        }
    }

    [Fact]
    public void A_bought_area_that_the_game_manager_does_not_list_stays_hidden()
    {
        using var world = World(("area", 2));
        // Hidden in the level and not listed, the area is activated by nobody, so its restore does
        // not run although its key says bought. The last row of Starts is the same case with the
        // area listed.
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 3 }, active: false, listed: false);
        world.Frames(2);
        Assert.False(parts.Unlocks[0].ActiveSelf); // the reason the content check asks for every area to be listed
    }

    [Fact]
    public void A_restored_area_frees_the_player_to_pay_elsewhere()
    {
        using var world = World(("area", 2));
        // Set by hand, as if a visit were under way. No frame is stepped before the check, so the
        // flag must be cleared while the area is being created.
        world.Resources.isWorking = true;
        world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 3 });
        Assert.False(world.Resources.isWorking);
    }

    [Fact]
    public void Paying_the_last_unit_opens_the_lid_at_once_and_unlocks_half_a_second_later()
    {
        using var world = World(("BOXRESOURCE", 3));
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 3 });
        world.Frames(1);
        world.Resources.VisitStart(parts.Area.SceneObject);
        // Stops on the frame of the third unit, which gives the start time for the half-second
        // delay measured below.
        Assert.True(world.Runner.Until(() => parts.Area.currentUpgradeCosts[0] == 3, 2f));

        float paidAt = world.Scene.Time.TimeSinceStart;
        Assert.Contains(ResourceTaker.OpenCaps, parts.Lid.TriggerHistory);
        Assert.False(parts.Unlocks[0].ActiveSelf);
        // The visit still counts as under way during the delay. The flag is cleared by the time of
        // the unlock, as checked further down.
        Assert.True(world.Resources.isWorking);
        Assert.True(world.Runner.Until(() => parts.Unlocks[0].ActiveSelf, 1f));
        Assert.InRange(world.Scene.Time.TimeSinceStart - paidAt, 0.48f, 0.54f);

        Assert.False(parts.Deactivates[0].ActiveSelf);
        Assert.Contains(UnlockArea.Disappear, parts.Animator.TriggerHistory);
        Assert.Equal(UnlockArea.KeyBought, world.Prefs.GetInt("area"));
        Assert.False(world.Resources.isWorking);
        Assert.Equal(1, world.Scene.Services.Sounds.CountOf(SoundCue.Unlock));
        // One pay sound for each of the three units, against a single unlock sound for the area.
        Assert.Equal(3, world.Scene.Services.Sounds.CountOf(SoundCue.Pay));
        // Fully paid, the area takes nothing more.
        for (int i = 0; i < ResourceData.TypeCount; i++) Assert.Equal(-1, parts.Area.CheckIfThisResourceNecessary(i));
        // The onboarding of a fresh unlock runs: 1.5 s later the camera shows what comes next, and
        // 0.5 s after that it appears.
        float unlockedAt = world.Scene.Time.TimeSinceStart;
        // The clock restarts at the unlock: the camera takes focus after 1.5 s, and the next
        // object appears about 2 s after the unlock.
        Assert.True(world.Runner.Until(() => world.FocusCamera.Priority == GameManager.FocusPriority, 2f));
        Assert.Same(parts.Revealed.Transform, world.FocusCamera.Follow);
        Assert.InRange(world.Scene.Time.TimeSinceStart - unlockedAt, 1.48f, 1.54f);
        Assert.True(world.Runner.Until(() => parts.Revealed.ActiveSelf, 1f));
    }

    [Fact]
    public void After_a_level_pass_a_fresh_unlock_reveals_what_comes_next_without_a_camera_shot()
    {
        // The frompasslevel flag is what shortens the onboarding: the next object appears after
        // 0.5 s and the camera stays where it is.
        using var world = World(("frompasslevel", 1), ("BOXRESOURCE", 2));
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 2 });
        world.Frames(1);
        // Pays the full cost in one call, so there is no visit and the two saved boxes are not
        // needed for it.
        parts.Area.AddResourceToCost(0, 2);
        Assert.True(world.Runner.Until(() => parts.Unlocks[0].ActiveSelf, 1f));
        float unlockedAt = world.Scene.Time.TimeSinceStart;
        Assert.True(world.Runner.Until(() => parts.Revealed.ActiveSelf, 1f));
        Assert.InRange(world.Scene.Time.TimeSinceStart - unlockedAt, 0.48f, 0.54f);
        // Brings the time since the unlock to about 2.5 s, beyond the 1.5 s at which the usual
        // shot would have begun.
        world.Seconds(2f);
        Assert.Equal(GameManager.UnfocusedPriority, world.FocusCamera.Priority);
        Assert.True(world.Movement.canMove);
    }

    [Fact]
    public void Walking_onto_an_area_pays_it_piece_by_piece_and_walking_off_closes_its_lid()
    {
        // The four boxes are a decoy: the area costs six of type 4 and none of type 0, so the box
        // count must not change.
        using var world = World(("BOXRESOURCE", 4), ("PYRAMIDPRODUCT", 9));
        var parts = world.AddUnlockArea("area", new Vector3(-8, 0, 6), new[] { 0, 0, 0, 0, 6 });
        world.Frames(1);
        world.Stick(0f, 1f);
        Assert.True(world.Runner.Until(() => world.Resources.isWorking, 3f));
        world.Stick(0f, 0f);
        Assert.Same(parts.Area, world.Resources.currentResourceTaker);
        // About three pieces are due in the 0.54 s since contact. The range leaves a piece either
        // way for frame timing.
        world.Seconds(0.3f + 3 * 0.08f);
        int paid = parts.Area.currentUpgradeCosts[4];
        Assert.InRange(paid, 2, 4);
        Assert.Equal(9 - paid, world.Resources.currentResourceCounts[4]);
        Assert.Equal(paid.ToString(), parts.Area.UIGroups[4]!.countText.text);
        Assert.Equal(4, world.Resources.currentResourceCounts[0]); // boxes are not wanted here

        world.Stick(0f, -1f);
        Assert.True(world.Runner.Until(() => !world.Resources.isWorking, 2f));
        world.Stick(0f, 0f);
        Assert.Equal(new[] { ResourceTaker.NoModeOpenCaps, ResourceTaker.NoModeCloseCaps }, parts.Lid.TriggerHistory);
        // Read again after the player has left, because pieces still go in while it walks back to
        // the edge.
        int left = parts.Area.currentUpgradeCosts[4];
        world.Seconds(1f);
        Assert.Equal(left, parts.Area.currentUpgradeCosts[4]);

        // Back on it, the rest is paid and the area unlocks.
        world.Stick(0f, 1f);
        Assert.True(world.Runner.Until(() => world.Resources.isWorking, 3f));
        world.Stick(0f, 0f);
        Assert.True(world.Runner.Until(() => parts.Unlocks[0].ActiveSelf, 3f));
        // Nine held less the six the area costs, over both visits together: earlier payments are
        // kept and not charged again.
        Assert.Equal(3, world.Resources.currentResourceCounts[4]);
    }

    [Fact]
    public void After_an_unlock_the_next_area_entered_starts_a_visit_without_leaving_the_first()
    {
        using var world = World(("BOXRESOURCE", 2), ("BOXPRODUCT", 4));
        var first = world.AddUnlockArea("first", new Vector3(0, 0, 5), new[] { 2 });
        var second = world.AddUnlockArea("second", new Vector3(0, 0, 10), new[] { 0, 0, 0, 4 });
        world.Frames(1);
        world.Resources.VisitStart(first.Area.SceneObject);
        Assert.True(world.Runner.Until(() => first.Unlocks[0].ActiveSelf, 3f));
        // No VisitEnd comes first. The unlock has already cleared isWorking, and without that this
        // call would be ignored.
        world.Resources.VisitStart(second.Area.SceneObject);
        Assert.Same(second.Area, world.Resources.currentResourceTaker);
        // The first area's lid is closed, and the second one's opens at its first paying piece.
        Assert.Equal(new[] { ResourceTaker.NoModeOpenCaps, ResourceTaker.OpenCaps, ResourceTaker.NoModeCloseCaps }, first.Lid.TriggerHistory);
        Assert.True(world.Runner.Until(() => second.Unlocks[0].ActiveSelf, 3f));
        Assert.Equal(0, world.Resources.currentResourceCounts[3]);
        // Unlocked but not yet left, the second lid has had no closing step. For the first area,
        // that step came with the start of the next visit.
        Assert.Equal(new[] { ResourceTaker.NoModeOpenCaps, ResourceTaker.OpenCaps }, second.Lid.TriggerHistory);
    }

    [Fact]
    public void Carried_delivery_opens_the_lid_at_the_first_paying_piece_and_closes_it_on_leaving()
    {
        using var world = World(("PYRAMIDPRODUCT", 10));
        // The player holds none of type 3, which is wanted first, so the pass skips it and the lid
        // waits for a unit of type 4.
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 0, 0, 0, 5, 20 });
        world.Frames(1);
        world.Resources.VisitStart(parts.Area.SceneObject);
        world.Seconds(0.25f);
        Assert.Empty(parts.Lid.TriggerHistory); // types held at none open nothing, nor does the first wait
        // At 0.55 s several pieces have gone in, yet the lid got one opening trigger, not one per
        // piece. Ten held cannot meet the cost of 20, so OpenCaps does not appear.
        world.Seconds(0.3f);
        Assert.Equal(new[] { ResourceTaker.NoModeOpenCaps }, parts.Lid.TriggerHistory);
        Assert.True(world.Resources.isOpen);
        world.Resources.VisitEnd(parts.Area.SceneObject);
        Assert.Equal(new[] { ResourceTaker.NoModeOpenCaps, ResourceTaker.NoModeCloseCaps }, parts.Lid.TriggerHistory);
        Assert.False(world.Resources.isOpen);
    }

    [Fact]
    public void Leaving_before_anything_is_paid_leaves_the_lid_alone()
    {
        using var world = World(("BOXRESOURCE", 3));
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 3 });
        var plain = world.AddStation("Plain", new Vector3(0, 0, 10), 3);
        world.Frames(1);
        world.Resources.VisitStart(parts.Area.SceneObject);
        world.Seconds(0.2f);
        world.Resources.VisitEnd(parts.Area.SceneObject);
        // The visit ended at 0.2 s, before the first piece, so the lid was never opened and must
        // not get a closing step.
        Assert.Empty(parts.Lid.TriggerHistory);

        // A station without a lid is paid without lid steps.
        world.Resources.VisitStart(plain.SceneObject);
        world.Seconds(1f);
        world.Resources.VisitEnd(plain.SceneObject);
        Assert.Equal(3, plain.currentUpgradeCosts[0]);
        Assert.False(world.Resources.isOpen);
        Assert.Empty(parts.Lid.TriggerHistory);
    }

    /// <summary>A station with a carried-delivery lid of its own, as the upgrade station has.</summary>
    private sealed class LiddedStation : ResourceTaker
    {
        /// <summary>
        /// Null until the test assigns it. The visit asks for the lid through the override below,
        /// so it has to be in place before the visit starts.
        /// </summary>
        public SceneObject? Lid;
        public override SceneObject? CarriedDeliveryCaps => Lid;
    }

    [Fact]
    public void A_station_that_names_its_lid_gets_the_same_lid_steps()
    {
        using var world = World(("SPHERERESOURCE", 2));
        // Costs, lid and animator are put together before the object joins the scene, so the
        // station is complete on its first frame.
        var obj = new SceneObject("Lidded");
        obj.Transform.Position = new Vector3(0, 0, 5);
        var station = obj.AddComponent<LiddedStation>();
        station.UpgradeCosts = new[] { 0, 0, 2, 0, 0, 0 };
        var lid = new SceneObject("Lid");
        lid.Transform.SetParent(obj.Transform, false);
        var lidAnimator = lid.AddComponent<Animator>();
        station.Lid = lid;
        world.Scene.Add(obj);
        world.Frames(1);
        world.Resources.VisitStart(obj);
        world.Seconds(1f);
        world.Resources.VisitEnd(obj);
        // Both units are paid and still there is no OpenCaps here: this station gets the
        // carried-delivery steps and nothing for being complete.
        Assert.Equal(new[] { ResourceTaker.NoModeOpenCaps, ResourceTaker.NoModeCloseCaps }, lidAnimator.TriggerHistory);
        Assert.Equal(2, station.currentUpgradeCosts[2]);
    }

    [Fact]
    public void Once_the_player_boards_the_boat_a_visit_under_way_pays_nothing_more()
    {
        using var world = World(("BOXPRODUCT", 40));
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 0, 0, 0, 40 });
        world.Frames(1);
        world.Resources.VisitStart(parts.Area.SceneObject);
        // Five more intervals after the first wait make 0.7 s. A need of 40 is paid in single
        // units, so pieces and units are the same number here.
        world.Seconds(0.3f + 5 * 0.08f);
        int flown = Flown(world);
        int paid = parts.Area.currentUpgradeCosts[3];
        Assert.InRange(paid, 4, 7);

        world.Manager.StartLeave();
        Assert.False(world.Resources.Enabled);
        // Together with the 0.7 s before, this is more than the 3.5 s or so that 40 units take, so
        // a pass that went on would have paid the whole cost.
        world.Seconds(3f);
        Assert.Equal(paid, parts.Area.currentUpgradeCosts[3]);
        Assert.Equal(flown, Flown(world));
        // The count in memory and the saved one must both match what was paid, so no unit is lost
        // or doubled by boarding.
        Assert.Equal(40 - paid, world.Resources.currentResourceCounts[3]);
        Assert.Equal(40 - paid, world.Prefs.GetInt("BOXPRODUCT"));
        Assert.False(world.Resources.resourceCoroutine!.IsRunning);

        // Nor does a new contact start one.
        world.Resources.VisitEnd(parts.Area.SceneObject);
        world.Resources.VisitStart(parts.Area.SceneObject);
        world.Seconds(1f);
        Assert.Equal(paid, parts.Area.currentUpgradeCosts[3]);
    }

    [Fact]
    public void A_station_paid_by_something_else_during_a_pass_is_never_paid_beyond_its_cost()
    {
        using var world = World(("BOXRESOURCE", 10));
        var station = world.AddStation("Station", new Vector3(0, 0, 5), 6);
        world.Frames(1);
        world.Resources.VisitStart(station.SceneObject);
        world.Seconds(0.3f + 2 * 0.08f);
        // A pushed piece, say, pays three at once meanwhile.
        station.AddResourceToCost(0, 3);
        // The pass must look at the remaining need before each piece. If two units were in, three
        // more make 5 and one piece is left to pay; if three were in, the cost is met at once.
        Assert.True(world.Runner.Until(() => world.Resources.resourceCoroutine is { IsRunning: false }, 3f));
        Assert.Equal(6, station.currentUpgradeCosts[0]);
        // Three of the six units came from elsewhere, so the player is charged for the other three
        // and keeps seven.
        Assert.Equal(10 - 3, world.Resources.currentResourceCounts[0]);
    }

    [Fact]
    public void A_station_that_vanishes_during_a_visit_is_paid_no_further()
    {
        using var world = World(("BOXRESOURCE", 10));
        var station = world.AddStation("Station", new Vector3(0, 0, 5), 10);
        world.Frames(1);
        world.Resources.VisitStart(station.SceneObject);
        world.Seconds(0.3f + 2 * 0.08f);
        // The station is switched off with no VisitEnd, so the routine has to notice for itself
        // that its target has gone.
        station.SceneObject.SetActive(false);
        int paid = station.currentUpgradeCosts[0];
        world.Seconds(1f);
        Assert.Equal(paid, station.currentUpgradeCosts[0]);
        Assert.Equal(10 - paid, world.Resources.currentResourceCounts[0]);
        // Had the flag stayed set, later stations would be refused, as no leaving contact follows
        // to clear it.
        Assert.False(world.Resources.isWorking); // the next station entered starts a visit
    }
}
