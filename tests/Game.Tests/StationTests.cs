/*
 * Checks how a station books payments and what happens to the pieces pushed into it. The first
 * tests use a bare CountingTaker: UpgradeCosts holds what is asked, currentUpgradeCosts what is
 * paid, and AddResourceToCost runs DoTheThing once nothing is owed. The later ones place an unlock
 * area and loose pieces in a world, mostly in mode 1, and step frames so that the trigger volume
 * can react. They then read the paid amounts, each piece's consumer and parent, and the lid's
 * trigger history.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>A station's cost bookkeeping and the payment cycle every station shares.</summary>
[Collection(SceneCollection.Name)]
public class StationTests
{
    /// <summary>A station that counts its completions.</summary>
    private sealed class CountingTaker : ResourceTaker
    {
        /// <summary>
        /// A count and not a flag, so a completion that ran twice would show as 2.
        /// </summary>
        public int Done;
        public override void DoTheThing() => Done++;
    }

    /// <summary>
    /// Fills the given costs up to TypeCount entries with zeros, so a test names only the leading
    /// types. More costs than types would make CopyTo throw.
    /// </summary>
    private static CountingTaker Taker(params int[] costs)
    {
        var taker = new SceneObject("Station").AddComponent<CountingTaker>();
        var set = new int[ResourceData.TypeCount];
        costs.CopyTo(set, 0);
        taker.UpgradeCosts = set;
        return taker;
    }

    /// <summary>
    /// The result is cost minus paid while that is above zero, and −1 otherwise: 3 − 2 gives 1,
    /// while 2 − 5 gives −1 and not −3.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(3, 2, 1)]
    [InlineData(3, 3, -1)]   // fully paid: −1, never 0
    [InlineData(0, 0, -1)]   // costs nothing
    [InlineData(2, 5, -1)]   // over-paid by something else
    public void A_type_is_needed_while_its_remainder_is_positive(int cost, int paid, int expected)
    {
        var taker = Taker(0, cost);
        // Written straight into the array, past AddResourceToCost, so that even paid and over-paid
        // states can be set up without completing the station.
        taker.currentUpgradeCosts[1] = paid;
        Assert.Equal(expected, taker.CheckIfThisResourceNecessary(1));
        Assert.Equal(paid, taker.currentUpgradeCosts[1]); // no side effect
    }

    /// <summary>
    /// Only the third of three payments returns true. Done is already 1 when that call returns, so
    /// a caller can rely on the completion having run.
    /// </summary>
    [Fact]
    public void The_payment_that_settles_the_last_type_completes_the_station_before_it_returns()
    {
        var taker = Taker(3);
        Assert.False(taker.AddResourceToCost(0, 1));
        Assert.False(taker.AddResourceToCost(0, 1));
        Assert.Equal(0, taker.Done);
        Assert.True(taker.AddResourceToCost(0, 1));
        Assert.Equal(1, taker.Done);
        Assert.False(taker.IsCollecting);
    }

    /// <summary>
    /// With costs 2 and 4, paying all of type 0 leaves 4 of type 3 owed, so the call returns false
    /// and Done stays 0. The last case uses the highest type index, 5, to show that the check
    /// covers the whole set.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, 0, 4 }, 0, 2, false, 0)]  // another type is still owed
    [InlineData(new[] { 2, 0, 0, 4 }, 3, 4, false, 0)]  // the other way round
    [InlineData(new[] { 5 }, 0, 5, true, 1)]            // a bundle of five against a remainder of five
    [InlineData(new[] { 0, 0, 0, 0, 0, 7 }, 5, 7, true, 1)]
    public void Settling_one_type_completes_only_when_nothing_else_is_owed(int[] costs, int type, int units, bool completes, int done)
    {
        var taker = Taker(costs);
        Assert.Equal(completes, taker.AddResourceToCost(type, units));
        Assert.Equal(done, taker.Done);
    }

    /// <summary>
    /// A station that asks for nothing is not collecting from the start, and no completion is
    /// needed to get there.
    /// </summary>
    [Fact]
    public void A_cost_set_without_a_positive_entry_takes_nothing()
    {
        var taker = Taker();
        for (int i = 0; i < ResourceData.TypeCount; i++) Assert.Equal(-1, taker.CheckIfThisResourceNecessary(i));
        Assert.False(taker.IsCollecting);
    }

    // ---- push delivery on an unlock area (mode 1) ----

    private static GameWorld Mode1() => new(new WorldOptions { UseMode1 = true, PlayerPosition = new Vector3(-10, 0, -10) });

    [Fact]
    public void A_needed_piece_pushed_in_is_pulled_to_the_centre_taken_over_and_booked()
    {
        using var world = Mode1();
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 2 });
        // At x = 1.2 the piece lies inside the volume, which reaches 1.5 either side of the
        // centre, yet far enough out for the pull to be measured.
        var piece = world.AddLoosePiece(ResourceData.RESORCETYPE.BOXRESOURCE, new Vector3(1.2f, 0.5f, 5));
        world.Frames(2);

        // Booked on entry, while the piece is still on its way to the centre, and not on arrival.
        Assert.Equal(1, parts.Area.currentUpgradeCosts[0]);
        Assert.Same(parts.Area.Transform, piece.Transform.Parent);
        Assert.Equal(0, piece.SceneObject.Layer); // "Default"
        // The claim is what keeps other consumers off the piece from now on.
        Assert.Same(parts.Area, piece.Consumer);
        Assert.Contains(piece, parts.Area.CollectedPieces);
        // The centre is at x = 0 and the piece started at 1.2, so a pull inwards shows as negative
        // X velocity.
        Assert.True(piece.GetComponent<Rigidbody>()!.Velocity.X < -1f, "the piece is pulled toward the centre");
        Assert.Equal(new Color(0.9f, 0.5f, 0.2f), piece.GetComponent<MeshRenderer>()!.CurrentColor); // unlock areas do not tint
        Assert.Equal(1, world.Scene.Services.Sounds.CountOf(SoundCue.Pay));
        Assert.Equal(1, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
        Assert.Equal("1", parts.Widgets()[0].countText.text);
    }

    /// <summary>
    /// The costs are one each of types 0, 2 and 3. The unneeded pyramid has cost 0, and its row
    /// reads index 0 to prove that its payment was not credited to the boxes.
    /// </summary>
    [Theory]
    [InlineData(ResourceData.RESORCETYPE.BOXPRODUCT, 3, 1)]    // a product pays by its type, like a raw piece
    [InlineData(ResourceData.RESORCETYPE.SPHERERESOURCE, 2, 1)]
    [InlineData(ResourceData.RESORCETYPE.PYRAMIDRESOURCE, 0, 0)] // not needed: collected, not counted
    public void A_pushed_piece_pays_by_its_own_type(ResourceData.RESORCETYPE type, int paidIndex, int paid)
    {
        using var world = Mode1();
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 1, 0, 1, 1 });
        var piece = world.AddLoosePiece(type, new Vector3(0.8f, 0.5f, 5));
        world.Frames(2);
        Assert.Equal(paid, parts.Area.currentUpgradeCosts[paidIndex]);
        Assert.Contains(piece, parts.Area.CollectedPieces);
        // An unneeded piece is left where it lies.
        Assert.Equal(paid == 1, piece.Transform.Parent == parts.Area.Transform);
    }

    [Fact]
    public void In_mode_2_a_pushed_piece_changes_nothing()
    {
        // The player is kept far off at (−10, 0, −10), so nothing but the pushed piece could
        // change the area.
        using var world = new GameWorld(new WorldOptions { PlayerPosition = new Vector3(-10, 0, -10) });
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 2 });
        var piece = world.AddLoosePiece(ResourceData.RESORCETYPE.BOXRESOURCE, new Vector3(0.8f, 0.5f, 5));
        world.Frames(3);
        Assert.Equal(0, parts.Area.currentUpgradeCosts[0]);
        Assert.Empty(parts.Area.CollectedPieces);
        Assert.False(piece.IsClaimed);
        Assert.Null(piece.Transform.Parent);
    }

    [Fact]
    public void A_piece_another_consumer_has_claimed_is_left_to_it()
    {
        using var world = Mode1();
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 2 });
        var piece = world.AddLoosePiece(ResourceData.RESORCETYPE.BOXRESOURCE, new Vector3(0.8f, 0.5f, 5));
        var mouth = new object();
        // Claimed before the first frame runs, so the area meets a piece that is already taken.
        // Any object can act as the consumer, and it must still be the same one afterwards.
        Assert.True(piece.TryClaim(mouth));
        world.Frames(3);
        Assert.Equal(0, parts.Area.currentUpgradeCosts[0]);
        Assert.Empty(parts.Area.CollectedPieces);
        Assert.Same(mouth, piece.Consumer);
    }

    [Fact]
    public void When_the_tool_leaves_the_lid_opens_and_collected_pieces_shrink_away_counted_or_not()
    {
        using var world = Mode1();
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 3 });
        // The volume spans z from 3.5 to 6.5, so the tool starts inside it at 6 and is clearly
        // outside at 12. The fade-out hangs on that exit.
        var tool = world.AddCollectorTool(new Vector3(0, 0.5f, 6));
        var counted = world.AddLoosePiece(ResourceData.RESORCETYPE.BOXRESOURCE, new Vector3(0.8f, 0.5f, 5));
        var unneeded = world.AddLoosePiece(ResourceData.RESORCETYPE.SPHEREPRODUCT, new Vector3(-0.8f, 0.5f, 4));
        world.Frames(2);
        Assert.Equal(2, parts.Area.CollectedPieces.Count);
        // Collecting alone does not open the lid; with boxes still owed, it waits for the tool to
        // leave.
        Assert.DoesNotContain(ResourceTaker.OpenCaps, parts.Lid.TriggerHistory);

        tool.Transform.Position = new Vector3(0, 0.5f, 12);
        world.Frames(2);
        Assert.Contains(ResourceTaker.OpenCaps, parts.Lid.TriggerHistory);
        // The list empties as soon as the fade-out starts, while the pieces themselves are
        // destroyed only after shrinking. This is why a later fade-out cannot pick them up again.
        Assert.Empty(parts.Area.CollectedPieces);
        world.Seconds(0.6f);
        Assert.True(counted.IsDestroyed);
        Assert.True(unneeded.IsDestroyed);
        Assert.Equal(1, parts.Area.currentUpgradeCosts[0]); // a fade-out pays nothing and completes nothing
        Assert.True(parts.Area.IsCollecting);

        // A second fade-out touches only pieces collected after the first.
        var later = world.AddLoosePiece(ResourceData.RESORCETYPE.BOXRESOURCE, new Vector3(0.8f, 0.5f, 5));
        tool.Transform.Position = new Vector3(0, 0.5f, 6);
        world.Frames(2);
        tool.Transform.Position = new Vector3(0, 0.5f, 12);
        world.Frames(2);
        // This is the second box of three, so one is still owed and the area has not completed.
        // The second opening can therefore only come from the tool leaving again.
        Assert.Equal(2, parts.Lid.TriggerHistory.Count(t => t == ResourceTaker.OpenCaps));
        world.Seconds(0.6f);
        Assert.True(later.IsDestroyed);
    }

    /// <summary>
    /// No tool takes part here, so the piece is never faded out. Switching the area off must drop
    /// its claim and clear the list, or the piece would stay bound to a consumer that is no longer
    /// active.
    /// </summary>
    [Fact]
    public void Pieces_an_area_kept_without_fading_are_free_again_once_it_is_gone()
    {
        using var world = Mode1();
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 3 });
        var kept = world.AddPiece(ResourceData.RESORCETYPE.PYRAMIDPRODUCT, new Vector3(0.8f, 0.5f, 5));
        world.Frames(2);
        Assert.Same(parts.Area, kept.Consumer);
        parts.Area.SceneObject.SetActive(false);
        Assert.False(kept.IsClaimed);
        Assert.Empty(parts.Area.CollectedPieces);
        // Full scale shows that the piece was let go and not caught halfway through shrinking.
        Assert.Equal(Vector3.One, kept.Transform.LocalScale);
    }

    /// <summary>
    /// The exit of the tool is not enough by itself: with an empty collection the lid gets no
    /// trigger at all.
    /// </summary>
    [Fact]
    public void The_tool_leaving_an_area_with_nothing_collected_does_nothing()
    {
        using var world = Mode1();
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 3 });
        var tool = world.AddCollectorTool(new Vector3(0, 0.5f, 6));
        world.Frames(2);
        tool.Transform.Position = new Vector3(0, 0.5f, 12);
        world.Frames(2);
        Assert.Empty(parts.Lid.TriggerHistory);
    }

    /// <summary>
    /// The lost piece has already paid 1 of the 2 boxes, and that payment stands. The second box
    /// then completes the area while the list may still refer to a destroyed piece.
    /// </summary>
    [Fact]
    public void A_collected_piece_destroyed_elsewhere_is_skipped_and_the_unlock_still_follows()
    {
        using var world = Mode1();
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 2 });
        var sunk = world.AddLoosePiece(ResourceData.RESORCETYPE.BOXRESOURCE, new Vector3(0.8f, 0.5f, 5));
        world.Frames(2);
        world.Scene.DestroyImmediate(sunk.SceneObject); // into the water, say
        var last = world.AddLoosePiece(ResourceData.RESORCETYPE.BOXRESOURCE, new Vector3(-0.8f, 0.5f, 5));
        world.Frames(2);

        // No tool is in this world, so the lid is opened by the completion itself.
        Assert.Contains(ResourceTaker.OpenCaps, parts.Lid.TriggerHistory);
        // The fade-out must leave the destroyed piece alone, so its scale is never touched.
        Assert.Equal(Vector3.One, sunk.Transform.LocalScale);
        world.Seconds(0.6f);
        Assert.True(last.IsDestroyed);
        // Buying the area is checked after the fade-out has had time to end: the saved key and the
        // opened object must both be there.
        Assert.Equal(UnlockArea.KeyBought, world.Prefs.GetInt("area"));
        Assert.True(parts.Unlocks[0].ActiveSelf);
    }

    /// <summary>
    /// UIGroups is indexed by type and null where a type costs nothing, while the panel's children
    /// are packed without gaps. Costs at types 1, 4 and 5 therefore become widgets 0, 1 and 2.
    /// </summary>
    [Fact]
    public void Cost_widgets_show_each_costed_type_in_type_order_with_its_total_and_icon()
    {
        using var world = Mode1();
        var parts = world.AddUnlockArea("area", new Vector3(0, 0, 5), new[] { 0, 4, 0, 0, 2, 9 });
        world.Frames(1);
        var widgets = parts.Widgets();
        Assert.Equal(3, widgets.Count);
        Assert.Same(widgets[0], parts.Area.UIGroups[1]);
        Assert.Same(widgets[1], parts.Area.UIGroups[4]);
        Assert.Same(widgets[2], parts.Area.UIGroups[5]);
        Assert.Null(parts.Area.UIGroups[0]);
        // The count shows what has been paid and starts at 0; the total shows the full cost.
        Assert.Equal(new[] { "0", "0", "0" }, widgets.Select(w => w.countText.text));
        Assert.Equal(new[] { "4", "2", "9" }, widgets.Select(w => w.totalText!.text));
        Assert.Equal(new[] { world.Icons[1], world.Icons[4], world.Icons[5] }, widgets.Select(w => w.iconImage.icon));

        // Returns false because every type is still owed. Only the count of type 4 moves, from 0
        // to 1, and its total stays at 2, so the widget does not count down.
        Assert.False(parts.Area.AddResourceToCost(4, 1));
        Assert.Equal("1", widgets[1].countText.text);
        Assert.Equal("2", widgets[1].totalText!.text);
    }
}
