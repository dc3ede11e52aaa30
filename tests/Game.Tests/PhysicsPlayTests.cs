/*
 * Lets the player run for longer stretches with the stick held, so that its position comes from
 * the physics steps and triggers fire by real contact. Waits go through Runner.Until, which gives
 * true once its condition holds and false if the limit in seconds passes first. Positions and
 * payments are mostly checked as ranges, because the step in which something happens can shift a
 * little.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The player moving under real physics: running, walking off the shore and into stations.</summary>
[Collection(SceneCollection.Name)]
public class PhysicsPlayTests
{
    [Fact]
    public void Full_stick_runs_about_six_units_a_second()
    {
        using var world = new GameWorld(new WorldOptions { Speed = 300f });
        world.Frames(1);
        world.Stick(0f, 1f);
        float z0 = world.Player.Transform.Position.Z;
        world.Seconds(1f);
        // Speed 300 times the 0.02 s step is 6 units a second, and the range leaves some room
        // around that.
        Assert.InRange(world.Player.Transform.Position.Z - z0, 5.6f, 6.2f);
        Assert.Equal(0f, world.Player.Transform.Position.Y, 2);
        Assert.False(world.Movement.isInWater);
    }

    [Fact]
    public void Walking_off_the_shore_brings_the_shark_and_walking_back_sends_it_away()
    {
        // The shore lies at z = 10, three units ahead of the start.
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 10f, PlayerPosition = new Vector3(0, 0, 7) });
        world.Frames(1);
        world.Stick(0f, 1f);
        Assert.True(world.Runner.Until(() => world.Movement.isInWater, 2f));
        // The probe left the island's edge at z = 10.
        Assert.InRange(world.Player.Transform.Position.Z, 10f, 10.3f);
        Assert.True(world.Shark.ActiveSelf);
        Vector3 p = world.Player.Transform.Position;
        // Placed 5 behind where the player stood in that step; the step's move came after.
        Assert.InRange(world.Shark.Transform.Position.Z, p.Z - 5.2f, p.Z - 5f);
        Assert.Equal(-2f, world.Shark.Transform.Position.Y, 3);

        world.Seconds(0.3f);
        Assert.True(world.Player.Transform.Position.Y < -0.5f); // easing down to swimming height
        world.Stick(0f, -1f);
        Assert.True(world.Runner.Until(() => !world.Movement.isInWater, 2f));
        Assert.False(world.Shark.ActiveSelf);
        world.Seconds(1f);
        Assert.Equal(0f, world.Player.Transform.Position.Y, 2);
    }

    [Fact]
    public void Walking_into_a_station_s_trigger_pays_and_walking_out_ends_the_visit()
    {
        // Twenty are saved and twenty are asked for, so neither runs out during the short visit
        // and only leaving can end the payment.
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, 0), Saved = p => p.SetInt("BOXRESOURCE", 20) });
        var station = world.AddStation("Station", new Vector3(0, 0.5f, 6), 20);
        station.GetComponent<BoxCollider>()!.size = new Vector3(3, 2, 3);
        world.Frames(1);
        world.Stick(0f, 1f);
        Assert.True(world.Runner.Until(() => world.Resources.isWorking, 2f), "the player never entered the station");
        world.Stick(0f, 0f);
        world.Seconds(1f);
        int paid = station.currentUpgradeCosts[0];
        Assert.InRange(paid, 5, 12);

        world.Stick(0f, -1f);
        Assert.True(world.Runner.Until(() => !world.Resources.isWorking, 2f), "leaving did not end the visit");
        // Read again, because payment may go on while the player walks out; from here on the
        // amount must not change.
        int paidAtExit = station.currentUpgradeCosts[0];
        world.Seconds(1f);
        Assert.Equal(paidAtExit, station.currentUpgradeCosts[0]);
        // What was paid and what is still carried must add up to the 20 saved, so no unit is lost
        // or taken twice.
        Assert.Equal(20 - paidAtExit, world.Resources.currentResourceCounts[0]);
    }
}
