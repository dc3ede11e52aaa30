/*
 * Checks how the player reacts to upgrade announcements, using a small built world instead of a
 * shipped level. The usual path is to attach an UpgradeRig to a GameWorld, run one frame, send a
 * type number through rig.Announce, step time, then read speed, tool scale, blend shapes and
 * effect count. Speed changes within the announcement itself, while the tool grows over later
 * frames, so tool checks need simulated time first. The test with EarlyAnnouncer builds its own
 * scene, because there the order in which components start is what matters.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The player's upgrades: the tool's three growth stages, the speed steps and the debug tool key.</summary>
[Collection(SceneCollection.Name)]
public class PlayerUpgradeTests
{
    /// <summary>
    /// The numbers 0, 2 and 4 are tool stages, adding 0.05, 0.15 and 0.25 to the x scale; 1, 3 and
    /// 5 are speed steps of 50. Other numbers change nothing and play no effect. A repeated number
    /// counts again: 1, 99, 1 goes 300, 350, 350, 400 with two effects.
    /// </summary>
    [Theory]
    // announced values (one per second), speed after, tool x scale after, effects played
    [InlineData(new[] { 0 }, 300f, 1.05f, 1)]
    [InlineData(new[] { 1 }, 350f, 1f, 1)]
    [InlineData(new[] { 1, 3, 5 }, 450f, 1f, 3)]
    [InlineData(new[] { 0, 2, 4 }, 300f, 1.45f, 3)]
    [InlineData(new[] { 2 }, 300f, 1.15f, 1)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, 450f, 1.45f, 6)]
    [InlineData(new[] { 6 }, 300f, 1f, 0)]
    [InlineData(new[] { -1 }, 300f, 1f, 0)]
    [InlineData(new[] { 1, 99, 1 }, 400f, 1f, 2)]
    public void Each_upgrade_adds_its_step_and_plays_the_effect(int[] values, float speed, float toolX, int effects)
    {
        using var world = new GameWorld(new WorldOptions { Speed = 300f });
        var rig = new UpgradeRig(world);
        world.Frames(1);
        foreach (int v in values)
        {
            rig.Announce(v);
            // One second outlasts the half-second growth, so a stage is finished before the next
            // value arrives.
            world.Seconds(1f);
        }
        Assert.Equal(speed, world.Movement.speed);
        Assert.Equal(toolX, rig.Scaler.LocalScale.X, 4);
        Assert.Equal(1f, rig.Scaler.LocalScale.Y);
        Assert.Equal(1f, rig.Scaler.LocalScale.Z);
        Assert.Equal(effects, rig.Effect.PlayCount);
    }

    [Fact]
    public void A_tool_stage_grows_over_half_a_second_from_the_scale_it_has()
    {
        using var world = new GameWorld();
        var rig = new UpgradeRig(world);
        // The uneven scale shows that a stage adds to x and does not set it: 2 + 0.15 = 2.15, with
        // y and z kept. From a scale of 1, a fixed target of 1.15 would pass too.
        rig.Scaler.LocalScale = new Vector3(2f, 0.5f, 3f);
        world.Frames(1);
        rig.Announce((int)UpgradeData.UPGRADETYPE.STICK2);
        world.Seconds(0.2f);
        float mid = rig.Scaler.LocalScale.X;
        // At 0.2 s of 0.5 s the scale must have left 2 without reaching 2.15, so a jump at either
        // end fails.
        Assert.InRange(mid, 2.01f, 2.149f);
        world.Seconds(0.4f);
        Assert.Equal(new Vector3(2.15f, 0.5f, 3f), rig.Scaler.LocalScale);
    }

    [Fact]
    public void A_tool_stage_morphs_its_blend_shape_to_just_under_full_and_leaves_the_others()
    {
        using var world = new GameWorld(new WorldOptions { FrameTime = 0.02f });
        var rig = new UpgradeRig(world);
        world.Frames(1);
        rig.Announce((int)UpgradeData.UPGRADETYPE.STICK1);
        // The routine's first step writes 0 at once.
        Assert.Equal(0f, rig.ToolMesh.GetBlendShapeWeight(0));
        world.Frames(5);
        // Five frames of 0.02 s are a fifth of the half second, so the weight is near 20; the
        // range leaves room for a frame more or less.
        Assert.InRange(rig.ToolMesh.GetBlendShapeWeight(0), 10f, 30f);
        world.Seconds(1f);
        // The last weight written is the one for the last step below 1: 0.96 at 0.02 s frames.
        Assert.Equal(96f, rig.ToolMesh.GetBlendShapeWeight(0), 3);
        Assert.Equal(0f, rig.ToolMesh.GetBlendShapeWeight(1));
        Assert.Equal(0f, rig.ToolMesh.GetBlendShapeWeight(2));

        // Raised in one frame, the two morphs run side by side on shapes 1 and 2. The upper bound
        // of 99.99 fails if a full 100 is written last.
        rig.Announce((int)UpgradeData.UPGRADETYPE.STICK2);
        rig.Announce((int)UpgradeData.UPGRADETYPE.STICK3);
        world.Seconds(1f);
        for (int i = 0; i < 3; i++) Assert.InRange(rig.ToolMesh.GetBlendShapeWeight(i), 90f, 99.99f);
    }

    [Fact]
    public void Tool_stages_handed_over_in_one_frame_add_up_as_bought_ones_do()
    {
        // The station replays every saved upgrade before the first frame, all in one go.
        using var world = new GameWorld();
        var rig = new UpgradeRig(world);
        world.Frames(1);
        // The three growths overlap: 1 + 0.05 + 0.15 + 0.25 = 1.45. If each stage aimed at an end
        // scale worked out from its own start, the last would win and leave 1.25.
        rig.Announce(0);
        rig.Announce(2);
        rig.Announce(4);
        world.Seconds(1f);
        Assert.Equal(1.45f, rig.Scaler.LocalScale.X, 4);
    }

    [Fact]
    public void Speed_and_tool_are_not_saved_and_the_speed_step_moves_the_player_faster()
    {
        using var world = new GameWorld(new WorldOptions { Speed = 300f });
        var rig = new UpgradeRig(world);
        world.Frames(1);
        rig.Announce((int)UpgradeData.UPGRADETYPE.SPEED1);
        world.Stick(0f, 1f);
        world.Frames(2);
        // 350 * 0.02 = 7, where the starting speed would give 6.
        Assert.Equal(350f * 0.02f, world.Body.Velocity.Length(), 3);
        Assert.Empty(world.Prefs.Values);
    }

    [Fact]
    public void The_debug_tool_key_raises_the_three_tool_stages_and_then_nothing()
    {
        using var world = new GameWorld();
        var rig = new UpgradeRig(world);
        world.Frames(1);
        // Five presses for three stages: the fourth and fifth must raise nothing and leave counter
        // at 3.
        for (int i = 0; i < 5; i++)
        {
            world.Movement.UpgradeStick();
            world.Seconds(1f);
        }
        Assert.Equal(new[] { UpgradeData.UPGRADETYPE.STICK1, UpgradeData.UPGRADETYPE.STICK2, UpgradeData.UPGRADETYPE.STICK3 }, rig.Heard);
        Assert.Equal(3, world.Movement.counter);
        Assert.Equal(1.45f, rig.Scaler.LocalScale.X, 4);
        Assert.Equal(300f, world.Movement.speed);
    }

    [Fact]
    public void A_disabled_player_hears_no_upgrades_and_hears_them_again_when_enabled()
    {
        using var world = new GameWorld(new WorldOptions { Speed = 300f });
        var rig = new UpgradeRig(world);
        world.Frames(1);
        world.Movement.Enabled = false;
        // Announcements made while disabled are lost, not queued: after enabling, one SPEED1 gives
        // 350, where a kept one would make it 400.
        rig.Announce((int)UpgradeData.UPGRADETYPE.SPEED1);
        rig.Announce((int)UpgradeData.UPGRADETYPE.STICK1);
        world.Seconds(1f);
        Assert.Equal(300f, world.Movement.speed);
        Assert.Equal(1f, rig.Scaler.LocalScale.X);
        Assert.Equal(0, rig.Effect.PlayCount);

        world.Movement.Enabled = true;
        rig.Announce((int)UpgradeData.UPGRADETYPE.SPEED1);
        Assert.Equal(350f, world.Movement.speed);
        // Enabling twice never subscribes twice.
        world.Movement.Enabled = false;
        world.Movement.Enabled = true;
        // A second subscription would add 100 here and give 450.
        rig.Announce((int)UpgradeData.UPGRADETYPE.SPEED2);
        Assert.Equal(400f, world.Movement.speed);
    }

    [Fact]
    public void A_player_without_tool_mesh_or_scaler_still_takes_the_other_parts_of_a_stage()
    {
        using var world = new GameWorld();
        var rig = new UpgradeRig(world);
        // With both references cleared before the first frame, the stage must skip the growth and
        // the morph without failing, yet still play its effect.
        world.Movement.StickScaler = null;
        world.Stick1.GetComponent<SkinnedMeshRenderer>()!.Enabled = false;
        world.Resources.Stick1 = null;
        world.Frames(1);
        rig.Announce(0);
        world.Seconds(1f);
        Assert.Equal(1, rig.Effect.PlayCount);
        Assert.Equal(0f, rig.ToolMesh.GetBlendShapeWeight(0));
    }

    [Fact]
    public void An_upgrade_announced_before_the_players_first_frame_reaches_the_tool()
    {
        // A component created before the player announces in its Start, which runs before the
        // player's own Start: the player took its references on creation.
        var services = new EngineServices { Input = new ScriptedInput(), Preferences = new MemoryPreferences() };
        var scene = new Scene("early", 1, services);
        try
        {
            var channel = new UpgradeUpdateChannel { AssetName = "UpgradeUpdate" };
            var announcer = new SceneObject("Announcer");
            // The player below must get this same channel object, or the announcement never
            // reaches it.
            announcer.AddComponent<EarlyAnnouncer>().channel = channel;
            scene.Add(announcer);

            var player = new SceneObject("Player");
            var scaler = new SceneObject("StickScaler");
            scaler.Transform.SetParent(player.Transform, false);
            var stick = new SceneObject("Stick1");
            stick.Transform.SetParent(scaler.Transform, false);
            var mesh = stick.AddComponent<SkinnedMeshRenderer>();
            var movement = player.AddComponent<MovementController>();
            movement.canMove = false;
            movement.upgradeUpdateChannel = channel;
            movement.StickScaler = scaler.Transform;
            var carried = player.AddComponent<ResourceController>();
            carried.Stick1 = stick;
            carried.Enabled = false; // this scene has no game manager; the tool model is all it is here for
            scene.Add(player);

            var runner = new SceneRunner(scene, 0.02f);
            runner.Seconds(1f);
            Assert.Equal(1.05f, scaler.Transform.LocalScale.X, 4);
            Assert.InRange(mesh.GetBlendShapeWeight(0), 90f, 99.99f);
        }
        finally
        {
            scene.Unload();
        }
    }

    private sealed class EarlyAnnouncer : Component
    {
        public UpgradeUpdateChannel channel = null!;

        protected override void Start() => channel.RaiseObjectChange(UpgradeData.UPGRADETYPE.STICK1);
    }
}
