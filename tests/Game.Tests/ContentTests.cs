/*
 * Loads the game's shipped content, validates it and plays parts of the levels without a display.
 * Tests build a scene by its index in the build list, advance it with a SceneRunner in steps of
 * 0.02 seconds, then read the state of the manager, player, HUD and sharks. Saved progress comes
 * from an in-memory store filled before the scene is built, so a test can begin with an area
 * already bought. A built scene is unloaded in a finally block, because GameManager.Instance is
 * static and would otherwise outlive a failed test.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The shipped levels load, validate and start.</summary>
[Collection(SceneCollection.Name)]
public class ContentTests
{
    private static ContentLibrary Library() => GameContent.Load();

    [Fact]
    public void All_shipped_content_validates()
    {
        var faults = Library().Validate();
        // The faults are joined into the failure message, so a failing run names what is wrong and
        // not just how many faults there are.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_build_lists_three_islands()
    {
        var library = Library();
        Assert.Equal(3, library.SceneCount);
        Assert.Equal("levels/harbour_isle.level.json", library.ScenePaths[0]);
    }

    [Theory]
    [InlineData(0, "Harbour Isle", false)]
    [InlineData(1, "Driftwood Cove", true)]
    [InlineData(2, "Reef Foundry", false)]
    public void Each_level_starts_with_its_manager_player_and_hud(int index, string name, bool mode1)
    {
        var library = Library();
        // A fresh in-memory store means no progress from another test or from a real game affects
        // the level.
        var services = new EngineServices { Preferences = new MemoryPreferences() };
        var scene = library.BuildScene(index, services);
        try
        {
            Assert.Equal(name, scene.Name);
            var runner = new SceneRunner(scene, 0.02f);
            // Five frames of 0.02 seconds are 0.1 seconds of play: enough for the components to
            // start, and short enough that the opening overlay is still fading.
            runner.Frames(5);

            var manager = GameManager.Instance;
            Assert.NotNull(manager);
            // Instance is static, so a manager left by another scene would also be non-null;
            // comparing the scene rules that out.
            Assert.Same(scene, manager!.Scene);
            Assert.Equal(mode1, manager.UseMode1);
            Assert.Equal(6, manager.ResourceDatas.Length);
            for (int i = 0; i < 6; i++)
            {
                // Resource types are used as array indices elsewhere, as in
                // ResourceDatas[(int)type], so position and enum value must agree.
                Assert.Equal(i, (int)manager.ResourceDatas[i].ResourceType);
                Assert.NotNull(manager.ResourceDatas[i].ResourceIcon);
                Assert.NotNull(manager.ResourceDatas[i].ResourcePrefab!.GetComponent<Resource>());
            }

            var player = manager.player.SceneObject;
            Assert.Equal(SceneTags.Player, player.Tag);
            var movement = player.GetComponent<MovementController>()!;
            Assert.Equal(300f, movement.speed);
            Assert.NotNull(player.GetComponent<ResourceController>()!.Stick1);

            var hud = scene.FindFirst<DynamicMainUIController>()!;
            Assert.Equal(6, hud.resourceUIs.Length);
            // The HUD counters follow the same order as the resource datas: counter i has to show
            // the icon of type i.
            for (int i = 0; i < 6; i++)
                Assert.Same(manager.ResourceDatas[i].ResourceIcon, hud.resourceUIs[i].iconImage.icon);
            Assert.True(manager.LevelPass.alpha < 1f); // the overlay is fading away
            Assert.NotNull(manager._WindowQuestPointer!.targetTransform);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void Harbour_isle_has_a_shore_to_walk_off_and_a_second_zone_beyond_z_50()
    {
        var library = Library();
        var scene = library.BuildScene(0, new EngineServices());
        try
        {
            int ground = scene.Layers.NameToLayer("Ground");
            Assert.True(ground > 0);
            // Starting from the lowest float lets the first ground box set the bounds, wherever it
            // lies.
            float maxZ = float.MinValue, maxX = float.MinValue;
            foreach (var box in scene.FindAll<BoxCollider>())
            {
                if (box.SceneObject.Layer != ground) continue;
                Vector3 p = box.Transform.Position;
                // A box reaches half its size beyond its position. A box at z 50 with size 30
                // would end at 65 and satisfy the check for more than 60.
                maxZ = MathF.Max(maxZ, p.Z + box.size.Z / 2);
                maxX = MathF.Max(maxX, p.X + box.size.X / 2);
            }
            Assert.True(maxZ > 60f, $"the island ends at z {maxZ}");
            var sea = scene.FindFirst<WaterSurface>()!;
            // The sea must reach past the land on both axes, or a player walking off the far or
            // east shore would find no water.
            Assert.True(sea.Extent > maxZ && sea.Extent > maxX);
            var movement = scene.FindFirst<MovementController>()!;
            // The movement mask has to include the Ground layer, since it decides which layers the
            // player's ground test sees.
            Assert.True(movement.mask.Contains(ground));
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>
    /// Starts a level with chosen saved values. They are stored before BuildScene because
    /// components may read them as the scene starts. The caller owns the scene and must unload it.
    /// </summary>
    private static (Scene Scene, SceneRunner Runner) Start(int index, params (string Key, int Value)[] saved)
    {
        var library = Library();
        var prefs = new MemoryPreferences();
        foreach (var (key, value) in saved) prefs.SetInt(key, value);
        var scene = library.BuildScene(index, new EngineServices { Preferences = prefs });
        return (scene, new SceneRunner(scene, 0.02f));
    }

    [Fact]
    public void On_harbour_isle_a_swimmer_is_caught_eaten_and_respawned_at_the_start_by_the_eating_clip()
    {
        var (scene, runner) = Start(0);
        try
        {
            runner.Frames(2);
            var manager = GameManager.Instance!;
            var player = manager.player;
            var movement = player.SceneObject.GetComponent<MovementController>()!;
            // Read before the player is moved, as this is the place the episode must return to.
            Vector3 start = movement.startPos;
            var eater = movement.eaterShark;
            player.Position = new Vector3(0, 0, -20); // off the beach, in the sea

            // The eater shark becoming active marks the catch. Until advances the scene until the
            // condition holds or the given seconds run out, so a missing catch fails after 6
            // seconds instead of hanging.
            Assert.True(runner.Until(() => eater.ActiveSelf, 6f), "the shark never caught the swimmer");
            Assert.False(movement.canMove);
            Assert.True(runner.Until(() => !eater.ActiveSelf, 3f), "the eating clip never ended the episode");
            // X and Z are compared to three decimals; height is left out.
            Assert.Equal(start.X, player.Position.X, 3);
            Assert.Equal(start.Z, player.Position.Z, 3);
            Assert.True(movement.canMove);
            Assert.True(movement.Smokepuff!.PlayCount >= 1);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void A_delivered_piece_pops_its_counter_and_leaving_sails_the_boat_away_with_the_player()
    {
        var (scene, runner) = Start(0);
        try
        {
            runner.Frames(2);
            var manager = GameManager.Instance!;
            var hud = scene.FindFirst<DynamicMainUIController>()!;
            var channel = manager.player.SceneObject.GetComponent<ResourceController>()!.resourceAddedChannel;
            // The channel is raised directly, so no piece has to be carried. Type 3 must reach
            // counter 3, taking its text to "1".
            channel.RaiseObjectChange(3);
            runner.Frames(2);
            var counter = hud.resourceUIs[3];
            Assert.Equal("1", counter.countText.text);
            Assert.Equal("Pop", counter.GetComponent<Animator>()!.CurrentStateName);

            manager.StartLeave();
            // Taken after StartLeave has seated the player, so the distance measured below is the
            // boat's travel and not the jump into the seat.
            Vector3 seated = manager.player.Position;
            runner.Seconds(3f);
            Assert.Equal("Leaving", manager.BoatAnimator!.CurrentStateName);
            Assert.True(manager.player.Position.Z > seated.Z + 5f, "the player did not sail with the boat");
            Assert.True(runner.Until(() => scene.RequestedSceneLoad is not null, 4f));
            // The request is compared as a nullable number: index 0 is a real request, and null
            // means none has been made.
            Assert.Equal(0, scene.RequestedSceneLoad);
            Assert.Equal(1, SaveSystem.CheckProgress("frompasslevel"));
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void On_harbour_isle_the_tool_is_put_away_beyond_z_50_and_the_east_shore_leads_into_the_sea()
    {
        // With the harbour gate bought, its bar is gone.
        var (scene, runner) = Start(0, ("unlock_harbour_gate", UnlockArea.KeyBought));
        try
        {
            var input = (ScriptedInput)scene.Services.Input;
            runner.Frames(2);
            var manager = GameManager.Instance!;
            var player = manager.player;
            var movement = player.SceneObject.GetComponent<MovementController>()!;
            var animator = movement.CharacterAnimator;
            Assert.False(movement.isInWater);
            // The tool is in use at the start and must be put away past z 50; the walk below goes
            // to 51 to be clearly over that limit.
            Assert.True(animator.GetBool(MovementController.UsingCollector));

            input.SetAxes(0f, 1f);
            Assert.True(runner.Until(() => player.Position.Z > 51f, 12f), $"the player stopped at z {player.Position.Z}");
            Assert.False(movement.isInWater);
            Assert.False(animator.GetBool(MovementController.UsingCollector));

            // The stick is turned from north to east once z exceeds 51, so the swim begins at the
            // second zone's shore.
            input.SetAxes(1f, 0f);
            Assert.True(runner.Until(() => movement.isInWater, 5f), $"no shore east of x {player.Position.X}");
            Assert.True(movement.shark.ActiveSelf);
            // Reversing the stick retraces the path, which also shows that the chasing shark is
            // switched off once the player is ashore.
            input.SetAxes(-1f, 0f);
            Assert.True(runner.Until(() => !movement.isInWater, 2f), "the swimmer could not climb back");
            Assert.False(movement.shark.ActiveSelf);
        }
        finally
        {
            scene.Unload();
        }
    }
}
