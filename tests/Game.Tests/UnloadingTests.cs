/*
 * Drives the routine that pays carried goods into a station, and checks its amounts, its timing
 * and what stops it. A test builds a GameWorld, steps one frame, adds a station and calls
 * VisitStart itself instead of walking the player in. From there simulated time moves the paying
 * coroutine on, and the results are read from the station's currentUpgradeCosts, the carried
 * counts and the haptics record. Costs and counts share one index per type: BOXRESOURCE is 0,
 * PYRAMIDRESOURCE 1, SPHERERESOURCE 2, BOXPRODUCT 3 and SPHEREPRODUCT 5.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Carried delivery: the player standing in a station pays its counts in piece by piece.</summary>
[Collection(SceneCollection.Name)]
public class UnloadingTests
{
    /// <summary>
    /// The saved pairs are written as preferences through the world's options, so the carried
    /// counts come from storage as in a resumed game. A type left out is held at none.
    /// </summary>
    private static GameWorld World(params (string Key, int Value)[] saved) =>
        new(new WorldOptions
        {
            PlayerPosition = new Vector3(0, 0, 5),
            Saved = p => { foreach (var (k, v) in saved) p.SetInt(k, v); },
        });

    /// <summary>
    /// Counts pieces by the light haptic tick that goes with each one. The count covers the whole
    /// world, not one station, and a bundle of five is one tick.
    /// </summary>
    private static int Flown(GameWorld world) => world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact);

    /// <summary>
    /// The pattern needs a coroutine that exists and has stopped. A visit that never started one
    /// leaves null, which does not match, so the assertion fails at the time limit instead of
    /// passing at once.
    /// </summary>
    private static void RunPass(GameWorld world, float maxSeconds = 20f) =>
        Assert.True(world.Runner.Until(() => world.Resources.resourceCoroutine is { IsRunning: false }, maxSeconds));

    /// <summary>
    /// The need picks the piece size, not the amount held: with 200 held, a need of 50 goes in 50
    /// single units, but 51 goes in 10 bundles of five and leaves 1 unpaid. With 73 held against
    /// 100, 14 bundles pay 70 and the last 3 stay with the player.
    /// </summary>
    [Theory]
    [InlineData(30, 12, 12, 12)]
    [InlineData(50, 200, 50, 50)]
    [InlineData(51, 200, 10, 50)]
    [InlineData(100, 73, 14, 70)]
    [InlineData(5, 5, 5, 5)]
    public void A_type_is_paid_in_single_units_or_in_bundles_of_five_above_fifty(int need, int held, int pieces, int paid)
    {
        using var world = World(("BOXPRODUCT", held));
        world.Frames(1);
        var station = world.AddStation("Station", new Vector3(4, 0, 5), 0, 0, 0, need);
        world.Resources.VisitStart(station.SceneObject);
        float started = world.Scene.Time.TimeSinceStart;
        RunPass(world);

        Assert.Equal(pieces, Flown(world));
        Assert.Equal(paid, station.currentUpgradeCosts[3]);
        Assert.Equal(held - paid, world.Resources.currentResourceCounts[3]);
        Assert.Equal(held - paid, world.Prefs.GetInt("BOXPRODUCT"));
        // The amount left must agree in three places: the count in memory, the saved preference
        // and the counter on screen.
        Assert.Equal((held - paid).ToString(), world.Counter(3).countText.text);
        // 0.3 s before the first piece, then 0.08 s per piece.
        Assert.InRange(world.Scene.Time.TimeSinceStart - started, 0.3f + pieces * 0.08f - 0.03f, 0.3f + pieces * 0.08f + 0.05f);
        // A completed pass goes back to type 0, unlike one cut short, which keeps its place.
        Assert.Equal(0, world.Resources.checkId);
        Assert.True(world.Resources.isWorking); // the pass is over; a new visit needs leaving first
    }

    [Fact]
    public void A_flown_piece_is_a_small_kinematic_copy_without_collisions_that_vanishes_at_the_station()
    {
        using var world = World(("SPHERERESOURCE", 1));
        var template = world.Datas[2].ResourcePrefab!;
        // The body and collider go onto the template before any piece is made, so that the copy
        // has both to switch over.
        template.AddComponent<Rigidbody>();
        template.AddComponent<SphereCollider>();
        world.Frames(1);
        var station = world.AddStation("Station", new Vector3(6, 0, 5), 0, 0, 1);
        world.Resources.VisitStart(station.SceneObject);
        Assert.True(world.Runner.Until(() => Flown(world) == 1, 1f));

        // The reference is kept because the piece cannot be looked up by name once it is
        // destroyed.
        var piece = world.Scene.Find(template.Name)!;
        Assert.True(piece.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(piece.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), piece.Transform.LocalScale);
        Assert.True(world.Runner.Until(() => piece.IsDestroyed, 0.5f));
        // The piece leaves at 0.3 s and flies for 0.15 s. The clock runs from the start of the
        // scene, so the 0.1 s of slack also takes in the frame stepped before the visit.
        Assert.InRange(world.Scene.Time.TimeSinceStart, 0.3f + 0.15f, 0.3f + 0.15f + 0.1f);
    }

    [Fact]
    public void Types_held_at_none_are_skipped_without_waiting()
    {
        using var world = World(("SPHEREPRODUCT", 2));
        world.Frames(1);
        var station = world.AddStation("Station", new Vector3(4, 0, 5), 1, 1, 1, 1, 1, 1);
        world.Resources.VisitStart(station.SceneObject);
        // Just past the first wait of 0.3 s. If the five empty types before type 5 cost 0.08 s
        // each, the first piece would not leave until 0.7 s.
        world.Seconds(0.32f);
        Assert.Equal(1, Flown(world));
        Assert.Equal(1, station.currentUpgradeCosts[5]);
    }

    [Fact]
    public void With_work_paused_the_routine_checks_again_every_one_and_a_half_seconds()
    {
        using var world = World(("BOXRESOURCE", 3));
        world.Frames(1);
        var station = world.AddStation("Station", new Vector3(4, 0, 5), 3);
        world.Resources.CanWork = false;
        world.Resources.VisitStart(station.SceneObject);
        // The checks at 0.3 s and 1.8 s both find work paused. Allowing it again at 2.0 s does not
        // wake the routine early.
        world.Seconds(2.0f);
        world.Resources.CanWork = true;
        world.Seconds(1.2f); // 3.2 s: the second 1.5 s wait is not over
        Assert.Equal(0, Flown(world));
        world.Seconds(0.12f); // 3.32 s: the check at 3.3 s paid the first piece; the next is due at 3.38 s
        Assert.Equal(1, Flown(world));
    }

    [Fact]
    public void Leaving_within_the_first_0_3_seconds_pays_nothing()
    {
        using var world = World(("BOXRESOURCE", 3));
        world.Frames(1);
        var station = world.AddStation("Station", new Vector3(4, 0, 5), 3);
        world.Resources.VisitStart(station.SceneObject);
        world.Seconds(0.2f);
        world.Resources.VisitEnd(station.SceneObject);
        // Long enough for all three units to be paid if the coroutine had outlived the visit.
        world.Seconds(2f);
        Assert.Equal(0, Flown(world));
        Assert.False(world.Resources.isWorking);
        Assert.Equal(3, world.Resources.currentResourceCounts[0]);
    }

    [Fact]
    public void A_visit_carries_on_with_the_type_at_which_the_last_one_stopped()
    {
        using var world = World(("PYRAMIDRESOURCE", 5), ("BOXPRODUCT", 20));
        world.Frames(1);
        var first = world.AddStation("First", new Vector3(4, 0, 5), 0, 0, 0, 20);
        var second = world.AddStation("Second", new Vector3(-4, 0, 5), 0, 5, 0, 5);
        world.Resources.VisitStart(first.SceneObject);
        // About three single units have gone in by 0.54 s. The range below allows for frame
        // rounding, and the cost of 20 is far from met, so the visit ends in the middle of type 3.
        world.Seconds(0.3f + 3 * 0.08f);
        world.Resources.VisitEnd(first.SceneObject);
        Assert.Equal(3, world.Resources.checkId);
        int paidFirst = first.currentUpgradeCosts[3];
        Assert.InRange(paidFirst, 2, 5);

        world.Resources.VisitStart(second.SceneObject);
        RunPass(world);
        // At least 15 of the 20 box products are left, so the five needed here are covered
        // whatever the first station took.
        Assert.Equal(5, second.currentUpgradeCosts[3]);
        Assert.Equal(0, second.currentUpgradeCosts[1]); // types 0 to 2 are not visited in this pass
        Assert.Equal(5, world.Resources.currentResourceCounts[1]);
    }

    [Fact]
    public void Entering_a_second_station_starts_nothing_and_leaving_it_ends_the_visit()
    {
        using var world = World(("BOXRESOURCE", 10));
        world.Frames(1);
        var first = world.AddStation("First", new Vector3(4, 0, 5), 10);
        var second = world.AddStation("Second", new Vector3(-4, 0, 5), 10);
        world.Resources.VisitStart(first.SceneObject);
        world.Seconds(0.3f + 2 * 0.08f);
        world.Resources.VisitStart(second.SceneObject);
        // While a visit is under way, a second VisitStart does not replace its station.
        Assert.Same(first, world.Resources.currentResourceTaker);
        world.Resources.VisitEnd(second.SceneObject);
        // Read after the visit has ended, so a payment in the two seconds that follow would show
        // as a difference.
        int paid = first.currentUpgradeCosts[0];
        world.Seconds(2f);
        Assert.Equal(paid, first.currentUpgradeCosts[0]);
        Assert.Equal(0, second.currentUpgradeCosts[0]);
        Assert.False(world.Resources.isWorking);
    }

    [Fact]
    public void In_mode_1_stations_are_not_paid_by_standing_in_them()
    {
        using var world = new GameWorld(new WorldOptions { UseMode1 = true, StartCounts = new[] { 4, 0, 0, 0, 0, 0 } });
        world.Frames(1);
        var station = world.AddStation("Station", new Vector3(4, 0, 5), 4);
        world.Resources.VisitStart(station.SceneObject);
        // A carried visit would have paid its first piece after 0.3 s, and the player does hold
        // four of the type.
        world.Seconds(1f);
        Assert.Equal(0, Flown(world));
        Assert.False(world.Resources.isWorking);
        Assert.True(world.Pointer.ActiveSelf);
    }

    [Fact]
    public void The_first_station_entered_during_the_tutorial_hides_the_pointer_once()
    {
        using var world = World();
        world.Frames(1);
        var station = world.AddStation("Station", new Vector3(4, 0, 5), 1);
        // An object that is no station must not use up the one time the pointer is hidden.
        var plain = world.Scene.CreateObject("Rock");
        world.Resources.VisitStart(plain);
        Assert.True(world.Pointer.ActiveSelf);
        world.Resources.VisitStart(station.SceneObject);
        Assert.False(world.Pointer.ActiveSelf);
        Assert.False(world.Manager.pointerFinished);

        world.Resources.VisitEnd(station.SceneObject);
        // Shown again by hand, so that a second hiding on re-entry would be noticed.
        world.Pointer.SetActive(true);
        world.Resources.VisitStart(station.SceneObject);
        Assert.True(world.Pointer.ActiveSelf);
    }
}
