/*
 * Checks when collision callbacks are sent, by attaching a log to scene objects and comparing the
 * text lines it collects. A line such as "Floor hit Box" comes from the listener on the
 * first-named object, so an object without a log contributes nothing. Several tests compare the
 * whole list, which makes both the count and the order of the lines part of what is checked.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_box_landing_on_the_floor_hits_once_and_parts_once_when_lifted()
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        scene.Floor().SceneObject.Log(lines);
        var box = scene.BodyBox("Box", new Vector3(0, 1.5f, 0));
        box.SceneObject.Log(lines);
        scene.Seconds(1.5f);
        Assert.Equal(new[] { "Floor hit Box", "Box hit Floor" }, lines);
        // Moving the box clear ends the contact. Gravity and velocity are cleared as well, since
        // otherwise it could fall back and add another hit.
        box.Position = new Vector3(0, 5, 0);
        box.useGravity = false;
        box.Velocity = Vector3.Zero;
        scene.Seconds(0.5f);
        Assert.Equal(new[] { "Floor hit Box", "Box hit Floor", "Floor part Box", "Box part Floor" }, lines);
    }

    /// <summary>Collision callbacks need two solid colliders and at least one dynamic body.</summary>
    [Theory]
    [InlineData("dynamic", "static", true)]
    [InlineData("dynamic", "kinematic", true)]
    [InlineData("dynamic", "dynamic", true)]
    [InlineData("kinematic", "static", false)]
    [InlineData("kinematic", "kinematic", false)]
    [InlineData("dynamic", "trigger", false)]
    public void Collisions_need_solid_colliders_and_a_dynamic_body(string a, string b, bool hits)
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        SceneObject Make(string name, string kind, Vector3 at)
        {
            // A trigger is built as a static box with the trigger flag, so the last row differs
            // from the first only in that flag.
            if (kind is "static" or "trigger") return scene.StaticBox(name, at, Vector3.One, trigger: kind == "trigger").SceneObject;
            return scene.BodyBox(name, at, kinematic: kind == "kinematic", gravity: false).SceneObject;
        }
        Make("A", a, new Vector3(0, 0, 0)).Log(lines);
        // Unit cubes 0.9 apart overlap by 0.1, so they touch from the start, and without gravity
        // nothing else brings them together or apart.
        Make("B", b, new Vector3(0.9f, 0, 0)).Log(lines);
        scene.Steps(3);
        Assert.Equal(hits, lines.Contains("A hit B"));
        Assert.Equal(hits, lines.Contains("B hit A"));
    }

    [Fact]
    public void A_listener_added_at_run_time_starts_hearing_collisions()
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        var floor = scene.Floor();
        _ = scene.BodyBox("Box", new Vector3(0, 3, 0));
        // After two steps the box is still high above the floor, so the listener is added after
        // the bodies exist but before the contact.
        scene.Steps(2);
        floor.SceneObject.Log(lines);
        scene.Seconds(1.5f);
        Assert.Equal(new[] { "Floor hit Box" }, lines);
    }

    [Fact]
    public void A_piece_destroyed_while_touching_sends_no_part()
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        scene.Floor().SceneObject.Log(lines);
        var box = scene.BodyBox("Box", new Vector3(0, 0.5f, 0));
        scene.Steps(5);
        Assert.Equal(new[] { "Floor hit Box" }, lines);
        // The box goes while still in contact. The log on the floor must stay as it was, although
        // the floor itself lives on.
        scene.Destroy(box.SceneObject);
        scene.Steps(5);
        Assert.Equal(new[] { "Floor hit Box" }, lines);
    }
}
