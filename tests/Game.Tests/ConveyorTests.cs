/*
 * Tests the machinery that moves pieces: straight belts, turntables, rollers, the magnet at a
 * belt's mouth, and the flaps that show a belt running. Helpers build small objects in a
 * GameWorld, then a test lets physics run for a measured time and compares the distance or angle
 * covered with the value worked out from speed and size. Flap tests also place a flap by its
 * progress, a fraction of the loop from 0 to 1. Later tests write small content folders or load
 * the shipped levels, to show that the content build generates flaps, that faults name their
 * field, and that whole chains deliver pieces to factories.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Belts, turntables, rollers, the belt magnet and the extruded flaps, on small fixture scenes.</summary>
[Collection(SceneCollection.Name)]
public class ConveyorTests
{
    // ---- fixture pieces ----

    internal static LinearConveyor Belt(GameWorld world, Vector3 position, float yaw, float length = 20f, float speed = 0.5f,
        float distance = 1f, bool factory = false, ConveyorSpeedChangeChannel? channel = null, bool add = true)
    {
        // Builds a belt with its origin at the underside. Its fields are filled before the object
        // joins the scene, because a belt outside a factory takes its speed from the main conveyor
        // when it is enabled.
        var obj = new SceneObject("Belt") { Layer = GameWorld.GroundLayer };
        obj.Transform.Position = position;
        obj.Transform.Rotation = Space.Euler(0, yaw, 0);
        var rb = obj.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var box = obj.AddComponent<BoxCollider>();
        // The box is 0.12 high and centred at 0.06, so its top lies 0.12 above the belt's
        // position. Its length runs along local x, the axis pieces travel on.
        box.size = new Vector3(length, 0.12f, 1.5f);
        box.center = new Vector3(0, 0.06f, 0);
        var belt = obj.AddComponent<LinearConveyor>();
        belt.speed = speed;
        belt.distance = distance;
        belt.isFactoryConveyor = factory;
        belt.conveyorSpeedChangeChannel = channel;
        if (add) world.Scene.Add(obj);
        return belt;
    }

    internal static Rigidbody Piece(GameWorld world, Vector3 position, string tag = SceneTags.Resource)
    {
        var obj = new SceneObject("Piece") { Tag = tag, Layer = GameWorld.ResourceLayer };
        obj.Transform.Position = position;
        // The tag chooses the type: raw pieces become BOXRESOURCE, and another tag makes a
        // BOXPRODUCT. Tag and type must agree, since the magnet treats raw pieces and products
        // differently.
        obj.AddComponent<Resource>().resourceType = tag == SceneTags.Resource ? ResourceData.RESORCETYPE.BOXRESOURCE : ResourceData.RESORCETYPE.BOXPRODUCT;
        var rb = obj.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        rb.drag = 0.5f;
        // A cube of side 0.5 rests with its centre 0.25 above a surface.
        obj.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        world.Scene.Add(obj);
        return rb;
    }

    private static RadialConveyor Turntable(GameWorld world, Vector3 position, float radius, float speed)
    {
        var obj = new SceneObject("Turntable") { Layer = GameWorld.GroundLayer };
        obj.Transform.Position = position;
        obj.AddComponent<Rigidbody>();
        // This r shapes the collider alone. A radius of 0 still gets a usable box, as if it were
        // 2, and a negative one counts by its size, while the component below receives the radius
        // unchanged.
        var r = radius == 0f ? 2f : MathF.Abs(radius);
        var box = obj.AddComponent<BoxCollider>();
        // The square is a little wider than the disc: radius 2 gives a side of 4.4, so a piece
        // circling 1.6 from the centre stays supported.
        box.size = new Vector3(2.2f * r, 0.12f, 2.2f * r);
        box.center = new Vector3(0, 0.06f, 0);
        var table = obj.AddComponent<RadialConveyor>();
        table.radius = radius;
        table.speed = speed;
        world.Scene.Add(obj);
        return table;
    }

    // ---- straight belts ----

    [Theory]
    [InlineData(0f, 0.5f, 1f)]    // the default belt: 0.5 units a second toward −x
    [InlineData(90f, 0.5f, 1f)]   // turned to carry toward +z
    [InlineData(-30f, 2f, 1f)]
    [InlineData(0f, 2.5f, 2f)]    // speed 2.5 over distance 2: 1.25 units a second
    [InlineData(180f, -0.5f, 1f)] // a negative speed runs toward +right
    public void A_belt_carries_resting_pieces_toward_its_left_at_speed_over_distance_and_never_moves(float yaw, float speed, float distance)
    {
        // The player stands at z -15 so that it cannot touch the piece.
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, -15) });
        // A factory belt keeps the speed it is given; otherwise the main conveyor's speed would
        // replace the row's value.
        var belt = Belt(world, new Vector3(0, 0, 0), yaw, speed: speed, distance: distance, factory: true);
        // The belt's top is at 0.12 and the half cube is 0.25, so the piece rests at 0.37.
        // Starting at 0.4 it drops just 0.03 and does not bounce far.
        var piece = Piece(world, new Vector3(0, 0.4f, 0));
        var home = belt.Transform.Position;
        var turn = belt.Transform.Rotation;
        // The first second is left out of the measurement, giving the piece time to land and be
        // brought up to belt speed.
        world.Seconds(1f);
        var from = piece.Transform.Position;
        world.Seconds(2f);
        var velocity = (piece.Transform.Position - from) / 2f;
        // Travel is toward the belt's left. Speed 2.5 over distance 2 gives 1.25 units a second;
        // speed -0.5 over 1 flips the sign and carries toward the right.
        var expected = -belt.Transform.Right * (speed / distance);
        Assert.True(Vector3.Distance(velocity, expected) < 0.05f * MathF.Abs(speed / distance), $"piece moved at {velocity}, belt at {expected}");
        // Exact equality is intended: the belt drives pieces through physics, and any leftover
        // shift of its own pose would build up over time.
        Assert.Equal(home, belt.Transform.Position);
        Assert.Equal(turn, belt.Transform.Rotation);
        Assert.True(belt.rb!.IsKinematic);
        Assert.False(belt.rb.UseGravity);
    }

    [Fact]
    public void A_belt_without_a_collider_gets_one_shaped_by_its_mesh()
    {
        using var world = new GameWorld();
        var obj = new SceneObject("Bare Belt");
        obj.AddComponent<Rigidbody>();
        // The object has a mesh but no collider, so the belt has to supply one itself on starting.
        obj.AddComponent<MeshRenderer>().size = new Vector3(4, 0.1f, 1);
        var belt = obj.AddComponent<LinearConveyor>();
        belt.isFactoryConveyor = true;
        world.Scene.Add(obj);
        world.Frames(1);
        Assert.IsType<MeshCollider>(belt.col);
        Assert.Same(belt.col, obj.GetComponent<Collider>());
    }

    /// <summary>What a belt's speed is after it is enabled, sped up and enabled again.</summary>
    [Theory]
    // factory, main speed, scene speed, ChangeSpeed, speed after start, after ChangeSpeed, after the main belt changes to 3 and a re-enable
    [InlineData(true, 1.5f, 0.7f, 2f, 0.7f, 2.7f, 2.7f)]   // a factory belt keeps its own speed
    [InlineData(false, 1.5f, 0.7f, 2f, 1.5f, 3.5f, 3f)]   // others take the main belt's, and again when re-enabled
    public void Belt_speed_follows_the_main_conveyor_unless_inside_a_factory(bool factory, float mainSpeed, float sceneSpeed, float change,
        float started, float changed, float reEnabled)
    {
        using var world = new GameWorld();
        var main = Belt(world, new Vector3(0, 0, 30), 0f, speed: mainSpeed, factory: true);
        // The main conveyor must be known before the second belt is added, because that belt reads
        // its speed when enabled. The main belt is marked as a factory belt so that it keeps its
        // own mainSpeed.
        world.Manager.MainConveyor = main;
        var belt = Belt(world, new Vector3(0, 0, 10), 0f, speed: sceneSpeed, factory: factory);
        world.Frames(1);
        Assert.Equal(started, belt.speed, 4);
        // ChangeSpeed adds to the current speed: 0.7 + 2 = 2.7 in the factory row and 1.5 + 2 =
        // 3.5 in the other.
        belt.ChangeSpeed(change);
        Assert.Equal(changed, belt.speed, 4);
        main.speed = 3f;
        // Switching off and on runs the enabling step again. The ordinary belt drops its 3.5 and
        // takes the main belt's new 3, while the factory belt stays at 2.7.
        belt.Enabled = false;
        belt.Enabled = true;
        Assert.Equal(reEnabled, belt.speed, 4);
    }

    [Fact]
    public void The_speed_channel_reaches_every_enabled_belt_and_turntable_outside_factories()
    {
        using var world = new GameWorld();
        var channel = new ConveyorSpeedChangeChannel { AssetName = "ConveyorSpeedChange" };
        world.Manager.MainConveyor = Belt(world, new Vector3(0, 0, 30), 0f, speed: 0.5f, channel: channel);
        var second = Belt(world, new Vector3(0, 0, 26), 0f, channel: channel);
        var factoryBelt = Belt(world, new Vector3(0, 0, 22), 0f, speed: 0.8f, factory: true, channel: channel);
        var table = Turntable(world, new Vector3(10, 0, 10), 2f, 0.5f);
        table.conveyorSpeedChangeChannel = channel;
        // The helper has already added the table to the scene, before it had a channel. Switching
        // it off and on makes it subscribe to the channel it now has.
        table.Enabled = false;
        table.Enabled = true;
        world.Frames(1);

        // The channel carries a change and not a new speed: 0.5 + 0.25 = 0.75. The factory belt
        // holds the same channel yet stays at 0.8.
        channel.RaiseSpeedChange(0.25f);

        Assert.Equal(0.75f, world.Manager.MainConveyor!.speed, 4);
        Assert.Equal(0.75f, second.speed, 4);
        Assert.Equal(0.8f, factoryBelt.speed, 4);
        Assert.Equal(0.75f, table.speed, 4);

        // A disabled belt must stop listening, so the second raise takes the main belt from 0.75
        // to 1.75 and leaves this one at 0.75.
        second.Enabled = false;
        channel.RaiseSpeedChange(1f);
        Assert.Equal(0.75f, second.speed, 4);
        Assert.Equal(1.75f, world.Manager.MainConveyor.speed, 4);
    }

    // ---- turntables ----

    [Theory]
    [InlineData(2f, 0.5f)]   // the default: 360 × 0.5 ÷ 2π ≈ 28.6 degrees a second
    [InlineData(1.5f, 1f)]
    [InlineData(2f, -0.5f)]  // backwards
    public void A_turntable_carries_pieces_round_its_axis_and_keeps_its_pose(float radius, float speed)
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, -15) });
        var table = Turntable(world, new Vector3(3, 0, 2), radius, speed);
        var center = table.Transform.Position;
        // Placed at 0.8 of the radius, well away from both the axis, where the angle is ill
        // defined, and the rim.
        var piece = Piece(world, center + new Vector3(0, 0.4f, 0.8f * radius));
        world.Seconds(1f);
        // The distance is a quarter of the circumference with a minus sign: radius 2 gives about
        // -3.1416.
        Assert.Equal(-radius * MathF.PI / 2f, table.distance, 4);
        float turned = 0f, last = Angle(piece.Transform.Position - center);
        // The turn is summed frame by frame, because one angle taken at the end could not tell a
        // full round from none. The 100 frames last 2 seconds, hence the division by 2 below.
        for (int i = 0; i < 100; i++)
        {
            world.Frames(1);
            float a = Angle(piece.Transform.Position - center);
            turned += Wrap(a - last);
            last = a;
        }
        float degreesPerSecond = turned / 2f * 180f / MathF.PI;
        // Radius 1.5 at speed 1 gives 360 / (1.5π), about 76.4 degrees a second. A negative speed
        // gives a negative rate, which is why the tolerance uses its absolute value.
        float expected = 360f * speed / (MathF.PI * radius);
        Assert.InRange(degreesPerSecond, expected - 0.05f * MathF.Abs(expected), expected + 0.05f * MathF.Abs(expected));
        Assert.Equal(expected, table.DegreesPerSecond, 3);
        // Pieces circle while the table itself stays put, so both its position and rotation are
        // checked.
        Assert.Equal(center, table.Transform.Position);
        Assert.True(Space.Angle(Quaternion.Identity, table.Transform.Rotation) < 1e-3f);
    }

    // The engine's sense of a turn about +y: forward (0, 0, 1) goes to (sin a, 0, cos a).
    private static float Angle(Vector3 d) => MathF.Atan2(d.X, d.Z);

    /// <summary>
    /// Brings an angle difference into the range -π to π. Going from 3.1 to -3.1 gives -6.2, and
    /// adding 2π makes it about 0.083, the small step really taken across the seam.
    /// </summary>
    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    // ---- rollers ----

    /// <summary>The roller turns per frame; frames faster than physics steps must not lose any of the turn.</summary>
    [Theory]
    [InlineData(1f, 0.125f, 1f / 30f)]
    [InlineData(1f, 0.125f, 1f / 60f)]
    [InlineData(1f, 0.125f, 1f / 144f)]
    [InlineData(-0.5f, 0.25f, 1f / 144f)]
    public void A_roller_turns_at_tangent_speed_over_radius_whatever_the_frame_rate(float tangentSpeed, float radius, float frameTime)
    {
        // The frame time varies between rows while physics keeps its own step, so at 1/144 several
        // frames can pass between two physics steps.
        using var world = new GameWorld(new WorldOptions { FrameTime = frameTime, PlayerPosition = new Vector3(0, 0, -15) });
        var obj = new SceneObject("Roller");
        obj.Transform.Position = new Vector3(0, 0.2f, 0);
        obj.AddComponent<Rigidbody>().useGravity = false;
        var capsule = obj.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along x, the axis about which the turn is measured below.
        capsule.direction = 0;
        capsule.radius = radius;
        var roller = obj.AddComponent<Roller>();
        roller.tangentSpeed = tangentSpeed;
        roller.radius = radius;
        world.Scene.Add(obj);
        world.Frames(1);
        Assert.True(roller.rb!.IsKinematic);

        // Follow the turn in small slices (each well under half a turn) and add them up.
        float total = 0f;
        var last = obj.Transform.Rotation;
        // The second is counted in physics time and not in frames, since the roller's pose changes
        // when physics steps.
        var until = world.Scene.Time.FixedTime + 1f;
        // The small margin keeps rounding in the summed time from letting one extra frame through.
        while (world.Scene.Time.FixedTime < until - 1e-4f)
        {
            world.Frames(1);
            var now = obj.Transform.Rotation;
            // Multiplying by the conjugate of the earlier rotation leaves just the turn made since
            // then, in world axes.
            var d = Quaternion.Normalize(now * Quaternion.Conjugate(last));
            // A quaternion and its negative describe the same rotation; making W positive picks
            // the shorter way round.
            if (d.W < 0) d = -d;
            // Atan2 of the vector part's length and W stays accurate for tiny turns, where an arc
            // cosine would lose digits. The sign is lost here and is restored from X on the next
            // line.
            float a = 2f * MathF.Atan2(MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z), d.W);
            total += (d.X >= 0 ? 1 : -1) * a * 180f / MathF.PI;
            last = now;
        }
        // A tangent speed of 1 at radius 0.125 is 8 radians, about 458 degrees a second. At 30
        // frames a second that is about 15 degrees a slice, far below the half turn at which
        // direction becomes ambiguous.
        float expected = tangentSpeed / radius * 180f / MathF.PI;
        // Physics steps carry out what the frames before them asked: within one frame's turn.
        Assert.InRange(total, expected - MathF.Abs(expected) * (frameTime + 0.01f), expected + MathF.Abs(expected) * (frameTime + 0.01f));
        Assert.Equal(new Vector3(0, 0.2f, 0), obj.Transform.Position);
    }

    [Fact]
    public void A_bed_of_rollers_carries_a_piece_along_its_forward()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, -15) });
        // Twelve rollers from z -2 to 1.85, spaced 0.35 apart. With a diameter of 0.25 the gaps
        // are 0.1, too narrow for the 0.5 cube to sink into.
        for (int i = 0; i < 12; i++)
        {
            var obj = new SceneObject("Roller " + i);
            obj.Transform.Position = new Vector3(0, 0.15f, -2f + 0.35f * i);
            obj.AddComponent<Rigidbody>().useGravity = false;
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.direction = 0;
            capsule.radius = 0.125f;
            capsule.height = 1.5f;
            obj.AddComponent<Roller>().tangentSpeed = 1f;
            world.Scene.Add(obj);
        }
        var piece = Piece(world, new Vector3(0, 0.6f, -1.5f));
        world.Seconds(2f);
        // From z -1.5 the piece has to advance more than 1 unit in 2 seconds. At a surface speed
        // of 1 that leaves time for landing and slipping.
        Assert.True(piece.Transform.Position.Z > -0.5f, $"piece at {piece.Transform.Position}");
    }

    // ---- the belt magnet ----

    private static (ConveyorMagnet Magnet, SceneObject Obj) Magnet(GameWorld world, Vector3 position)
    {
        // Layer 3 differs from the pieces' resource layer, so a piece that takes over the magnet's
        // layer can be recognised.
        var obj = new SceneObject("Magnet") { Layer = 3 };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        // A trigger notices pieces without blocking them. The volume reaches 1 either way in x,
        // from 0 to 1 in height and 0.8 either way in z.
        box.isTrigger = true;
        box.size = new Vector3(2, 1, 1.6f);
        box.center = new Vector3(0, 0.5f, 0);
        var magnet = obj.AddComponent<ConveyorMagnet>();
        world.Scene.Add(obj);
        return (magnet, obj);
    }

    [Fact]
    public void The_first_raw_piece_in_the_magnet_ends_the_arrow_tutorial_once_and_is_pushed_the_way_the_player_faces()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, -10) });
        // Turned to +x so that a push along the player's facing cannot be mistaken for one along
        // the default +z.
        world.Player.Transform.Rotation = Space.Euler(0, 90, 0); // facing +x
        var (magnet, obj) = Magnet(world, new Vector3(0, 0, 0));
        world.Frames(1);
        Assert.True(world.Pointer.ActiveSelf);

        var first = Piece(world, new Vector3(0, 0.25f, 0));
        world.Frames(2);
        Assert.True(magnet.isWorked);
        Assert.True(world.Manager.pointerFinished);
        Assert.False(world.Pointer.ActiveSelf);
        // The end of the tutorial is also saved, so it is checked in the preferences as well as in
        // the manager and on the pointer.
        Assert.Equal(1, world.Prefs.GetInt(SaveKeys.Arrow));
        Assert.Equal(3, first.SceneObject.Layer);
        Assert.True(first.Velocity.X > 1f, $"pushed at {first.Velocity}");

        // Later pieces are still pushed, but the tutorial stays ended: the pointer is not touched again.
        world.Pointer.SetActive(true);
        // Pointer and saved value are put back by hand. If the second piece ended the tutorial
        // again, it would hide the pointer and write 1, and the assertions below would fail.
        world.Prefs.SetInt(SaveKeys.Arrow, 0);
        var second = Piece(world, new Vector3(0.5f, 0.25f, 0.5f));
        world.Frames(2);
        Assert.True(world.Pointer.ActiveSelf);
        Assert.Equal(0, world.Prefs.GetInt(SaveKeys.Arrow));
        Assert.True(second.Velocity.X > 1f);
    }

    [Theory]
    [InlineData(SceneTags.Product, false)]   // products are ignored
    [InlineData(SceneTags.Resource, true)]   // the tutorial was already over: a push, nothing saved
    public void The_magnet_leaves_the_tutorial_alone_for_products_and_once_it_is_over(string tag, bool pointerFinished)
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, -10) });
        world.Manager.pointerFinished = pointerFinished;
        var (magnet, _) = Magnet(world, new Vector3(0, 0, 0));
        world.Frames(1);
        var piece = Piece(world, new Vector3(0, 0.25f, 0), tag);
        world.Frames(2);
        // In both rows isWorked stays false: it marks that this magnet ended the tutorial, not
        // that it pushed something.
        Assert.False(magnet.isWorked);
        Assert.True(world.Pointer.ActiveSelf);
        Assert.Equal(0, world.Prefs.GetInt(SaveKeys.Arrow));
        bool pushed = piece.Velocity.Z > 1f; // the player faces +z
        // The push and the layer change go together: a raw piece gets both, a product gets neither
        // and keeps its layer.
        Assert.Equal(tag == SceneTags.Resource, pushed);
        Assert.Equal(tag == SceneTags.Resource ? 3 : GameWorld.ResourceLayer, piece.SceneObject.Layer);
    }

    [Fact]
    public void A_raw_piece_leaving_the_magnet_is_pulled_back_toward_its_centre()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, -10) });
        // With the tutorial already over, the test is about the pull alone.
        world.Manager.pointerFinished = true;
        Magnet(world, new Vector3(0, 0, 0));
        world.Frames(1);
        var piece = Piece(world, new Vector3(0, 0.25f, 0));
        world.Frames(1);
        piece.Velocity = Vector3.Zero;
        // At x 3 the piece is well beyond the volume's edge at x 1, and the next frame can
        // register that it has left.
        piece.Transform.Position = new Vector3(3, 0.25f, 0); // out of the volume
        world.Frames(1);
        // Clearing the velocity once more leaves what the next frame adds, so the speed toward the
        // centre cannot be a remnant of earlier pushes.
        piece.Velocity = Vector3.Zero;
        world.Frames(1);
        Assert.True(piece.Velocity.X < -1f, $"velocity {piece.Velocity}");
    }

    // ---- extruded belts ----

    [Fact]
    public void The_loop_of_an_extruded_belt_is_split_at_its_drums()
    {
        var root = new SceneObject("Belt Root");
        root.Transform.Position = new Vector3(1, 2, 3);
        root.Transform.Rotation = Space.Euler(0, 90, 0);
        var carrier = new SceneObject("offset");
        carrier.Transform.SetParent(root.Transform, false);
        var flap = carrier.AddComponent<ExtrudedConveyor>();
        flap.UpdateTransform();
        // Two half circles of radius 0.125 make 0.25π, and two straight runs of 1 - 0.25 = 0.75
        // make 1.5, about 2.285 in total.
        Assert.Equal(0.25f * MathF.PI + 1.5f, flap.perimiter, 4);
        // The cutoffs are shares of the loop: the top run ends at 0.75 / 2.285 = 0.3282, the front
        // turn adds 0.3927 / 2.285 = 0.1718 to reach 0.5, and the lower run brings it to 0.8282.
        Assert.Equal(0.3282f, flap.cutoff1, 3);
        Assert.Equal(0.5f, flap.cutoff2, 3);
        Assert.Equal(0.8282f, flap.cutoff3, 3);
        // Forward is +x: the drums' axes 0.375 either side of the root.
        Assert.Equal(new Vector3(0.625f, 2, 3), flap.backPos, new Vec3Near(1e-4f));
        Assert.Equal(new Vector3(1.375f, 2, 3), flap.frontPos, new Vec3Near(1e-4f));
    }

    /// <summary>Where a flap is at points of its loop: position of the carrier, and the flap's height above the root.</summary>
    [Theory]
    // progress, carrier x (root at 0, forward +x, L 1, R 0.125), flap height above the root, flap x
    [InlineData(0f, -0.375f, 0.125f, -0.375f)]       // top run, at the back drum
    [InlineData(0.1641f, 0f, 0.125f, 0f)]            // half way along the top run
    [InlineData(0.4141f, 0.375f, 0f, 0.5f)]          // half way round the front drum: straight ahead of it
    [InlineData(0.6641f, 0f, -0.125f, 0f)]           // half way back underneath
    [InlineData(0.9141f, -0.375f, 0f, -0.5f)]        // half way round the back drum: straight behind it
    public void A_flap_runs_the_top_turns_over_the_front_drum_and_comes_back_underneath(float progress, float carrierX, float flapY, float flapX)
    {
        // The rows are the start of the top run and the middle of the four stretches; 0.1641, for
        // instance, is half of the first cutoff.
        var (root, flap, tip) = Loop(1f, 0.125f);
        flap.progress = progress;
        // This has to come first, as it works out the cutoffs that the following steps compare
        // progress with.
        flap.UpdateTransform();
        // Reach the turn from its run, as a running flap does: the carrier keeps the place its run left it.
        flap.PositionHandler();
        // Progress 0.4141 lies between 0.3282 and 0.5, so the flap is in the front turn and is led
        // there from the end of the top run. Values on a straight run need no such approach.
        if (progress > flap.cutoff1 && progress < flap.cutoff2) RunUpTo(flap, flap.cutoff1, progress);
        if (progress > flap.cutoff3) RunUpTo(flap, flap.cutoff3, progress);
        Assert.InRange(flap.Transform.Position.X, carrierX - 0.005f, carrierX + 0.005f);
        Assert.InRange(tip.Transform.Position.Y - root.Transform.Position.Y, flapY - 0.005f, flapY + 0.005f);
        Assert.InRange(tip.Transform.Position.X, flapX - 0.005f, flapX + 0.005f);
    }

    private static void RunUpTo(ExtrudedConveyor flap, float cutoff, float progress)
    {
        // Just short of the cutoff the flap still counts as on its run, so the carrier is set at
        // the run's end. The second call then turns it there. Jumping straight to a turn would
        // leave the carrier wherever it was.
        flap.progress = cutoff - 1e-6f;
        flap.PositionHandler();
        flap.progress = progress;
        flap.PositionHandler();
    }

    private static (SceneObject Root, ExtrudedConveyor Flap, SceneObject Tip) Loop(float length, float radius)
    {
        var root = new SceneObject("Belt Root");
        root.Transform.Rotation = Space.Euler(0, 90, 0); // forward +x
        var carrier = new SceneObject("offset");
        carrier.Transform.SetParent(root.Transform, false);
        var tip = new SceneObject("Flap");
        tip.Transform.SetParent(carrier.Transform, false);
        // The tip sits one radius above the carrier. When the carrier turns at a drum, the tip
        // therefore follows the drum's rim, and after half a turn it hangs one radius below.
        tip.Transform.LocalPosition = new Vector3(0, radius, 0);
        var flap = carrier.AddComponent<ExtrudedConveyor>();
        flap.conveyorLength = length;
        flap.conveyorRadius = radius;
        return (root, flap, tip);
    }

    [Fact]
    public void A_running_flap_goes_round_and_round_without_jumps()
    {
        using var world = new GameWorld();
        var (root, flap, tip) = Loop(2f, 0.25f);
        flap.speed = 1.5f;
        world.Scene.Add(root);
        world.Frames(1);
        var last = tip.Transform.Position;
        float travelled = 0f;
        for (int i = 0; i < 300; i++)
        {
            world.Frames(1);
            var now = tip.Transform.Position;
            float step = Vector3.Distance(now, last);
            // A regular step is 1.5 × 0.02 = 0.03 units, so 0.1 leaves room for the turns while
            // still catching a skip from one stretch to another.
            Assert.True(step < 0.1f, $"jump of {step} at progress {flap.progress}");
            travelled += step;
            last = now;
        }
        // 6 seconds at 1.5 units a second round a loop of 2π × 0.25 + 3 ≈ 4.57: nearly two rounds.
        Assert.InRange(travelled, 8.0f, 9.6f);
        // Progress starts again after a full round instead of growing past 1.
        Assert.InRange(flap.progress, 0f, 1f);
    }

    [Fact]
    public void A_flap_driven_backwards_rests_at_the_back_drum_unturned()
    {
        using var world = new GameWorld();
        var (root, flap, _) = Loop(1f, 0.125f);
        flap.speed = -0.5f;
        // The loop is about 2.285 long, so at -0.5 units a second progress falls by about 0.22 a
        // second: 0.1 is used up in under half a second, and the flap spends the remaining time
        // below 0.
        flap.progress = 0.1f;
        world.Scene.Add(root);
        world.Seconds(2f);
        Assert.True(flap.progress < 0f);
        Assert.Equal(flap.backPos, flap.Transform.Position, new Vec3Near(1e-4f));
        // The carrier must be unturned, so that a negative progress is not taken for a place in
        // one of the turns.
        Assert.Equal(Quaternion.Identity, flap.Transform.LocalRotation);
    }

    // ---- the wizard ----

    [Fact]
    public void Generate_lays_out_evenly_spaced_flaps_and_replaces_what_was_there()
    {
        using var world = new GameWorld();
        var root = new SceneObject("Belt Root");
        root.Transform.Position = new Vector3(0, 1, 0);
        var wizard = root.AddComponent<ExtrudeConveyorWizard>();
        var prefab = new SceneObject("Slat");
        prefab.AddComponent<MeshRenderer>();
        wizard.flapPrefab = prefab;
        wizard.length = 4f;
        wizard.radius = 0.2f;
        wizard.speed = 0.75f;
        world.Scene.Add(root);
        // A child the wizard did not make. Generate clears it as well, so nothing placed by hand
        // under a belt root survives.
        var stray = new SceneObject("hand placed");
        stray.Transform.SetParent(root.Transform, false);

        wizard.Generate();
        // numberOfObjs has not been set yet, so the count of 4 is the wizard's default.
        AssertFlaps(root, 4, 4f, 0.2f, 0.75f);
        var firstRun = root.Transform.GetChild(0).SceneObject;

        wizard.numberOfObjs = 3;
        wizard.Generate();
        AssertFlaps(root, 3, 4f, 0.2f, 0.75f);
        Assert.True(firstRun.IsDestroyed);
        Assert.True(stray.IsDestroyed);
        world.Frames(2);
        // Counted again after two frames, to show that later updates neither remove new flaps nor
        // bring old ones back.
        Assert.Equal(3, root.Transform.ChildCount);
    }

    private static void AssertFlaps(SceneObject root, int n, float length, float radius, float speed)
    {
        Assert.Equal(n, root.Transform.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var offset = root.Transform.GetChild(i);
            Assert.Equal("offset", offset.Name);
            var flap = offset.SceneObject.GetComponent<ExtrudedConveyor>()!;
            // Flap i starts at i / n of the loop: with four flaps that is 0, 0.25, 0.5 and 0.75.
            Assert.Equal(i / (float)n, flap.progress, 5);
            Assert.Equal(length, flap.conveyorLength);
            Assert.Equal(radius, flap.conveyorRadius);
            Assert.Equal(speed, flap.speed);
            // The perimeter is worked out when a flap is placed, so a value above 0 shows that
            // Generate did this itself, without waiting for a frame.
            Assert.True(flap.perimiter > 0f); // placed at once
            var slat = Assert.Single(Enumerable.Range(0, offset.ChildCount).Select(offset.GetChild));
            Assert.Equal("Slat", slat.Name);
            // The slat is raised by the radius, which puts it on the belt's surface while its
            // carrier stays on the centre line.
            Assert.Equal(new Vector3(0, radius, 0), slat.LocalPosition);
        }
        // The first flap starts on the top run at the back drum.
        var first = root.Transform.GetChild(0);
        // With length 4 and radius 0.2 the back drum's axis is 1.8 behind the root.
        Assert.Equal(root.Transform.Position - root.Transform.Forward * (length / 2f - radius), first.Position, new Vec3Near(1e-4f));
    }

    [Fact]
    public void Generate_without_a_flap_template_only_logs()
    {
        using var world = new GameWorld();
        var root = new SceneObject("Belt Root");
        var wizard = root.AddComponent<ExtrudeConveyorWizard>();
        var kept = new SceneObject("kept");
        kept.Transform.SetParent(root.Transform, false);
        world.Scene.Add(root);
        wizard.Generate();
        Assert.True(world.Scene.Services.Log.Contains("Need a Flap Prefab"));
        // The missing template has to be noticed before the old children are cleared, or a failed
        // run would empty the belt.
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.False(kept.IsDestroyed);
    }

    // ---- the content build's step and the checks ----

    private const string FlapTemplate = """{ "name": "Slat", "components": [ { "type": "MeshRenderer", "shape": "Box", "size": [1, 0.02, 0.2] } ] }""";

    private static string Content(string levelObjects, params (string Name, string Json)[] templates)
    {
        // A new identifier in the folder name keeps tests from meeting in one folder. The caller
        // deletes the folder it gets back.
        var root = Path.Combine(Path.GetTempPath(), "tideworks-conveyors-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["levels/a.level.json"] }""");
        // With two dollar signs, double braces insert a value and single braces stay plain JSON.
        File.WriteAllText(Path.Combine(root, "levels", "a.level.json"), $$"""{ "name": "A", "objects": [ {{levelObjects}} ] }""");
        foreach (var (name, json) in templates) File.WriteAllText(Path.Combine(root, "templates", name + ".json"), json);
        return root;
    }

    [Fact]
    public void The_content_build_makes_the_flaps_of_a_belt_written_in_a_level()
    {
        var root = Content("""
            { "name": "Belt", "position": [0, 0, 5], "rotation": [0, 90, 0],
              "components": [ { "type": "ExtrudeConveyorWizard", "flapPrefab": "prefab:slat", "numberOfObjs": 6, "length": 3, "radius": 0.1, "speed": 0.4 } ],
              "children": [ { "name": "Left over" } ] }
            """, ("slat", FlapTemplate));
        try
        {
            var library = ContentLibrary.Load(root, GameContent.CreateRegistry());
            Assert.Empty(library.Validate());
            var scene = library.BuildScene(0, new EngineServices { Preferences = new MemoryPreferences() });
            try
            {
                var belt = scene.Find("Belt")!;
                // Checked before a frame has run, so the flaps must come from building the scene.
                // A count of 6 also shows that the "Left over" child has gone.
                AssertFlaps(belt, 6, 3f, 0.1f, 0.4f);
                var flaps = belt.GetComponentsInChildren<ExtrudedConveyor>();
                new SceneRunner(scene, 0.02f).Seconds(1f);
                // Flap 0 starts at 0, so after one second its progress is the distance over the
                // loop: 0.4 / (0.2π + 5.6), about 0.064, compared to two decimals.
                Assert.Equal(0.4f / flaps[0].perimiter, flaps[0].progress, 2);
            }
            finally { scene.Unload(); }
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// The second string is the component and field at fault, or the component alone when something
    /// beside it is missing, such as a Rigidbody, a CapsuleCollider or the level's MainConveyor.
    /// The third is a part of the message.
    /// </summary>
    public static TheoryData<string, string, string> BrokenBelts => new()
    {
        { """{ "name": "W", "components": [ { "type": "ExtrudeConveyorWizard", "length": 3, "radius": 0.1 } ] }""", "ExtrudeConveyorWizard.flapPrefab", "Need a Flap Prefab" },
        { """{ "name": "W", "components": [ { "type": "ExtrudeConveyorWizard", "flapPrefab": "prefab:slat", "length": 0, "radius": 0 } ] }""", "ExtrudeConveyorWizard.length", "longer than 0" },
        { """{ "name": "B", "components": [ { "type": "Rigidbody" }, { "type": "LinearConveyor", "distance": 0, "isFactoryConveyor": true } ] }""", "LinearConveyor.distance", "other than 0" },
        { """{ "name": "B", "components": [ { "type": "LinearConveyor", "isFactoryConveyor": true } ] }""", "LinearConveyor", "needs a Rigidbody" },
        { """{ "name": "B", "components": [ { "type": "Rigidbody" }, { "type": "LinearConveyor" } ] }""", "LinearConveyor", "MainConveyor" },
        { """{ "name": "T", "components": [ { "type": "Rigidbody" }, { "type": "RadialConveyor", "radius": 0 } ] }""", "RadialConveyor.radius", "other than 0" },
        { """{ "name": "R", "components": [ { "type": "Rigidbody" }, { "type": "Roller", "radius": 0 } ] }""", "Roller.radius", "other than 0" },
        { """{ "name": "R", "components": [ { "type": "Rigidbody" }, { "type": "Roller" } ] }""", "Roller", "CapsuleCollider" },
    };

    [Theory]
    [MemberData(nameof(BrokenBelts))]
    public void Broken_conveyor_content_is_reported_on_its_field(string obj, string field, string message)
    {
        // The slat template is supplied for the rows that refer to it; the others ignore it.
        var root = Content(obj, ("slat", FlapTemplate));
        try
        {
            var faults = ContentLibrary.ValidateFolder(root, GameContent.CreateRegistry());
            Assert.Contains(faults, f => f.Field == field && f.Message.Contains(message, StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    // ---- the shipped levels ----

    [Theory]
    [InlineData(0, "main_belt", 66)]
    [InlineData(0, "belt_2", 32)]
    [InlineData(0, "sphere_belt", 46)]
    [InlineData(1, "main_belt", 26)]
    [InlineData(2, "main_belt", 50)]
    public void Each_shipped_belt_carries_a_piece_from_its_mouth_and_shows_its_flaps_running(int level, string id, int flaps)
    {
        // Every area bought, so the belts that unlocks switch on stand too.
        var library = GameContent.Load();
        var scene = library.BuildScene(level, new EngineServices { Preferences = Unlocked.Store(library, level) });
        try
        {
            var belt = FindById(scene, id)!.GetComponent<LinearConveyor>()!;
            // The level's main belt must also be the one the manager holds, since other belts take
            // their speed from there.
            if (id == "main_belt") Assert.Same(belt, GameManager.Instance!.MainConveyor);
            var runner = new SceneRunner(scene, 1f / 60f);
            runner.Frames(2);
            var slats = belt.GetComponentsInChildren<ExtrudedConveyor>();
            Assert.Equal(flaps, slats.Length);
            float p0 = slats[0].progress;

            var data = GameManager.Instance!.ResourceDatas[0];
            var piece = scene.Instantiate(data.ResourcePrefab!);
            // The piece starts 0.6 above the belt's origin and falls onto it; the dot product
            // below then ignores the drop and counts travel along the belt alone.
            var top = belt.Transform.Position + new Vector3(0, 0.6f, 0);
            piece.Transform.Position = top;
            runner.Seconds(3f);
            var moved = piece.Transform.Position - top;
            var along = Vector3.Dot(moved, -belt.Transform.Right);
            Assert.True(along > 1f, $"piece moved {moved} on {id}");
            Assert.True(slats[0].progress != p0);
            // Flaps run at the surface speed, which is speed over distance, so what is seen
            // matches what the pieces do.
            Assert.Equal(belt.SurfaceSpeed, slats[0].speed);
            // A faster belt is seen to run faster, and one running backwards runs its flaps backwards round the loop.
            belt.ChangeSpeed(2f);
            runner.Frames(1);
            // The last slat is read here and the first one above, so the speed has to reach both
            // ends of the list.
            Assert.Equal(belt.SurfaceSpeed, slats[^1].speed);
            belt.speed = -1f;
            runner.Seconds(3f);
            // Slats driven by a belt wrap round when running backwards, unlike the lone flap
            // tested earlier, whose progress drops below 0.
            Assert.All(slats, f => Assert.InRange(f.progress, 0f, 1f));
            Assert.Equal(-1f / belt.distance, slats[0].speed);
        }
        finally { scene.Unload(); }
    }

    /// <summary>
    /// The chains of the shipped levels deliver: pieces dropped one by one at a belt's mouth ride it
    /// (and, in the sphere chains of Harbour Isle and Reef Foundry, the fenced turntable it drops them on;
    /// in Driftwood Cove, the rollers after it) to a factory, which makes every one of them into a product.
    /// Harbour Isle's turntable alone, with pieces dropped on it, carries them round into the sphere works.
    /// </summary>
    [Theory]
    [InlineData(0, "main_belt", ResourceData.RESORCETYPE.BOXRESOURCE, "box_factory")]
    [InlineData(1, "main_belt", ResourceData.RESORCETYPE.PYRAMIDRESOURCE, "pyramid_factory")]
    [InlineData(2, "main_belt", ResourceData.RESORCETYPE.PYRAMIDRESOURCE, "pyramid_factory")]
    [InlineData(2, "belt_2", ResourceData.RESORCETYPE.SPHERERESOURCE, "sphere_factory")]
    [InlineData(0, "sphere_belt", ResourceData.RESORCETYPE.SPHERERESOURCE, "sphere_factory")]
    [InlineData(0, "turntable_0", ResourceData.RESORCETYPE.SPHERERESOURCE, "sphere_factory")]
    public void Each_shipped_chain_carries_pieces_from_a_belt_s_mouth_into_its_factory(int level, string beltId, ResourceData.RESORCETYPE type, string factoryId)
    {
        var library = GameContent.Load();
        var scene = library.BuildScene(level, new EngineServices { Preferences = Unlocked.Store(library, level) });
        try
        {
            var runner = new SceneRunner(scene, 1f / 60f);
            runner.Frames(2);
            var start = FindById(scene, beltId)!;
            var factory = FindById(scene, factoryId)!.GetComponent<Factory>()!;
            Vector3 top;
            if (start.GetComponent<LinearConveyor>() is { } belt)
            {
                float length = belt.SceneObject.GetComponent<BoxCollider>()!.size.X;
                // Pieces travel toward local -x, so the mouth is the +x end. The drop point is 1
                // unit in from that end: a belt 10 long gives local x 4.
                top = belt.Transform.TransformPoint(new Vector3(length / 2f - 1f, 0.6f, 0f));
            }
            else
            {
                // A turntable the player pushes pieces onto: drop them on the side away from the factory.
                var away = start.Transform.Position - factory.Transform.Position;
                // The height difference is removed before normalising; otherwise the horizontal
                // offset would come out shorter than 1.4.
                away.Y = 0f;
                top = start.Transform.Position + Vector3.Normalize(away) * 1.4f + new Vector3(0, 0.6f, 0);
            }
            var prefab = GameManager.Instance!.ResourceDatas[(int)type].ResourcePrefab!;
            const int pieces = 6;
            for (int i = 0; i < pieces; i++)
            {
                scene.Instantiate(prefab, top, Quaternion.Identity);
                // Three seconds between drops let a piece move away before the next one falls at
                // the same point, so pieces do not pile up at the mouth.
                runner.Seconds(3f);
            }
            // Products in the factory's stack are counted, so a piece that falls off or jams keeps
            // the count below 6 and the wait ends in failure after 60 seconds.
            Assert.True(runner.Until(() => factory.StackZone.StackedResources.Count >= pieces, 60f),
                $"{factory.StackZone.StackedResources.Count} of {pieces} made into products by {factoryId}");
        }
        finally { scene.Unload(); }
    }

    [Fact]
    public void In_Harbour_Isle_the_first_box_pushed_into_the_belt_s_magnet_ends_the_arrow_tutorial()
    {
        var prefs = new MemoryPreferences();
        var scene = GameContent.Load().BuildScene(0, new EngineServices { Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, 1f / 60f);
            runner.Frames(2);
            var manager = GameManager.Instance!;
            var magnet = FindById(scene, "arrow_magnet")!;
            Assert.False(manager.pointerFinished);
            // The pointer is checked before the box arrives, so that its disappearance below can
            // be put down to the magnet.
            Assert.True(manager.pointer!.ActiveSelf);
            var box = scene.Instantiate(manager.ResourceDatas[0].ResourcePrefab!, magnet.Transform.Position + new Vector3(0, 0.6f, 0), Quaternion.Identity);
            runner.Frames(5);
            Assert.True(magnet.GetComponent<ConveyorMagnet>()!.isWorked);
            Assert.True(manager.pointerFinished);
            Assert.False(manager.pointer.ActiveSelf);
            Assert.Equal(1, prefs.GetInt(SaveKeys.Arrow));
            // The box takes the magnet's layer here too, whatever number the level gives it.
            Assert.Equal(magnet.Layer, box.Layer);
        }
        finally { scene.Unload(); }
    }

    /// <summary>Belts and turntables that feed works an unlock opens stand with those works, off until it is bought.</summary>
    [Theory]
    [InlineData(0, "belt_2", "pyramid_factory")]
    [InlineData(0, "turntable_0", "sphere_factory")]
    [InlineData(0, "sphere_belt", "sphere_factory")]
    [InlineData(2, "belt_2", "sphere_factory")]
    [InlineData(2, "turntable_0", "sphere_factory")]
    public void Belts_and_turntables_of_locked_works_come_with_their_works(int level, string id, string works)
    {
        var library = GameContent.Load();
        foreach (bool bought in new[] { false, true })
        {
            // Both states are built from scratch: an empty store leaves the works locked, the
            // filled one has the level's areas bought.
            var prefs = bought ? Unlocked.Store(library, level) : new MemoryPreferences();
            var scene = library.BuildScene(level, new EngineServices { Preferences = prefs });
            try
            {
                new SceneRunner(scene, 1f / 60f).Frames(2);
                var obj = FindById(scene, id)!;
                Assert.Same(FindById(scene, works)!.Transform, obj.Transform.Parent);
                // The state in the hierarchy is what counts, because the belt is hidden through
                // its parent works and not by a switch of its own.
                Assert.Equal(bought, obj.ActiveInHierarchy);
            }
            finally { scene.Unload(); }
        }
    }

    [Fact]
    public void A_shipped_turntable_s_striped_top_turns_as_fast_as_it_carries_pieces()
    {
        var library = GameContent.Load();
        var scene = library.BuildScene(0, new EngineServices { Preferences = Unlocked.Store(library, 0) });
        try
        {
            var table = FindById(scene, "turntable_0")!.GetComponent<RadialConveyor>()!;
            // The striped top is a child that turns for show, so its local rotation is measured
            // apart from the table, whose own pose must not change.
            var top = table.Transform.Find("Top")!;
            var runner = new SceneRunner(scene, 1f / 60f);
            runner.Frames(1);
            var from = top.LocalRotation;
            var pose = table.Transform.Rotation;
            runner.Seconds(1f);
            float turned = Space.Angle(from, top.LocalRotation);
            Assert.InRange(turned, table.DegreesPerSecond * 0.97f, table.DegreesPerSecond * 1.03f);
            Assert.True(Space.Angle(pose, table.Transform.Rotation) < 1e-3f); // the table keeps its pose
        }
        finally { scene.Unload(); }
    }

    /// <summary>
    /// Walks the scene from its roots with a stack and returns the first object with this id, or
    /// null if there is none. Inactive objects are visited too, which the tests of locked works
    /// depend on.
    /// </summary>
    private static SceneObject? FindById(Scene scene, string id)
    {
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.ContentId == id) return o;
            for (int i = 0; i < o.Transform.ChildCount; i++) stack.Push(o.Transform.GetChild(i).SceneObject);
        }
        return null;
    }
}

/// <summary>
/// Lets xUnit compare positions within a distance of eps, since rotated coordinates seldom match
/// exactly.
/// </summary>
internal sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash code. Nearness gives no way to derive one from
    /// the coordinates, so a constant is used.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
