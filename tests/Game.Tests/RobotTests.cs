/*
 * Checks the robot station and the robots it sells. The station tests pay an entry of the update
 * sequence, by direct calls, by the player or with pushed pieces, and then watch costs, widgets,
 * lid and new robots; the content tests run CheckContent on objects outside a scene. The movement
 * tests buy a robot, lay pieces on its way and step the world until its state changes. Both kinds
 * build a RobotFixture, and tests that pay directly run a frame or two first, so that the station
 * has its costs on offer.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

[Collection(SceneCollection.Name)]
public class RobotStationTests
{
    [Fact]
    public void Each_paid_entry_spawns_one_robot_half_a_second_later_and_the_last_logs_finished()
    {
        using var f = new RobotFixture();
        f.World.Frames(2);
        // The first entry's costs are on offer, with one widget per costed type.
        Assert.Equal(RobotFixture.Costs6(3), f.Station.UpgradeCosts);
        Assert.Equal(1, f.Costs.ChildCount);

        f.PayCurrent();
        Assert.Contains("OpenCaps", f.CapsAnimator.TriggerHistory);
        Assert.Empty(f.Station.Robots);
        f.World.Seconds(0.4f);
        Assert.Empty(f.Station.Robots);
        // 0.4 + 0.15 = 0.55 s since the payment: the two readings enclose the half second from
        // both sides.
        f.World.Seconds(0.15f);
        var robot = Assert.Single(f.Station.Robots);
        Assert.Same(f.RobotParent, robot.Transform.Parent);
        Assert.Equal(1, f.Station.CurrentUpgradeId);
        Assert.Equal(RobotFixture.Costs6(5), f.Station.UpgradeCosts);
        // The paid counts start again from zero for the second entry; left over, the 3 products
        // just paid would count towards the 5 now asked.
        Assert.Equal(new int[6], f.Station.currentUpgradeCosts);

        f.BuyRobot();
        Assert.DoesNotContain(f.Scene.Services.Log.Entries, e => e.Text == "finished");
        f.BuyRobot();
        Assert.Equal(3, f.Station.Robots.Count);
        Assert.Contains(f.Scene.Services.Log.Entries, e => e.Text == "finished");
        // It stays on its last entry, fully paid, and takes nothing more.
        Assert.Equal(2, f.Station.CurrentUpgradeId);
        // -1 means that nothing more is wanted of a type; PayCurrent pays only for answers above
        // zero, so a further call would book nothing.
        for (int i = 0; i < ResourceData.TypeCount; i++) Assert.Equal(-1, f.Station.CheckIfThisResourceNecessary(i));
        // Several completion delays pass, so that a last entry completing a second time would show
        // up as a fourth robot.
        f.World.Seconds(2f);
        Assert.Equal(3, f.Station.Robots.Count);
    }

    [Fact]
    public void A_robot_appears_at_its_parent_with_no_turn_and_finds_its_station()
    {
        using var f = new RobotFixture();
        f.World.Frames(1);
        f.PayCurrent();
        // Exactly the half second, not BuyRobot: its extra 0.05 s would let the robot walk off
        // before its starting place is read.
        f.World.Seconds(0.5f);
        var robot = Assert.Single(f.Station.Robots);
        Assert.Equal(f.RobotParent.Position, robot.Transform.Position);
        Assert.Equal(Quaternion.Identity, robot.Transform.Rotation);
        f.World.Frames(1); // its first frame
        Assert.Same(f.Station, robot.Station);
        Assert.Equal(0, robot.CurrentPointId);
        Assert.False(robot.ToConveyor);
        Assert.NotNull(robot.Agent);
        Assert.Equal(f.Outer[0].Position, robot.Agent!.destination);
    }

    [Fact]
    public void The_player_standing_in_the_station_pays_carried_counts_and_buys_a_robot()
    {
        using var f = new RobotFixture(new WorldOptions
        {
            PlayerPosition = RobotFixture.StationPosition,
            Saved = p => p.SetInt("BOXPRODUCT", 5),
        });
        // Nothing is paid by the test itself: the player stands in the trigger with 5 saved box
        // products, and the first entry takes 3.
        Assert.True(f.World.Runner.Until(() => f.Station.Robots.Count == 1, 5f));
        Assert.Equal(2, f.World.Resources.currentResourceCounts[3]); // 3 of 5 paid for the first robot
        Assert.Equal(1, f.Station.CurrentUpgradeId);
        // The station has no lid steps of its own for carried delivery.
        Assert.DoesNotContain("NoModeOpenCaps", f.CapsAnimator.TriggerHistory);
        Assert.Contains("OpenCaps", f.CapsAnimator.TriggerHistory);
    }

    [Fact]
    public void The_cost_widgets_count_up_as_the_station_is_paid()
    {
        using var f = new RobotFixture(costs: new[] { RobotFixture.Costs6(4, boxes: 2) });
        f.World.Frames(2);
        Assert.Equal(2, f.Costs.ChildCount);
        // UIGroups is indexed by resource type, so the widgets for costs { 2, 0, 0, 4, 0, 0 } are
        // at 0 and 3, not at 0 and 1.
        var boxes = f.Station.UIGroups[0]!;
        var products = f.Station.UIGroups[3]!;
        Assert.Equal("0", boxes.countText.text);
        Assert.Equal("2", boxes.totalText!.text);
        Assert.Equal("4", products.totalText!.text);
        Assert.False(f.Station.AddResourceToCost(3, 1));
        Assert.Equal("1", products.countText.text);
        Assert.Equal(f.World.Icons[3], products.iconImage.icon);
    }

    [Theory]
    [InlineData(false, 0)] // mode 2: loose pieces are not taken
    [InlineData(true, 1)]
    public void Pushed_pieces_are_booked_in_mode_1_only(bool mode1, int booked)
    {
        using var f = new RobotFixture(new WorldOptions { UseMode1 = mode1 }, costs: new[] { RobotFixture.Costs6(0, boxes: 2) });
        f.World.Frames(2);
        var piece = f.Piece(RobotFixture.StationPosition + new Vector3(0, 0, 0.5f));
        f.World.Frames(3);
        Assert.Equal(booked, f.Station.currentUpgradeCosts[0]);
        if (booked == 0) return;
        // A booked piece stays in the scene as a grey, claimed child of the station, listed in
        // CollectedPieces; the claim keeps other consumers off it.
        Assert.Same(f.Station.Transform, piece.Transform.Parent);
        Assert.Equal(ResourceTaker.Grey, piece.GetComponent<MeshRenderer>()!.CurrentColor);
        Assert.Same(f.Station, piece.GetComponent<Resource>()!.Consumer);
        Assert.Contains(piece.GetComponent<Resource>()!, f.Station.CollectedPieces);
    }

    [Fact]
    public void An_unneeded_pushed_piece_is_collected_unbooked_and_fades_when_the_tool_leaves()
    {
        using var f = new RobotFixture(new WorldOptions { UseMode1 = true }, costs: new[] { RobotFixture.Costs6(0, boxes: 2) });
        f.World.Frames(2);
        var sphere = f.Piece(RobotFixture.StationPosition, ResourceData.RESORCETYPE.SPHERERESOURCE);
        f.World.Frames(3);
        Assert.Equal(new int[6], f.Station.currentUpgradeCosts);
        var resource = sphere.GetComponent<Resource>()!;
        Assert.Contains(resource, f.Station.CollectedPieces);
        Assert.Null(sphere.Transform.Parent); // not moved

        // The collecting tool passes through the station and leaves.
        var tool = new SceneObject("Tool") { Tag = SceneTags.Collector };
        // Kinematic, so the tool stays where the test puts it and neither falls nor gets pushed.
        tool.AddComponent<Rigidbody>().isKinematic = true;
        tool.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        tool.Transform.Position = RobotFixture.StationPosition + new Vector3(0, 0.5f, 0);
        f.Scene.Add(tool);
        // The station must see the tool inside before it can notice it leaving, hence frames both
        // before and after the move.
        f.World.Frames(3);
        tool.Transform.Position = new Vector3(10, 0.5f, 10);
        f.World.Frames(3);
        Assert.Empty(f.Station.CollectedPieces);
        Assert.Contains("OpenCaps", f.CapsAnimator.TriggerHistory);
        f.World.Seconds(0.6f);
        Assert.True(sphere.IsDestroyed);
    }

    /// <summary>
    /// A fault is reported under the field that falls short, which need not be the one changed: a
    /// second outer point is reported as a lack in InnerPositions.
    /// </summary>
    public static TheoryData<string, string> StationFaults() => new()
    {
        { "no purchases", "UpdateSequence" },
        { "no outer points", "OuterPositions" },
        { "fewer inner points", "InnerPositions" },
        { "robots outside", "robotParent" },
        { "no robot", "RobotPrefab" },
        { "robot without agent", "RobotPrefab" },
    };

    [Theory]
    [MemberData(nameof(StationFaults))]
    public void A_station_set_up_wrong_is_a_content_fault(string fault, string field)
    {
        // Starts from a sound setup, held outside any scene, and the switch below then breaks one
        // thing, so no fault can hide behind another.
        var station = new SceneObject("Station").AddComponent<AutoCollectorParent>();
        var robot = new SceneObject("Robot");
        robot.AddComponent<NavAgent>();
        robot.AddComponent<AutoCollecterMovement>().childPos = robot.Transform;
        var inside = new SceneObject("Robots");
        inside.Transform.SetParent(station.Transform, false);
        station.UpdateSequence = new[] { UpdateData.Create(RobotFixture.Costs6(1)) };
        station.OuterPositions = new[] { new SceneObject("o").Transform };
        station.InnerPositions = new[] { new SceneObject("i").Transform };
        station.RobotPrefab = robot;
        station.robotParent = inside.Transform;
        switch (fault)
        {
            case "no purchases": station.UpdateSequence = Array.Empty<UpdateData>(); break;
            // The inner point now has no partner, yet that is no second fault: a spare inner point
            // is allowed.
            case "no outer points": station.OuterPositions = Array.Empty<Transform>(); break;
            case "fewer inner points": station.OuterPositions = new[] { station.OuterPositions[0], new SceneObject("o2").Transform }; break;
            case "robots outside": station.robotParent = new SceneObject("Elsewhere").Transform; break;
            case "no robot": station.RobotPrefab = null; break;
            case "robot without agent":
                var bare = new SceneObject("Bare");
                bare.AddComponent<AutoCollecterMovement>();
                station.RobotPrefab = bare;
                break;
        }
        var check = new ContentCheck();
        station.CheckContent(check);
        // Single also demands that one mistake is reported once, not again by a later check.
        Assert.Equal(field, Assert.Single(check.Faults).Field);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 7, 0, 0 }, null)]
    [InlineData(new[] { 1, 2 }, null)]                  // fewer entries: the rest cost nothing
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 1 }, "upgradeCosts")]
    [InlineData(new[] { 0, -1, 0, 0, 0, 0 }, "upgradeCosts")]
    public void A_purchase_has_at_most_six_costs_none_negative(int[] costs, string? field)
    {
        var check = new ContentCheck();
        // Length and sign are separate rules with the same field name: the third row breaks only
        // the first, with 7 entries, the fourth only the second, with -1 at index 1.
        UpdateData.Create(costs).CheckContent(check);
        if (field is null) Assert.Empty(check.Faults);
        else Assert.Equal(field, Assert.Single(check.Faults).Field);
    }
}

/// <summary>
/// The tests follow one cycle: ToConveyor is false while the robot heads for Outer[CurrentPointId]
/// and turns true when it arrives there or picks up a piece. An empty robot turns it false again at
/// Inner[CurrentPointId], where a short wait comes before the next trip out. Steps are awaited with
/// Until and a generous time limit, so a robot that takes longer to turn or speed up does not break
/// a test.
/// </summary>
[Collection(SceneCollection.Name)]
public class RobotMovementTests
{
    /// <summary>
    /// Height is ignored and each ground axis is judged by itself, so this is a square and not a
    /// circle: an offset of (0.05, 0.05) passes although it is 0.07 long.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float d = 0.06f) =>
        MathF.Abs(a.X - b.X) < d && MathF.Abs(a.Z - b.Z) < d;

    [Fact]
    public void An_empty_robot_goes_out_then_to_the_paired_inner_point_waits_and_goes_out_again()
    {
        using var f = new RobotFixture();
        f.World.Frames(1);
        var robot = f.BuyRobot();
        var world = f.World;
        // From the robot parent at z -6 to the outer point at z 10 it is 16 units, 3.2 s at speed
        // 5.
        Assert.True(world.Runner.Until(() => robot.ToConveyor, 6f));
        Assert.True(Near(robot.Transform.Position, f.Outer[0].Position));
        Assert.Equal(f.Inner[0].Position, robot.Agent!.destination);
        Assert.True(world.Runner.Until(() => !robot.ToConveyor, 6f));
        Assert.True(Near(robot.Transform.Position, f.Inner[0].Position));
        // Half a second of waiting, then out again.
        world.Seconds(0.4f);
        // ToConveyor turned false on arrival, but the destination stays on the inner point until
        // the wait is over.
        Assert.Equal(f.Inner[0].Position, robot.Agent.destination);
        world.Seconds(0.15f);
        Assert.Equal(f.Outer[0].Position, robot.Agent.destination);
        Assert.Equal(0, robot.Deliveries);
    }

    [Fact]
    public void A_piece_touched_half_way_out_is_carried_back_to_the_inner_point_of_the_same_pair()
    {
        using var f = new RobotFixture(outer: new[] { new Vector3(-8, 0, 10), new Vector3(8, 0, 10) },
            inner: new[] { new Vector3(-8, 0, 0), new Vector3(8, 0, 0) });
        f.World.Frames(1);
        var robot = f.BuyRobot();
        int pair = robot.CurrentPointId;
        // A piece on the way from the robot to its outer point, a little past half-way.
        var from = robot.Transform.Position;
        var to = f.Outer[pair].Position;
        // The way starts at z -6 and ends at z 10, so 0.6 of it is z 3.6; Y is set to 0 because
        // Piece lifts the body by 0.25 itself.
        var piece = f.Piece(Vector3.Lerp(from, to, 0.6f) with { Y = 0 });
        Assert.True(f.World.Runner.Until(() => robot.Carried is not null, 8f));
        Assert.Same(piece, robot.Carried);
        // Already true though the outer point was never reached: a pickup cuts the trip out short.
        Assert.True(robot.ToConveyor);
        Assert.Equal(pair, robot.CurrentPointId);
        Assert.Equal(f.Inner[pair].Position, robot.Agent!.destination);
        // Carried: on the carrying point, kinematic, claimed, on layer 0, the robot's trigger off.
        Assert.Equal("Carry", piece.Transform.Parent!.Name);
        Assert.True(piece.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(robot, piece.GetComponent<Resource>()!.Consumer);
        Assert.Equal(0, piece.Layer);
        Assert.False(robot.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void At_the_inner_point_the_robot_turns_pushes_the_piece_forward_and_lets_go()
    {
        using var f = new RobotFixture();
        f.World.Frames(1);
        var robot = f.BuyRobot();
        var piece = f.Piece(new Vector3(0, 0, 5));
        Assert.True(f.World.Runner.Until(() => robot.Carried is not null, 8f));
        Assert.True(f.World.Runner.Until(() => robot.Deliveries == 1, 8f));
        // The turn ended facing +z (euler 0, 0, 1): the piece got a push along the robot's forward.
        Assert.True(Vector3.Distance(robot.Transform.Forward, Vector3.UnitZ) < 0.05f);
        Assert.Null(piece.Transform.Parent);
        var body = piece.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        f.World.Frames(2);
        Assert.True(body.Velocity.Z > 0.5f, $"velocity {body.Velocity}");
        Assert.Equal(GameWorld.ResourceLayer, piece.Layer);
        Assert.False(piece.GetComponent<Resource>()!.IsClaimed);
        Assert.True(robot.GetComponent<Collider>()!.Enabled);
        Assert.Same(piece, robot.LastDelivered);
        Assert.Null(robot.Carried);
    }

    [Fact]
    public void The_robot_ignores_the_piece_it_just_delivered_until_it_delivers_another()
    {
        using var f = new RobotFixture();
        f.World.Frames(1);
        var robot = f.BuyRobot();
        var piece = f.Piece(new Vector3(0, 0, 5));
        Assert.True(f.World.Runner.Until(() => robot.Deliveries == 1, 10f));
        // Put the delivered piece right in front of the robot's way out again: it is walked past.
        f.World.Frames(30);
        var body = piece.GetComponent<Rigidbody>()!;
        // The body may still be moving from the push; without this the piece could slide away from
        // where it is put.
        body.Velocity = Vector3.Zero;
        piece.Transform.Position = new Vector3(0, 0.25f, 3);
        // The 10 units out take 2 s at speed 5, so within 3 s the robot has passed the piece at z
        // 3.
        Assert.False(f.World.Runner.Until(() => robot.Carried is not null, 3f));
        // Another piece is picked up.
        var second = f.Piece(new Vector3(0, 0, 8));
        Assert.True(f.World.Runner.Until(() => robot.Carried == second, 6f));
    }

    [Fact]
    public void A_pile_at_the_inner_point_does_not_hold_the_robot_there()
    {
        // Pieces piled where the robot pushes them off (a belt backed up): touched while it waits,
        // they are left, and the robot heads out after its half second.
        using var f = new RobotFixture();
        f.World.Frames(1);
        var robot = f.BuyRobot();
        f.Piece(new Vector3(0, 0, 5));
        Assert.True(f.World.Runner.Until(() => robot.Deliveries == 1, 10f));
        Assert.True(robot.IsWaiting);
        var inner = f.Inner[0].Position;
        Assert.True(Near(robot.Transform.Position, inner));
        // All three overlap the robot's trigger, which reaches 0.5 to each side and from 0.4
        // behind to 0.8 ahead, so they are touched while it stands and not on the way.
        var pile = new[]
        {
            f.Piece(inner + new Vector3(-0.3f, 0, 0.5f)),
            f.Piece(inner + new Vector3(0.3f, 0, 0.5f)),
            f.Piece(inner + new Vector3(0, 0, 0.2f)),
        };
        // The wait is over 0.3 s after the delivery, so part of its half second had already run by
        // the time the piece was let go.
        f.World.Seconds(0.3f);
        Assert.Null(robot.Carried);
        Assert.Equal(1, robot.Deliveries);
        Assert.False(robot.IsWaiting);
        Assert.Equal(f.Outer[0].Position, robot.Agent!.destination);
        Assert.True(f.World.Runner.Until(() => Vector3.Distance(robot.Transform.Position, inner) > 2f, 2f));
        foreach (var piece in pile) Assert.Null(piece.Transform.Parent);
    }

    public static TheoryData<string, bool> TouchedThings() => new()
    {
        { "raw piece", true },
        { "product", false },
        { "claimed elsewhere", false },
        { "untagged", false },
    };

    [Theory]
    [MemberData(nameof(TouchedThings))]
    public void Only_free_raw_pieces_with_a_body_are_picked_up(string thing, bool picked)
    {
        using var f = new RobotFixture();
        f.World.Frames(1);
        var robot = f.BuyRobot();
        var at = new Vector3(0, 0, 5);
        var piece = thing switch
        {
            "product" => f.Piece(at, ResourceData.RESORCETYPE.BOXPRODUCT),
            "untagged" => f.Piece(at, tag: "Untagged"),
            _ => f.Piece(at),
        };
        // The piece is like the one in the first row but for its owner, so the claim alone makes
        // the robot pass by.
        if (thing == "claimed elsewhere") Assert.True(piece.GetComponent<Resource>()!.TryClaim(new object()));
        // The piece is 11 units from the robot parent, 2.2 s at speed 5, so a false answer after 4
        // s means the robot passed it by, not that it came too late.
        bool got = f.World.Runner.Until(() => robot.Carried is not null, 4f);
        Assert.Equal(picked, got);
        if (!picked) Assert.Null(piece.Transform.Parent);
    }

    public static TheoryData<string> PieceHomes() => new() { "respawn point", "spawner grid" };

    [Theory]
    [MemberData(nameof(PieceHomes))]
    public void The_robot_carries_the_piece_itself_wherever_it_lies(string home)
    {
        // A respawn point's piece has no parent; a grid piece is a child of the wide spawner, with
        // neighbours. Either way the object holding the piece's body is carried, nothing more.
        using var f = new RobotFixture();
        f.World.Frames(1);
        SceneObject? grid = null;
        SceneObject? neighbour = null;
        if (home == "spawner grid")
        {
            grid = new SceneObject("Wide Spawner");
            grid.Transform.Position = new Vector3(0, 0, 5);
            f.Scene.Add(grid);
        }
        var robot = f.BuyRobot();
        var piece = f.Piece(new Vector3(0, 0, 5), parent: grid?.Transform);
        // The neighbour lies 6 units aside, out of the robot's reach, and shows whether the whole
        // grid was taken along.
        if (grid is not null) neighbour = f.Piece(new Vector3(6, 0, 5), parent: grid.Transform);
        Assert.True(f.World.Runner.Until(() => robot.Carried is not null, 8f));
        Assert.Same(piece, robot.Carried);
        Assert.Same(piece, robot.CarriedParent);
        // Time to walk a stretch with the load: a grid dragged along would have left z 5 by now.
        f.World.Seconds(0.5f);
        if (grid is not null)
        {
            Assert.Equal(new Vector3(0, 0, 5), grid.Transform.Position);
            Assert.Same(grid.Transform, neighbour!.Transform.Parent);
            Assert.Null(grid.Transform.Parent);
        }
        Assert.True(f.World.Runner.Until(() => robot.Deliveries == 1, 8f));
        Assert.Null(piece.Transform.Parent);
    }

    [Fact]
    public void A_carried_piece_destroyed_elsewhere_leaves_the_robot_working()
    {
        using var f = new RobotFixture();
        f.World.Frames(1);
        var robot = f.BuyRobot();
        var piece = f.Piece(new Vector3(0, 0, 5));
        Assert.True(f.World.Runner.Until(() => robot.Carried is not null, 8f));
        f.Scene.Destroy(piece);
        // The robot must notice by itself that its load is gone and switch its trigger on again;
        // otherwise it would walk on without touching the next piece.
        f.World.Frames(2);
        Assert.Null(robot.Carried);
        Assert.True(robot.GetComponent<Collider>()!.Enabled);
        var next = f.Piece(new Vector3(0, 0, 6));
        Assert.True(f.World.Runner.Until(() => robot.Carried == next, 10f));
    }

    [Fact]
    public void With_one_outer_point_every_trip_uses_pair_0()
    {
        using var f = new RobotFixture();
        f.World.Frames(1);
        var robot = f.BuyRobot();
        for (int trip = 0; trip < 3; trip++)
        {
            Assert.True(f.World.Runner.Until(() => robot.ToConveyor, 8f));
            Assert.Equal(0, robot.CurrentPointId);
            Assert.True(f.World.Runner.Until(() => !robot.ToConveyor, 8f));
        }
    }

    [Fact]
    public void Robots_choose_their_pairs_the_same_way_on_every_run()
    {
        // Each call builds a new world, so equal results mean the choice does not depend on
        // anything carried over from the run before.
        static int[] Pairs()
        {
            using var f = new RobotFixture(outer: new[] { new Vector3(-8, 0, 10), new Vector3(0, 0, 10), new Vector3(8, 0, 10) },
                inner: new[] { new Vector3(-8, 0, 0), new Vector3(0, 0, 0), new Vector3(8, 0, 0) }, robotSpeed: 10f);
            f.World.Frames(1);
            var robot = f.BuyRobot();
            var pairs = new int[6];
            for (int i = 0; i < pairs.Length; i++)
            {
                pairs[i] = robot.CurrentPointId;
                f.World.Runner.Until(() => robot.ToConveyor, 8f);
                f.World.Runner.Until(() => !robot.ToConveyor, 8f);
                // Outlasts the half-second wait, so the next reading belongs to the next trip.
                f.World.Seconds(0.6f);
            }
            return pairs;
        }
        var first = Pairs();
        Assert.Equal(first, Pairs());
        // Two runs stuck on one pair would also be equal, so the choice has to vary within six
        // trips.
        Assert.True(first.Distinct().Count() > 1);
    }

    [Fact]
    public void A_robot_walks_around_missing_ground_between_its_outer_and_inner_points()
    {
        // A yard with a pond in the middle (no walkable ground there) between the outer and the inner point.
        var areas = new[]
        {
            new[] { -20f, -20f, 20f, -2f }, new[] { -20f, 8f, 20f, 20f },
            new[] { -20f, -2f, -6f, 8f }, new[] { 6f, -2f, 20f, 8f },
        };
        // The four rectangles leave a hole from x -6 to 6 and z -2 to 8, right across the straight
        // line between the points at z 12 and z -4; the robot has to go round by one side.
        using var f = new RobotFixture(outer: new[] { new Vector3(0, 0, 12) }, inner: new[] { new Vector3(0, 0, -4) }, areas: areas);
        f.World.Frames(1);
        var robot = f.BuyRobot();
        var piece = f.Piece(new Vector3(0, 0, 12));
        bool wet = false;
        for (int i = 0; i < 1500 && robot.Deliveries == 0; i++)
        {
            f.World.Frames(1);
            // Looked at after each frame, because a short cut through the pond would not show in
            // the final position.
            if (!NavArea.IsWalkable(f.Scene, robot.Transform.Position)) wet = true;
        }
        Assert.Equal(1, robot.Deliveries);
        Assert.False(wet);
        Assert.Same(piece, robot.LastDelivered);
    }

    [Fact]
    public void Walking_and_carrying_allocate_nothing_in_frames_where_nothing_happens()
    {
        // A frame allocates only when a robot picks up, arrives, turns or starts its wait (a tween,
        // a routine), and in the physics step after it (the robot's trigger leaves or rejoins the
        // physics world); the frames of walking, empty or carrying, allocate nothing.
        var areas = new[]
        {
            new[] { -20f, -20f, 20f, -2f }, new[] { -20f, 8f, 20f, 20f },
            new[] { -20f, -2f, -6f, 8f }, new[] { 6f, -2f, 20f, 8f },
        };
        using var f = new RobotFixture(outer: new[] { new Vector3(-10, 0, 12), new Vector3(10, 0, 12) },
            inner: new[] { new Vector3(-10, 0, -4), new Vector3(10, 0, -4) }, areas: areas, robotSpeed: 6f);
        f.World.Frames(1);
        var robot = f.BuyRobot();
        f.World.Seconds(20f); // first trips: every list has grown
        f.Piece(new Vector3(-10, 0, 12));
        f.Piece(new Vector3(10, 0, 12));
        f.World.Frames(5);
        var scene = f.Scene;
        int quiet = 0, carrying = 0;
        bool lastBusy = true;
        for (int i = 0; i < 50 * 30; i++)
        {
            // Value tuples and plain counts, so taking the snapshot puts nothing on the heap; a
            // difference afterwards marks the frame as one in which something happened.
            var before = (robot.Carried, robot.ToConveyor, robot.Deliveries, robot.Agent!.destination);
            int objects = scene.ObjectCount, routines = scene.Routines.Count, tweens = scene.Tweens.Count;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            f.World.Frames(1);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var after = (robot.Carried, robot.ToConveyor, robot.Deliveries, robot.Agent!.destination);
            bool busy = before != after || scene.ObjectCount != objects || scene.Routines.Count != routines || scene.Tweens.Count != tweens;
            // The frame after a busy one is left out too, for the physics step that follows the
            // change; lastBusy starts as true, so the first frame is skipped as well.
            bool skip = busy || lastBusy;
            lastBusy = busy;
            if (skip) continue;
            quiet++;
            if (robot.Carried is not null) carrying++;
            // The message is built on every quiet frame, but after the second reading, so its own
            // memory is not counted.
            Assert.True(allocated == 0, $"{allocated} B in a frame where nothing happened (robot at {robot.Transform.Position})");
        }
        // Guards against an empty proof: if nearly all of the 1500 frames were skipped, the check
        // above would hardly have run.
        Assert.True(quiet > 1000 && carrying > 100, $"{quiet} quiet frames, {carrying} of them carrying");
    }
}
