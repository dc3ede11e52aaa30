/*
 * Drives the pause menu and the menu's input handling with made-up key and pointer frames, so no
 * window is needed. HudScene joins a scene, a runner that steps it and a PauseControl; its Press
 * method plays one host frame in order: the menu reads the keys, the scene steps, and AfterStep
 * lets the pause react to the result. Tests that must look between those steps call Pause.Frame
 * themselves. MenuInputTests covers the other side, namely which parts of a device frame
 * DesktopInput lets through while the menu is open.
 */
using System.Numerics;
using Tideworks.Desktop.App;
using Tideworks.Desktop.Hosting;
using Tideworks.Desktop.Input;
using Tideworks.Desktop.Render;
using Tideworks.Engine;
using Tideworks.Game;

namespace Tideworks.Desktop.Tests;

/// <summary>The desktop's pause over a scene holding the shipped HUD (its pause panel and level carousel), without a window.</summary>
public class PauseControlTests
{
    /// <summary>
    /// Static and lazy, so the content is opened once, by the first scene that wants a HUD,
    /// although xUnit makes a new test instance for each case.
    /// </summary>
    private static readonly Lazy<ContentLevels> Shipped = new(() => ContentLevels.Open(Path.Combine(AppContext.BaseDirectory, "Content")));

    private sealed class HudScene : IDisposable
    {
        public readonly Scene Scene;
        public readonly ScriptedInput Input = new();
        public readonly SceneRunner Runner;
        public readonly PauseControl Pause = new();
        public readonly int Width, Height;

        /// <summary>
        /// Build index 1 is the middle of the three levels 0 to 2, so by default the carousel can
        /// move both ways. The size goes to the scene's services and later to Pause.Frame, which
        /// keeps the HUD and the menu laid out for the same screen.
        /// </summary>
        public HudScene(int buildIndex = 1, int width = 1280, int height = 720, bool withHud = true)
        {
            Width = width;
            Height = height;
            Scene = new Scene("hud", 1, new EngineServices { Input = Input, ScreenWidth = width, ScreenHeight = height }) { BuildIndex = buildIndex };
            if (withHud)
            {
                var hud = Scene.Instantiate(Shipped.Value.Library.BuildTemplate("hud"));
                // The quest arrow wants a level around it; the pause panel does not.
                hud.Transform.Find("QuestPointer")!.SceneObject.SetActive(false);
            }
            Runner = new SceneRunner(Scene, 1f / 60f);
            Runner.Frame();
        }

        /// <summary>
        /// Looked up anew at each use. It may only be dereferenced in a scene built with the HUD,
        /// as there is no panel otherwise.
        /// </summary>
        public PauseMenuPanel Panel => Scene.FindFirst<PauseMenuPanel>()!;

        /// <summary>
        /// The keys count for one menu frame only, however many scene frames follow; the extra
        /// frames give the HUD time to move. The choice returned is the one made before the scene
        /// stepped.
        /// </summary>
        public MenuChoice Press(MenuKeys keys, int frames = 1)
        {
            var choice = Pause.Frame(keys, Scene, Width, Height);
            Runner.Frames(frames);
            Pause.AfterStep(Scene);
            return choice;
        }

        public void Dispose() => Scene.Unload();
    }

    private static MenuKeys Esc => new() { Escape = true };
    private static MenuKeys Left => new() { Left = true };
    private static MenuKeys Right => new() { Right = true };
    private static MenuKeys Up => new() { Up = true };
    private static MenuKeys Down => new() { Down = true };
    private static MenuKeys Enter => new() { Confirm = true };

