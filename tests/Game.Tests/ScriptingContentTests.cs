/*
 * Builds the shipped levels and checks their scripted pieces in place: the boat builder, the
 * shipyard unlock that switches it on, the level end that follows, and the markers of interaction
 * zones. Tests build a scene, advance it in steps of 0.02 s, read the manager and the preferences,
 * and unload the scene in a finally block. GameManager.Instance is static, so the class sits in
 * the scene collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The scripting pieces as the shipped levels place them.</summary>
[Collection(SceneCollection.Name)]
public class ScriptingContentTests
{
    /// <summary>
    /// Switching the builder on is what ends a level, so it has to start inactive. Eight seconds of
    /// play with nothing paid would give an active builder time to seat the player and request a
    /// load.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_level_keeps_its_boat_builder_off_with_itself_as_its_onboarding_shot(int index)
    {
        var scene = GameContent.Load().BuildScene(index, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            new SceneRunner(scene, 0.02f).Seconds(8f);
            var builders = scene.FindAll<BoatBuilder>();
            var builder = Assert.Single(builders);
            Assert.Equal("boat_builder", builder.SceneObject.ContentId);
            Assert.False(builder.SceneObject.ActiveInHierarchy);
            // The step's only next object is the object it sits on, so its camera shot shows the
            // boat builder itself.
            var step = builder.GetComponent<Game.OnBoarding>()!;
            Assert.Same(builder.SceneObject, Assert.Single(step.nextObjects));
            Assert.Null(GameManager.Instance!.player.Parent); // nobody left
            Assert.Null(scene.RequestedSceneLoad);
            // The shipyard's unlock is what switches it on.
            var shipyard = scene.FindAll<UnlockArea>().Single(a => a.saveKey == "unlock_shipyard");
            Assert.Contains(builder.SceneObject, shipyard.UnlockObjects);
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
    public void Paying_a_level_s_shipyard_puts_the_player_on_the_boat_and_passes_the_level(int index)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("unlock_shipyard", 1); // on offer, as the chain before it leaves it
        prefs.SetInt("arrow", 1);
        var library = GameContent.Load();
        // The costs come from a throwaway scene because the store must hold the payment before the
        // tested scene is built. That scene has a store of its own, and is unloaded first so that
        // GameManager.Instance belongs to the scene built next.
        var probe = library.BuildScene(index, new EngineServices { Preferences = new MemoryPreferences() });
        int[] costs = (int[])probe.FindAll<UnlockArea>().Single(a => a.saveKey == "unlock_shipyard").UpgradeCosts.Clone();
        probe.Unload();
        bool pushed = index == 1; // Driftwood Cove takes pushed pieces, the others carried counts
        // The index into costs is the resource type: costs of 2 and 1 would save 2 under
        // TypeName(0) and 1 under TypeName(1), the exact price.
        if (!pushed)
            for (int i = 0; i < costs.Length; i++) prefs.SetInt(ResourceData.TypeName(i), costs[i]);

        var scene = library.BuildScene(index, new EngineServices { Preferences = prefs, Input = new ScriptedInput() });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(1);
            var manager = GameManager.Instance!;
            var area = scene.FindAll<UnlockArea>().Single(a => a.saveKey == "unlock_shipyard");
            Assert.True(area.SceneObject.ActiveInHierarchy);
            if (pushed)
            {
                // The pieces land on the area one after another, as if pushed in.
                for (int type = 0; type < costs.Length; type++)
                {
                    for (int n = 0; n < costs[type]; n++)
                    {
                        scene.Instantiate(manager.ResourceDatas[type].ResourcePrefab!, area.Transform.Position + new Vector3(0, 1, 0), Quaternion.Identity);
                        runner.Frames(5);
                    }
                }
            }
            else
            {
                // Placing the body on the area replaces the walk there; the payment then has to
                // run from the player's presence alone.
                manager.player.SceneObject.GetComponent<Rigidbody>()!.Position = area.Transform.Position;
            }
            Assert.True(runner.Until(() => manager.player.Parent == manager.BoatPlayerPos, 60f), "the player never boarded");
            Assert.Equal(2, prefs.GetInt("unlock_shipyard"));
            Assert.True(runner.Until(() => scene.RequestedSceneLoad is not null, 10f));
            Assert.Equal(index, scene.RequestedSceneLoad);
            // The comparison covers the complete store, so it also shows that unlock_shipyard,
            // arrow and any leftover resource counts are gone by the time the load is requested.
            Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, prefs.Values);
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
    public void A_restart_after_the_shipyard_was_paid_but_before_the_pass_finishes_the_level_end_without_a_shot(int index)
    {
        // Killed in the five seconds on the boat: the shipyard is saved as bought, the pass is not.
        var prefs = new MemoryPreferences();
        prefs.SetInt("unlock_shipyard", 2);
        prefs.SetInt("arrow", 1);
        var scene = GameContent.Load().BuildScene(index, new EngineServices { Preferences = prefs, Input = new ScriptedInput() });
        try
        {
            var manager = GameManager.Instance!;
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(1);
            // No payment is made in this test, so the player can only be seated because the
            // restored shipyard switched the builder on within the first frame.
            Assert.Same(manager.BoatPlayerPos, manager.player.Parent);
            bool shot = false;
            // The priority is sampled on each frame, since a shot lowers it again when it ends and
            // a single check afterwards could miss it.
            Assert.True(runner.Until(() =>
            {
                shot |= manager.secondCam!.Priority == GameManager.FocusPriority;
                return scene.RequestedSceneLoad is not null;
            }, 8f));
            Assert.False(shot);
            Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, prefs.Values);
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>
    /// The level file is edited as text in a copy of the content, to drop the inactive flag from
    /// the boat builder. The searched text holds the builder's position and exact spacing, so it
    /// has to follow any change to that entry in the level file.
    /// </summary>
    [Fact]
    public void A_boat_builder_switched_on_as_the_level_is_built_ends_the_level_from_the_first_frame()
    {
        // As a shipyard restored as bought does on a restart between its payment and the level pass.
        using var content = new ContentCopy().Edit("levels/harbour_isle.level.json",
            "\"id\": \"boat_builder\", \"position\": [5.5, 0.12, 69], \"active\": false,", "\"id\": \"boat_builder\", \"position\": [5.5, 0.12, 69],");
        var prefs = new MemoryPreferences();
        // Seeded to show that the level pass removes it: at the end frompasslevel is alone in the
        // store.
        prefs.SetInt("BOXPRODUCT", 4);
        var scene = content.Load().BuildScene(0, new EngineServices { Preferences = prefs });
        try
        {
            var manager = GameManager.Instance!;
            // The builder is already active here, yet the player is not seated until the first
            // frame runs, unlike with a builder switched on in a running scene.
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
            // Each marker comes with its station: on a fresh game those of the first area, the box upgrader and the magnet.
            Assert.True(zones.Count >= 3, $"{zones.Count} markers");
            var zone = zones.Single(z => z.Name == "Magnet Marker");
            var marker = zone.DynamicObject.GetComponent<Animator>()!;
            Assert.Equal("Hidden", marker.CurrentStateName);
            Assert.True(zone.DynamicObject.Transform.LocalScale.X < 0.05f);

            var body = GameManager.Instance!.player.SceneObject.GetComponent<Rigidbody>()!;
            // One unit from the centre puts the player inside the zone and nine units puts it
            // outside; the second after each move lets the marker's animation finish.
            body.Position = zone.Transform.Position + new Vector3(0, 0, -1);
            runner.Seconds(1f);
            // The player's tool is inside too, but only the player's body counts.
            Assert.Equal(new[] { Interaction.Popup }, marker.TriggerHistory);
            Assert.Equal("Shown", marker.CurrentStateName);
            Assert.InRange(zone.DynamicObject.Transform.LocalScale.X, 0.99f, 1.01f);
            float top = zone.DynamicObject.Transform.Find("Arrow")!.Position.Y;
            Assert.InRange(top, 4.8f, 5.4f);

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

    /// <summary>
    /// Drives one marker in a bare scene by calling its zone directly, with no player or collider
    /// contact. Several rows send a pop that the current state has no use for. If such a trigger
    /// were kept, "down up" would end Hidden, because the waiting down would fire once the marker
    /// was shown.
    /// </summary>
    [Theory]
    [InlineData("up", "Shown")]
    [InlineData("up down", "Hidden")]
    [InlineData("up,down", "Hidden")]        // down while still popping up
    [InlineData("down", "Hidden")]           // nothing to take down
    [InlineData("down up", "Shown")]         // a stray down is used up, not kept for later
    [InlineData("up up", "Shown")]           // a second up while shown is used up too
    [InlineData("up up down", "Hidden")]
    [InlineData("up down,up", "Shown")]      // back up while going down
    public void The_marker_follows_its_pops_to_the_right_state(string pops, string state)
    {
        var library = GameContent.Load();
        var scene = new Scene("markers", 1, new EngineServices(), library.Layers.Copy());
        try
        {
            var zone = scene.Add(library.BuildTemplate("interaction_marker")).GetComponent<Interaction>()!;
            var runner = new SceneRunner(scene, 0.02f);
            runner.Frames(1);
            // Steps are separated by a second; pops joined by a comma come one frame apart.
            foreach (var step in pops.Split(' '))
            {
                foreach (var pop in step.Split(','))
                {
                    if (pop == "up") zone.ActivateInteraction();
                    else zone.DeactivateInteraction();
                    runner.Frames(1);
                }
                runner.Seconds(1f);
            }
            var marker = zone.DynamicObject.GetComponent<Animator>()!;
            Assert.Equal(state, marker.CurrentStateName);
            // The state alone would not reveal this: after "up up" the marker is Shown either way,
            // and a leftover up would only act after the next down, by popping the marker up
            // again.
            Assert.False(marker.IsTriggerSet(Interaction.Popup) || marker.IsTriggerSet(Interaction.Popdown), "a pop was left waiting");
            float scale = zone.DynamicObject.Transform.LocalScale.X;
            if (state == "Shown") Assert.InRange(scale, 0.99f, 1.01f);
            else Assert.True(scale < 0.05f, $"scale {scale}");
        }
        finally
        {
            scene.Unload();
        }
    }
}
