/*
 * Runs the shipped levels with real content and physics and checks that their placed objects work
 * together. Start builds a level by index, with an empty save or one with every area bought, and
 * ById finds objects by content id. The tests then move pieces or the player by setting positions,
 * step the runner until an outcome or a time limit, and read counts and states. Together they
 * follow pieces from respawn points and grids into the sea or through a factory to the player. One
 * test edits a temporary copy of the content to swap the player template. Each test unloads its
 * scene in a finally block.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The resource world as the shipped levels place it: respawn points, grids, the water, what floats.</summary>
[Collection(SceneCollection.Name)]
public class LevelWorldTests
{
    /// <summary>
    /// The caller owns the returned scene and must unload it. Three frames of 0.02 s have already
    /// run, so start-up work is done before the first check. Without the unlocked flag the save is
    /// empty, and areas that must be bought are not yet open.
    /// </summary>
    private static (Scene Scene, SceneRunner Runner) Start(int level, string? contentRoot = null, bool unlocked = false)
    {
        var library = GameContent.Load(contentRoot);
        var prefs = unlocked ? Unlocked.Store(library, level) : new MemoryPreferences();
        var scene = library.BuildScene(level, new EngineServices { Preferences = prefs });
        var runner = new SceneRunner(scene, 0.02f);
        runner.Frames(3);
        return (scene, runner);
    }

    /// <summary>
    /// Searches depth first from each root and returns the first match. Active state is not looked
    /// at, so objects that are switched off are found as well. A missing id throws, which lets
    /// callers use the result without a null check.
    /// </summary>
    private static SceneObject ById(Scene scene, string id)
    {
        foreach (var r in scene.Roots)
        {
            var found = Find(r, id);
            if (found is not null) return found;
        }
        throw new InvalidOperationException($"no object with id '{id}'");

        static SceneObject? Find(SceneObject o, string id)
        {
            if (o.ContentId == id) return o;
            for (int i = 0; i < o.Transform.ChildCount; i++)
                if (Find(o.Transform.GetChild(i).SceneObject, id) is { } f) return f;
            return null;
        }
    }

    [Theory]
    [InlineData(0, new[] { "box_spawn_0", "box_spawn_1", "box_spawn_2", "pyramid_spawn_0", "pyramid_spawn_1" })]
    [InlineData(1, new[] { "box_spawn_0", "box_spawn_1", "box_spawn_2", "pyramid_spawn_0", "pyramid_spawn_1" })]
    public void Each_respawn_point_starts_with_its_piece_counted_and_replaces_it_once_taken(int level, string[] ids)
    {
        // The pyramid points come with the pyramid works: start with every area bought.
        var (scene, runner) = Start(level, unlocked: true);
        try
        {
            // Waits out the opening step's delays and a full focus shot, so that the level has
            // settled before anything is counted.
            runner.Seconds(OnBoarding.ShotDelay + OnBoarding.RevealDelay + GameManager.FocusSeconds);
            var spawners = new List<ResourceSpawner>();
            foreach (var id in ids)
            {
                var spawner = ById(scene, id).GetComponent<ResourceSpawner>()!;
                Assert.True(spawner.count == 1, $"{id} counts {spawner.count}");
                spawners.Add(spawner);
            }
            // The quest arrow aims at the last respawn point enabled.
            var pointer = GameManager.Instance!._WindowQuestPointer!;
            Assert.Contains(spawners, s => s.Transform == pointer.targetTransform);

            var first = spawners[0];
            // The starting piece hangs under its respawn point by the name "Piece"; the
            // replacement is searched for by distance further down instead.
            var piece = first.Transform.Find("Piece")!.SceneObject.GetComponent<Resource>()!;
            Assert.Equal(first.myType, piece.resourceType);
            var body = piece.GetComponent<Rigidbody>()!;
            // Three units along -Z takes the piece out of the point's volume, as if the player had
            // pushed it away. The count must fall to 0 within two frames, which starts the refill.
            body.Position = first.Transform.Position + new Vector3(0, 0, -3f);
            runner.Frames(2);
            Assert.Equal(0, first.count);
            runner.Seconds(first.SpawnTime + 0.5f);
            Assert.Equal(1, first.count);
            // One puff in total: the replacement plays it and the piece present at the start did
            // not.
            Assert.Equal(1, first.puff.PlayCount);
            // The moved piece is excluded by reference, and the distance limit of 0.3 ties the new
            // one to this point rather than to a neighbour.
            var fresh = scene.FindAll<Resource>().Find(r => r.IsAlive() && r != piece && Vector3.Distance(r.Transform.Position, first.Transform.Position) < 0.3f);
            Assert.NotNull(fresh);
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>
    /// A piece lying on one respawn point, turned any way and nudged a little, must not reach into a
    /// neighbour's volume: the neighbour would count it as its own piece and never fill again.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Respawn_points_lie_far_enough_apart_that_a_piece_on_one_is_never_counted_by_another(int level)
    {
        const float reach = 0.36f + 0.25f; // half a 0.5 piece's diagonal, and a nudge
        var (scene, runner) = Start(level, unlocked: true);
        try
        {
            runner.Seconds(OnBoarding.ShotDelay + OnBoarding.RevealDelay + GameManager.FocusSeconds);
            var spawners = scene.FindAll<ResourceSpawner>();
            // With fewer than two points the pair loop would compare nothing and pass without
            // testing anything.
            Assert.True(spawners.Count >= 2);
            foreach (var a in spawners)
                foreach (var b in spawners)
                {
                    // Each pair is tested in both orders, because the check sets one point's
                    // centre against the other's volume.
                    if (a == b) continue;
                    var (min, max) = b.GetComponent<BoxCollider>()!.Bounds;
                    var p = a.Transform.Position;
                    // Widens the volume by 0.61 on each side in X and Z and ignores height. For a
                    // volume from X 1 to 2, a piece centred at X 0.5 counts as reaching in, since
                    // 0.5 is above 1 - 0.61 = 0.39, provided Z overlaps too.
                    bool reaches = p.X > min.X - reach && p.X < max.X + reach && p.Z > min.Z - reach && p.Z < max.Z + reach;
                    Assert.False(reaches, $"a piece on {a.SceneObject.Name} reaches into {b.SceneObject.Name}'s volume");
                }
        }
        finally
        {
            scene.Unload();
        }
    }

    [Theory]
    [InlineData(0, "sphere_grid", 3, ResourceData.RESORCETYPE.SPHERERESOURCE)]
    [InlineData(2, "sphere_grid", 4, ResourceData.RESORCETYPE.SPHERERESOURCE)]
    [InlineData(2, "box_grid", 9, ResourceData.RESORCETYPE.BOXRESOURCE)]
    public void Each_grid_is_full_as_soon_as_it_is_on_with_its_points_marked_and_its_pieces_at_rest_on_them(int level, string id, int points, ResourceData.RESORCETYPE type)
    {
        // The sphere grids come with the sphere works: start with every area bought.
        var (scene, runner) = Start(level, unlocked: true);
        try
        {
            var grid = ById(scene, id);
            // The two seconds beyond the opening delays give the pieces time to come to rest
            // before their heights are read.
            runner.Seconds(OnBoarding.ShotDelay + OnBoarding.RevealDelay + 2f);
            Assert.True(grid.ActiveInHierarchy);
            var pieces = grid.GetComponentsInChildren<Resource>();
            Assert.Equal(points, pieces.Length);
            Assert.All(pieces, p => Assert.Equal(type, p.resourceType));
            // Resting on the ground, or on the belt under Reef Foundry's sphere row (its top 0.13 high).
            Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Y, 0.2f, 0.4f));
            // Direct children of the grid without a Resource are its point marks. There must be as
            // many as there are points, so a grid of 3 has 3 marks besides its 3 pieces.
            int marks = 0;
            for (int i = 0; i < grid.Transform.ChildCount; i++)
                if (grid.Transform.GetChild(i).SceneObject.GetComponent<Resource>() is null) marks++;
            Assert.Equal(points, marks);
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
    public void The_sea_takes_what_falls_in_and_what_floats_rides_its_waves(int level)
    {
        var (scene, runner) = Start(level);
        try
        {
            var water = ById(scene, "water").GetComponent<WaterDestroyer>()!;
            Assert.Equal(3, water.splashEffects.Length);
            var sea = ById(scene, "sea").GetComponent<WaterSurface>()!;
            var floats = scene.FindAll<BuoyantObject>();
            Assert.True(floats.Count >= 3);
            // Every floating object must refer to this very water surface, because its height is
            // what their positions are measured against below.
            Assert.All(floats, f => Assert.Same(sea, f.water));

            // A raw piece dropped over the sea beyond the island's south shore.
            var template = GameManager.Instance!.ResourceDatas[0].ResourcePrefab!;
            var piece = scene.Instantiate(template, new Vector3(0, 2f, -12f), Quaternion.Identity).GetComponent<Resource>()!;
            // The water claims a piece before removing it: first the claim with the water as
            // consumer and one light haptic, then, at most 2.1 s later, the piece is gone.
            Assert.True(runner.Until(() => piece.IsClaimed, 3f), "the piece never reached the water");
            Assert.Same(water, piece.Consumer);
            Assert.Equal(1, scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
            runner.Seconds(2.1f);
            Assert.False(piece.IsAlive());

            // Lets the waves work on the floating objects for another eight seconds, so that slow
            // sinking or tipping has time to show.
            runner.Seconds(8f);
            foreach (var f in floats)
            {
                Vector3 p = f.Transform.Position;
                Assert.True(f.IsAlive(), $"{f.Name} was destroyed");
                Assert.InRange(p.Y, sea.Height - 0.8f, sea.Height + 0.5f);
                // The dot product is the cosine of the tilt, so a limit of 0.9 allows a lean of
                // about 25 degrees.
                Assert.True(Vector3.Dot(f.Transform.Up, Space.Up) > 0.9f, $"{f.Name} capsized");
            }
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void On_harbour_isle_a_box_from_a_respawn_point_rides_the_main_belt_into_the_factory_and_reaches_the_player_as_a_product()
    {
        var (scene, runner) = Start(0);
        try
        {
            var spawner = ById(scene, "box_spawn_0").GetComponent<ResourceSpawner>()!;
            var factory = ById(scene, "box_factory").GetComponent<Factory>()!;
            var belt = ById(scene, "main_belt");
            var piece = spawner.Transform.Find("Piece")!.SceneObject.GetComponent<Resource>()!;
            // Onto the belt's far end from the factory: it carries the piece the whole way.
            Vector3 toFactory = Vector3.Normalize(factory.Transform.Position - belt.Transform.Position);
            var body = piece.GetComponent<Rigidbody>()!;
            // The direction has length 1, so the piece starts 7 units from the belt's centre on
            // the side away from the factory, 0.6 above it. Clearing its speed leaves the belt to
            // do the carrying.
            body.Position = belt.Transform.Position - toFactory * 7f + new Vector3(0, 0.6f, 0);
            body.Velocity = Vector3.Zero;

            Assert.True(runner.Until(() => factory.StackZone.StackedResources.Count == 1, 60f), "no product came out of the box factory");
            Assert.False(piece.IsAlive()); // the mouth consumed it
            // The refill has been running since the piece left its point, so it may be done by
            // now; the limit leaves a full spawn time and a second more.
            Assert.True(runner.Until(() => spawner.count == 1, spawner.SpawnTime + 1f), "the respawn point stayed empty");
            Assert.Equal(1, spawner.puff.PlayCount);

            var player = GameManager.Instance!.player;
            var resources = player.SceneObject.GetComponent<ResourceController>()!;
            // Placing the player on the stack zone stands in for walking there; the product must
            // then pass from the pile into the carried counts.
            player.Position = factory.StackZone.Transform.Position;
            Assert.True(runner.Until(() => resources.currentResourceCounts[(int)ResourceData.RESORCETYPE.BOXPRODUCT] == 1, 5f));
            // The pickup is written to the save at once, not only kept in the controller's counts.
            Assert.Equal(1, scene.Services.Preferences.GetInt("BOXPRODUCT"));
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void In_driftwood_cove_a_box_from_a_respawn_point_pushed_into_the_box_works_comes_out_and_is_released_loose()
    {
        var (scene, runner) = Start(1, unlocked: true);
        try
        {
            var spawner = ById(scene, "box_spawn_1").GetComponent<ResourceSpawner>()!;
            var factory = ById(scene, "box_factory").GetComponent<Factory>()!;
            var piece = spawner.Transform.Find("Piece")!.SceneObject.GetComponent<Resource>()!;
            var body = piece.GetComponent<Rigidbody>()!;
            // Released at rest 1.5 above the intake, the piece falls in by gravity, so this test
            // does not depend on any belt.
            body.Position = factory.Intake() + new Vector3(0, 1.5f, 0);
            body.Velocity = Vector3.Zero;

            Assert.True(runner.Until(() => factory.StackZone.StackedResources.Count == 1, 60f), "no product came out of the box works");
            Assert.True(runner.Until(() => spawner.count == 1, spawner.SpawnTime + 1f), "the respawn point stayed empty");
            // Kept before the pile is emptied, since the list no longer holds the product when its
            // state is checked.
            var product = factory.StackZone.StackedResources[0];

            // Push delivery: the tool entering the pile drops its products into the world; nothing is carried.
            var player = GameManager.Instance!.player;
            var resources = player.SceneObject.GetComponent<ResourceController>()!;
            // The player stands 0.8 short of the pile's centre along Z, not on it as in the
            // carrying level.
            player.Position = factory.StackZone.Transform.Position + new Vector3(0, 0, -0.8f);
            runner.Seconds(3f);
            Assert.Empty(factory.StackZone.StackedResources);
            Assert.True(product.IsAlive());
            // A body that is not kinematic is moved by physics again, so the product is loose and
            // can be pushed.
            Assert.False(product.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Equal(0, resources.currentResourceCounts[(int)ResourceData.RESORCETYPE.BOXPRODUCT]);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void A_level_picks_the_simpler_controller_by_placing_the_free_player()
    {
        // The process id keeps test processes running at the same time out of each other's folder.
        // A leftover folder with the same name is deleted first, because the copy does not
        // overwrite files.
        string root = Path.Combine(Path.GetTempPath(), "tideworks-free-player-" + Environment.ProcessId);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        CopyDirectory(GameContent.DefaultRoot, root);
        try
        {
            string path = Path.Combine(root, "levels", "driftwood_cove.level.json");
            string text = File.ReadAllText(path);
            const string placed = "\"template\": \"player\",";
            // Replace changes nothing when the text is missing, and the test would then run with
            // the standard player, so the text is required first.
            Assert.Contains(placed, text);
            // The free player's template carries both controllers, so the joystick is bound to the
            // second one as well and the first binding stays.
            text = text.Replace(placed, "\"template\": \"player_free\",")
                .Replace("\"MovementController.joystick\": \"@joystick\",", "\"MovementController.joystick\": \"@joystick\", \"Playercontroller2.joystick\": \"@joystick\",");
            File.WriteAllText(path, text);
            // The edited folder must pass content validation, so a mistake in the edit shows up
            // here and not as a strange failure in play.
            Assert.Empty(ContentLibrary.ValidateFolder(root, GameContent.CreateRegistry()));

            var (scene, runner) = Start(1, root);
            try
            {
                var player = GameManager.Instance!.player.SceneObject;
                // The usual controller is still on the player but switched off, so the movement
                // measured below comes from the simpler one.
                Assert.False(player.GetComponent<MovementController>()!.Enabled);
                var free = player.GetComponent<Playercontroller2>()!;
                Assert.True(free.Enabled);
                float z0 = player.Transform.Position.Z;
                ((ScriptedInput)scene.Services.Input).SetAxes(0f, 1f);
                runner.Seconds(1f);
                // Full stick along +Z for one second must carry the player 5 to 6.5 units, which
                // allows for speeding up at the start.
                Assert.InRange(player.Transform.Position.Z - z0, 5f, 6.5f);
            }
            finally
            {
                // The scene is unloaded before the outer block deletes the folder its content was
                // loaded from.
                scene.Unload();
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Copies a folder tree by calling itself for each subfolder. The target is created before its
    /// files, since File.Copy needs an existing folder, and a file already there makes the copy
    /// throw.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