    [Fact]
    public void Escape_pauses_the_scene_with_its_panel_shown_and_escape_again_resumes_with_the_panel_hidden()
    {
        using var h = new HudScene();
        Assert.False(h.Panel.IsShown);
        h.Press(Esc);
        Assert.True(h.Pause.IsOpen);
        Assert.Same(h.Panel, h.Pause.Panel);
        Assert.True(h.Panel.IsShown);
        Assert.True(h.Pause.Menu.HasCarousel);
        Assert.Equal(0f, h.Scene.Time.TimeScale);
        // Taken after the pause has begun, so any step made while paused would show as a
        // difference.
        float time = h.Scene.Time.TimeSinceStart;
        h.Runner.Frames(30); // the host keeps stepping: the scene's time stands still
        Assert.Equal(time, h.Scene.Time.TimeSinceStart);

        h.Press(Esc);
        Assert.False(h.Pause.IsOpen);
        Assert.False(h.Panel.IsShown);
        Assert.Equal(1f, h.Scene.Time.TimeScale);
        h.Runner.Frame();
        Assert.True(h.Scene.Time.TimeSinceStart > time);
    }

    /// <summary>
    /// Moves stop at the ends and do not wrap. From level 0, left stays at 0 and right then gives
    /// 1; from level 2, right stays at 2.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "right" }, 2)]
    [InlineData(1, new[] { "left" }, 0)]
    [InlineData(0, new[] { "right", "right" }, 2)]
    [InlineData(2, new[] { "right" }, 2)]          // already at the end
    [InlineData(0, new[] { "left", "right" }, 1)]
    public void Left_and_right_move_the_carousel_and_enter_plays_the_centred_level(int level, string[] moves, int played)
    {
        using var h = new HudScene(level);
        h.Press(Esc);
        Assert.Equal(level, h.Panel.CentredIndex);
        foreach (var m in moves) h.Press(m == "right" ? Right : Left, frames: 5);
        Assert.True(h.Pause.Menu.CarouselFocused);
        Assert.Equal(played, h.Panel.CentredIndex);
        // The centred index is already right at this point, but the buttons scroll there over
        // several frames, so 40 more are run before the position on screen is read.
        h.Runner.Frames(40);
        // 640 is half the default width of 1280. Precision 0 rounds both values to whole pixels,
        // which allows for a small rest of the scroll.
        Assert.Equal(640f, h.Panel.carousel._Bttn[played].GetComponent<RectTransform>()!.ScreenRect.Center.X, 0);

        // Frame is called without stepping the scene, so the load request can be read while it is
        // still pending.
        Assert.Equal(MenuChoice.Play, h.Pause.Frame(Enter, h.Scene, h.Width, h.Height));
        Assert.Equal(played, h.Scene.RequestedSceneLoad);
        Assert.True(h.Pause.IsOpen); // the level load closes it
        // Handing AfterStep a different scene plays the part of the finished level load. The pause
        // must then close and undo its changes on the old scene, which is why the time scale and
        // panel are checked there.
        var next = new Scene("next");
        h.Pause.AfterStep(next);
        Assert.False(h.Pause.IsOpen);
        Assert.Equal(1f, h.Scene.Time.TimeScale);
        Assert.False(h.Panel.IsShown);
    }

    /// <summary>
    /// The stops form a ring: Resume (0), Restart (1), Quit (2), carousel, then Resume again. Right
    /// jumps straight to the carousel from a button, and down from there goes on to Resume.
    /// </summary>
    [Fact]
    public void Up_and_down_step_through_the_buttons_and_the_carousel()
    {
        using var h = new HudScene();
        h.Press(Esc);
        var menu = h.Pause.Menu;
        Assert.Equal((0, false), (menu.Selected, menu.CarouselFocused));
        h.Press(Up);
        Assert.True(menu.CarouselFocused);           // round from Resume to the carousel below Quit
        h.Press(Up);
        Assert.Equal((2, false), (menu.Selected, menu.CarouselFocused));
        h.Press(Down);
        h.Press(Down);
        Assert.Equal((0, false), (menu.Selected, menu.CarouselFocused));
        h.Press(Right);
        Assert.True(menu.CarouselFocused);
        h.Press(Down);
        Assert.Equal((0, false), (menu.Selected, menu.CarouselFocused));
        Assert.Equal(MenuChoice.Resume, h.Press(Enter));
        Assert.False(h.Pause.IsOpen);
        Assert.Equal(1f, h.Scene.Time.TimeScale);
        // Right was pressed on the carousel before, yet choosing Resume must not ask for the level
        // it had moved to.
        Assert.Null(h.Scene.RequestedSceneLoad);
    }

