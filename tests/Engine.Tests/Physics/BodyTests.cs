/*
 * Drops a box onto a floor and checks its height in mid-fall and at rest, and that the transform
 * agrees with the body.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Dynamic_box_falls_and_comes_to_rest_on_the_floor_with_its_transform_following()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Floor();
        var box = scene.BodyBox("Box", new Vector3(0, 3, 0));
        scene.Seconds(0.5f);
        float y = box.Transform.Position.Y;
        // Free fall for 0.5 s gives 3 - 1.23 = 1.77; the upper bound adds 0.2 for drag and
        // stepping.
        Assert.InRange(y, 0.5f, 3f - 0.5f * 9.81f * 0.25f + 0.2f);
        scene.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.Equal(box.Position, box.Transform.Position);
    }
}
