/*
 * Fills a KeyPresses by hand, as if it held one frame's taps, and passes it to the code that acts
 * on them. DesktopKeys.Read turns it into window and menu actions, PauseControl.Frame acts on the
 * menu part, and DesktopInput.FeedPresses hands the keys to the engine. A KeyPresses keeps its
 * keys until Clear, so a test calls Clear to move on to the next frame. The last test holds the
 * pause menu's hint text against the key bindings.
 */
using Raylib_cs;
using Tideworks.Desktop.App;
using Tideworks.Desktop.Input;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

/// <summary>
/// Keys come from the frame's key presses (raylib's key queue), so a key that went down and up
/// between two frames, seen by no IsKeyDown/IsKeyPressed, still does its work.
/// </summary>
public class KeyTapTests
{
    private static KeyPresses Tapped(params KeyboardKey[] keys)
    {
        var p = new KeyPresses();
        foreach (var k in keys) p.Add(k);
        return p;
    }

    /// <summary>
    /// Lists the actions that are set, in the fixed order of these checks and not in the order of
    /// the taps. Comparing the whole string also catches an action that should not have fired, and
    /// no action gives an empty string.
    /// </summary>
    private static string Actions(in DesktopKeyFrame f)
    {
        var m = f.Menu;
        var names = new List<string>();
        if (f.ToggleFullscreen) names.Add("fullscreen");
        if (f.ToggleFrameRate) names.Add("frame rate");
        if (m.Escape) names.Add("pause");
        if (m.Up) names.Add("up");
        if (m.Down) names.Add("down");
        if (m.Left) names.Add("left");
        if (m.Right) names.Add("right");
        if (m.Confirm) names.Add("confirm");
        return string.Join(", ", names);
    }

    /// <summary>
    /// Alt changes only the main Enter key: with Alt held, keypad Enter still confirms. Q has no
    /// binding and gives an empty result.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, false, "pause")]
    [InlineData(KeyboardKey.F3, false, "frame rate")]
    [InlineData(KeyboardKey.F11, false, "fullscreen")]
    [InlineData(KeyboardKey.Enter, true, "fullscreen")]   // Alt+Enter does not also confirm
    [InlineData(KeyboardKey.Enter, false, "confirm")]
    [InlineData(KeyboardKey.KpEnter, true, "confirm")]
    [InlineData(KeyboardKey.Space, false, "confirm")]
    [InlineData(KeyboardKey.W, false, "up")]
    [InlineData(KeyboardKey.Down, false, "down")]
    [InlineData(KeyboardKey.A, false, "left")]
    [InlineData(KeyboardKey.Right, false, "right")]
    [InlineData(KeyboardKey.Q, false, "")]
    public void A_tap_in_the_key_queue_does_the_keys_work(KeyboardKey key, bool alt, string expected) =>
        Assert.Equal(expected, Actions(DesktopKeys.Read(Tapped(key), alt)));

    [Fact]
    public void Taps_of_one_frame_all_count_and_are_forgotten_at_the_next()
    {
        // Five keys are added but only two count: the second Escape is a duplicate, and the
        // unknown code 9999 and Null are dropped.
        var p = Tapped(KeyboardKey.Escape, KeyboardKey.F3, KeyboardKey.Escape, (KeyboardKey)9999, KeyboardKey.Null);
        Assert.Equal(2, p.Count);
        Assert.Equal("frame rate, pause", Actions(DesktopKeys.Read(p, false)));
        p.Clear();
        Assert.Equal(0, p.Count);
        Assert.Equal("", Actions(DesktopKeys.Read(p, false)));
        p.Add(KeyboardKey.F11);
        Assert.Equal("fullscreen", Actions(DesktopKeys.Read(p, false)));
    }

    [Fact]
    public void A_quick_escape_opens_the_pause_menu_and_another_closes_it()
    {
        var pause = new PauseControl();
        var keys = Tapped(KeyboardKey.Escape);
        pause.Frame(DesktopKeys.Read(keys, false).Menu, null, 1280, 720);
        Assert.True(pause.IsOpen);
        // Without this the same Escape would be read again in the next frame and close the menu it
        // had just opened.
        keys.Clear();
        pause.Frame(DesktopKeys.Read(keys, false).Menu, null, 1280, 720);
        // A frame without keys leaves the menu as it is, so only a new tap toggles it.
        Assert.True(pause.IsOpen);
        keys.Add(KeyboardKey.Escape);
        pause.Frame(DesktopKeys.Read(keys, false).Menu, null, 1280, 720);
        Assert.False(pause.IsOpen);
    }

    [Fact]
    public void A_tapped_key_reaches_the_engine_for_one_frame()
    {
        var input = new DesktopInput();
        var keys = Tapped(KeyboardKey.F1, KeyboardKey.Five);
        input.FeedPresses(keys);
        Assert.True(input.WasKeyPressed(Key.F1));
        Assert.True(input.WasKeyPressed(Key.Digit5));
        Assert.False(input.WasKeyPressed(Key.F2));
        keys.Clear();
        // Feeding an empty set also takes back the keys of the frame before, with no call to
        // ClearPressed.
        input.FeedPresses(keys);
        Assert.False(input.WasKeyPressed(Key.F1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pause_hint_names_every_key_that_works_in_the_menu(bool carousel)
    {
        // The hint is cut into whole words and compared with exact case. A search in the plain
        // text would find a key such as "A" inside some other word.
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in PauseMenu.HintLines(carousel))
            foreach (var w in line.Split(new[] { ' ', '/', ':', ',', '+' }, StringSplitOptions.RemoveEmptyEntries)) words.Add(w);
        foreach (var (_, name, action) in DesktopKeys.Bindings)
        {
            // Left and right do something only when the menu has a carousel.
            bool works = carousel || action is not (DesktopAction.Left or DesktopAction.Right);
            // Reads as "if it works, it is named". The next check covers the other way round: a
            // key that does nothing in this menu must not be named.
            Assert.True(!works || words.Contains(name), $"the hint does not name {name} ({action})");
            if (!works) Assert.DoesNotContain(name, words);
        }
        // Read takes Alt as a separate flag and not as a tapped key, so the word is checked on its
        // own.
        Assert.Contains("Alt", words);
    }
}