    [Theory]
    [InlineData(0, "Resume")]
    [InlineData(1, "Restart")]
    [InlineData(2, "Quit")]
    public void A_click_on_a_menu_button_is_the_menus_and_chooses_it(int button, string choice)
    {
        using var h = new HudScene();
        h.Press(Esc);
        // The button's place depends on whether a carousel is shown, so the flag must match the
        // open menu or the click would land elsewhere.
        var at = PauseMenu.Button(button, h.Width, h.Height, aboveCarousel: true).Center;
        var result = h.Pause.Frame(new MenuKeys { Pointer = at, PointerPressed = true }, h.Scene, h.Width, h.Height);
        Assert.Equal(choice, result.ToString());
        Assert.True(h.Pause.PressTaken);
        // These three choices close the pause within the same frame, unlike Play, which keeps it
        // open until the next scene arrives.
        Assert.False(h.Pause.IsOpen);
        Assert.Equal(1f, h.Scene.Time.TimeScale);
        Assert.False(h.Panel.IsShown);
    }

    [Fact]
    public void A_click_beside_the_buttons_is_left_to_the_scene_ui_and_a_still_pointer_keeps_the_keyboard_selection()
    {
        using var h = new HudScene();
        var onResume = PauseMenu.Button(0, h.Width, h.Height, aboveCarousel: true).Center;
        // The menu opens with the pointer already over Resume, which sets the resting position
        // that later frames are compared with.
        h.Pause.Frame(new MenuKeys { Escape = true, Pointer = onResume }, h.Scene, h.Width, h.Height);
        h.Pause.Frame(new MenuKeys { Right = true, Pointer = onResume }, h.Scene, h.Width, h.Height);
        Assert.True(h.Pause.Menu.CarouselFocused); // the pointer rests on Resume but did not move

        var result = h.Pause.Frame(new MenuKeys { Pointer = new Vector2(640, 400), PointerPressed = true }, h.Scene, h.Width, h.Height);
        Assert.Equal(MenuChoice.None, result);
        Assert.False(h.Pause.PressTaken);
        Assert.True(h.Pause.IsOpen);

        // A shift of 3 pixels stays inside the button but counts as movement, which is what gives
        // hover priority over the keyboard again.
        h.Pause.Frame(new MenuKeys { Pointer = onResume + new Vector2(3, 0) }, h.Scene, h.Width, h.Height);
        Assert.False(h.Pause.Menu.CarouselFocused); // moved onto Resume: the hover takes the selection
        Assert.Equal(0, h.Pause.Menu.Selected);
    }

    [Fact]
    public void A_scene_without_a_pause_panel_still_pauses_and_its_menu_has_no_carousel()
    {
        using var h = new HudScene(withHud: false);
        h.Press(Esc);
        Assert.True(h.Pause.IsOpen);
        Assert.Null(h.Pause.Panel);
        Assert.False(h.Pause.Menu.HasCarousel);
        Assert.Equal(0f, h.Scene.Time.TimeScale);
        h.Press(Right);
        Assert.False(h.Pause.Menu.CarouselFocused);
        // With no carousel the ring has just the three buttons, so up from Resume goes directly to
        // Quit.
        h.Press(Up);
        Assert.Equal(2, h.Pause.Menu.Selected);
        Assert.Equal(MenuChoice.Quit, h.Press(Enter));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_menu_buttons_clear_the_pause_panels_title_carousel_and_buttons(int width, int height)
    {
        using var h = new HudScene(1, width, height);
        // One second of frames lets the panel and its scroll come to rest before positions are
        // measured.
        h.Press(Esc, frames: 60);
        var parts = new[] { "PauseMenu/Title", "PauseMenu/ScrollView/Content/HarbourIsle", "PauseMenu/ScrollView/Content/DriftwoodCove",
                            "PauseMenu/ScrollView/Content/ReefFoundry", "PauseMenu/Play", "PauseMenu/NextIsland" };
        // The paths start at "PauseMenu", so the search has to begin at the panel's parent.
        var hud = h.Panel.Transform.Parent!;
        for (int i = 0; i < PauseMenu.Entries.Length; i++)
        {
            ScreenRect b = PauseMenu.Button(i, width, height, aboveCarousel: true);
            Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.W <= width, $"button {i} at {b} leaves the {width}x{height} screen");
            foreach (var path in parts)
            {
                var r = hud.Find(path)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                // Two rectangles overlap when their spans cross on both axes. The comparisons are
                // strict, so touching edges pass: a button ending at x = 200 does not overlap a
                // part starting at 200.
                bool overlap = b.X < r.XMax && r.X < b.X + b.W && b.Y < r.YMax && r.Y < b.Y + b.H;
                Assert.False(overlap, $"at {width}x{height} menu button {PauseMenu.Entries[i]} {b} overlaps {path} {r}");
            }
        }
    }
}

