/*
 * Checks GameManager against a GameWorld: the start-up SDK calls, its one-per-process instance,
 * the scene order, the fading overlay and the quest pointer. Constructing the world already starts
 * the manager, so some tests assert without running a frame, while the fade and the removal of a
 * second manager need frames. Each world must be disposed before the next is built, or the older
 * manager would still hold the instance.
 */
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

[Collection(SceneCollection.Name)]
public class GameManagerTests
{
    [Fact]
    public void Start_up_initialises_the_social_sdk_with_an_activation_callback_and_the_analytics_sdk()
    {
        using var world = new GameWorld();
        var services = world.Scene.Services;
        Assert.Equal(new[] { "Init", "ActivateApp" }, services.Social.Calls);
        Assert.Equal(1, services.Analytics.InitializeCount);
        Assert.Same(world.Manager, GameManager.Instance);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_but_still_runs_the_sdk_steps()
    {
        using var world = new GameWorld();
        var second = new SceneObject("GameManager (2)");
        second.AddComponent<GameManager>().LevelPass = world.Overlay;
        world.Scene.Add(second);
        world.Frames(1);

        // The second object goes, but its start-up steps have run: activation is reported again
        // and analytics is initialised a second time.
        Assert.True(second.IsDestroyed);
        Assert.False(world.Manager.SceneObject.IsDestroyed);
        Assert.Same(world.Manager, GameManager.Instance);
        // The social SDK is initialised by then, so the second one only reports activation.
        Assert.Equal(new[] { "Init", "ActivateApp", "ActivateApp" }, world.Scene.Services.Social.Calls);
        Assert.Equal(2, world.Scene.Services.Analytics.InitializeCount);
    }

    [Fact]
    public void A_reloaded_scene_s_manager_replaces_the_destroyed_one()
    {
        var first = new GameWorld();
        var old = first.Manager;
        // Disposed by hand instead of with using, because the instance must be empty before the
        // second world is constructed.
        first.Dispose();
        Assert.Null(GameManager.Instance);

        using var second = new GameWorld();
        Assert.NotSame(old, GameManager.Instance);
        Assert.Same(second.Manager, GameManager.Instance);
        Assert.False(second.Manager.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The order wraps: 0 to 1, 1 to 2, and 2 back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void NextScene_loads_the_next_of_three_build_indices(int current, int expected)
    {
        using var world = new GameWorld(new WorldOptions { BuildIndex = current });
        Assert.Null(world.Scene.RequestedSceneLoad);
        world.Manager.NextScene();
        Assert.Equal(expected, world.Scene.RequestedSceneLoad);
    }

    /// <summary>
    /// Expected frames are the starting alpha divided by the frame time: 1 / (1/60) is 60, 1 / 0.02
    /// is 50 and 0.5 / (1/60) is 30. The range of two either way absorbs float rounding. An overlay
    /// that starts at 0 never enters the loop.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f / 60f, 0, 0)]
    [InlineData(1f, 1f / 60f, 58, 62)]
    [InlineData(1f, 0.02f, 48, 52)]
    [InlineData(0.5f, 1f / 60f, 28, 32)]
    public void The_overlay_fades_away_by_the_frame_time_each_frame(float start, float frameTime, int minFrames, int maxFrames)
    {
        using var world = new GameWorld(new WorldOptions { OverlayAlpha = start, FrameTime = frameTime });
        int frames = 0;
        // The cap of 1000 ends the test if the overlay never fades.
        while (world.Overlay.alpha > 0f && frames < 1000)
        {
            world.Frames(1);
            frames++;
        }
        Assert.InRange(frames, minFrames, maxFrames);
        // Exactly 0: the last step must not leave a negative alpha.
        Assert.Equal(0f, world.Overlay.alpha);
    }

    [Fact]
    public void The_fade_lowers_the_alpha_by_one_frame_time_per_frame()
    {
        using var world = new GameWorld(new WorldOptions { OverlayAlpha = 1f, FrameTime = 0.05f });
        world.Frames(4);
        // 1 - 4 x 0.05 = 0.8, compared to four decimals.
        Assert.Equal(0.8f, world.Overlay.alpha, 4);
    }

    [Fact]
    public void ChangePointerState_hides_and_shows_the_pointer()
    {
        using var world = new GameWorld();
        world.Manager.ChangePointerState(false);
        Assert.False(world.Pointer.ActiveSelf);
        world.Manager.ChangePointerState(true);
        Assert.True(world.Pointer.ActiveSelf);
    }

    [Fact]
    public void ChangePointerTarget_sets_the_quest_pointer_goal()
    {
        using var world = new GameWorld();
        var goal = world.Scene.CreateObject("Goal").Transform;
        world.Manager.ChangePointerTarget(goal);
        Assert.Same(goal, world.QuestPointer.targetTransform);
    }
}
