/*
 * Checks the counters the HUD builds for the six resource types: indexes 0 to 2 are raw pieces, 3
 * to 5 products. Most tests start a GameWorld, step one frame so the counters exist and show their
 * starting numbers, then read text, active state and the animator's trigger history. Counts arrive
 * by four routes: starting options, saved values, the ResourceAdded event and direct calls on a
 * widget. The popup trigger tells a live gain from a restored number.
 */
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

[Collection(SceneCollection.Name)]
public class HudTests
{
    /// <summary>
    /// In the third row, counts -3, 1, 0 hide the first and third raw counters and show the second,
    /// while product index 4 stays visible at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, new[] { false, false, false, true, true, true })]
    [InlineData(new[] { 1, 0, 5, 0, 2, 0 }, new[] { true, false, true, true, true, true })]
    [InlineData(new[] { -3, 1, 0, 9, 0, 1 }, new[] { false, true, false, true, true, true })]
    public void Raw_counters_below_one_are_hidden_and_product_counters_never(int[] counts, bool[] shown)
    {
        using var world = new GameWorld(new WorldOptions { UseMode1 = true, StartCounts = counts });
        world.Frames(1);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(shown[i], world.Counter(i).SceneObject.ActiveSelf);
            // A count below one reads as "0", so -3 never shows a minus sign. The text is compared
            // on hidden counters too.
            string expected = counts[i] < 1 ? "0" : counts[i].ToString();
            Assert.Equal(expected, world.Counter(i).countText.text);
        }
    }

    [Fact]
    public void The_hud_builds_one_counter_per_type_in_order_with_its_icon_and_template_placement()
    {
        using var world = new GameWorld();
        world.Frames(1);
        Assert.Equal(6, world.Counters.ChildCount);
        for (int i = 0; i < 6; i++)
        {
            var counter = world.Counter(i);
            // Parent and sibling index are both checked, because the on-screen order follows the
            // order of the children.
            Assert.Same(world.Counters, counter.Transform.Parent);
            Assert.Equal(i, counter.Transform.GetSiblingIndex());
            Assert.Same(world.Icons[i], counter.iconImage.icon);
            Assert.Equal(world.CounterTemplate.Transform.LocalPosition, counter.Transform.LocalPosition);
            Assert.Equal("/", counter.totalText!.text); // the HUD leaves the total as the template has it
        }
    }

    [Fact]
    public void Restored_counts_show_without_popup_and_the_next_piece_fires_it()
    {
        // The saved keys map to counter indexes: PYRAMIDRESOURCE is 1 and BOXPRODUCT is 3.
        using var world = new GameWorld(new WorldOptions
        {
            Saved = p => { p.SetInt("PYRAMIDRESOURCE", 4); p.SetInt("BOXPRODUCT", 12); },
        });
        world.Frames(1);
        var pyramid = world.Counter(1);
        var boxProduct = world.Counter(3);
        Assert.Equal("4", pyramid.countText.text);
        Assert.Equal("12", boxProduct.countText.text);
        Assert.True(pyramid.SceneObject.ActiveSelf);
        Assert.False(world.Counter(0).SceneObject.ActiveSelf);
        // Filling in saved numbers must leave the trigger history empty, or loading a game would
        // look like collecting pieces.
        for (int i = 0; i < 6; i++) Assert.Empty(world.Counter(i).GetComponent<Animator>()!.TriggerHistory);

        // The event carries the type index and adds one piece: index 3 goes from 12 to 13, and
        // only that counter's animator is triggered.
        world.ResourceAdded.RaiseObjectChange(3);
        Assert.Equal("13", boxProduct.countText.text);
        Assert.Equal(new[] { ResourceUI.Popup }, boxProduct.GetComponent<Animator>()!.TriggerHistory);
        Assert.Empty(pyramid.GetComponent<Animator>()!.TriggerHistory);
    }

    [Fact]
    public void Widget_updates_show_only_the_number_and_the_total_never_pops()
    {
        using var world = new GameWorld();
        world.Frames(1);
        var counter = world.Counter(4);
        var animator = counter.GetComponent<Animator>()!;
        counter.UpdateCurrentCount(17, "ignored text");
        Assert.Equal("17", counter.countText.text);
        counter.UpdateTotalCount(40);
        Assert.Equal("40", counter.totalText!.text);
        // Exactly one trigger after two updates: the count update fires the popup and the total
        // update adds none.
        Assert.Equal(new[] { ResourceUI.Popup }, animator.TriggerHistory);
    }

    [Fact]
    public void A_widget_without_an_animation_controller_updates_without_one()
    {
        using var world = new GameWorld();
        world.Frames(1);
        // This template carries only the text and image, with no Animator, so the update has to
        // work while the widget's animator is null.
        var template = new SceneObject("Plain");
        var ui = template.AddComponent<ResourceUI>();
        ui.countText = template.AddComponent<UIText>();
        ui.iconImage = template.AddComponent<UIImage>();
        var copy = world.Scene.Instantiate(template).GetComponent<ResourceUI>()!;
        world.Frames(1);
        copy.UpdateCurrentCount(3, "");
        Assert.Equal("3", copy.countText.text);
        Assert.Null(copy.animator);
    }

    [Fact]
    public void Open_shows_a_hidden_counter_again()
    {
        using var world = new GameWorld();
        world.Frames(1);
        // With nothing held, raw counter 2 starts hidden, which gives the call below something to
        // change.
        Assert.False(world.Counter(2).SceneObject.ActiveSelf);
        world.Hud.OpenResourceUI(2);
        Assert.True(world.Counter(2).SceneObject.ActiveSelf);
    }
}
