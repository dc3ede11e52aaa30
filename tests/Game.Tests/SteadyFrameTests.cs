using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>A frame of a shipped level in steady play allocates nothing.</summary>
[Collection(SceneCollection.Name)]
public class SteadyFrameTests
{
    // Walk one way, stand, walk back, stand: moving, turning, run/idle transitions, the camera and
    // the quest arrow following, and the player back where it started after each round.
    private static readonly (float H, float V)[] Legs = { (0.3f, 0.2f), (0f, 0f), (-0.3f, -0.2f), (0f, 0f) };
    private const int LegFrames = 60;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Walking_about_on_a_shipped_level_allocates_nothing_per_frame(int level)
    {
        var library = GameContent.Load();
        var input = new ScriptedInput();
        var scene = library.BuildScene(level, new EngineServices { Input = input, Preferences = new MemoryPreferences() });
        try
        {
            var runner = new SceneRunner(scene, 1f / 60f);
            var player = GameManager.Instance!.player;
            var animator = player.SceneObject.GetComponent<MovementController>()!.CharacterAnimator;
            int frame = 0;
            void Frames(int n)
            {
                for (int i = 0; i < n; i++, frame++)
                {
                    var (h, v) = Legs[frame / LegFrames % Legs.Length];
                    input.SetAxes(h, v);
                    runner.Frame();
                }
            }

            Frames(10 * LegFrames); // starts, the overlay fade, first growth of every list
            var start = player.Position;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(LegFrames / 2);
            var outward = player.Position;
            Frames(4 * LegFrames - LegFrames / 2);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            // It really walked, on land, and came back.
            Assert.True(Vector3.Distance(start, outward) > 0.5f, $"the player did not move ({start} to {outward})");
            Assert.Equal(0f, player.Position.Y, 3);
            Assert.True(Vector3.Distance(start, player.Position) < 0.01f, $"the player ended at {player.Position}, not {start}");
            Assert.Equal("Idle", animator.CurrentStateName);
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
    public void A_frame_with_the_pause_menu_open_allocates_nothing(int level)
    {
        // The carousel settles and logs its centred entry every frame the menu is open.
        var library = GameContent.Load();
        var input = new ScriptedInput();
        var scene = library.BuildScene(level, new EngineServices { Input = input, Preferences = new MemoryPreferences() });
        try
        {
            var runner = new SceneRunner(scene, 1f / 60f);
            runner.Frames(120);
            scene.Find("PauseMenu")!.SetActive(true);
            runner.Frames(120); // opening: the panel's first frames
            int logged = scene.Services.Log.Entries.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Frames(600);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(scene.Services.Log.Entries.Count > logged, "the carousel logged nothing");
            Assert.Equal(0, allocated);
        }
        finally
        {
            scene.Unload();
        }
    }
}
