/*
 * Checks where piles and trays put their pieces and how a start pile gives them up. The grid tests
 * drive a bare StackZone or Stacker with no world, comparing formatted coordinates. The others
 * build a world through Works.World, add a start pile, place the player or a tool in it and step
 * frames before reading counts, preferences and pieces. Mode decides the outcome: in mode 2 the
 * player is handed pieces that are counted and destroyed, while in mode 1 the tool sets them loose
 * uncounted.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Piles: grid positions, start piles in both modes, the pointer step, output piles counting their factory's type.</summary>
[Collection(SceneCollection.Name)]
public class StackingTests
{
    /// <summary>
    /// The zone's own transform serves as StackPos and stays where a new object starts, so the
    /// expected strings can be read as plain grid offsets.
    /// </summary>
    private static StackZone Zone(int column, int row)
    {
        var obj = new SceneObject("Zone");
        var zone = obj.AddComponent<StackZone>();
        zone.Column = column;
        zone.Row = row;
        zone.StackPos = obj.Transform;
        return zone;
    }

    /// <summary>
    /// Rounds to at most one decimal in the invariant culture, so 0.5 prints the same on every
    /// machine and tiny float errors cannot fail a comparison.
    /// </summary>
    private static string Positions(IEnumerable<Vector3> ps) =>
        string.Join(" ", ps.Select(p => FormattableString.Invariant($"({p.X:0.#},{p.Y:0.#},{p.Z:0.#})")));

    /// <summary>
    /// Z runs fastest, up to Column, then X up to Row, then Y rises by 0.5. With column 2 and row 2
    /// a layer holds four pieces, so the fifth lands at (1,0.5,1). The 3 by 1 and 1 by 3 cases
    /// would fail if the two extents were swapped.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 6, "(1,0,1) (1,0,2) (2,0,1) (2,0,2) (1,0.5,1) (1,0.5,2)")]
    [InlineData(3, 1, 5, "(1,0,1) (1,0,2) (1,0,3) (1,0.5,1) (1,0.5,2)")]
    [InlineData(1, 1, 3, "(1,0,1) (1,0.5,1) (1,1,1)")]
    [InlineData(1, 3, 4, "(1,0,1) (2,0,1) (3,0,1) (1,0.5,1)")]
    public void A_pile_fills_columns_then_rows_then_layers(int column, int row, int count, string expected)
    {
        var zone = Zone(column, row);
        var got = new List<Vector3>();
        for (int i = 0; i < count; i++)
        {
            // Asking for a place and handing over a piece go together, one pair per piece; the
            // place is read first because it belongs to the piece about to be taken.
            got.Add(zone.GetStackPosition());
            zone.TakeCube(new SceneObject("Piece " + i));
        }
        Assert.Equal(expected, Positions(got));
    }

    /// <summary>
    /// TakeOneOfThree removes a piece from the list; the PlayerCameBy cases stand for a visit by
    /// setting currentY to 1, on a pile of three, four or no pieces.
    /// </summary>
    public enum Before { TakeOneOfThree, PlayerCameByOnThree, PlayerCameByAtLayerEnd, PlayerCameByOnEmpty }

    /// <summary>The counters never move back; the catch area's layer jump works on a filled pile only.</summary>
    [Theory]
    [InlineData(Before.TakeOneOfThree, "(2,0,2)")]
    [InlineData(Before.PlayerCameByOnThree, "(2,0.5,2)")]
    [InlineData(Before.PlayerCameByAtLayerEnd, "(1,1,1)")]
    [InlineData(Before.PlayerCameByOnEmpty, "(1,0,1)")]
    public void The_next_place_after_takes_and_visits(Before before, string expected)
    {
        var zone = Zone(2, 2);
        // Four pieces exactly fill one 2 by 2 layer, which is the layer-end case; three leave the
        // place (2,0,2) open.
        int pieces = before switch { Before.PlayerCameByAtLayerEnd => 4, Before.PlayerCameByOnEmpty => 0, _ => 3 };
        for (int i = 0; i < pieces; i++)
        {
            zone.GetStackPosition();
            zone.TakeCube(new SceneObject("Piece " + i));
        }
        // Removing the third piece does not free (2,0,1): the next place is still the fourth,
        // (2,0,2). After a visit on three it is that same place one layer up, (2,0.5,2). On a full
        // layer the result is height 1, not 0.5, because the step to a new layer comes on top of
        // the 1 set here.
        if (before == Before.TakeOneOfThree) zone.StackedResources.RemoveAt(2);
        else zone.currentY = 1;
        Assert.Equal(expected, Positions([zone.GetStackPosition()]));
    }

    /// <summary>
    /// Spacing is 0.5 in both directions and Row limits Z. With row 2 the third piece starts the
    /// next line at (1,0,0.5), and Y stays 0 throughout.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "(0.5,0,0.5) (0.5,0,1) (1,0,0.5)")]
    [InlineData(3, 4, "(0.5,0,0.5) (0.5,0,1) (0.5,0,1.5) (1,0,0.5)")]
    [InlineData(1, 2, "(0.5,0,0.5) (1,0,0.5)")]
    public void A_tray_lays_its_pieces_in_one_flat_layer(int row, int count, string expected)
    {
        var stacker = new SceneObject("Tray").AddComponent<Stacker>();
        stacker.Row = row;
        stacker.Column = 7; // not read
        var got = new List<Vector3>();
        // Unlike the zone, the tray stores the piece within GetStackPosition itself, so no second
        // call is needed and the count below already matches.
        for (int i = 0; i < count; i++) got.Add(stacker.GetStackPosition(new SceneObject("Piece " + i)));
        Assert.Equal(expected, Positions(got));
        Assert.Equal(count, stacker.StackedResources.Count);
        // The piece laid last comes off first, and giving it away also removes it from the list.
        Assert.Equal("Piece " + (count - 1), stacker.GiveLastOnStack()!.Name);
        Assert.Equal(count - 1, stacker.StackedResources.Count);
    }

    /// <summary>
    /// Two worlds run in turn and share only the saved values, as two sessions of the game would.
    /// The first empties the pile; the second shows that it stays gone and pays nothing again.
    /// </summary>
    [Fact]
    public void Standing_in_a_start_pile_in_mode_2_hands_every_piece_over_and_hides_the_pile_for_good()
    {
        var pilePos = new Vector3(4, 0, 4);
        var prefs = new MemoryPreferences();
        using (var world = Works.World(new WorldOptions { Saved = p => Copy(prefs, p) }))
        {
            var zone = world.AddStartPile(pilePos, "pile_a", pieces: 5);
            world.Frames(2);
            Assert.False(world.Counter(0).SceneObject.ActiveSelf); // nothing carried: the raw counter is hidden
            // A copy of the list, so the check that all five pieces were destroyed does not depend
            // on what the zone still holds by then.
            var pieces = zone.StackedResources.ToList();
            world.PlacePlayer(pilePos);
            Assert.True(world.Runner.Until(() => !zone.SceneObject.ActiveSelf, 3f));

            // One light haptic per piece, so five pieces give exactly five; the live count and the
            // saved count must agree with it.
            Assert.Equal(5, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
            Assert.Equal(5, world.Resources.currentResourceCounts[0]);
            Assert.Equal(5, world.Prefs.GetInt("BOXRESOURCE"));
            Assert.Equal(1, world.Prefs.GetInt("pile_a"));
            Assert.All(pieces, p => Assert.True(p.IsDestroyed));
            // The counter hidden at start shows again with the first piece.
            Assert.True(world.Counter(0).SceneObject.ActiveSelf);
            Assert.Equal("5", world.Counter(0).countText.text);
            // Carries pile_a = 1 and BOXRESOURCE = 5 into the second world, whose Saved callback
            // reads them back from prefs.
            Copy(world.Prefs, prefs);
        }
        using (var world = Works.World(new WorldOptions { Saved = p => Copy(prefs, p) }))
        {
            var zone = world.AddStartPile(pilePos, "pile_a", pieces: 5);
            world.PlacePlayer(pilePos);
            world.Frames(1);
            Assert.False(zone.SceneObject.ActiveSelf);
            // A full second of standing on the spot would be enough for pieces to be handed over;
            // the count must stay at the restored 5 and not climb towards 10.
            world.Seconds(1f);
            Assert.Equal(5, world.Resources.currentResourceCounts[0]);
        }
    }

    /// <summary>
    /// Zero values are skipped, so a key that was never saved stays unset in the target instead of
    /// being written as 0.
    /// </summary>
    private static void Copy(MemoryPreferences from, MemoryPreferences to)
    {
        foreach (var key in new[] { "pile_a", "BOXRESOURCE" }) if (from.GetInt(key) != 0) to.SetInt(key, from.GetInt(key));
    }

    [Fact]
    public void Pieces_fly_one_at_a_time_and_each_counts_once_even_with_several_steps_a_frame()
    {
        // 0.1 s frames: five physics steps, five stay events, per frame.
        using var world = Works.World(new WorldOptions { FrameTime = 0.1f });
        var zone = world.AddStartPile(new Vector3(4, 0, 4), pieces: 7);
        var adds = new List<int>();
        world.ResourceAdded.OnResourceAdded += adds.Add;
        world.Frames(1);
        world.PlacePlayer(new Vector3(4, 0, 4));
        world.Frames(3);
        // Three frames bring about fifteen stay events. If each one sent a piece, all seven would
        // be booked by now; the limit of 3 allows one per frame at most.
        Assert.InRange(adds.Count, 1, 3);
        Assert.True(world.Runner.Until(() => adds.Count == 7, 3f));
        // The extra second gives a piece booked twice time to show up as an eighth entry.
        world.Seconds(1f);
        Assert.Equal(7, adds.Count);
        Assert.All(adds, t => Assert.Equal((int)ResourceData.RESORCETYPE.BOXRESOURCE, t));
    }

    [Fact]
    public void A_piece_destroyed_elsewhere_leaves_the_pile_without_being_counted()
    {
        using var world = Works.World();
        var zone = world.AddStartPile(new Vector3(4, 0, 4), pieces: 3);
        world.Frames(1);
        world.Scene.Destroy(zone.StackedResources[1]);
        // Index 2 is still valid after piece 1 was destroyed, so this order relies on the list not
        // shrinking within the call. The frame that follows lets both removals take effect before
        // the player arrives.
        world.Scene.Destroy(zone.StackedResources[2]);
        world.Frames(1);
        world.PlacePlayer(new Vector3(4, 0, 4));
        // The pile must still count as emptied and hide itself, although only one of its three
        // pieces was handed over.
        Assert.True(world.Runner.Until(() => !zone.SceneObject.ActiveSelf, 2f));
        Assert.Equal(1, world.Resources.currentResourceCounts[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_collecting_tool_releases_a_start_pile_only_in_mode_1(bool mode1)
    {
        using var world = Works.World(new WorldOptions { UseMode1 = mode1 });
        var zone = world.AddStartPile(new Vector3(4, 0, 4), "pile_b", pieces: 6);
        // Copied before the tool arrives, because in mode 1 the zone's list ends up empty while
        // the pieces live on.
        var pieces = zone.StackedResources.ToList();
        world.Frames(1);
        world.AddTool(new Vector3(4, 0.5f, 4));
        world.Seconds(2f);

        Assert.Equal(!mode1, zone.SceneObject.ActiveSelf);
        Assert.Equal(mode1 ? 1 : 0, world.Prefs.GetInt("pile_b"));
        Assert.Equal(0, world.Resources.currentResourceCounts[0]);
        foreach (var p in pieces)
        {
            Assert.True(p.IsAlive());
            // Held pieces are kinematic children of the pile. Release must undo both: a piece
            // still parented to the hidden zone would be inactive with it.
            Assert.Equal(!mode1, p.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Equal(mode1, p.Transform.Parent is null);
            // Released pieces fall free and lie in the world, no one's to consume.
            if (mode1)
            {
                Assert.True(p.ActiveInHierarchy);
                Assert.InRange(p.Transform.Position.Y, 0f, 1.5f);
                Assert.False(p.GetComponent<Resource>()!.IsClaimed);
            }
        }
        Assert.Equal(mode1 ? 0 : 6, zone.StackedResources.Count);
    }

    [Fact]
    public void The_player_standing_in_a_pile_in_mode_1_is_handed_nothing()
    {
        using var world = Works.World(new WorldOptions { UseMode1 = true });
        var zone = world.AddStartPile(new Vector3(4, 0, 4), pieces: 4);
        world.Frames(1);
        world.PlacePlayer(new Vector3(4, 0, 4));
        world.Seconds(2f);
        Assert.True(zone.SceneObject.ActiveSelf);
        Assert.Equal(4, zone.StackedResources.Count);
        Assert.Equal(0, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
    }

    /// <summary>
    /// The arrow moves only while the pointer is unfinished, in either mode; IsWorked follows the
    /// same condition and stays false when pointerFinished was already set.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Reaching_a_start_pile_first_points_the_arrow_at_its_target(bool pointerFinished, bool mode1, bool aimed)
    {
        using var world = Works.World(new WorldOptions { UseMode1 = mode1 });
        var target = new SceneObject("Next Goal");
        world.Scene.Add(target);
        var zone = world.AddStartPile(new Vector3(4, 0, 4), pieces: 2, target: target.Transform);
        world.Frames(1);
        world.Manager.pointerFinished = pointerFinished;
        var before = world.QuestPointer.targetTransform;
        // Each mode has its own visitor that works a pile: the tool in mode 1, the player in mode
        // 2.
        if (mode1) world.AddTool(new Vector3(4, 0.5f, 4));
        else world.PlacePlayer(new Vector3(4, 0, 4));
        world.Frames(3);
        Assert.Equal(aimed, zone.IsWorked);
        Assert.Same(aimed ? target.Transform : before, world.QuestPointer.targetTransform);

        // The step is done once: a later goal is not overwritten by a second visit.
        var later = new SceneObject("Later Goal");
        world.Scene.Add(later);
        world.QuestPointer.targetTransform = later.Transform;
        // The player has to leave the volume and come back, since a second visit needs a fresh
        // entry.
        world.PlacePlayer(new Vector3(-6, 0, -6));
        world.Frames(3);
        world.PlacePlayer(new Vector3(4, 0, 4));
        world.Frames(3);
        Assert.Same(later.Transform, world.QuestPointer.targetTransform);
    }
}