/// <summary>
/// Feed is the input path during play and FeedMenu the one while the menu is open; the tests here
/// compare what game code can read after each.
/// </summary>
public class MenuInputTests
{
    /// <summary>
    /// The down flag means held, while pressed and released mark only the frame of the change, so a
    /// drag is one frame with both down and pressed followed by frames with down alone.
    /// </summary>
    private static DeviceFrame Frame(Vector2 pointer, bool down = false, bool pressed = false, bool released = false, bool right = false) =>
        new() { Pointer = pointer, PointerDown = down, PointerPressed = pressed, PointerReleased = released, KeyRight = right, ScreenWidth = 1280, ScreenHeight = 720 };

    [Fact]
    public void While_the_menu_is_open_the_pointer_reaches_the_ui_but_moves_nothing()
    {
        // Reporting that no UI is under the pointer lets the press at x = 400 start the joystick,
        // and holding it at 480 drags it to the right.
        var input = new DesktopInput { IsOverUi = _ => false };
        input.Feed(Frame(new Vector2(400, 600), down: true, pressed: true));
        input.Feed(Frame(new Vector2(480, 600), down: true, right: true));
        Assert.True(input.Joystick.Active);
        Assert.True(input.Horizontal > 0.5f);
        input.SetPressed(Key.E);

        // Movement must stop although the pointer and the right key are still held, and the
        // pending E press must be dropped, while the pointer's own state still reaches the UI.
        input.FeedMenu(Frame(new Vector2(500, 600), down: true, pressed: true, right: true), pressTakenByMenu: false);
        Assert.False(input.Joystick.Active);
        Assert.Equal((0f, 0f), (input.Horizontal, input.Vertical));
        Assert.False(input.WasKeyPressed(Key.E));
        Assert.True(input.PointerPressedThisFrame);
        Assert.True(input.PointerDown);
        Assert.Equal(new Vector2(500, 600), input.PointerPosition);
        input.FeedMenu(Frame(new Vector2(500, 600), released: true), false);
        Assert.True(input.PointerReleasedThisFrame);
    }

    [Fact]
    public void A_press_the_menu_took_is_withheld_from_the_ui_until_it_is_released()
    {
        var input = new DesktopInput();
        // Only this first frame says the menu took the press. The later frames pass false, so
        // DesktopInput has to remember it through the drag and the release; the next new press is
        // delivered as usual.
        input.FeedMenu(Frame(new Vector2(640, 100), down: true, pressed: true), pressTakenByMenu: true);
        Assert.False(input.PointerPressedThisFrame);
        Assert.False(input.PointerDown);
        input.FeedMenu(Frame(new Vector2(640, 300), down: true), false);
        Assert.False(input.PointerDown);
        input.FeedMenu(Frame(new Vector2(640, 300), released: true), false);
        Assert.False(input.PointerReleasedThisFrame);
        input.FeedMenu(Frame(new Vector2(640, 400), down: true, pressed: true), false);
        Assert.True(input.PointerPressedThisFrame);
        Assert.True(input.PointerDown);
    }
}
