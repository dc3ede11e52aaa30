/*
 * Builds shipped levels by index, runs them with a SceneRunner and checks that their factories and
 * start piles do their work in place. Each test gets its running scene from Level, finds objects
 * through the scene and the static GameManager.Instance, and unloads the scene in a finally block
 * so that a failed assertion does not leave it loaded for the next test.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The factories and start piles of the shipped levels work where they stand.</summary>
[Collection(SceneCollection.Name)]
public class WorksLevelTests
{
    /// <summary>
    /// Builds a level on preferences prepared for that index and runs five frames before handing it
    /// over, so tests look at a scene that has already started. The caller owns the scene and must
    /// unload it.
    /// </summary>
    private static (Scene Scene, SceneRunner Runner) Level(int index)
    {
        var scene = Works.Library.BuildScene(index, new EngineServices { Preferences = Unlocked.Store(Works.Library, index) });
        var runner = new SceneRunner(scene, 0.02f);
        runner.Frames(5);
        return (scene, runner);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Every_factory_of_a_level_turns_a_piece_dropped_on_its_apron_into_a_product_on_its_pile(int index, int factories)
    {
        var (scene, runner) = Level(index);
        try
        {
            var all = scene.FindAll<Factory>();
            // The exact count also guards the wait below, since TrueForAll is true for an empty
            // list.
            Assert.Equal(factories, all.Count);
            var datas = GameManager.Instance!.ResourceDatas;
            // Every area is bought in the save the level starts from, so every works stands.
            foreach (var f in all)
            {
                Assert.True(f.SceneObject.ActiveInHierarchy, $"{f.Name} is switched off though its area is bought");
                // The point is in the factory's own space, so it follows the way the factory is
                // turned. An unturned, unscaled factory at (10, 0, 5) gets its piece at (10, 1,
                // 1.6).
                var at = f.Transform.TransformPoint(new Vector3(0, 1f, -3.4f));
                scene.Instantiate(datas[(int)f.InputType].ResourcePrefab!, at, Quaternion.Identity);
            }
            // All factories work at the same time under one 15 second limit. The message is put
            // together after the wait has ended, so it shows where each factory stood at that
            // moment.
            Assert.True(runner.Until(() => all.TrueForAll(f => f.StackZone.StackedResources.Count >= 1), 15f),
                string.Join(", ", all.Select(f => $"{f.Name}: {f.StackZone.StackedResources.Count} on the pile, {f.ResourcesInRange.Count} waiting, load {f.currentLoad}")));
            foreach (var f in all)
                Assert.Equal(f.OutputType, f.StackZone.StackedResources[0].GetComponent<Resource>()!.resourceType);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Theory]
    [InlineData(0, "startpile_harbour")]
    [InlineData(1, "startpile_driftwood")]
    public void A_level_starts_with_its_start_pile_of_twelve_boxes_pointing_on_to_the_box_factory(int index, string key)
    {
        var (scene, runner) = Level(index);
        try
        {
            // Single fails on none as well as on several, so the level must have exactly one start
            // pile; the flag tells it from the factories' output piles.
            var pile = scene.FindAll<StackZone>().Single(z => z.isStartResource);
            Assert.True(pile.SceneObject.ActiveInHierarchy);
            Assert.Equal(key, pile.saveKey);
            Assert.Equal(12, pile.StackedResources.Count);
            Assert.All(pile.StackedResources, p => Assert.Equal(ResourceData.RESORCETYPE.BOXRESOURCE, p.GetComponent<Resource>()!.resourceType));
            Assert.Same(scene.FindAll<Factory>().Single(f => f.InputType == ResourceData.RESORCETYPE.BOXRESOURCE).Transform, pile.targetForPointer);
            // The pile holds still: its pieces do not fall or drift while it waits.
            var before = pile.StackedResources.Select(p => p.Transform.Position).ToList();
            runner.Seconds(2f);
            Assert.Equal(before, pile.StackedResources.Select(p => p.Transform.Position).ToList());
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void In_Driftwood_Cove_the_players_tool_knocks_the_start_pile_loose()
    {
        var (scene, runner) = Level(1);
        try
        {
            var pile = scene.FindAll<StackZone>().Single(z => z.isStartResource);
            // Copied before the knock, so the later checks cover these pieces whatever happens to
            // the pile's own list.
            var pieces = pile.StackedResources.ToList();
            var player = GameManager.Instance!.player;
            // The tool is held ahead and to the right of the player, who faces +z.
            player.Position = pile.Transform.Position - new Vector3(0.4f, 0, 0.9f);
            runner.Seconds(2f);
            Assert.False(pile.SceneObject.ActiveSelf);
            Assert.Equal(1, scene.Services.Preferences.GetInt("startpile_driftwood"));
            // The pile is switched off by now, so a piece still parented to it would be inactive
            // too. Each must be parentless, moved by physics, and neither sunk below the ground
            // nor thrown high.
            Assert.All(pieces, p =>
            {
                Assert.True(p.IsAlive() && p.ActiveInHierarchy);
                Assert.Null(p.Transform.Parent);
                Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic);
                Assert.InRange(p.Transform.Position.Y, 0f, 1.5f);
            });
            Assert.Same(pile.targetForPointer, GameManager.Instance._WindowQuestPointer!.targetTransform);
        }
        finally
        {
            scene.Unload();
        }
    }
}
