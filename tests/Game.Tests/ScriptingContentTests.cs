using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The scripting pieces as the shipped levels place them.</summary>
[Collection(SceneCollection.Name)]
public class ScriptingContentTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_level_keeps_its_boat_builder_off_with_the_leaving_boat_as_its_onboarding_shot(int index)
    {
        var scene = GameContent.Load().BuildScene(index, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            new SceneRunner(scene, 0.02f).Seconds(8f);
            var builders = scene.FindAll<BoatBuilder>();
            var builder = Assert.Single(builders);
            Assert.Equal("boat_builder", builder.SceneObject.ContentId);
            Assert.False(builder.SceneObject.ActiveInHierarchy);
            var step = builder.GetComponent<Game.OnBoarding>()!;
            Assert.Same(GameManager.Instance!.BoatPlayerPos!.Parent!.SceneObject, Assert.Single(step.nextObjects));
            Assert.Null(GameManager.Instance.player.Parent); // nobody left
            Assert.Null(scene.RequestedSceneLoad);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void A_boat_builder_switched_on_as_the_level_is_built_ends_the_level_from_the_first_frame()
    {
        // As a shipyard restored as bought does on a restart between its payment and the level pass.
        using var content = new ContentCopy().Edit("levels/harbour_isle.level.json",
            "\"id\": \"boat_builder\", \"position\": [5.5, 0.12, 69], \"active\": false,", "\"id\": \"boat_builder\", \"position\": [5.5, 0.12, 69],");
        var prefs = new MemoryPreferences();
        prefs.SetInt("BOXPRODUCT", 4);
        var scene = content.Load().BuildScene(0, new EngineServices { Preferences = prefs });
        try
        {
            var manager = GameManager.Instance!;
            Assert.Null(manager.player.Parent);
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(1);
            Assert.Same(manager.BoatPlayerPos, manager.player.Parent);
            Assert.Contains("Leave", manager.BoatAnimator!.TriggerHistory);
            Assert.Equal(1, scene.Services.Sounds.CountOf(SoundCue.Boat));
            Assert.True(runner.Until(() => scene.RequestedSceneLoad is not null, 8f));
            Assert.Equal(0, scene.RequestedSceneLoad);
            Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, prefs.Values);
        }
        finally
        {
            scene.Unload();
        }
    }

    [Fact]
    public void A_reef_foundry_marker_pops_up_as_the_player_comes_near_and_goes_as_the_player_leaves()
    {
        var scene = GameContent.Load().BuildScene(2, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(2);
            var zones = scene.FindAll<Interaction>();
            Assert.True(zones.Count >= 8, $"{zones.Count} markers");
            var zone = zones.Single(z => z.Name == "Upgrade Station Marker");
            var marker = zone.DynamicObject.GetComponent<Animator>()!;
            Assert.Equal("Hidden", marker.CurrentStateName);
            Assert.True(zone.DynamicObject.Transform.LocalScale.X < 0.05f);

            var body = GameManager.Instance!.player.SceneObject.GetComponent<Rigidbody>()!;
            body.Position = zone.Transform.Position + new Vector3(0, 0, -1);
            runner.Seconds(1f);
            // The player's tool is inside too, but only the player's body counts.
            Assert.Equal(new[] { Interaction.Popup }, marker.TriggerHistory);
            Assert.Equal("Shown", marker.CurrentStateName);
            Assert.InRange(zone.DynamicObject.Transform.LocalScale.X, 0.99f, 1.01f);
            float top = zone.DynamicObject.Transform.Find("Arrow")!.Position.Y;
            Assert.InRange(top, 2.8f, 3.4f);

            body.Position = zone.Transform.Position + new Vector3(0, 0, -9);
            runner.Seconds(1f);
            Assert.Equal(new[] { Interaction.Popup, Interaction.Popdown }, marker.TriggerHistory);
            Assert.Equal("Hidden", marker.CurrentStateName);
            Assert.True(zone.DynamicObject.Transform.LocalScale.X < 0.05f);
        }
        finally
        {
            scene.Unload();
        }
    }
}
