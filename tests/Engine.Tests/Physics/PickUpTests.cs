/*
 * Follows a piece as control of it passes between physics and game code, and checks what each
 * hand-over does to its pose, speed and callbacks. Setup supplies a piece at rest and a tray, and
 * PickUp hands the piece to the tray; the carrying tests then move the tray by its transform and
 * step the scene after each move. Further tests take single parts of the cycle alone: the
 * kinematic switch, the collider switch, and the colour of spawned copies.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

/// <summary>
/// A loading arm's cycle: a loose piece is switched to kinematic with its collider off, carried as a
/// child of a moving, turning tray, then set down: dynamic, collider on, detached with its world pose.
/// </summary>
public class PickUpTests
{
    /// <summary>
    /// The tray has no body or collider, so it moves only when a test writes its transform. The
    /// piece starts touching the floor (half height 0.25) and gets 50 steps to settle before it is
    /// picked up.
    /// </summary>
    private static (Scene Scene, Rigidbody Piece, Transform Tray) Setup()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Floor();
        var piece = scene.BodyBox("Piece", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var tray = scene.Obj("Tray", new Vector3(0, 1, 0));
        scene.Seconds(1f);
        return (scene, piece, tray.Transform);
    }

    private static void PickUp(Rigidbody piece, Transform tray)
    {
        piece.IsKinematic = true;
        piece.GetComponent<BoxCollider>()!.Enabled = false;
        piece.Transform.SetParent(tray, true);
        // Must follow SetParent, which keeps the world position and so leaves some other local
        // offset; this puts the piece half a unit along the tray's x axis.
        piece.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
    }

    [Fact]
    public void A_carried_piece_follows_its_tray_exactly_and_touches_nothing_on_the_way()
    {
        var (scene, piece, tray) = Setup();
        var lines = new List<string>();
        var wall = scene.StaticBox("Wall", new Vector3(3, 2, 0), new Vector3(0.5f, 4, 4));
        wall.SceneObject.Log(lines);
        scene.StaticBox("Zone", new Vector3(-3, 2, 0), new Vector3(2, 4, 4), trigger: true).SceneObject.Log(lines);
        // The piece still rests on the floor when its log is attached, so the empty list at the
        // end also demands that switching its collider off reports no parting.
        piece.SceneObject.Log(lines);
        PickUp(piece, tray);
        for (int i = 0; i < 100; i++)
        {
            // A hundred steps of 3.6 degrees make one turn. At i = 25 the tray is at x = 3, inside
            // the wall, and at i = 75 at x = -3, inside the zone, so a collider left on would be
            // noticed.
            float a = i * 3.6f;
            tray.Position = new Vector3(3f * MathF.Sin(a * MathF.PI / 180f), 1f + 0.02f * i, 0);
            tray.Rotation = Space.Euler(0, a, 0);
            scene.Steps(1);
            Assert.True(Vector3.Distance(tray.TransformPoint(new Vector3(0.5f, 0, 0)), piece.Transform.Position) < 1e-4f);
            // The body's own position has to keep up with the transform that the parent drives.
            Assert.True(Vector3.Distance(piece.Transform.Position, piece.Position) < 1e-4f);
        }
        Assert.Empty(lines);
    }

    [Fact]
    public void A_piece_set_down_falls_from_where_it_was_carried_without_the_trays_motion()
    {
        var (scene, piece, tray) = Setup();
        PickUp(piece, tray);
        for (int i = 0; i < 20; i++)
        {
            // Moves 0.2 per step, which is 10 units a second. The last tray position is x = 3.8,
            // so the piece hangs at x = 4.3, right above the mouth added below.
            tray.Position = new Vector3(0.2f * i, 3f, 0);
            scene.Steps(1);
        }
        var lines = new List<string>();
        scene.StaticBox("Mouth", new Vector3(4.3f, 1.2f, 0), new Vector3(1.2f, 0.6f, 1.2f), trigger: true).SceneObject.Log(lines);
        scene.Steps(1);
        var from = piece.Transform.Position;

        piece.IsKinematic = false;
        piece.GetComponent<BoxCollider>()!.Enabled = true;
        piece.Transform.SetParent(null, true);
        Assert.Equal(from, piece.Transform.Position);
        scene.Steps(1);
        Assert.InRange(piece.Transform.Position.Y, from.Y - 0.05f, from.Y);
        // Had the piece inherited the tray's speed, one step would have shifted it by 0.2.
        Assert.Equal(from.X, piece.Transform.Position.X, 3);
        scene.Seconds(1.5f);
        Assert.Equal(new[] { "Mouth enter Piece", "Mouth exit Piece" }, lines.WithoutStays());
        // It lies on the floor below the point it was let go.
        Assert.Equal(0.25f, piece.Transform.Position.Y, 1);
        Assert.Equal(from.X, piece.Transform.Position.X, 1);
        Assert.Null(piece.Transform.Parent);
    }

    /// <summary>
    /// Selects how far the test runs: the first value ends it once the body is held, the second
    /// goes on to release it.
    /// </summary>
    public enum Switch { ToKinematic, BackToDynamic }

    [Theory]
    [InlineData(Switch.ToKinematic)]
    [InlineData(Switch.BackToDynamic)]
    public void Switching_kinematic_stops_a_falling_body_and_switching_back_lets_it_fall_from_rest(Switch which)
    {
        var scene = PhysicsFixture.NewScene();
        scene.Floor();
        var piece = scene.BodyBox("Piece", new Vector3(0, 10, 0), new Vector3(0.5f, 0.5f, 0.5f));
        scene.Seconds(0.5f);
        Assert.True(piece.Velocity.Y < -3f);
        piece.IsKinematic = true;
        // One step lets the switch take effect before the position is recorded; from then on it
        // must not change at all.
        scene.Steps(1);
        var held = piece.Transform.Position;
        scene.Seconds(0.5f);
        Assert.Equal(held, piece.Transform.Position);
        Assert.Equal(Vector3.Zero, piece.Velocity);
        if (which == Switch.ToKinematic) return;

        piece.IsKinematic = false;
        scene.Steps(1);
        // From rest: one step of gravity, not the speed it had when it was stopped.
        Assert.InRange(piece.Velocity.Y, -0.5f, 0f);
        scene.Seconds(3f);
        Assert.Equal(0.25f, piece.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_collider_switched_on_inside_a_trigger_enters_it_once()
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        scene.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).SceneObject.Log(lines);
        var piece = scene.BodyBox("Piece", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        var collider = piece.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        scene.Steps(5);
        Assert.Empty(lines);
        collider.Enabled = true;
        scene.Steps(5);
        Assert.Equal(new[] { "Zone enter Piece" }, lines.WithoutStays());
        // Switching the collider off inside the zone adds no exit line, so the list stays as it
        // was.
        collider.Enabled = false;
        scene.Steps(2);
        Assert.Equal(new[] { "Zone enter Piece" }, lines.WithoutStays());
    }

    [Fact]
    public void A_renderers_colour_change_is_its_own_and_a_spawned_copy_starts_from_the_template()
    {
        var scene = PhysicsFixture.NewScene();
        var template = new SceneObject("Piece");
        var r = template.AddComponent<MeshRenderer>();
        r.color = new Color(1, 0, 0);
        var a = scene.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = scene.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Writes the run-time tint through the material, not the content field `color` that
        // Instantiate copies; the other copy and the template therefore stay red.
        a.Material.Color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), a.CurrentColor);
        Assert.Equal(new Color(1, 0, 0), b.CurrentColor);
        var c = scene.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        // A copy takes the content colour; a run-time tint is the instance's alone.
        Assert.Equal(new Color(1, 0, 0), c.CurrentColor);
        Assert.Equal(new Color(1, 0, 0), r.CurrentColor);
    }
}
