/*
 * Tests the level-scripting components in small scenes built in code. GameWorld supplies the
 * running game around them, with its player, focus camera, preferences and runner, and the helpers
 * Step and Zone add a component with its dependencies in place. Time is the main input: tests
 * advance the world and check shortly before and after the moment when something must change.
 * Content checks need no running scene; they pass a ContentCheck to the component and read its
 * faults.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

// The step is named in full: the station tests keep a stand-in of the same name in this namespace.
/// <summary>The level-scripting components: onboarding steps, the object changer, interaction zones and the boat builder.</summary>
[Collection(SceneCollection.Name)]
public class ScriptingTests
{
    /// <summary>An inactive onboarding step in <paramref name="world"/> revealing <paramref name="next"/> inactive objects.</summary>
    private static (Game.OnBoarding Step, SceneObject[] Next) Step(GameWorld world, int next = 2)
    {
        var objects = new SceneObject[next];
        for (int i = 0; i < next; i++)
        {
            objects[i] = world.Scene.CreateObject("Next " + i);
            objects[i].Transform.Position = new Vector3(3 * i, 0, 12);
            objects[i].SetActive(false);
        }
        // The step gets its next objects and is switched off before it joins the scene, so its
        // sequence starts only when a test activates it, and finds the list filled.
        var stepObj = new SceneObject("Step");
        var step = stepObj.AddComponent<Game.OnBoarding>();
        step.nextObjects = objects;
        stepObj.SetActive(false);
        world.Scene.Add(stepObj);
        return (step, objects);
    }

    private static bool AllActive(SceneObject[] objects) => objects.All(o => o.ActiveSelf);

    [Fact]
    public void On_a_fresh_game_a_step_shows_its_first_object_then_reveals_them_all_while_the_camera_still_shows_it()
    {
        using var world = new GameWorld();
        world.Frames(1);
        var (step, next) = Step(world);
        step.SceneObject.SetActive(true);

        // Times count from the activation above. The checks at 1.45 s and 1.55 s enclose the start
        // of the shot at about 1.5 s, those at 1.95 s and 2.05 s enclose the reveal at about 2 s,
        // and by 2.8 s camera and player are released.
        world.Seconds(1.45f);
        Assert.Equal(GameManager.UnfocusedPriority, world.FocusCamera.Priority);
        Assert.True(world.Movement.canMove);

        world.Seconds(0.1f); // 1.55 s: the shot has begun, nothing is revealed yet
        Assert.Same(next[0].Transform, world.FocusCamera.Follow);
        Assert.Equal(GameManager.FocusPriority, world.FocusCamera.Priority);
        Assert.False(world.Movement.canMove);
        Assert.False(next[0].ActiveSelf);

        world.Seconds(0.4f); // 1.95 s
        Assert.False(next[1].ActiveSelf);
        world.Seconds(0.1f); // 2.05 s: revealed in the middle of the shot
        Assert.True(AllActive(next));
        Assert.Equal(GameManager.FocusPriority, world.FocusCamera.Priority);

        world.Seconds(0.75f); // 2.8 s: the shot is over and the player moves again
        Assert.Equal(GameManager.UnfocusedPriority, world.FocusCamera.Priority);
        Assert.True(world.Movement.canMove);
        Assert.True(world.Resources.CanWork);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void After_a_passed_level_a_step_reveals_after_half_a_second_without_a_shot(int nextCount)
    {
        using var world = new GameWorld(new WorldOptions { Saved = p => p.SetInt("frompasslevel", 1) });
        world.Frames(1);
        var (step, next) = Step(world, nextCount);
        step.SceneObject.SetActive(true);

        // The checks at 0.45 s and 0.55 s enclose the reveal. The 3 s after them outlast the time
        // at which a fresh game would start its shot, about 1.5 s, so a late use of the camera
        // would show in Follow.
        world.Seconds(0.45f);
        Assert.False(next[0].ActiveSelf);
        world.Seconds(0.1f);
        Assert.True(AllActive(next));
        world.Seconds(3f);
        Assert.Null(world.FocusCamera.Follow);
        Assert.Equal(GameManager.UnfocusedPriority, world.FocusCamera.Priority);
        Assert.True(world.Movement.canMove);
    }

    [Theory]
    [InlineData(0, true)]  // fresh game: a second enabling shows the camera again
    [InlineData(1, false)]
    public void Enabling_a_step_again_runs_the_whole_sequence_again(int fromPass, bool shot)
    {
        using var world = new GameWorld(new WorldOptions { Saved = p => p.SetInt("frompasslevel", fromPass) });
        world.Frames(1);
        var (step, next) = Step(world);
        step.SceneObject.SetActive(true);
        world.Seconds(3.5f);
        Assert.True(AllActive(next));

        // Undoes what the first run left behind, because the checks below could otherwise pass on
        // its results: the objects are hidden again and the camera's target is cleared.
        foreach (var o in next) o.SetActive(false);
        world.FocusCamera.Follow = null;
        // The object stays active throughout, so it is enabling the component that must restart
        // the sequence, not only activating its object.
        step.Enabled = false;
        step.Enabled = true;
        // Both waits end before the reveal. With a shot, 1.55 s is just after the camera turns and
        // 1.55 + 0.5 = 2.05 s is past the reveal; without one, 0.45 s is just short of the reveal
        // and 0.95 s is past it.
        world.Seconds(shot ? 1.55f : 0.45f);
        Assert.Equal(shot, world.FocusCamera.Follow == next[0].Transform);
        Assert.False(next[0].ActiveSelf);
        world.Seconds(0.5f);
        Assert.True(AllActive(next));
    }

    [Fact]
    public void A_step_switched_off_before_its_object_is_activated_runs_nothing()
    {
        // The way a restored unlock area brings its objects back without their onboarding.
        using var world = new GameWorld();
        world.Frames(1);
        var (step, next) = Step(world);
        // The component has to be disabled before its object goes active; in the other order the
        // activation would already have started the sequence.
        step.Enabled = false;
        step.SceneObject.SetActive(true);
        world.Seconds(4f);
        Assert.DoesNotContain(next, o => o.ActiveSelf);
        Assert.Null(world.FocusCamera.Follow);
        Assert.True(world.Movement.canMove);
    }

    [Fact]
    public void A_step_whose_object_is_switched_off_midway_reveals_nothing()
    {
        using var world = new GameWorld();
        world.Frames(1);
        var (step, next) = Step(world);
        step.SceneObject.SetActive(true);
        // One second falls before the shot at about 1.5 s, so switching the object off has to
        // cancel a sequence that is still waiting.
        world.Seconds(1f);
        step.SceneObject.SetActive(false);
        world.Seconds(3f);
        Assert.DoesNotContain(next, o => o.ActiveSelf);
        Assert.Null(world.FocusCamera.Follow);
    }

    [Fact]
    public void A_next_object_destroyed_meanwhile_is_skipped_and_the_others_still_appear()
    {
        using var world = new GameWorld();
        world.Frames(1);
        var (step, next) = Step(world, 3);
        step.SceneObject.SetActive(true);
        world.Seconds(0.5f);
        // Destroyed at 0.5 s, before the shot that would have followed it. The step has to drop
        // the shot rather than turn to next[1], and still reveal the rest of the list.
        world.Scene.Destroy(next[0]);
        world.Seconds(3f);
        Assert.Null(world.FocusCamera.Follow); // nothing left to show
        Assert.True(world.Movement.canMove);
        Assert.True(next[1].ActiveSelf);
        Assert.True(next[2].ActiveSelf);
    }

    [Fact]
    public void A_step_with_no_next_object_or_an_empty_entry_is_reported()
    {
        // These components belong to no scene, since CheckContent looks only at how they are set
        // up. Each case takes a new ContentCheck, so the faults it reads come from that call
        // alone.
        var empty = new SceneObject("Step").AddComponent<Game.OnBoarding>();
        var check = new ContentCheck();
        empty.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "nextObjects");

        var holed = new SceneObject("Step").AddComponent<Game.OnBoarding>();
        holed.nextObjects = new[] { new SceneObject("A"), null! };
        check = new ContentCheck();
        holed.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "nextObjects[1]");

        var fine = new SceneObject("Step").AddComponent<Game.OnBoarding>();
        fine.nextObjects = new[] { new SceneObject("A") };
        check = new ContentCheck();
        fine.CheckContent(check);
        Assert.Empty(check.Faults);
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(3, new[] { false, false, false })]  // beyond the array: all hidden
    [InlineData(-1, new[] { false, false, false })]
    public void The_object_changer_shows_the_chosen_object_only(int index, bool[] shown)
    {
        using var world = new GameWorld();
        var changer = world.Scene.CreateObject("Changer").AddComponent<ObjectChanger>();
        // A and B start shown and C starts hidden, so the rows make the changer switch objects on
        // as well as off. Indexes 3 and -1 lie just outside the array and must hide all three
        // without throwing.
        changer.objects = new[] { world.Scene.CreateObject("A"), world.Scene.CreateObject("B"), world.Scene.CreateObject("C") };
        changer.objects[2].SetActive(false);
        world.Frames(1);

        changer.OnObjectChange(index);
        Assert.Equal(shown, changer.objects.Select(o => o.ActiveSelf).ToArray());
    }

    [Fact]
    public void The_object_changer_skips_destroyed_entries_reports_empty_ones_and_hears_no_channel()
    {
        using var world = new GameWorld();
        var channel = new ObjectChangeChannel { AssetName = "ObjectChange" };
        var changerObj = new SceneObject("Changer");
        var changer = changerObj.AddComponent<ObjectChanger>();
        // The channel field is private, so it is set by reflection, before the object joins the
        // scene and the component gets a chance to subscribe. The lookup uses the field's name as
        // a string: after a rename GetField returns null and this statement throws.
        typeof(ObjectChanger).GetField("objectChangeChannel", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(changer, channel);
        changer.objects = new[] { world.Scene.CreateObject("A"), world.Scene.CreateObject("B") };
        world.Scene.Add(changerObj);
        world.Frames(1);
        Assert.Same(channel, changer.Channel);
        Assert.False(channel.HasSubscribers);

        var check = new ContentCheck();
        changer.CheckContent(check);
        Assert.Empty(check.Faults);
        // The array is now A, null, B, so the single fault must name index 1. The later assignment
        // takes entries 0 and 2 of it, which leaves A and B again.
        changer.objects = new[] { changer.objects[0], null!, changer.objects[1] };
        check = new ContentCheck();
        changer.CheckContent(check);
        Assert.Equal("objects[1]", Assert.Single(check.Faults).Field);
        changer.objects = new[] { changer.objects[0], changer.objects[2] };

        // Choosing the destroyed A must not throw and must still hide B, which comes back when its
        // own index is chosen.
        world.Scene.Destroy(changer.objects[0]);
        world.Frames(1);
        changer.OnObjectChange(0);
        Assert.False(changer.objects[1].ActiveSelf);
        changer.OnObjectChange(1);
        Assert.True(changer.objects[1].ActiveSelf);
    }

    /// <summary>An interaction zone of radius 2 at <paramref name="position"/> whose marker has an animation controller.</summary>
    private static (Interaction Zone, Animator Marker) Zone(GameWorld world, Vector3 position, bool trigger = true)
    {
        var zoneObj = new SceneObject("Zone");
        zoneObj.Transform.Position = position;
        zoneObj.AddComponent<SphereCollider>().radius = 2f;
        zoneObj.GetComponent<SphereCollider>()!.isTrigger = trigger;
        var marker = new SceneObject("Marker");
        marker.Transform.SetParent(zoneObj.Transform, false);
        var animator = marker.AddComponent<Animator>();
        var zone = zoneObj.AddComponent<Interaction>();
        zone.DynamicObject = marker;
        world.Scene.Add(zoneObj);
        return (zone, animator);
    }

    private static int Count(Animator a, string trigger) => a.TriggerHistory.Count(t => t == trigger);

    [Fact]
    public void Walking_into_and_out_of_a_zone_pops_its_marker_up_and_down_once_each()
    {
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, 0) });
        world.Player.AddComponent<PlayerInteractionController>();
        var (_, marker) = Zone(world, new Vector3(0, 0, 8));
        // A trigger without an interaction on the way is ignored.
        var plain = world.Scene.CreateObject("Plain");
        plain.Transform.Position = new Vector3(0, 0, 3);
        plain.AddComponent<BoxCollider>().isTrigger = true;
        world.Frames(1);

        world.Stick(0f, 1f);
        // The sphere spans z from 6 to 10. Contact is between colliders, not centres, so the
        // player's centre may still be short of 6 at the pop up and already past 10 at the pop
        // down; the ranges 4.5 to 6.5 and 9.5 to 11.5 allow for that.
        Assert.True(world.Runner.Until(() => Count(marker, Interaction.Popup) == 1, 3f));
        Assert.InRange(world.Player.Transform.Position.Z, 4.5f, 6.5f);
        Assert.Equal(0, Count(marker, Interaction.Popdown));
        Assert.True(world.Runner.Until(() => Count(marker, Interaction.Popdown) == 1, 3f));
        Assert.InRange(world.Player.Transform.Position.Z, 9.5f, 11.5f);
        world.Stick(0f, 0f);
        world.Seconds(1f);
        Assert.Equal(new[] { Interaction.Popup, Interaction.Popdown }, marker.TriggerHistory);

        // Coming back pops it up again; standing inside fires nothing more.
        world.Body.Position = new Vector3(0, 0, 8);
        world.Seconds(1f);
        Assert.Equal(2, Count(marker, Interaction.Popup));
        Assert.Equal(1, Count(marker, Interaction.Popdown));
    }

    [Fact]
    public void Without_the_controller_on_the_player_a_zone_stays_down()
    {
        // The player starts at the centre of the zone, so the missing PlayerInteractionController,
        // not a lack of contact, is what keeps the marker down.
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(0, 0, 8) });
        var (_, marker) = Zone(world, new Vector3(0, 0, 8));
        world.Seconds(1f);
        Assert.Empty(marker.TriggerHistory);
    }

    [Fact]
    public void A_zone_needs_its_marker_with_an_animation_controller_and_a_trigger_of_its_own()
    {
        using var world = new GameWorld();
        var (zone, _) = Zone(world, Vector3.Zero);
        var check = new ContentCheck();
        zone.CheckContent(check);
        Assert.Empty(check.Faults);

        zone.DynamicObject = new SceneObject("Bare");
        check = new ContentCheck();
        zone.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "DynamicObject");

        var (solid, _) = Zone(world, Vector3.Zero, trigger: false);
        check = new ContentCheck();
        solid.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "" && f.Message.Contains("trigger"));

        // A marker destroyed during play is not fired on.
        var (late, animator) = Zone(world, Vector3.Zero);
        world.Scene.Destroy(animator.SceneObject);
        world.Frames(1);
        // Nothing is asserted after these calls: the test passes if neither throws. The frame
        // before them gives the destruction time to take effect.
        late.ActivateInteraction();
        late.DeactivateInteraction();
    }

    [Fact]
    public void Switching_the_boat_builder_on_seats_the_player_and_ends_the_level()
    {
        using var world = new GameWorld(new WorldOptions { Saved = p => p.SetInt("arrow", 1) });
        var builderObj = new SceneObject("Boat Builder");
        builderObj.AddComponent<BoatBuilder>();
        builderObj.SetActive(false);
        world.Scene.Add(builderObj);
        world.Seconds(2f);
        Assert.Null(world.Player.Transform.Parent); // an inactive builder does nothing
        Assert.Equal(0, world.Scene.Services.Sounds.CountOf(SoundCue.Boat));

        builderObj.SetActive(true);
        // No frame runs between the switch and these checks, so the seating, the animation trigger
        // and the sound must all happen inside the SetActive call.
        Assert.Same(world.BoatSeat, world.Player.Transform.Parent);
        Assert.False(world.Movement.Enabled);
        Assert.Contains("Leave", world.BoatAnimator.TriggerHistory);
        Assert.Equal(1, world.Scene.Services.Sounds.CountOf(SoundCue.Boat));

        Assert.True(world.Runner.Until(() => world.Scene.RequestedSceneLoad is not null, 7f));
        Assert.Equal(0, world.Scene.RequestedSceneLoad);
        // The arrow value was saved at the start, so a store holding a single entry also shows
        // that the level end cleared the old save.
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, world.Prefs.Values);
    }
}
