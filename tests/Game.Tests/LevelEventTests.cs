/*
 * Checks the two timed sequences GameManager runs: the camera focus shot, which holds the player
 * still for a moment, and the departure by boat, which ends in a wiped save and a scene reload.
 * The tests trigger a sequence, then step game time to just before and just after each expected
 * change. The last test drives a SceneManager through a whole departure, with both scene loads
 * sharing one set of services, so the saved values carry over from one world to the next.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

[Collection(SceneCollection.Name)]
public class LevelEventTests
{
    [Fact]
    public void A_focus_shot_freezes_the_player_for_one_and_a_quarter_seconds()
    {
        using var world = new GameWorld();
        world.Frames(1);
        var goal = world.Scene.CreateObject("Goal").Transform;
        // Speed and run blend start above zero, so the zeros checked after the call prove that the
        // focus shot reset them.
        world.Body.Velocity = new Vector3(3, 0, 1);
        world.CharacterAnimator.SetFloat(MovementController.IdleToRun, 1f);

        world.Manager.ChangeCameraFocus(goal);
        Assert.False(world.Movement.canMove);
        Assert.False(world.Resources.CanWork);
        Assert.Equal(Vector3.Zero, world.Body.Velocity);
        Assert.Equal(0f, world.CharacterAnimator.GetFloat(MovementController.IdleToRun));
        Assert.Same(goal, world.FocusCamera.Follow);
        Assert.Equal(GameManager.FocusPriority, world.FocusCamera.Priority);

        // The two waits bracket the release: still frozen at 1.2 s, free at 1.3 s.
        world.Seconds(1.2f);
        Assert.False(world.Movement.canMove);
        world.Seconds(0.1f);
        Assert.True(world.Movement.canMove);
        Assert.True(world.Resources.CanWork);
        Assert.Equal(GameManager.UnfocusedPriority, world.FocusCamera.Priority);
        // Ending the shot only lowers the camera's priority; the camera keeps its last target.
        Assert.Same(goal, world.FocusCamera.Follow);
    }

    [Fact]
    public void A_second_focus_shot_retargets_at_once_but_is_cut_short_by_the_first()
    {
        // The first call's timer is not restarted by the second. Counted from the second call, the
        // freeze would last until 0.5 + 1.25 = 1.75 s, yet the player is free at 1.3 s.
        using var world = new GameWorld();
        world.Frames(1);
        var first = world.Scene.CreateObject("First").Transform;
        var second = world.Scene.CreateObject("Second").Transform;
        world.Manager.ChangeCameraFocus(first);
        world.Seconds(0.5f);
        world.Manager.ChangeCameraFocus(second);
        Assert.Same(second, world.FocusCamera.Follow);

        world.Seconds(0.8f); // 1.3 s after the first call, 0.8 s after the second
        Assert.True(world.Movement.canMove);
        Assert.Equal(GameManager.UnfocusedPriority, world.FocusCamera.Priority);
        Assert.Same(second, world.FocusCamera.Follow);
    }

    [Fact]
    public void Leaving_seats_the_player_in_the_boat_and_stops_its_controls()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(2, 0, 5) });
        world.Frames(1);
        world.CharacterAnimator.SetBool(MovementController.UsingCollector, true);
        world.CharacterAnimator.SetFloat(MovementController.IdleToRun, 0.7f);
        // Taken before leaving, because the player is then moved under the boat seat and the poof
        // must appear where the player stood.
        Vector3 standing = world.Player.Transform.Position;

        world.Manager.StartLeave();
        var poof = world.Scene.Find("Poof");
        Assert.NotNull(poof);
        Assert.Equal(standing, poof!.Transform.Position);
        Assert.Same(world.BoatSeat, world.Player.Transform.Parent);
        // A zero local position puts the player exactly on the seat, so it travels with the boat
        // as the seat's child.
        Assert.Equal(Vector3.Zero, world.Player.Transform.LocalPosition);
        Assert.False(world.CharacterAnimator.GetBool(MovementController.UsingCollector));
        Assert.Equal(0f, world.CharacterAnimator.GetFloat(MovementController.IdleToRun));
        Assert.False(world.Movement.Enabled);
        Assert.False(world.Resources.Enabled);
        Assert.True(world.Body.IsKinematic);
        Assert.Contains("Leave", world.BoatAnimator.TriggerHistory);

        // A disabled carried-resource component hears no deliveries.
        world.ResourceAdded.RaiseObjectChange(3);
        Assert.Equal(0, world.Resources.currentResourceCounts[3]);
    }

    [Fact]
    public void Five_seconds_after_leaving_the_overlay_covers_the_screen_and_the_save_is_wiped()
    {
        // The save holds a product count, a flag and an area's state, so the final comparison
        // shows that different kinds of entry are wiped.
        using var world = new GameWorld(new WorldOptions
        {
            BuildIndex = 1,
            Saved = p => { p.SetInt("BOXPRODUCT", 7); p.SetInt("arrow", 1); p.SetInt("HarbourGate", 2); },
        });
        world.Frames(1);
        world.Manager.StartLeave();

        world.Seconds(4.9f);
        Assert.Equal(0f, world.Overlay.alpha);
        Assert.Null(world.Scene.RequestedSceneLoad);

        // Now 5.5 s after leaving: the overlay is partly faded in, and the saved product count
        // must still be there, since the wipe waits for the end of the fade.
        world.Seconds(0.6f);
        Assert.InRange(world.Overlay.alpha, 0.2f, 0.9f);
        Assert.Equal(7, world.Prefs.GetInt("BOXPRODUCT"));

        Assert.True(world.Runner.Until(() => world.Scene.RequestedSceneLoad is not null, 1.5f));
        Assert.Equal(1f, world.Overlay.alpha);
        Assert.Equal(1, world.Scene.RequestedSceneLoad);
        // Comparing the whole dictionary proves that the pass flag is the one entry left.
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, world.Prefs.Values);
    }

    [Fact]
    public void Passing_a_level_reloads_the_same_scene_whose_manager_takes_over()
    {
        var services = new EngineServices { Input = new ScriptedInput(), Preferences = new MemoryPreferences() };
        var worlds = new List<GameWorld>();
        var manager = new SceneManager(3, (index, s) =>
        {
            // Each load builds a new world on the same services, so preferences survive the
            // reload. The list keeps load order: worlds[0] is the level being left and worlds[1]
            // the reloaded one.
            var w = new GameWorld(new WorldOptions { BuildIndex = index }, s);
            worlds.Add(w);
            return w.Scene;
        }, services);
        try
        {
            manager.Load(2);
            worlds[0].Manager.StartLeave();
            // The cap of 400 steps of 0.02 s is 8 s, enough for the five-second wait and the fade;
            // the loop ends early at the second load.
            for (int i = 0; i < 400 && manager.LoadCount == 1; i++) manager.Step(0.02f);

            Assert.Equal(2, manager.LoadCount);
            Assert.Equal(2, manager.ActiveBuildIndex);
            Assert.True(worlds[0].Manager.IsDestroyed);
            // The static instance must point at the new scene's manager, not stay on the destroyed
            // one or be cleared by its removal.
            Assert.Same(worlds[1].Manager, GameManager.Instance);
            Assert.Equal(1, SaveSystem.CheckProgress("frompasslevel"));
        }
        finally
        {
            manager.ActiveScene?.Unload();
        }
    }
}
