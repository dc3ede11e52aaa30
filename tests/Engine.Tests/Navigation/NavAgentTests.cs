/*
 * Drives a NavAgent over flat rectangular areas and checks where it goes, how fast, and what it
 * does when the ground or the destination is missing. The tests lay ground with Area, place an
 * agent with Agent, then step the scene through a SceneRunner at a fixed 0.02 s. Setting a
 * destination takes effect on agent.destination at once, so that is asserted before any frame
 * runs, while position and rotation change only as frames run. Arrival is taken as a distance
 * under 0.05 from agent.destination.
 */
using System.Numerics;

using static Tideworks.Engine.Tests.Navigation.NavFixtures;

namespace Tideworks.Engine.Tests.Navigation;

public class NavAgentTests
{
    private const float Dt = 0.02f;

    private static Scene NewScene() => new("nav");

    [Fact]
    public void The_agent_reaches_its_destination_at_its_speed()
    {
        var scene = NewScene();
        Area(scene, -20, -20, 20, 20);
        var agent = Agent(scene, new Vector3(0, 0, 0), speed: 4f);
        var run = new SceneRunner(scene, Dt);
        var goal = new Vector3(6, 0, 8); // 10 units: 2.5 s
        Assert.True(agent.SetDestination(goal));
        // Half of the 2.5 s trip: 1.25 s at speed 4 covers 5 of the 10 units. The margin of 0.1 is
        // a little more than the 0.08 walked in one frame, so rounding to whole frames does not
        // matter.
        run.Seconds(1.25f);
        Assert.InRange(agent.RemainingDistance, 4.9f, 5.1f);
        Assert.InRange(Vector3.Distance(agent.Position, goal), 4.9f, 5.1f);
        // 1.25 s of walking remain, so the limit of 1.5 s leaves some slack but still catches an
        // agent that is too slow.
        Assert.True(run.Until(() => Vector3.Distance(agent.Position, agent.destination) < 0.05f, 1.5f));
        Assert.Equal(goal, agent.Position); // it lands on the point, not merely near it
        Assert.Equal(0f, agent.RemainingDistance);
        // Further frames after arrival must neither overshoot nor jitter, and the velocity must
        // drop to exactly zero.
        run.Frames(20);
        Assert.Equal(goal, agent.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    public static TheoryData<Vector3, Vector3> OffGroundDestinations() => new()
    {
        { new Vector3(15, 3, 2), new Vector3(10, 0, 2) },    // beyond the +x edge, and above the ground
        { new Vector3(-4, -1, -7), new Vector3(0, 0, 0) },   // beyond a corner
        { new Vector3(5, 0, 20), new Vector3(5, 0, 10) },
        { new Vector3(4, 0.5f, 4), new Vector3(4, 0, 4) },   // on the ground, but in the air: brought down
    };

    [Theory]
    [MemberData(nameof(OffGroundDestinations))]
    public void A_destination_off_the_ground_becomes_the_nearest_walkable_point_and_is_reached(Vector3 asked, Vector3 expected)
    {
        var scene = NewScene();
        Area(scene, 0, 0, 10, 10);
        var agent = Agent(scene, new Vector3(5, 0, 5));
        var run = new SceneRunner(scene, Dt);
        agent.destination = asked;
        // The property reads back the corrected point, not the value assigned: (15, 3, 2) gives
        // (10, 0, 2), with x held to the edge, y brought to the ground height and z kept.
        Assert.Equal(expected, agent.destination);
        Assert.True(run.Until(() => Vector3.Distance(agent.Position, agent.destination) < 0.05f, 10f));
    }

    [Fact]
    public void The_agent_turns_the_corner_of_an_L_and_never_leaves_the_walkable_ground()
    {
        // An L: a strip along x and a strip along z. The straight line from one end to the other cuts the corner.
        var scene = NewScene();
        Area(scene, 0, 0, 10, 2);
        Area(scene, 8, 0, 10, 10);
        var agent = Agent(scene, new Vector3(1, 0, 1), speed: 5f);
        var run = new SceneRunner(scene, Dt);
        var goal = new Vector3(9, 0, 9);
        agent.SetDestination(goal);
        Assert.InRange(agent.CornerCount, 2, 3); // bends at cell centres by the inner corner (8, 2), then the goal
        bool left = false;
        // The cap of 500 frames is 10 s, against about 3 s for the walk of some 14 units at speed
        // 5, so a stuck agent ends the loop and fails the last assertion instead of hanging.
        for (int i = 0; i < 500 && Vector3.Distance(agent.Position, goal) >= 0.05f; i++)
        {
            run.Frame();
            // Checked after every frame and remembered, because a corner cut on the way would not
            // show in the final position.
            if (!NavArea.IsWalkable(scene, agent.Position)) left = true;
        }
        Assert.False(left);
        Assert.True(Vector3.Distance(agent.Position, goal) < 0.05f);
    }

    [Fact]
    public void An_agent_placed_off_the_ground_is_put_on_it_and_takes_the_area_height()
    {
        var scene = NewScene();
        Area(scene, 0, 0, 4, 4, height: 0f);
        Area(scene, 4, 0, 8, 4, height: 1f);
        var agent = Agent(scene, new Vector3(-3, 5, 2));
        // Set before the first frame, so that the first placement on the ground already includes
        // it.
        agent.baseOffset = 0.5f;
        var run = new SceneRunner(scene, Dt);
        run.Frame();
        // The nearest ground to (-3, 5, 2) is (0, 0, 2) on the lower area's edge; the base offset
        // then raises the agent to 0.5.
        Assert.Equal(new Vector3(0, 0.5f, 2), agent.Position);
        agent.SetDestination(new Vector3(7, 0, 2));
        // The destination takes the height of the area it lies in plus the offset, 1 + 0.5,
        // although 0 was asked for.
        Assert.Equal(new Vector3(7, 1.5f, 2), agent.destination);
        Assert.True(run.Until(() => Vector3.Distance(agent.Position, agent.destination) < 0.05f, 5f));
    }

    [Fact]
    public void Stopping_keeps_the_destination_and_resuming_goes_on()
    {
        var scene = NewScene();
        Area(scene, -10, -10, 10, 10);
        var agent = Agent(scene, Vector3.Zero, speed: 2f);
        var run = new SceneRunner(scene, Dt);
        agent.SetDestination(new Vector3(0, 0, 8));
        run.Seconds(1f);
        var held = agent.Position;
        // Stopping must hold the position exactly, with no coasting, and must leave the
        // destination alone so that clearing the flag is enough to go on.
        agent.isStopped = true;
        run.Seconds(1f);
        Assert.Equal(held, agent.Position);
        Assert.Equal(new Vector3(0, 0, 8), agent.destination);
        agent.isStopped = false;
        run.Seconds(1f);
        // One second at speed 2 is 2 units; asking for more than 1.5 leaves room for a frame or
        // two of delay after resuming.
        Assert.True(agent.Position.Z > held.Z + 1.5f);
    }

    [Fact]
    public void It_turns_toward_its_motion_at_its_angular_speed()
    {
        var scene = NewScene();
        Area(scene, -50, -50, 50, 50);
        var agent = Agent(scene, Vector3.Zero, speed: 1f);
        agent.angularSpeed = 90f;
        var run = new SceneRunner(scene, Dt);
        agent.SetDestination(new Vector3(40, 0, 0)); // due right: a quarter turn from facing +z
        // 90 degrees a second for half a second is 45 degrees, half of the quarter turn.
        run.Seconds(0.5f);
        Assert.InRange(Space.Angle(agent.Transform.Rotation, Quaternion.Identity), 44f, 46f);
        // The turn is complete after 1 s in all, so by 1.5 s the agent must face +x and must not
        // have turned past it.
        run.Seconds(1f);
        Assert.True(Vector3.Distance(agent.Transform.Forward, Vector3.UnitX) < 1e-3f);
    }

    [Fact]
    public void A_disabled_area_no_longer_counts_as_ground()
    {
        var scene = NewScene();
        Area(scene, 0, 0, 5, 5);
        var far = Area(scene, 5, 0, 20, 5);
        var agent = Agent(scene, new Vector3(1, 0, 2));
        var run = new SceneRunner(scene, Dt);
        far.SceneObject.SetActive(false);
        agent.SetDestination(new Vector3(15, 0, 2));
        // With the far area inactive the ground ends at x = 5, so the request for x = 15 is held
        // to that edge.
        Assert.Equal(new Vector3(5, 0, 2), agent.destination);
        far.SceneObject.SetActive(true);
        // The destination is asked for again once the area is back, and must now be accepted as
        // given.
        agent.SetDestination(new Vector3(15, 0, 2));
        Assert.Equal(new Vector3(15, 0, 2), agent.destination);
        Assert.True(run.Until(() => agent.RemainingDistance < 0.05f, 10f));
    }

    [Fact]
    public void Without_walkable_ground_the_agent_stays_and_says_why_once()
    {
        var scene = NewScene();
        var agent = Agent(scene, new Vector3(1, 2, 3));
        var run = new SceneRunner(scene, Dt);
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        run.Frames(30);
        Assert.Equal(new Vector3(1, 2, 3), agent.Position);
        Assert.False(agent.HasPath);
        // The failed SetDestination and the 30 frames after it must share a single log entry, so
        // the message is not repeated per frame. It has to name both the missing component and the
        // object, which the Agent fixture calls "robot".
        var error = Assert.Single(scene.Services.Log.Entries);
        Assert.Contains("NavArea", error.Text);
        Assert.Contains("robot", error.Text);
    }

    [Fact]
    public void A_stopping_distance_halts_short_of_the_destination()
    {
        var scene = NewScene();
        Area(scene, -10, -10, 10, 10);
        var agent = Agent(scene, Vector3.Zero);
        agent.stoppingDistance = 1f;
        var run = new SceneRunner(scene, Dt);
        agent.SetDestination(new Vector3(5, 0, 0));
        // At the default speed of 4 the walk takes about 1 s, so after 3 s the agent has settled:
        // 5 - 1 = 4 along x.
        run.Seconds(3f);
        Assert.Equal(4f, agent.Position.X, 3);
    }

    [Theory]
    [InlineData(0f, 10f, "size")]
    [InlineData(3f, -1f, "size")]
    public void An_empty_area_is_a_content_fault(float x, float z, string field)
    {
        // No scene is needed, as CheckContent is called directly. Zero or less in one dimension is
        // enough, and must give exactly one fault, on the size field.
        var area = new NavArea { size = new Vector2(x, z) };
        var check = new ContentCheck();
        area.CheckContent(check);
        Assert.Equal(field, Assert.Single(check.Faults).Field);
    }
}
