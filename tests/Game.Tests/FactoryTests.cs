/*
 * Runs a factory in a simulated world by stepping frames or seconds, then reads the public state
 * of the factory, its arm and its output pile. The full path goes from a box queued in
 * ResourcesInRange, through LoadedObjects and an arm trip to the mouth, to a product in
 * StackZone.StackedResources. Tests join that path where they need to: pieces at the intake, a
 * direct ArmMoveAtPosition call, a piece dropped above inputPos, or ChangeResource for a product
 * alone. A nonzero currentLoad means the arm is busy, so arriving pieces queue, and it is back at
 * 0 once the trip's load is delivered.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The shipped box factory: intake queue, arm trips driven by its clips, mouth, catch area, output pile, upgrades.</summary>
[Collection(SceneCollection.Name)]
public class FactoryTests
{
    /// <summary>
    /// Offset from the origin, so a mix-up of local and world coordinates shows up as a failed
    /// position check.
    /// </summary>
    private static readonly Vector3 At = new(0, 0, 8);
    private const ResourceData.RESORCETYPE Box = ResourceData.RESORCETYPE.BOXRESOURCE;

    /// <summary>
    /// Steps one frame so the factory is running before a test touches it. The caller owns the
    /// returned world and has to dispose it, which the tests do with a using declaration.
    /// </summary>
    private static (GameWorld World, Factory Factory) Setup(WorldOptions? options = null)
    {
        var world = Works.World(options);
        var factory = world.AddFactory(At);
        world.Frames(1);
        return (world, factory);
    }

    /// <summary>
    /// Spreads pieces over a grid three wide with 0.6 between neighbours, so they don't start
    /// inside one another. Index 0 gives (-0.6, 0, 0) from the intake and index 4 gives (0, 0,
    /// 0.6), because 4 % 3 is 1 and 4 / 3 is 1.
    /// </summary>
    private static Vector3 Intake(Factory f, int i) => f.Intake() + new Vector3(-0.6f + 0.6f * (i % 3), 0, 0.6f * (i / 3));

    /// <summary>
    /// Looks the arm up by its child name, so renaming "Arm" in the template breaks the tests with
    /// a null reference rather than a failed assertion.
    /// </summary>
    private static Animator Arm(Factory f) => f.SceneObject.Transform.Find("Arm")!.SceneObject.GetComponent<Animator>()!;

    private static AnimationTrigger ArmTrigger(Factory f) => Arm(f).SceneObject.GetComponent<AnimationTrigger>()!;

    /// <summary>
    /// Counts how often the trigger was set, not which state the arm is in, so a second departure
    /// request shows even if the arm has already moved on.
    /// </summary>
    private static int Enters(Factory f) => Arm(f).TriggerHistory.Count(t => t == Factory.ArmEnter);

    [Fact]
    public void One_piece_reaching_a_free_factory_is_loaded_alone_and_the_arm_leaves_at_once()
    {
        var (world, factory) = Setup();
        using var _ = world;
        var piece = world.AddPiece(Box, factory.Intake());
        world.Frames(2);

        Assert.Equal(1f, factory.currentLoad);
        Assert.Equal([piece.SceneObject], factory.LoadedObjects);
        Assert.Same(factory.Stacker.Transform, piece.Transform.Parent);
        // Kinematic and without a collider, the loaded piece is moved by the factory alone and
        // can't be pushed by physics or by pieces still waiting.
        Assert.True(piece.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(piece.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(factory, piece.Consumer);
        Assert.Equal(1, Enters(factory));
        world.Frames(1);
        // Checked one frame after the trigger was counted, since the state change is seen only
        // once the animator has stepped.
        Assert.True(Arm(factory).IsInState("Outbound"));
        world.Seconds(0.3f);
        // On the tray: turned square and at the tray's first place.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0.5f), piece.Transform.LocalPosition) < 1e-3f);
    }

    /// <summary>The arm comes back (its event) to pieces that queued meanwhile: it takes up to its capacity.</summary>
    [Theory]
    [InlineData(2, 2, 2, 0)]
    [InlineData(3, 5, 3, 2)]
    [InlineData(1, 3, 1, 2)]
    [InlineData(3, 1, 1, 0)]
    public void A_returning_arm_loads_what_waits_up_to_its_capacity(int capacity, int waiting, int loaded, int left)
    {
        var (world, factory) = Setup();
        using var _ = world;
        factory.MaxLoadCapacity = capacity;
        // A nonzero load makes the arriving pieces wait. At 0 the first one would be taken alone
        // at once, as in the one-piece test, and the counts below would not hold.
        factory.currentLoad = 1; // away on a trip
        for (int i = 0; i < waiting; i++) world.AddPiece(Box, Intake(factory, i));
        world.Frames(2);
        Assert.Equal(waiting, factory.ResourcesInRange.Count);
        Assert.Empty(factory.LoadedObjects);

        // Calls the clip's event handler by hand, so no trip has to be played. Loading finishes
        // inside the call, as the checks that follow run without another frame. With capacity 3
        // and 5 waiting, 3 are loaded and 2 stay queued.
        ArmTrigger(factory).ArmMoveAtPosition();
        Assert.Equal(loaded, factory.LoadedObjects.Count);
        // The load is replaced, not added to: the 1 set above becomes 3 in the second case, not 4.
        Assert.Equal(loaded, factory.currentLoad);
        Assert.Equal(left, factory.ResourcesInRange.Count);
        // The queued pieces sent no departure while the load was nonzero, so the single one
        // counted here comes from the handler call.
        Assert.Equal(1, Enters(factory));
    }

    /// <summary>
    /// The ways a queued piece can become unusable before the arm returns: it is out of range, its
    /// object no longer exists, or it still lies there but belongs to someone else.
    /// </summary>
    public enum Gone { PushedOut, DestroyedElsewhere, TakenByAnother }

    [Theory]
    [InlineData(Gone.PushedOut)]
    [InlineData(Gone.DestroyedElsewhere)]
    [InlineData(Gone.TakenByAnother)]
    public void A_queued_piece_that_left_or_was_consumed_is_not_loaded(Gone gone)
    {
        var (world, factory) = Setup();
        using var _ = world;
        factory.currentLoad = 1;
        var first = world.AddPiece(Box, Intake(factory, 0));
        var second = world.AddPiece(Box, Intake(factory, 2));
        world.Frames(2);
        Assert.Equal(2, factory.ResourcesInRange.Count);
        switch (gone)
        {
            // Moves the body far from the factory, so the intake has to notice the piece leaving.
            // The frames stepped after the switch give physics time to report it.
            case Gone.PushedOut: first.GetComponent<Rigidbody>()!.Position = new Vector3(8, 0.3f, 0); break;
            case Gone.DestroyedElsewhere: world.Scene.Destroy(first.SceneObject); break;
            // Any object can hold a claim, so a bare one is enough here. The piece stays in place
            // and alive, which means only the claim can keep it from being loaded.
            case Gone.TakenByAnother: Assert.True(first.TryClaim(new object())); break;
        }
        world.Frames(2);
        ArmTrigger(factory).ArmMoveAtPosition();
        Assert.Equal([second.SceneObject], factory.LoadedObjects);
        // The queue has to end empty as well: a stale entry for the first piece would remain here
        // even if the right piece had been loaded.
        Assert.Empty(factory.ResourcesInRange);
    }

    [Fact]
    public void A_piece_of_another_type_stays_in_the_intake()
    {
        var (world, factory) = Setup();
        using var _ = world;
        var pyramid = world.AddPiece(ResourceData.RESORCETYPE.PYRAMIDRESOURCE, factory.Intake());
        // Long enough for the belt to bring the piece to its stop, so the checks describe where it
        // rests and not a moment on the way.
        world.Seconds(3f);
        Assert.Empty(factory.ResourcesInRange);
        Assert.Equal(0f, factory.currentLoad);
        Assert.False(pyramid.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Null(pyramid.Transform.Parent);
        // The factory's belt carries it to the stop at the end of the apron, where it stays, loose.
        Assert.True(Vector3.Distance(factory.Intake(), pyramid.Transform.Position) < 1.4f);
        Assert.False(pyramid.IsClaimed);
        Assert.Equal(0, Enters(factory));
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 3f)]
    [InlineData(3f, 3f)]
    [InlineData(5f, 5f)]
    public void A_load_upgrade_adds_one_piece_per_trip_up_to_three(float before, float after)
    {
        // The factory is never added to a world, so this also shows that the upgrade needs no arm,
        // belt or running scene. The cap only stops growth: 2 becomes 3, 3 stays 3, and a value
        // already above it, such as 5, is not pulled down.
        var factory = new SceneObject("F").AddComponent<Factory>();
        factory.MaxLoadCapacity = before;
        factory.UpgradeLoadCapacity();
        Assert.Equal(after, factory.MaxLoadCapacity);
    }

    [Fact]
    public void Speed_upgrades_make_the_arm_play_one_faster_and_the_factorys_belt_run_two_faster_each()
    {
        var (world, factory) = Setup();
        using var _ = world;
        // Makes sure the animator that the upgrade changes is the one whose speed is read below.
        Assert.Same(Arm(factory), factory.animator);
        var belt = factory.linearConveyor!;
        Assert.True(belt.isFactoryConveyor);
        float before = belt.speed;
        factory.UpgradeSpeed();
        factory.UpgradeSpeed();
        Assert.Equal(3f, Arm(factory).speed);
        // Compared with the value read beforehand, because the starting speed comes from the
        // template: two upgrades of 2 add 4. The arm is checked against an absolute 3, which is
        // its starting 1 plus two steps of 1.
        Assert.Equal(before + 4f, belt.speed);
    }

    /// <summary>The arm's clips fire each event once per trip, in order, whatever the frame rate and the arm's speed.</summary>
    [Theory]
    [InlineData(1f / 30, 0, 1, 3, "FPFPFP")]
    [InlineData(1f / 60, 0, 1, 3, "FPFPFP")]
    [InlineData(1f / 144, 0, 1, 3, "FPFPFP")]
    [InlineData(1f / 30, 2, 1, 3, "FPFPFP")]
    [InlineData(1f / 144, 2, 3, 4, "FPFP")]
    [InlineData(1f / 60, 0, 2, 5, "FPFPFP")]
    public void Every_piece_becomes_one_product_on_the_pile_and_every_trip_fires_its_two_events_once(
        float frame, int speedUps, int capacity, int pieces, string events)
    {
        var (world, factory) = Setup(new WorldOptions { FrameTime = frame });
        using var _ = world;
        // Attached before the pieces are added, so the events of the very first trip are recorded
        // too.
        var log = Arm(factory).SceneObject.AddComponent<ArmEventLog>();
        factory.MaxLoadCapacity = capacity;
        for (int i = 0; i < speedUps; i++) factory.UpgradeSpeed();
        var raw = new List<Resource>();
        for (int i = 0; i < pieces; i++) raw.Add(world.AddPiece(Box, Intake(factory, i)));

        // Waits for both conditions, because the last product can be on the pile before the arm's
        // load is cleared, and the load is also 0 before the first piece arrives.
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == pieces && factory.currentLoad == 0, 30f));
        // Leaves time for the arm to reach its resting state and for a surplus event or product to
        // appear before the exact checks.
        world.Seconds(1.5f);

        // Each trip adds one "FP". The first piece leaves alone and later trips fill up to the
        // capacity, so 4 pieces at capacity 3 go as 1 + 3 and give "FPFP", while 5 at capacity 2
        // go as 1 + 2 + 2 and give "FPFPFP".
        Assert.Equal(events, string.Concat(log.Events));
        Assert.All(raw, r => Assert.True(r.SceneObject.IsDestroyed));
        Assert.Equal(pieces, factory.StackZone.StackedResources.Count);
        foreach (var product in factory.StackZone.StackedResources)
        {
            Assert.Equal(ResourceData.RESORCETYPE.BOXPRODUCT, product.GetComponent<Resource>()!.resourceType);
            Assert.Same(factory.StackZone.StackPos, product.Transform.Parent);
            Assert.True(product.GetComponent<Rigidbody>()!.IsKinematic);
        }
        Assert.True(Arm(factory).IsInState("Free"));
        Assert.Empty(factory.Stacker.StackedResources);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_piece_destroyed_on_the_tray_is_skipped_and_the_others_still_fall_in(int destroyed)
    {
        var (world, factory) = Setup();
        using var _ = world;
        factory.MaxLoadCapacity = 3;
        factory.currentLoad = 1;
        for (int i = 0; i < 3; i++) world.AddPiece(Box, Intake(factory, i));
        world.Frames(2);
        ArmTrigger(factory).ArmMoveAtPosition();
        Assert.Equal(3, factory.LoadedObjects.Count);
        var doomed = factory.LoadedObjects[destroyed];
        // Attached only after loading, so the first event it records belongs to the trip that
        // carries these three pieces.
        var log = Arm(factory).SceneObject.AddComponent<ArmEventLog>();
        Assert.True(world.Runner.Until(() => log.Events.Count == 1, 5f));
        // Destroyed while it moves to the mouth (0.05 s moves, 0.1 s apart): its completion never comes.
        world.Frames(destroyed == 0 ? 1 : 6);
        // Guards the timing: the piece must still exist and still hang on a parent, otherwise it
        // was already consumed and the test would prove nothing.
        Assert.True(doomed.IsAlive() && doomed.Transform.Parent is not null);
        world.Scene.DestroyImmediate(doomed);
        // If unloading waited for the lost piece to finish its move, the arm would never get back
        // to "Free" and this would run into its time limit.
        Assert.True(world.Runner.Until(() => Arm(factory).IsInState("Free"), 8f));
        world.Seconds(1.5f);
        Assert.Equal(2, factory.StackZone.StackedResources.Count);
        // The load counted three pieces but only two became products, so it has to be cleared for
        // the whole trip and not by the number delivered.
        Assert.Equal(0f, factory.currentLoad);
    }

    /// <summary>Keeps a factory's queue supplied: a new piece on the apron whenever fewer than four wait (every physics step, so the same at any frame rate).</summary>
    private sealed class Refill : Component
    {
        public Factory Factory = null!;
        public GameWorld World = null!;
        public int Added;
        protected override void FixedUpdate()
        {
            // The second condition limits pieces that are added but not yet products: with 15
            // added and 4 stacked, 11 are under way and nothing is dropped. A stalled factory
            // therefore can't flood the scene.
            if (Factory.ResourcesInRange.Count >= 4 || Added - Factory.StackZone.StackedResources.Count > 10) return;
            World.AddPiece(Box, Factory.Intake() + new Vector3(0, 0.6f, 0.4f));
            Added++;
        }
    }

    /// <summary>
    /// An arm kept busy makes the same number of products a minute at any frame rate: within one at
    /// its start values; fully upgraded (faster trips of three pieces each) within 4 %, the
    /// trips' events and their routine being stepped per frame.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(3, 2, 6)]
    public void A_busy_factory_makes_as_many_products_a_minute_at_30_60_and_144_frames_a_second(int capacity, int speedUps, int within)
    {
        var made = new List<int>();
        foreach (float frame in new[] { 1f / 30, 1f / 60, 1f / 144 })
        {
            var (world, factory) = Setup(new WorldOptions { FrameTime = frame });
            using var _ = world;
            factory.MaxLoadCapacity = capacity;
            for (int i = 0; i < speedUps; i++) factory.UpgradeSpeed();
            // The fields are filled in before the object joins the scene, because FixedUpdate
            // reads them without a null check.
            var refill = new SceneObject("Refill").AddComponent<Refill>();
            refill.Factory = factory;
            refill.World = world;
            world.Scene.Add(refill.SceneObject);
            world.Seconds(60f);
            made.Add(factory.StackZone.StackedResources.Count);
        }
        Assert.True(made.Max() - made.Min() <= within, string.Join(", ", made));
        // A minimum output, 15 at capacity 1 and 45 at capacity 3, so that equally low counts at
        // the three frame rates can't pass as agreement.
        Assert.True(made.Min() >= 15 * capacity, string.Join(", ", made));
    }

    [Fact]
    public void A_product_coming_back_into_the_catch_area_is_not_stacked_twice()
    {
        var (world, factory) = Setup();
        using var _ = world;
        // Makes a product directly, without a raw piece or an arm trip, so only the catch area and
        // the pile are involved.
        factory.ChangeResource();
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 1, 2f));
        var product = factory.StackZone.StackedResources[0];
        var catchArea = factory.SceneObject.Transform.Find("Catch Area")!;
        // Lets the move onto the pile finish first, so it doesn't compete with the positions set
        // by hand below.
        world.Seconds(1.2f);
        product.Transform.Position = new Vector3(0, 0.3f, -6);
        // The frames between the two moves let the trigger see the product leave, which makes the
        // next move a real new entry.
        world.Frames(2);
        product.Transform.Position = catchArea.Position;
        world.Frames(2);
        Assert.Single(factory.StackZone.StackedResources);
        // One product advanced the column once. A second stacking would advance it again even if
        // the list rejected the duplicate.
        Assert.Equal(1, factory.StackZone.currentColumn);
    }

    /// <summary>
    /// Products laid on the output pile are not solid, so the stack never stands in the collecting
    /// tool's way as the player walks in to take them; released by a mode-1 tool they are solid pieces
    /// in the world again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Products_on_the_pile_are_no_obstacle_until_a_mode_1_tool_releases_them(bool mode1)
    {
        var (world, factory) = Setup(new WorldOptions { UseMode1 = mode1 });
        using var _ = world;
        for (int i = 0; i < 3; i++) factory.ChangeResource();
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 3, 3f));
        world.Seconds(1.2f);
        var products = factory.StackZone.StackedResources.ToList();
        var pieces = new LayerMask(1 << GameWorld.ResourceLayer);
        // Queries the physics world instead of reading collider flags, so it tests what the tool
        // would actually bump into, limited to the resource layer.
        Assert.All(products, p => Assert.False(world.Scene.Physics.CheckSphere(p.Transform.Position, 0.2f, pieces)));
        if (!mode1) return;

        world.AddTool(factory.StackZone.Transform.Position + new Vector3(0, 0.5f, 0));
        world.Frames(3);
        Assert.Empty(factory.StackZone.StackedResources);
        Assert.All(products, p =>
        {
            Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.True(p.GetComponent<BoxCollider>()!.Enabled);
        });
        // Solid again: fallen onto the ground, not through it.
        world.Seconds(1.5f);
        Assert.All(products, p => Assert.InRange(p.Transform.Position.Y, 0f, 1.5f));
    }

    [Fact]
    public void The_player_passing_the_catch_area_sends_the_next_product_up_a_layer()
    {
        var (world, factory) = Setup();
        using var _ = world;
        // These two take the first two places of the bottom layer. The layer change keeps the
        // place counter, so the third product goes to the third place one layer up and doesn't
        // start a new row.
        for (int i = 0; i < 2; i++) factory.ChangeResource();
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 2, 3f));
        world.PlacePlayer(factory.SceneObject.Transform.Find("Catch Area")!.Position);
        world.Frames(3);
        Assert.Equal(1, factory.StackZone.currentY);
        // Moves the player away before the next product, so that a further pass can't raise the
        // layer again.
        world.PlacePlayer(Vector3.Zero);
        world.Frames(3);
        factory.ChangeResource();
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 3, 3f));
        world.Seconds(1.2f);
        // Third place of the grid, one layer (0.5) up: under the pile's parent at (row 1, 0.5, column 3).
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 3), factory.StackZone.StackedResources[2].Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void Taking_a_product_counts_the_factorys_output_type_not_the_piles()
    {
        var (world, factory) = Setup();
        using var _ = world;
        // Gives the pile a type that differs from the factory's product, since with equal types
        // the test couldn't tell which of the two was counted.
        factory.StackZone.OutputType = ResourceData.RESORCETYPE.SPHERERESOURCE;
        factory.ChangeResource();
        factory.ChangeResource();
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 2, 3f));
        world.Seconds(1f);
        world.PlacePlayer(factory.StackZone.Transform.Position);
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 0, 2f));
        world.Frames(2);
        Assert.Equal(2, world.Resources.currentResourceCounts[(int)ResourceData.RESORCETYPE.BOXPRODUCT]);
        Assert.Equal(0, world.Resources.currentResourceCounts[(int)ResourceData.RESORCETYPE.SPHERERESOURCE]);
        // The saved value is keyed by the name of the enum member, so renaming BOXPRODUCT would
        // lose what players have stored.
        Assert.Equal(2, world.Prefs.GetInt("BOXPRODUCT"));
    }

    [Theory]
    [InlineData(ResourceData.RESORCETYPE.BOXRESOURCE, 1)]
    [InlineData(ResourceData.RESORCETYPE.SPHERERESOURCE, 1)]
    [InlineData(ResourceData.RESORCETYPE.BOXPRODUCT, 0)]
    public void Any_raw_piece_falling_into_the_mouth_becomes_one_product(ResourceData.RESORCETYPE type, int products)
    {
        var (world, factory) = Setup();
        using var _ = world;
        // Dropped straight above the mouth, bypassing the intake and its type check. That is why a
        // sphere is converted here although the intake takes only its own type.
        var piece = world.AddPiece(type, factory.inputPos.Position + Vector3.UnitY * 0.3f);
        world.Seconds(2f);
        Assert.Equal(products, factory.StackZone.StackedResources.Count);
        // Conversion and destruction go together: a raw piece is gone once its product exists,
        // while a finished product falling in survives and yields nothing.
        Assert.Equal(products == 1, piece.SceneObject.IsDestroyed);
    }

    /// <summary>A consumer that takes every piece its trigger sees, as the water and a destroyer do.</summary>
    private sealed class Sink : Component
    {
        public int Taken;
        protected override void OnTriggerEnter(Collider other)
        {
            var r = other.SceneObject.GetComponent<Resource>();
            // Only the consumer whose claim succeeds may count and destroy the piece; a failed
            // claim means another one already has it.
            if (r is null || !r.TryClaim(this)) return;
            Taken++;
            Destroy(other.SceneObject);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_seen_by_the_mouth_and_another_consumer_in_one_step_is_consumed_once(bool sinkFirst)
    {
        var world = Works.World();
        using var _ = world;
        Sink? sink = null;
        void AddSink(Vector3 at)
        {
            var o = new SceneObject("Sink");
            o.Transform.Position = at;
            var c = o.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = new Vector3(1, 1, 1);
            sink = o.AddComponent<Sink>();
            world.Scene.Add(o);
        }
        // Worked out from the placement point because in the sink-first case the factory, and so
        // its inputPos, doesn't exist yet.
        var mouth = At + new Vector3(-0.8f, 2.95f, -0.2f);
        if (sinkFirst) AddSink(mouth);
        var factory = world.AddFactory(At);
        if (!sinkFirst) AddSink(mouth);
        world.Frames(1);
        world.AddPiece(Box, factory.inputPos.Position + Vector3.UnitY * 0.3f);
        world.Seconds(2f);
        // Either consumer may win, so only the sum is fixed: 2 would mean the piece was used twice
        // and 0 that it was lost.
        Assert.Equal(1, sink!.Taken + factory.StackZone.StackedResources.Count);
    }

    [Fact]
    public void Two_mouths_over_one_piece_make_one_product()
    {
        var (world, factory) = Setup();
        using var _ = world;
        var second = new SceneObject("Second Mouth");
        second.Transform.SetParent(factory.Transform, false);
        // Set after parenting, because SetParent with false keeps the local values and would
        // otherwise leave the mouth at the factory's own origin.
        second.Transform.Position = factory.inputPos.Position;
        second.AddComponent<BoxCollider>().isTrigger = true;
        second.AddComponent<ResourceToProductChanger>();
        world.Frames(1);
        world.AddPiece(Box, factory.inputPos.Position + Vector3.UnitY * 0.2f);
        world.Seconds(2f);
        Assert.Single(factory.StackZone.StackedResources);
    }

    /// <summary>
    /// Carried delivery from the source: a respawn point on a belt that leads to the factory (the belt
    /// carries each piece off, so a new one appears 5 s later) feeds the factory; the player takes the
    /// products from the pile and carries them, each counted and saved.
    /// </summary>
    [Fact]
    public void Mode_2_a_respawn_points_pieces_go_through_the_factory_to_the_player()
    {
        var world = Works.World();
        using var _ = world;
        var factory = world.AddFactory(At);
        // A 12-long belt ending at the factory's own belt, carrying toward it (+z) at 1 unit a second.
        var belt = world.Scene.Instantiate(Works.Template("linear_belt"), factory.Transform.TransformPoint(new Vector3(0, 0, -10.45f)), Space.Euler(0, 90, 0));
        var conveyor = belt.GetComponent<LinearConveyor>()!;
        conveyor.speed = 1f;
        world.Manager.MainConveyor = conveyor;
        world.Frames(1);
        var spawner = world.AddBoxSpawner(factory.Transform.TransformPoint(new Vector3(0, 0.37f, -7.5f)));
        var puff = spawner.GetComponentInChildren<ParticleEffect>()!;
        world.Seconds(17f);
        // The first piece appears without a puff and each respawn plays one, hence the 1. At 5 s
        // per respawn, 17 s leaves room for at most three more, so 3 or 4 in all.
        int spawned = 1 + puff.PlayCount;
        Assert.InRange(spawned, 3, 4);
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == spawned && factory.currentLoad == 0, 8f));
        world.Seconds(1.2f);
        world.PlacePlayer(factory.StackZone.Transform.Position);
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 0, 3f));
        world.Frames(2);
        // The spawner keeps running while the player collects, so one more piece may have become a
        // product since the count was taken.
        Assert.InRange(world.Resources.currentResourceCounts[3], spawned, spawned + 1);
        Assert.Equal(world.Resources.currentResourceCounts[3], world.Prefs.GetInt("BOXPRODUCT"));
        Assert.Equal(world.Resources.currentResourceCounts[3].ToString(), world.Counter(3).countText.text);
    }

    /// <summary>Carried delivery end to end: raw pieces dropped into the intake (as a spawner or belt brings them) come out as products the player carries, counted and saved.</summary>
    [Fact]
    public void Mode_2_pieces_become_products_that_the_player_carries_and_keeps()
    {
        // Lives outside both worlds to carry the saved number from the first session to the
        // second, as the first world is disposed at the end of its block.
        var prefs = new MemoryPreferences();
        using (var world = Works.World(new WorldOptions { Saved = p => { } }))
        {
            var factory = world.AddFactory(At);
            world.Frames(1);
            for (int i = 0; i < 3; i++) world.AddPiece(Box, Intake(factory, i) + Vector3.UnitY * 2f);
            Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 3, 20f));
            world.Seconds(1f);
            world.PlacePlayer(factory.StackZone.Transform.Position);
            Assert.True(world.Runner.Until(() => world.Resources.currentResourceCounts[3] == 3, 3f));
            Assert.Equal(3, world.Prefs.GetInt("BOXPRODUCT"));
            Assert.Equal("3", world.Counter(3).countText.text);
            prefs.SetInt("BOXPRODUCT", world.Prefs.GetInt("BOXPRODUCT"));
        }
        using (var world = Works.World(new WorldOptions { Saved = p => p.SetInt("BOXPRODUCT", prefs.GetInt("BOXPRODUCT")) }))
        {
            // One frame is enough for the new world to read the saved value and show it on its
            // counter.
            world.Frames(1);
            Assert.Equal(3, world.Resources.currentResourceCounts[3]);
            Assert.Equal("3", world.Counter(3).countText.text);
        }
    }

    /// <summary>Push delivery end to end: products come out on the pile and the tool drops them into the world as loose pieces.</summary>
    [Fact]
    public void Mode_1_products_are_released_by_the_tool_and_lie_loose_in_the_world()
    {
        var (world, factory) = Setup(new WorldOptions { UseMode1 = true });
        using var _ = world;
        for (int i = 0; i < 3; i++) world.AddPiece(Box, Intake(factory, i) + Vector3.UnitY * 2f);
        Assert.True(world.Runner.Until(() => factory.StackZone.StackedResources.Count == 3, 20f));
        world.Seconds(1f);
        var products = factory.StackZone.StackedResources.ToList();

        world.PlacePlayer(factory.StackZone.Transform.Position);
        world.Seconds(1f);
        // Makes the later emptying attributable to the tool, since the player has already stood at
        // the pile for a second.
        Assert.Equal(3, factory.StackZone.StackedResources.Count); // the player alone takes nothing in mode 1

        world.AddTool(factory.StackZone.Transform.Position + new Vector3(0, 1.5f, 0));
        world.Seconds(3f);
        Assert.Empty(factory.StackZone.StackedResources);
        foreach (var p in products)
        {
            Assert.True(p.IsAlive());
            Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic);
            // Without a claim the product can be taken by another consumer again, which a leftover
            // claim from the pile would prevent.
            Assert.False(p.GetComponent<Resource>()!.IsClaimed);
            Assert.Same(factory.StackZone.StackPos, p.Transform.Parent); // an output pile's pieces stay in its hierarchy
            Assert.InRange(p.Transform.Position.Y, 0f, 1.2f);
        }
        // Releasing is not collecting: the products leave the pile, but the player's count stays
        // at zero.
        Assert.Equal(0, world.Resources.currentResourceCounts[3]);
        Assert.True(factory.StackZone.SceneObject.ActiveSelf);
    }
}
