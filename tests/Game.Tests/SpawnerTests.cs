/*
 * Checks three things that handle resource pieces: the respawn point, which counts pieces of its
 * own type in and out and replaces one that left after a delay; the grid spawner, which fills its
 * points at once and again every SpawnTime seconds; and the destroyer, which claims raw pieces
 * that hit it and removes them a second later. The tests build a world, place or move pieces by
 * hand, and often step time to just before and just after the expected moment. Grid and Destroyer
 * add those two objects with the settings under test.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Respawn points, wide spawner grids and the destroyer.</summary>
[Collection(SceneCollection.Name)]
public class SpawnerTests
{
    private static readonly Vector3 Spot = new(6, 0, 6);
    private static readonly Vector3 Away = new(12, 0.25f, 6);

    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    public void A_piece_pushed_off_its_respawn_point_is_replaced_after_the_delay_with_a_puff(int spawnTime)
    {
        using var world = new GameWorld();
        var spawner = world.Spawner(Spot, spawnTime);
        var piece = world.Piece(Spot + new Vector3(0, 0.25f, 0));
        world.Frames(2);
        Assert.Equal(1, spawner.count);

        piece.MoveTo(Away);
        world.Frames(2);
        Assert.Equal(0, spawner.count);
        // This check comes 0.2 s before the delay ends and the next one 0.2 s after it: for a
        // delay of 5 s, at 4.8 and 5.2 s after the count was seen to fall.
        world.Seconds(spawnTime - 0.2f);
        Assert.Single(world.Pieces());
        Assert.Equal(0, spawner.puff.PlayCount);

        world.Seconds(0.4f);
        Assert.Equal(2, world.Pieces().Count);
        Assert.Equal(1, spawner.puff.PlayCount);
        Assert.Equal(1, world.Scene.Services.Sounds.CountOf(SoundCue.Puff));
        var fresh = world.Pieces().Find(p => p != piece)!;
        Assert.Equal(Spot.X, fresh.Transform.Position.X, 2);
        Assert.Equal(Spot.Z, fresh.Transform.Position.Z, 2);
        // A replacement stands free in the scene, unlike a grid's pieces, which are children of
        // the grid.
        Assert.Null(fresh.Transform.Parent);
        world.Frames(2);
        Assert.Equal(1, spawner.count); // the new piece was counted on arrival

        world.Seconds(spawnTime + 1f);
        Assert.Equal(2, world.Pieces().Count); // occupied: nothing more
    }

    [Fact]
    public void A_piece_of_the_same_type_rolling_in_before_the_delay_ends_stops_the_respawn()
    {
        using var world = new GameWorld();
        var spawner = world.Spawner(Spot);
        var piece = world.Piece(Spot + new Vector3(0, 0.25f, 0));
        var other = world.Piece(new Vector3(-6, 0.25f, 0));
        world.Frames(2);
        piece.MoveTo(Away);
        world.Seconds(2f);
        // The other piece arrives 2 s into the delay. The run started by the first exit must not
        // spawn once the point is occupied again, so the pieces stay at 2 and the count returns to
        // 1.
        other.MoveTo(Spot + new Vector3(0, 0.25f, 0));
        world.Seconds(5f);
        Assert.Equal(2, world.Pieces().Count);
        Assert.Equal(1, spawner.count);
        Assert.Equal(0, spawner.puff.PlayCount);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)] // out, in and out again inside one frame: both runs end in the same frame
    public void Out_in_and_out_again_within_the_delay_spawns_exactly_one_piece(float frameTime)
    {
        using var world = new GameWorld(new WorldOptions { FrameTime = frameTime });
        var spawner = world.Spawner(Spot);
        var piece = world.Piece(Spot + new Vector3(0, 0.25f, 0));
        world.Seconds(0.2f);
        Assert.Equal(1, spawner.count);

        var body = piece.GetComponent<Rigidbody>()!;
        // Test code only runs between frames, so a script makes the moves; that way all three can
        // fall inside one 0.1 s frame.
        var script = world.Scene.CreateObject("Script").AddComponent<StepScript>();
        script.Moves.Add((2, body, Away));
        script.Moves.Add((3, body, Spot + new Vector3(0, 0.25f, 0)));
        script.Moves.Add((4, body, Away));
        world.Seconds(1f);
        // Out, in and out again brings the count to 1 - 1 + 1 - 1 = 0.
        Assert.Equal(0, spawner.count);
        world.Seconds(6f);
        // Two exits can leave two runs waiting, but the first to end fills the point and the
        // second must notice that: the old piece plus one new one makes 2, with a single puff.
        Assert.Equal(2, world.Pieces().Count);
        Assert.Equal(1, spawner.puff.PlayCount);
        Assert.Equal(1, spawner.count);
    }

    [Fact]
    public void Pieces_of_another_type_pass_through_without_counting_and_a_piece_removed_inside_leaves_the_count_up()
    {
        using var world = new GameWorld();
        var spawner = world.Spawner(Spot);
        var pyramid = world.Piece(new Vector3(-6, 0.25f, 0), ResourceData.RESORCETYPE.PYRAMIDRESOURCE);
        var product = world.Piece(new Vector3(-8, 0.25f, 0), ResourceData.RESORCETYPE.BOXPRODUCT);
        world.Frames(2);
        pyramid.MoveTo(Spot + new Vector3(0, 0.25f, 0));
        product.MoveTo(Spot + new Vector3(0.3f, 0.8f, 0));
        world.Frames(3);
        Assert.Equal(0, spawner.count);
        pyramid.MoveTo(Away);
        world.Seconds(6f);
        Assert.Equal(0, spawner.puff.PlayCount); // nothing of its own type ever left

        var box = world.Piece(Spot + new Vector3(0, 0.25f, -0.2f));
        world.Frames(2);
        Assert.Equal(1, spawner.count);
        world.Scene.Destroy(box.SceneObject);
        world.Seconds(7f);
        Assert.Equal(1, spawner.count); // destroyed inside: no exit, so no respawn
        Assert.Equal(0, spawner.puff.PlayCount);
    }

    /// <summary>
    /// A respawn point just before a factory's intake: a box pushed off it lands in the intake in the
    /// same physics step, and the factory takes it at once (its colliders go off). It left the point
    /// first, so the point counts it out and fills again.
    /// </summary>
    [Fact]
    public void A_box_pushed_from_a_respawn_point_straight_into_a_factory_intake_is_replaced()
    {
        using var world = Works.World();
        var factory = world.AddFactory(Vector3.Zero); // intake over z -4.4 to -1.8
        // This is 1 unit before the intake's near edge at z -4.4; the move below goes to z -3.4,
        // inside it.
        var spot = new Vector3(0, 0, -5.4f);
        var spawner = world.Spawner(spot);
        var piece = world.Piece(spot + new Vector3(0, 0.25f, 0));
        world.Frames(3);
        Assert.Equal(1, spawner.count);

        piece.MoveTo(new Vector3(0, 0.25f, -3.4f));
        world.Frames(2);
        Assert.Same(factory, piece.Consumer);
        Assert.Equal(0, spawner.count);
        world.Seconds(spawner.SpawnTime + 0.5f);
        Assert.Equal(1, spawner.puff.PlayCount);
        Assert.Equal(1, spawner.count);
    }

    [Fact]
    public void Switching_a_respawn_point_off_drops_its_pending_respawns()
    {
        using var world = new GameWorld();
        var spawner = world.Spawner(Spot);
        var piece = world.Piece(Spot + new Vector3(0, 0.25f, 0));
        world.Frames(2);
        piece.MoveTo(Away);
        world.Seconds(1f);
        Assert.Equal(1, spawner.PendingRuns);
        // Off and on again without a frame in between: the deactivation itself drops the runs, and
        // they do not come back with the object.
        spawner.SceneObject.SetActive(false);
        spawner.SceneObject.SetActive(true);
        Assert.Equal(0, spawner.PendingRuns);
        world.Seconds(6f);
        Assert.Single(world.Pieces());
        Assert.Equal(0, spawner.puff.PlayCount);
    }

    [Fact]
    public void The_quest_pointer_aims_at_the_last_spawner_enabled_and_moves_to_the_main_belt_once_per_spawner_touched()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, -8) });
        var belt = world.Scene.CreateObject("Main Belt").AddComponent<LinearConveyor>();
        belt.Transform.Position = new Vector3(-10, 0, 10);
        world.Manager.MainConveyor = belt;
        // Switched off first, so the check below shows that adding a spawner turns the pointer on.
        world.Pointer.SetActive(false);
        var first = world.Spawner(new Vector3(0, 0, -4));
        var second = world.Spawner(new Vector3(0, 0, 4));
        Assert.True(world.Pointer.ActiveSelf);
        Assert.Same(second.Transform, world.QuestPointer.targetTransform);

        world.Frames(1);
        world.Stick(0f, 1f);
        Assert.True(world.Runner.Until(() => first.IsWorked, 2f), "the player never reached the first spawner");
        Assert.Same(belt.Transform, world.QuestPointer.targetTransform);
        // The pointer already aims at the belt, so it is turned away by hand; otherwise the second
        // touch would change nothing that can be seen.
        world.QuestPointer.targetTransform = first.Transform;
        Assert.True(world.Runner.Until(() => second.IsWorked, 3f), "the player never reached the second spawner");
        Assert.Same(belt.Transform, world.QuestPointer.targetTransform);

        // Once per spawner: walking back through the first one moves nothing.
        world.QuestPointer.targetTransform = second.Transform;
        world.Stick(0f, -1f);
        world.Seconds(2f);
        Assert.Same(second.Transform, world.QuestPointer.targetTransform);
    }

    [Fact]
    public void Nothing_moves_the_pointer_once_the_tutorial_is_over()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, -3) });
        // Set before the spawner is added, because adding one is what aims the pointer.
        world.Manager.pointerFinished = true;
        world.Manager.MainConveyor = world.Scene.CreateObject("Belt").AddComponent<LinearConveyor>();
        world.Pointer.SetActive(false);
        var spawner = world.Spawner(Vector3.Zero);
        Assert.False(world.Pointer.ActiveSelf);
        Assert.Null(world.QuestPointer.targetTransform);
        world.Frames(1);
        world.Stick(0f, 1f);
        world.Seconds(1f);
        // IsWorked stays unset as well, although the player has been walking towards the spawner
        // for 1 s.
        Assert.False(spawner.IsWorked);
        Assert.Null(world.QuestPointer.targetTransform);
    }

    [Fact]
    public void A_solid_collider_on_a_spawner_logs_each_collision()
    {
        using var world = new GameWorld();
        var spawner = world.Spawner(Spot);
        spawner.SceneObject.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        world.Piece(Spot + new Vector3(0, 1.5f, 0));
        world.Seconds(1.5f);
        Assert.Equal(1, world.Scene.Services.Log.Count(ResourceSpawner.CollisionLine));
        // Pins the exact text, replacement character included, so editing the constant fails here.
        Assert.Equal("collision m\uFFFD?", ResourceSpawner.CollisionLine);
    }

    // ---- WideSpawner ----

    private static WideSpawner Grid(GameWorld world, Vector3 position, int areaX, int areaZ, int spacing, bool check = true, int spawnTime = 10)
    {
        // Built outside the scene and added once all settings are in, so whatever runs on joining
        // the scene finds them complete.
        var o = new SceneObject("Grid");
        o.Transform.Position = position;
        var grid = o.AddComponent<WideSpawner>();
        grid.SpawnAreaX = areaX;
        grid.SpawnAreaZ = areaZ;
        grid.SpaceBetween = spacing;
        grid.check = check;
        grid.SpawnTime = spawnTime;
        // Only objects on this layer can occupy a point, so other solid things nearby do not block
        // it.
        grid.layer = new LayerMask(1 << GameWorld.ResourceLayer);
        grid.Resource = WorldPieces.PieceTemplate(ResourceData.RESORCETYPE.SPHERERESOURCE);
        world.Scene.Add(o);
        return grid;
    }

    /// <summary>
    /// The areas are half-widths: points run from -area upwards in steps of the spacing while below
    /// +area. Area 6 with spacing 4 gives -6, -2 and 2, as the next would be 6 itself. Area 3 with
    /// spacing 5 gives -3 and 2. With area 0 the start is not below the end, and with -2 it is 2,
    /// past the end, so nothing spawns.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 4, new[] { -6f, -2f, 2f }, new[] { -6f, -2f, 2f })]
    [InlineData(4, 2, 2, new[] { -4f, -2f, 0f, 2f }, new[] { -2f, 0f })]
    [InlineData(3, 1, 5, new[] { -3f, 2f }, new[] { -1f })]
    [InlineData(0, 6, 2, new float[0], new float[0])]
    [InlineData(-2, 6, 2, new float[0], new float[0])]
    public void The_grid_runs_from_the_negative_edge_and_stops_before_the_positive_one_at_height_zero(int areaX, int areaZ, int spacing, float[] xs, float[] zs)
    {
        using var world = new GameWorld();
        var grid = Grid(world, new Vector3(3, 2.5f, -4), areaX, areaZ, spacing);
        world.Runner.FrameTime = 0.001f; // a first frame with no physics step: the pieces stand where they were put
        world.Frames(1);
        var pieces = world.Pieces();
        Assert.Equal(xs.Length * zs.Length, pieces.Count);
        var expected = new List<(float, float)>();
        foreach (var x in xs) foreach (var z in zs) expected.Add((3 + x, -4 + z));
        foreach (var p in pieces)
        {
            Assert.Same(grid.Transform, p.Transform.Parent);
            // Exact comparison works because whole numbers this small are exact in float and no
            // physics step has moved the pieces.
            Assert.Contains((p.Transform.Position.X, p.Transform.Position.Z), expected);
            Assert.Equal(0f, p.Transform.Position.Y, 3); // world height 0, not the spawner's
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refill_skips_occupied_points_only_when_checking(bool check)
    {
        using var world = new GameWorld();
        Grid(world, Vector3.Zero, 4, 2, 4, check, spawnTime: 10); // 2 × 1 points
        world.Frames(1);
        Assert.Equal(2, world.Pieces().Count);
        world.Seconds(9.5f);
        Assert.Equal(2, world.Pieces().Count);
        world.Seconds(1f);
        Assert.Equal(check ? 2 : 4, world.Pieces().Count);
        world.Seconds(10f);
        // Without the check each refill adds 2 to what is already there: 2, then 4, then 6.
        Assert.Equal(check ? 2 : 6, world.Pieces().Count);
    }

    [Fact]
    public void A_point_is_free_again_once_its_piece_has_gone_and_only_masked_layers_occupy_it()
    {
        using var world = new GameWorld();
        // A solid post within a unit of the grid's only point, on a layer the grid does not check.
        var post = world.Scene.CreateObject("Post");
        // The post's near face is at x 0.7, inside the 1 unit that is checked around the point.
        post.Transform.Position = new Vector3(0.8f, 0.5f, 0);
        post.AddComponent<BoxCollider>().size = new Vector3(0.2f, 1f, 0.2f);
        // The offsets start at -1, which puts the point at 1 - 1 = 0 on both axes; the next
        // offset, 1, is the edge and is left out.
        var grid = Grid(world, new Vector3(1, 0, 1), 1, 1, 2, spawnTime: 5); // one point, at the origin
        world.Frames(1);
        var first = Assert.Single(world.Pieces());
        first.MoveTo(new Vector3(-0.7f, 0.25f, 0)); // still within a unit of the point
        world.Seconds(5.2f);
        Assert.Single(world.Pieces());
        // Moved after the 5 s refill was skipped, so the one at 10 s finds the point free.
        first.MoveTo(new Vector3(8f, 0.25f, 0));
        world.Seconds(5f);
        Assert.Equal(2, world.Pieces().Count);
        Assert.Equal(2, grid.GetComponentsInChildren<Resource>().Length);
    }

    [Fact]
    public void The_refill_cycle_keeps_its_waits_with_an_empty_area_and_stops_with_its_object()
    {
        using var world = new GameWorld();
        var grid = Grid(world, Vector3.Zero, 0, 4, 2, spawnTime: 3);
        // Refills at 3 s and 6 s find no points, but the cycle goes on to the next at 9 s.
        world.Seconds(7f);
        Assert.Empty(world.Pieces());
        grid.SpawnAreaX = 2; // re-read at the next refill
        world.Seconds(3f);
        // x offsets -2 and 0 by z offsets -4, -2, 0 and 2 make 8 points.
        Assert.Equal(8, world.Pieces().Count);
        grid.SceneObject.SetActive(false);
        grid.SceneObject.SetActive(true);
        // Checking is turned off so that a cycle still running would add pieces even onto occupied
        // points and show up in the count.
        grid.check = false;
        world.Seconds(10f);
        Assert.Equal(8, world.Pieces().Count); // deactivating stopped the cycle for good
    }

    [Fact]
    public void A_spacing_below_one_skips_the_refill_instead_of_never_ending_it()
    {
        using var world = new GameWorld();
        // A step of 0 would never get from the negative edge to the positive one, so the fill has
        // to be passed over.
        var grid = Grid(world, Vector3.Zero, 2, 2, 0, spawnTime: 3);
        world.Seconds(1f);
        Assert.Empty(world.Pieces());
        grid.SpaceBetween = 2;
        // The cycle outlives the skipped fill: the refill at 3 s reads the new spacing and fills
        // offsets -2 and 0 on both axes, 4 points.
        world.Seconds(3f);
        Assert.Equal(4, world.Pieces().Count);
    }

    [Fact]
    public void The_area_gizmo_is_a_translucent_blue_box_when_selected()
    {
        using var world = new GameWorld();
        var grid = Grid(world, new Vector3(1, 2, 3), 6, 4, 2);
        Assert.Empty(Gizmos.Collect(world.Scene).Shapes);
        var shape = Assert.Single(Gizmos.Collect(world.Scene, grid.SceneObject).Shapes);
        Assert.Equal(GizmoKind.Cube, shape.Kind);
        Assert.Equal(new Vector3(1, 2, 3), shape.A);
        // Twice the areas of 6 and 4, as they are half-widths, with a height of 2.
        Assert.Equal(new Vector3(12, 2, 8), shape.B);
        Assert.Equal(new Color(0, 0, 1, 0.5f), shape.Color);
    }

    // ---- ResourceDestroyer ----

    private static ResourceDestroyer Destroyer(GameWorld world, Vector3 position)
    {
        var o = world.Scene.CreateObject("Destroyer");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        return o.AddComponent<ResourceDestroyer>();
    }

    [Theory]
    [InlineData(false, ResourceData.RESORCETYPE.BOXRESOURCE, true)]
    [InlineData(false, ResourceData.RESORCETYPE.SPHERERESOURCE, true)]
    [InlineData(false, ResourceData.RESORCETYPE.BOXPRODUCT, false)]
    [InlineData(true, ResourceData.RESORCETYPE.BOXRESOURCE, false)]
    public void The_destroyer_removes_raw_pieces_a_second_after_they_hit_it_in_mode_2_only(bool mode1, ResourceData.RESORCETYPE type, bool removed)
    {
        using var world = new GameWorld(new WorldOptions { UseMode1 = mode1 });
        // The box is 1 high, so at y 0.5 its top is at y 1, and a piece dropped from 1.6 should
        // hit it within the first 0.6 s.
        var destroyer = Destroyer(world, new Vector3(0, 0.5f, 0));
        var piece = world.Piece(new Vector3(0, 1.6f, 0), type);
        // The second condition ends the wait for pieces that are not claimed, so this passes in
        // either case and the claim itself is checked below.
        Assert.True(world.Runner.Until(() => piece.IsClaimed || world.Scene.Time.TimeSinceStart > 0.6f, 1f));
        float hitAt = world.Scene.Time.TimeSinceStart;
        Assert.Equal(removed, piece.IsClaimed);
        if (removed) Assert.Same(destroyer, piece.Consumer);
        // A claimed piece lives for one more second: still there 0.9 s after the claim, gone at
        // 1.1 s. One that was not claimed stays alive throughout.
        world.Seconds(0.9f);
        Assert.True(piece.IsAlive());
        world.Seconds(0.2f);
        Assert.Equal(!removed, piece.IsAlive());
        if (removed) Assert.InRange(hitAt, 0f, 0.6f);
    }
}
