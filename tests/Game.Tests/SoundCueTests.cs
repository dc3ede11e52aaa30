/*
 * Checks which sound cues the game requests and how often, using the record of played cues kept by
 * the scene's Sounds service. Each test drives a GameWorld through one episode; where the whole
 * list is compared, the order and any extra cue matter too.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The game asks for a feedback sound at each act of the player that exists so far.</summary>
[Collection(SceneCollection.Name)]
public class SoundCueTests
{
    [Fact]
    public void Caught_by_the_shark_bites_once_and_the_respawn_puffs_once()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f, SharkFollows = true, PlayerPosition = new Vector3(0, 0, 30) });
        var sounds = world.Scene.Services.Sounds;
        Assert.True(world.Runner.Until(() => world.EaterShark.ActiveSelf, 3f));
        world.Seconds(1f); // the eater shark holds the player; nothing more is heard
        Assert.Equal(new[] { SoundCue.Shark }, sounds.Played);

        world.EaterTrigger.SharkEatedPlayer();
        Assert.Equal(new[] { SoundCue.Shark, SoundCue.Puff }, sounds.Played);
    }

    [Fact]
    public void Every_piece_reaching_the_player_is_a_pickup_and_every_unit_paid_is_a_payment()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, 5) });
        world.Frames(1);
        var sounds = world.Scene.Services.Sounds;
        // Seven pieces come in and five units go out: five Pay cues, while the Pickup count stays
        // at 7 because paying is not a pickup.
        for (int i = 0; i < 7; i++) world.ResourceAdded.RaiseObjectChange(3);
        Assert.Equal(7, sounds.CountOf(SoundCue.Pickup));

        var station = world.AddStation("Station", new Vector3(4, 0, 5), 0, 0, 0, 5);
        world.Resources.VisitStart(station.SceneObject);
        // A null coroutine does not match the pattern, so a payment that never starts fails here
        // after 5 s instead of passing as finished.
        Assert.True(world.Runner.Until(() => world.Resources.resourceCoroutine is { IsRunning: false }, 5f));
        Assert.Equal(5, sounds.CountOf(SoundCue.Pay));
        Assert.Equal(7, sounds.CountOf(SoundCue.Pickup));
    }

    [Fact]
    public void Leaving_on_the_boat_sounds_the_horn_once()
    {
        using var world = new GameWorld();
        world.Frames(1);
        world.Manager.StartLeave();
        world.Seconds(2f);
        Assert.Equal(new[] { SoundCue.Boat }, world.Scene.Services.Sounds.Played);
    }
}
