/*
 * Checks the quest arrow: the angle it turns to, the border test and clamp for its screen
 * position, and when it is left alone or hidden. The scene tests build a GameWorld, hand a goal to
 * QuestPointer.targetTransform where one is wanted, run frames and read the arrow's transform,
 * since the pointer does its work while frames run. The border theory calls WindowQuestPointer's
 * static methods with plain numbers and needs no world.
 */
using System.Numerics;

namespace Tideworks.Game.Tests;

[Collection(SceneCollection.Name)]
public class QuestPointerTests
{
    [Theory]
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, 10f, 90f)]
    [InlineData(-10f, 0f, 180f)]
    [InlineData(0f, -10f, 270f)]
    [InlineData(5f, 5f, 45f)]
    [InlineData(3f, -3f, 315f)]
    public void The_arrow_turns_to_the_ground_direction_from_the_player_to_the_goal(float dx, float dz, float angle)
    {
        // The player stands off the origin, so only the difference between goal and player gives
        // these angles: for the row (3, -3) the goal is at (5, 7, 0), and atan2(-3, 3) is -45
        // degrees, read back as 315.
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(2, 0, 3) });
        var goal = world.Scene.CreateObject("Goal").Transform;
        goal.Position = new Vector3(2 + dx, 7f, 3 + dz); // the height difference does not count
        world.QuestPointer.targetTransform = goal;
        world.Frames(1);
        Vector3 euler = world.Arrow.Transform.LocalEulerAngles;
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Y, 3);
        Assert.Equal(angle, euler.Z, 2);
    }

    [Theory]
    // x, y on a 1280 × 720 screen with a 100 px border: on screen?, clamped x, clamped y
    [InlineData(640f, 360f, true, 640f, 360f)]
    [InlineData(100f, 360f, false, 100f, 360f)]
    [InlineData(100.5f, 360f, true, 100.5f, 360f)]
    [InlineData(1180f, 360f, false, 1180f, 360f)]
    [InlineData(640f, 100f, false, 640f, 100f)]
    [InlineData(640f, 620f, false, 640f, 620f)]
    [InlineData(-50f, 900f, false, 100f, 620f)]
    [InlineData(3000f, -20f, false, 1180f, 100f)]
    public void The_goal_is_on_screen_only_strictly_inside_the_border_and_otherwise_clamped_to_it(float x, float y, bool onScreen, float cx, float cy)
    {
        var p = new Vector3(x, y, 12f);
        // The limits are 100 and 1280 - 100 = 1180 across, 100 and 720 - 100 = 620 up, and a point
        // on a limit counts as outside.
        Assert.Equal(onScreen, WindowQuestPointer.IsOnScreen(p, 1280, 720, 100f));
        Vector3 clamped = WindowQuestPointer.ClampToBorder(p, 1280, 720, 100f);
        Assert.Equal(new Vector3(cx, cy, 12f), clamped);
    }

    [Fact]
    public void An_off_screen_goal_puts_the_arrow_on_the_border_and_an_on_screen_goal_puts_it_over_the_goal()
    {
        using var world = new GameWorld();
        var goal = world.Scene.CreateObject("Goal").Transform;
        goal.Position = new Vector3(-500f, 0f, 5f);
        world.QuestPointer.targetTransform = goal;
        world.Frames(1);
        Vector3 arrow = world.Arrow.Transform.Position;
        Assert.Equal(100f, arrow.X, 3);
        Assert.InRange(arrow.Y, 100f, 620f);
        Assert.Equal(0f, world.Arrow.Transform.LocalPosition.Z);

        // The goal is moved, not assigned again: the pointer must read its position afresh in the
        // next frame.
        goal.Position = new Vector3(0f, 0f, 2f);
        world.Frames(1);
        arrow = world.Arrow.Transform.Position;
        Assert.InRange(arrow.X, 639f, 641f); // straight ahead of the camera
        Assert.InRange(arrow.Y, 101f, 619f);
        Assert.Equal(0f, arrow.Z);
    }

    [Fact]
    public void Without_a_goal_the_arrow_is_neither_turned_nor_moved()
    {
        using var world = new GameWorld();
        world.Arrow.Transform.LocalPosition = new Vector3(5, 6, 0);
        world.Frames(3);
        Assert.Equal(new Vector3(5, 6, 0), world.Arrow.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, world.Arrow.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    public void A_saved_end_of_tutorial_hides_the_arrow_for_good(int arrowKey, bool shown, bool finished)
    {
        // Only a stored 1 hides the arrow; the row with 2 would catch a mere test for non-zero.
        using var world = new GameWorld(new WorldOptions { Saved = p => p.SetInt("arrow", arrowKey) });
        world.Frames(1);
        Assert.Equal(shown, world.Pointer.ActiveSelf);
        Assert.Equal(finished, world.Manager.pointerFinished);
    }
}
