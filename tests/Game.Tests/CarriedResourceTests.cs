/*
 * Tests the player's carried counts, an array with one slot per resource type, in a small
 * GameWorld. A count starts from the save or from the scene, depending on the mode, and rises when
 * the ResourceAdded channel is raised with the index of the type; the component then also updates
 * the save and the counter on screen. It hears the channel only while it is enabled and its scene
 * is loaded. Most tests play one frame first, so that the component has started before they look
 * at it.
 */
namespace Tideworks.Game.Tests;

[Collection(SceneCollection.Name)]
public class CarriedResourceTests
{
    [Theory]
    [InlineData(false, new[] { 3, 0, 0, 8, 0, 1 })]
    [InlineData(true, new[] { 0, 2, 0, 0, 5, 0 })]
    public void Counts_come_from_the_save_in_mode_2_and_from_the_scene_in_mode_1(bool mode1, int[] expected)
    {
        // Save and scene are both filled in both cases and differ in every slot but 2, so the
        // result tells which one was read. The saved 3, 8 and 1 belong in slots 0, 3 and 5.
        using var world = new GameWorld(new WorldOptions
        {
            UseMode1 = mode1,
            StartCounts = new[] { 0, 2, 0, 0, 5, 0 },
            Saved = p => { p.SetInt("BOXRESOURCE", 3); p.SetInt("BOXPRODUCT", 8); p.SetInt("SPHEREPRODUCT", 1); },
        });
        world.Frames(1);
        Assert.Equal(expected, world.Resources.currentResourceCounts);
        Assert.NotNull(world.Resources.wayPoints);
        Assert.Equal(3, world.Resources.wayPoints!.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delivered_piece_adds_one_saves_it_and_shows_it_in_both_modes(bool mode1)
    {
        using var world = new GameWorld(new WorldOptions { UseMode1 = mode1, Saved = p => p.SetInt("SPHERERESOURCE", 2) });
        world.Frames(1);
        // Read instead of assumed, since the starting count depends on the mode: in mode 2 the
        // saved 2 must become 3.
        int before = world.Resources.currentResourceCounts[2];
        world.ResourceAdded.RaiseObjectChange(2);
        Assert.Equal(before + 1, world.Resources.currentResourceCounts[2]);
        Assert.Equal(before + 1, world.Prefs.GetInt("SPHERERESOURCE"));
        Assert.Equal((before + 1).ToString(), world.Counter(2).countText.text);
    }

    [Fact]
    public void A_disabled_carried_resource_component_hears_nothing_until_enabled_again()
    {
        using var world = new GameWorld();
        world.Frames(1);
        world.Resources.Enabled = false;
        world.ResourceAdded.RaiseObjectChange(4);
        Assert.Equal(0, world.Resources.currentResourceCounts[4]);
        // The save must not even gain the key: a missed piece leaves no trace to be loaded later.
        Assert.False(world.Prefs.HasKey("PYRAMIDPRODUCT"));

        world.Resources.Enabled = true;
        world.ResourceAdded.RaiseObjectChange(4);
        // Re-enabling subscribes once, not twice.
        Assert.Equal(1, world.Resources.currentResourceCounts[4]);
    }

    [Fact]
    public void Unloading_the_scene_leaves_no_handler_on_the_channel()
    {
        // No using here, because the world is disposed in the middle of the test and its channel
        // is read afterwards.
        var world = new GameWorld();
        world.Frames(1);
        // Proves that a handler was there; otherwise the null after disposal would show nothing. A
        // delegate field is null once its last handler is removed.
        Assert.NotNull(world.ResourceAdded.OnResourceAdded);
        world.Dispose();
        Assert.Null(world.ResourceAdded.OnResourceAdded);
    }

    [Fact]
    public void changeStick_swaps_the_two_tool_models()
    {
        using var world = new GameWorld();
        world.Frames(1);
        world.Resources.changeStick();
        Assert.False(world.Stick1.ActiveSelf);
        Assert.True(world.Stick2.ActiveSelf);
        world.Resources.changeStick();
        Assert.True(world.Stick1.ActiveSelf);
        Assert.False(world.Stick2.ActiveSelf);

        // With both off, the first model comes back.
        world.Stick1.SetActive(false);
        // The second model is already off from the swap before, so neither is showing when this
        // call is made.
        world.Resources.changeStick();
        Assert.True(world.Stick1.ActiveSelf);
        Assert.False(world.Stick2.ActiveSelf);
    }
}
