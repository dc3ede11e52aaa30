/*
 * Exercises the magnetic collector inside a small game world: a collector is added with a cost per
 * piece type, pieces are pushed at its position, and the tests read back its counts, its UI texts
 * and the state of the pieces. A needed piece becomes a child of the collector and raises the paid
 * count; the piece that meets the last cost starts a joint shrink that ends with the pieces
 * destroyed. In the world tests one frame runs after the collector is added, before anything is
 * read or pushed. The content test needs no world and calls the check directly.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The magnetic collector: takes needed pieces in both modes and makes them all shrink away when full.</summary>
[Collection(SceneCollection.Name)]
public class MagneticCollectorTests
{
    private static readonly Vector3 At = new(-6, 0, 0);

    [Theory]
    [InlineData(false, 3)] // mode 2, a box product
    [InlineData(true, 3)]
    [InlineData(false, 0)] // a raw box
    [InlineData(true, 0)]
    public void A_needed_piece_is_pulled_in_and_counted_in_either_mode(bool mode1, int type)
    {
        using var world = new GameWorld(new WorldOptions { UseMode1 = mode1 });
        // Six entries, one per type. The cost of 2 leaves the collector unfinished after one
        // piece; at a cost of 1 that piece would complete it and CollectedCount would be back at
        // 0.
        var costs = new int[6];
        costs[type] = 2;
        var collector = CollectorRig.Add(world, At, costs);
        world.Frames(1);
        Assert.Equal("0", collector.UIGroups[type]!.countText.text);
        Assert.Equal("2", collector.UIGroups[type]!.totalText!.text);

        var piece = StationRig.Push(world, At, type)[0];
        Assert.Same(collector.Transform, piece.Transform.Parent);
        Assert.Equal(0, piece.SceneObject.Layer);
        Assert.Same(collector, piece.Consumer);
        // Its colour is left as it is.
        Assert.NotEqual(ResourceTaker.Grey, piece.GetComponent<MeshRenderer>()!.CurrentColor);
        // Despite its name, currentUpgradeCosts holds what has been paid so far, counting up from
        // 0 to the cost.
        Assert.Equal(1, collector.currentUpgradeCosts[type]);
        Assert.Equal("1", collector.UIGroups[type]!.countText.text);
        Assert.Equal(1, collector.CollectedCount);
    }

    [Fact]
    public void A_piece_of_an_unneeded_type_enters_and_leaves_untouched()
    {
        using var world = new GameWorld();
        var collector = CollectorRig.Add(world, At, 3);
        world.Frames(1);
        var sphere = StationRig.Push(world, At, 2)[0];
        Assert.Null(sphere.Transform.Parent);
        Assert.Equal(GameWorld.ResourceLayer, sphere.SceneObject.Layer);
        Assert.False(sphere.IsClaimed);
        Assert.Equal(0, collector.CollectedCount);
        Assert.Null(collector.UIGroups[2]);
    }

    [Fact]
    public void The_completing_piece_shrinks_away_together_with_the_earlier_ones_and_later_pieces_are_ignored()
    {
        using var world = new GameWorld();
        // Two of type 0 and one of type 3, so three pieces complete it. The first push brings one
        // of either type, the second push the missing type 0.
        var collector = CollectorRig.Add(world, At, 2, 0, 0, 1);
        world.Frames(1);
        var pieces = StationRig.Push(world, At, 0, 3);
        Assert.All(pieces, p => Assert.Equal(Vector3.One, p.Transform.LocalScale));
        var last = StationRig.Push(world, At, 0)[0];
        pieces.Add(last);
        // The count is 0 as soon as the shrinking starts, while the pieces are still alive.
        Assert.Equal(0, collector.CollectedCount);
        // All three shrink from the same moment.
        float scale = pieces[0].Transform.LocalScale.X;
        Assert.InRange(scale, 0.01f, 0.99f);
        Assert.All(pieces, p => Assert.Equal(scale, p.Transform.LocalScale.X, 4));
        world.Seconds(0.6f);
        Assert.All(pieces, p => Assert.False(p.IsAlive()));
        Assert.Equal("2", collector.UIGroups[0]!.countText.text);

        var late = StationRig.Push(world, At, 0)[0];
        Assert.Null(late.Transform.Parent);
        Assert.False(late.IsClaimed);
        Assert.Equal(2, collector.currentUpgradeCosts[0]);
        for (int t = 0; t < 6; t++) Assert.Equal(-1, collector.CheckIfThisResourceNecessary(t));
    }

    [Fact]
    public void A_collected_piece_destroyed_elsewhere_is_skipped_by_the_fade_out()
    {
        using var world = new GameWorld();
        var collector = CollectorRig.Add(world, At, 2);
        world.Frames(1);
        var first = StationRig.Push(world, At, 0)[0];
        // The destroyed piece stays paid for, so the second one still brings type 0 from 1 to 2
        // and starts the fade-out, which must get past the dead piece to remove the living one.
        world.Scene.Destroy(first.SceneObject);
        world.Frames(1);
        var second = StationRig.Push(world, At, 0)[0];
        Assert.Equal(0, collector.CollectedCount);
        world.Seconds(0.6f);
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void In_mode_2_the_player_pays_carried_counts_into_it_like_any_station()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = At, Saved = p => p.SetInt("BOXPRODUCT", 9) });
        var collector = CollectorRig.Add(world, At, 0, 0, 0, 4);
        world.Frames(1);
        Assert.True(world.Runner.Until(() => collector.currentUpgradeCosts[3] == 4, 5f));
        // The extra second shows that paying stops at the cost: 9 saved minus 4 paid leaves 5.
        world.Seconds(1f);
        Assert.Equal(5, world.Resources.currentResourceCounts[3]);
        Assert.Equal(4, collector.currentUpgradeCosts[3]);
    }

    /// <summary>
    /// The rows are a set without any cost, a set of the wrong length, and a negative entry, which
    /// is a fault even beside a valid cost.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, "asks for nothing")]
    [InlineData(new[] { 1, 0, 0 }, "exactly 6 entries")]
    [InlineData(new[] { 1, 0, -2, 0, 0, 0 }, "can never be paid")]
    public void A_cost_set_that_cannot_complete_is_a_content_fault(int[] costs, string message)
    {
        var obj = new SceneObject("Collector");
        var collector = obj.AddComponent<MagneticCollector>();
        collector.UpgradeCosts = costs;
        var check = new ContentCheck();
        collector.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Message.Contains(message, StringComparison.Ordinal));
    }
}
