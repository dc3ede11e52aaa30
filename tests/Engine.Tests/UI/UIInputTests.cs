/*
 * Drives buttons, event bindings, sliders and scroll views through UIInput with a scripted
 * pointer. ButtonScene, SliderScene and ScrollScene each build a fresh UIFixture with known pixel
 * positions; a test then presses, moves and releases, one frame per step, and reads the controls
 * and the calls recorded by Menu. Bindings are tested along two paths: CheckContent reports faults
 * before play, and raising the event calls the method or logs an error. The expected numbers
 * depend on the sizes set in those helpers, so a change there moves the coordinates in the tests.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.UI;

public class UIInputTests
{
    /// <summary>
    /// The middle of the default 1280×720 screen.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// The button is 200×80 about the centre, so it covers x 540 to 740 and y 320 to 400. Its one
    /// binding names the component as well as the method.
    /// </summary>
    private static (UIFixture ui, UIButton button, Menu menu) ButtonScene()
    {
        var ui = new UIFixture();
        var menu = ui.Scene.CreateObject("GameManager").AddComponent<Menu>();
        var rt = ui.Centred(ui.Root, "Next", Vector2.Zero, new(200, 80));
        var button = rt.SceneObject.AddComponent<UIButton>();
        button.onClick.bindings.Add(new UIEventBinding { target = menu.SceneObject, component = "Menu", method = "NextScene" });
        return (ui, button, menu);
    }

    // ---- buttons ----

    [Fact]
    public void A_click_on_a_button_calls_its_listeners_and_its_bindings()
    {
        var (ui, button, menu) = ButtonScene();
        int heard = 0;
        button.onClick.AddListener(() => heard++);
        // Within the half size of 100×40, so near a corner but still on the button.
        ui.Press(Centre + new Vector2(90, 30));
        Assert.True(button.IsPressed);
        Assert.Equal(0, heard); // a click is the release
        ui.Release(Centre + new Vector2(90, 30));
        Assert.Equal(1, heard);
        Assert.Equal(1, menu.NextSceneCalls);
        Assert.False(button.IsPressed);
        // Idle frames must not repeat the click.
        ui.Run.Frames(5);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// The rect includes its far edge: 740 hits and 741 misses. The move to the midpoint adds a
    /// frame between press and release; for the two rows that mix 640 and 900 it lies at x = 770,
    /// already off the button.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360, true)]    // press and release on it
    [InlineData(640, 360, 900, 360, false)]   // released elsewhere
    [InlineData(900, 360, 640, 360, false)]   // pressed elsewhere
    [InlineData(741, 360, 741, 360, false)]   // just right of its edge
    [InlineData(740, 400, 740, 400, true)]    // on its corner
    public void A_button_clicks_only_when_pressed_and_released_on_it(float px, float py, float rx, float ry, bool clicked)
    {
        var (ui, _, menu) = ButtonScene();
        ui.Press(new Vector2(px, py));
        ui.MoveTo(new Vector2((px + rx) / 2, (py + ry) / 2));
        ui.Release(new Vector2(rx, ry));
        Assert.Equal(clicked ? 1 : 0, menu.NextSceneCalls);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks()
    {
        // PointerDown stays false throughout, so the click has to come from the two ThisFrame
        // flags alone.
        var (ui, _, menu) = ButtonScene();
        ui.Input.PointerPosition = Centre;
        ui.Input.PointerPressedThisFrame = true;
        ui.Input.PointerReleasedThisFrame = true;
        ui.Run.Frame();
        Assert.Equal(1, menu.NextSceneCalls);
    }

    /// <summary>
    /// What stands between the pointer and the button. The rows list the clicks that must still get
    /// through.
    /// </summary>
    public enum Cover { None, RaycastImage, PlainImage, ThroughGroup, LockedGroup, ButtonOff, Hidden }

    [Theory]
    [InlineData(Cover.None, 1)]
    [InlineData(Cover.RaycastImage, 0)]   // an image that takes the pointer lies over the button
    [InlineData(Cover.PlainImage, 1)]     // a decoration lets it through
    [InlineData(Cover.ThroughGroup, 1)]   // a blocking image under a group that lets rays through
    [InlineData(Cover.LockedGroup, 0)]    // the button's group is not interactable
    [InlineData(Cover.ButtonOff, 0)]      // the button itself is not interactable
    [InlineData(Cover.Hidden, 0)]         // the button is inactive
    public void The_topmost_element_takes_the_press(Cover cover, int clicks)
    {
        var (ui, button, menu) = ButtonScene();
        switch (cover)
        {
            case Cover.RaycastImage:
            case Cover.PlainImage:
            case Cover.ThroughGroup:
                // Anchors 0 to 1 with no extra size stretch the sheet over the canvas, and being
                // added after the button it lies on top.
                var sheet = ui.Element(ui.Root, "sheet", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                sheet.SceneObject.AddComponent<UIImage>().raycastTarget = cover != Cover.PlainImage;
                if (cover == Cover.ThroughGroup) sheet.SceneObject.AddComponent<UIGroup>().blocksRaycasts = false;
                break;
            case Cover.LockedGroup:
                // Set on the canvas root, so the lock has to reach the button from an ancestor.
                ui.Root.SceneObject.AddComponent<UIGroup>().interactable = false;
                break;
            case Cover.ButtonOff:
                button.interactable = false;
                break;
            case Cover.Hidden:
                button.SceneObject.SetActive(false);
                break;
        }
        ui.Click(Centre);
        Assert.Equal(clicks, menu.NextSceneCalls);
        // Only Hidden leaves nothing under the pointer; the bare canvas does not count as UI. With
        // the sheet in place, either the sheet or the button below it answers.
        Assert.Equal(cover != Cover.Hidden, ui.EventSystem.IsPointerOverUI); // a locked button still covers what lies behind it
    }

    [Fact]
    public void A_higher_sorting_order_canvas_is_hit_first()
    {
        // Both buttons are centred on the same point, so sorting order alone decides. The only
        // UIInput sits on the first canvas and serves the popup's canvas too.
        var (ui, _, menu) = ButtonScene();
        var top = new SceneObject("Popup");
        top.AddComponent<RectTransform>();
        top.AddComponent<Canvas>().sortingOrder = 1;
        ui.Scene.Add(top);
        var other = ui.Centred(top.Transform, "Close", Vector2.Zero, new(50, 50)).SceneObject.AddComponent<UIButton>();
        int closes = 0;
        other.onClick.AddListener(() => closes++);
        ui.Click(Centre);
        Assert.Equal(1, closes);
        Assert.Equal(0, menu.NextSceneCalls);
        // Changed between clicks with no rebuild, so the order has to be read afresh when the
        // pointer is tested.
        top.GetComponent<Canvas>()!.sortingOrder = -1;
        ui.Click(Centre);
        Assert.Equal(1, menu.NextSceneCalls);
    }

    // ---- bindings ----

    public static TheoryData<string, string, bool, string> ClickBindings() => new()
    {
        { "Menu", "NextScene", true, "" },
        { "", "NextScene", true, "" },                          // the first component that has it
        { "Menu", "Missing", false, "no public method Missing()" },
        { "Nope", "NextScene", false, "no Nope component" },
        { "Menu", "Hidden", false, "Hidden" },                  // not public
        { "Menu", "SetCount", false, "SetCount" },              // wants an argument a click does not have
        { "Menu", "Answer", false, "returning nothing" },       // returns a value
    };

    /// <summary>
    /// Runs each binding along both paths, first the content check and then a real click. A bad
    /// binding must not throw on the click: it logs an error with the same words as the fault and
    /// calls nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClickBindings))]
    public void Click_bindings_resolve_against_public_methods_or_say_what_is_wrong(string component, string method, bool ok, string words)
    {
        var (ui, button, menu) = ButtonScene();
        // Drops the helper's working binding, which would otherwise raise NextSceneCalls in the
        // failing rows.
        button.onClick.bindings.Clear();
        button.onClick.bindings.Add(new UIEventBinding { target = menu.SceneObject, component = component, method = method });
        var check = new ContentCheck();
        button.CheckContent(check);
        ui.Click(Centre);
        if (ok)
        {
            Assert.Empty(check.Faults);
            Assert.Equal(1, menu.NextSceneCalls);
        }
        else
        {
            // The field carries the index within the list, and the message names the target
            // object, so a level author can find the entry.
            var fault = Assert.Single(check.Faults);
            Assert.Equal("onClick.bindings[0]", fault.Field);
            Assert.Contains(words, fault.Message);
            Assert.Contains("GameManager", fault.Message);
            Assert.Equal(0, menu.NextSceneCalls);
            Assert.Contains(ui.Scene.Services.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(words));
        }
    }

    [Fact]
    public void A_binding_without_a_target_is_a_content_fault()
    {
        var (_, button, _) = ButtonScene();
        // Spoils the binding ButtonScene made, leaving its component and method names correct.
        button.onClick.bindings[0].target = null;
        var check = new ContentCheck();
        button.CheckContent(check);
        Assert.Contains("no target", Assert.Single(check.Faults).Message);
    }

    [Fact]
    public void A_spawned_button_binds_to_its_own_copy_and_shares_no_listeners()
    {
        // The template holds both the button and the Menu it points at. A copy's binding must be
        // turned to the Menu in that same copy, or a click would count on the template. The
        // template is never added to the scene itself.
        var ui = new UIFixture();
        var template = new SceneObject("Widget");
        template.AddComponent<RectTransform>().sizeDelta = new(100, 100);
        var menu = template.AddComponent<Menu>();
        var button = template.AddComponent<UIButton>();
        button.onClick.bindings.Add(new UIEventBinding(menu, "NextScene"));

        var a = ui.Scene.Instantiate(template, ui.Root, false);
        var b = ui.Scene.Instantiate(template, ui.Root, false);
        // Moves the 100-wide copies apart, to centres x = 340 and x = 940, so that a click can hit
        // only one.
        a.GetComponent<RectTransform>()!.anchoredPosition = new(-300, 0);
        b.GetComponent<RectTransform>()!.anchoredPosition = new(300, 0);
        int aHeard = 0;
        // Added after both copies were made, to show that neither b nor the template shares a's
        // listener list.
        a.GetComponent<UIButton>()!.onClick.AddListener(() => aHeard++);

        ui.Click(new Vector2(940, 360)); // b
        Assert.Equal(0, aHeard);
        Assert.Equal(1, b.GetComponent<Menu>()!.NextSceneCalls);
        Assert.Equal(0, a.GetComponent<Menu>()!.NextSceneCalls);
        Assert.Equal(0, menu.NextSceneCalls);
        Assert.Equal(0, button.onClick.ListenerCount);
    }

    // ---- sliders ----

    private static (UIFixture ui, UISlider slider, Menu menu, List<float> heard) SliderScene(bool whole = false)
    {
        // The values run from 0 to 10 over 200 pixels, so 20 pixels are 1. The listener and the
        // binding hear the same event, which lets tests compare the two lists.
        var ui = new UIFixture();
        var menu = ui.Scene.CreateObject("Tuning").AddComponent<Menu>();
        var rt = ui.Centred(ui.Root, "buildingSlider", Vector2.Zero, new(200, 20)); // x from 540 to 740
        var fill = ui.Element(rt.Transform, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var slider = rt.SceneObject.AddComponent<UISlider>();
        slider.maxValue = 10f;
        slider.wholeNumbers = whole;
        // The slider drives this element's anchors, so its right anchor shows the value as a
        // fraction.
        slider.fillRect = fill;
        slider.onValueChanged.bindings.Add(new UIEventBinding(menu, "ChangeBuildingSizes"));
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        return (ui, slider, menu, heard);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_raises_value_changed()
    {
        var (ui, slider, menu, heard) = SliderScene();
        // 50 of 200 pixels from the left end is a quarter of 10, so 2.5; 690 is 150 pixels in, so
        // 7.5. The height of the pointer plays no part once the slider is held.
        ui.Press(new Vector2(590, 360));
        Assert.Equal(2.5f, slider.Value, 4);
        ui.MoveTo(new Vector2(690, 365));
        Assert.Equal(7.5f, slider.Value, 4);
        ui.MoveTo(new Vector2(900, 200)); // past the end: held at the maximum
        ui.MoveTo(new Vector2(950, 200)); // no change: no event
        ui.Release(new Vector2(950, 200));
        Assert.Equal(10f, slider.Value);
        // Three events for a press, three moves and a release: the last move and the release
        // change nothing.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, heard.Select(v => MathF.Round(v, 4)));
        Assert.Equal(heard, menu.Sizes); // the binding prefers the overload that takes the value
        Assert.Equal(0, menu.ValueChangedCalls);
        // At the maximum the fill covers the slider's entire rect.
        UIFixture.AssertRect(new Rect(540, 350, 200, 20), slider.fillRect!.ScreenRect);
    }

    [Fact]
    public void Whole_number_sliders_round_and_only_changes_notify()
    {
        var (ui, slider, _, heard) = SliderScene(whole: true);
        // (597 - 540) / 20 = 2.85, which rounds to 3.
        ui.Press(new Vector2(597, 360)); // 2.85
        Assert.Equal(3f, slider.Value);
        ui.MoveTo(new Vector2(601, 360)); // 3.05: still 3
        ui.Release(new Vector2(601, 360));
        Assert.Equal(new[] { 3f }, heard);
        // Values set from code are held in range and raise the event as well: 12 becomes 10 and is
        // heard once, and setting 10 again is silent.
        slider.Value = 12f;
        Assert.Equal(10f, slider.Value);
        slider.Value = 10f;
        // Moves the value and the fill, to 4 / 10 = 0.4, while heard stays as it was.
        slider.SetValueWithoutNotify(4f);
        Assert.Equal(4f, slider.value);
        Assert.Equal(new[] { 3f, 10f }, heard);
        Assert.Equal(0.4f, slider.fillRect!.anchorMax.X, 4);
    }

    [Fact]
    public void A_slider_bound_to_a_method_without_arguments_calls_it()
    {
        var (ui, slider, menu, _) = SliderScene();
        slider.onValueChanged.bindings.Clear();
        slider.onValueChanged.bindings.Add(new UIEventBinding(menu, "Onvaluechange"));
        // Raised directly by the setter, with no frame run.
        slider.Value = 2f;
        Assert.Equal(1, menu.ValueChangedCalls);
        // Argument types must match exactly, and the fault names the signature that was looked
        // for, SetCount(Single).
        var bad = new UIEventBinding(menu, "SetCount"); // an int is not the slider's float
        slider.onValueChanged.bindings.Add(bad);
        var check = new ContentCheck();
        slider.CheckContent(check);
        Assert.Contains("SetCount(Single)", Assert.Single(check.Faults).Message);
        // The bad binding is still in the list, and a frame with it must pass without an
        // exception.
        ui.Run.Frame();
    }

    // ---- scroll views ----

    private sealed class ScrollRig
    {
        public required UIFixture Ui;
        public required UIScrollView View;
        public required RectTransform Content;
        public required UIButton Button;
        public required Menu Menu;
        /// <summary>
        /// Counted on the rig, a class, so the listener and the test see the same number.
        /// </summary>
        public int Clicks;
    }

    /// <summary>A 400×100 view in the middle of the screen over a 1200-wide strip of buttons; the first button's centre starts at x = 540.</summary>
    private static ScrollRig ScrollScene(int width = 1280, int height = 720)
    {
        // At the default size the view covers x 440 to 840 and y 310 to 410.
        var ui = new UIFixture(width, height);
        var menu = ui.Scene.CreateObject("Menu").AddComponent<Menu>();
        var viewRect = ui.Centred(ui.Root, "ScrollView", Vector2.Zero, new(400, 100));
        viewRect.SceneObject.AddComponent<UIImage>();
        viewRect.SceneObject.AddComponent<UIRectMask>();
        // Anchor and pivot are both at the left edge, so anchoredPosition.X is how far the strip
        // has moved: 0 at the start and 400 - 1200 = -800 at the end.
        var content = ui.Element(viewRect.Transform, "Content", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(1200, 100));
        var view = viewRect.SceneObject.AddComponent<UIScrollView>();
        view.content = content;
        // Needed for Onvaluechange to record velocities; without it SeenVelocities stays empty.
        menu.scroll = view;
        // Two bindings on one event: one counts the events, the other takes the normalized
        // position.
        view.onValueChanged.bindings.Add(new UIEventBinding(menu, "Onvaluechange"));
        view.onValueChanged.bindings.Add(new UIEventBinding(menu, "OnScrolled"));
        UIButton first = null!;
        for (int i = 0; i < 5; i++)
        {
            // Centres at 100, 300, 500, 700 and 900 within the content, so button 0 covers screen
            // x 465 to 615 before any scrolling.
            var b = ui.Element(content.Transform, "Bttn" + i, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(100 + 200 * i, 0), new(150, 80));
            var button = b.SceneObject.AddComponent<UIButton>();
            if (i == 0) first = button;
        }
        var rig = new ScrollRig { Ui = ui, View = view, Content = content, Button = first, Menu = menu };
        first.onClick.AddListener(() => rig.Clicks++);
        // Gets the first frame over before a test starts counting events.
        ui.Run.Frame();
        return rig;
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_cancels_the_click_under_the_finger()
    {
        // One press can become a click or a drag. While the pointer stays within the threshold the
        // button keeps it; once past, the scroll view takes over and the button lets go, so the
        // later release is no click.
        var r = ScrollScene();
        var ui = r.Ui;
        ui.Press(new Vector2(540, 360)); // on the first button
        Assert.True(r.Button.IsPressed);
        ui.MoveTo(new Vector2(535, 362)); // under the drag threshold: still a press
        Assert.True(r.Button.IsPressed);
        Assert.Equal(0f, r.Content.anchoredPosition.X);
        // The first step goes from 535 to 510 and crosses the threshold. The content ends at 390 -
        // 540 = -150, so the distance counts from the press, not from where the drag began.
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(540 - 30 * i, 370));
        Assert.False(r.Button.IsPressed);
        Assert.True(r.View.IsDragging);
        Assert.Equal(-150f, r.Content.anchoredPosition.X, 3); // follows the finger, vertical motion ignored
        Assert.Equal(0f, r.Content.anchoredPosition.Y, 3);
        // 30 pixels in 0.02 s is 1500 units a second; the loose limit allows for smoothing.
        Assert.True(r.View.velocity.X < -500f, $"velocity {r.View.velocity}");
        ui.Release(new Vector2(390, 370));
        Assert.Equal(0, r.Clicks);
        Assert.False(r.View.IsDragging);
        Assert.True(r.Menu.ValueChangedCalls >= 5);
        Assert.All(r.Menu.Scrolled, p => Assert.InRange(p.X, 0f, 1f));
        // 150 / 800 is about 0.19.
        Assert.True(r.Menu.Scrolled[^1].X > 0.15f); // 150 of the 800 that can scroll
    }

    [Fact]
    public void After_a_fling_the_content_coasts_slows_and_stops()
    {
        var r = ScrollScene();
        var ui = r.Ui;
        // Five steps of 30 pixels leave a speed to coast with when the pointer is released.
        ui.Press(new Vector2(700, 360));
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(700 - 30 * i, 360));
        ui.Release(new Vector2(550, 360));
        // Taken after the release frame, so the checks below measure coasting alone.
        float atRelease = r.Content.anchoredPosition.X;
        float speed = MathF.Abs(r.View.velocity.X);
        int events = r.Menu.ValueChangedCalls;
        ui.Run.Frames(10);
        Assert.True(r.Content.anchoredPosition.X < atRelease - 20f);       // kept going the same way
        Assert.True(MathF.Abs(r.View.velocity.X) < speed);                  // slower
        Assert.Equal(events + 10, r.Menu.ValueChangedCalls);                // one event per frame it moved
        Assert.True(r.Menu.SeenVelocities[^1] < 0f);                        // listeners read the velocity
        // The velocity has to reach exactly zero and not merely become small, otherwise tiny moves
        // would go on raising events.
        ui.Run.Seconds(10f);
        Assert.Equal(Vector2.Zero, r.View.velocity);
        int settled = r.Menu.ValueChangedCalls;
        ui.Run.Frames(10);
        Assert.Equal(settled, r.Menu.ValueChangedCalls); // no motion, no event
    }

    [Fact]
    public void A_press_stops_a_coasting_scroll_and_without_inertia_it_stops_at_release()
    {
        var r = ScrollScene();
        var ui = r.Ui;
        ui.Press(new Vector2(700, 360));
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(700 - 30 * i, 360));
        ui.Release(new Vector2(550, 360));
        // Lets the content coast briefly, so the next press has a motion to stop.
        ui.Run.Frames(3);
        ui.Press(new Vector2(600, 360));
        Assert.Equal(Vector2.Zero, r.View.velocity);
        ui.Release(new Vector2(600, 360));

        // The second drag starts from where the first fling stopped. Both together stay well
        // inside the 800 units of travel, so the limits play no part in the exact comparison
        // below.
        r.View.inertia = false;
        ui.Press(new Vector2(700, 360));
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(700 - 30 * i, 360));
        ui.Release(new Vector2(550, 360));
        float x = r.Content.anchoredPosition.X;
        ui.Run.Frames(10);
        Assert.Equal(x, r.Content.anchoredPosition.X);
    }

    [Fact]
    public void In_a_paused_scene_buttons_click_and_the_scroll_view_drags_and_coasts()
    {
        var r = ScrollScene();
        var ui = r.Ui;
        // At time scale 0 the scene clock stands still, so the UI has to step on unscaled time. A
        // velocity worked out from scaled time would have a frame length of zero to divide by.
        ui.Scene.Time.TimeScale = 0f;
        float pausedAt = ui.Scene.Time.TimeSinceStart;
        ui.Click(new Vector2(540, 360));
        Assert.Equal(1, r.Clicks);

        ui.Press(new Vector2(700, 360));
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(700 - 30 * i, 360));
        Assert.Equal(-150f, r.Content.anchoredPosition.X, 3);
        Assert.True(r.View.velocity.X < -500f, $"velocity {r.View.velocity}"); // measured on real frame time
        ui.Release(new Vector2(550, 360));
        float atRelease = r.Content.anchoredPosition.X;
        ui.Run.Frames(10);
        Assert.True(r.Content.anchoredPosition.X < atRelease - 20f); // coasts
        ui.Run.Seconds(10f);
        Assert.Equal(Vector2.Zero, r.View.velocity);                 // and comes to rest
        // The scene clock has not moved, so the coasting really took place during the pause.
        Assert.Equal(pausedAt, ui.Scene.Time.TimeSinceStart);
    }

    [Fact]
    public void Drags_are_in_canvas_units_on_a_scaled_screen()
    {
        var r = ScrollScene(2560, 1440); // twice the reference size: 150 pixels are 75 units
        var ui = r.Ui;
        ui.Press(new Vector2(1280, 720));
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(1280 - 30 * i, 720));
        // Without dividing by the scale the content would run at twice the speed of the finger.
        Assert.Equal(-75f, r.Content.anchoredPosition.X, 3);
        ui.Release(new Vector2(1130, 720));
    }

    [Fact]
    public void A_clamped_scroll_view_keeps_its_content_covering_the_view()
    {
        var r = ScrollScene();
        r.View.movementType = UIScrollView.MovementType.Clamped;
        var ui = r.Ui;
        ui.Press(new Vector2(600, 360));
        // Would move the content to +200; clamping holds it at 0.
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(600 + 40 * i, 360)); // pulls the left edge into the view
        Assert.Equal(0f, r.Content.anchoredPosition.X, 3);
        // The pointer ends at -800, far off the screen and 1400 left of the press, and the drag
        // still follows it. The content stops at 400 - 1200 = -800.
        for (int i = 1; i <= 40; i++) ui.MoveTo(new Vector2(800 - 40 * i, 360)); // far to the left
        Assert.Equal(-800f, r.Content.anchoredPosition.X, 3); // the right edges meet
        ui.Release(new Vector2(-800, 360));
        // The drag ends at speed, so these frames check that coasting cannot carry the content
        // past its limit.
        ui.Run.Frames(20);
        Assert.Equal(-800f, r.Content.anchoredPosition.X, 3);
        Assert.Equal(1f, r.View.NormalizedPosition.X, 3);
    }

    [Fact]
    public void Content_moved_from_code_raises_value_changed_too()
    {
        var r = ScrollScene();
        int before = r.Menu.ValueChangedCalls;
        // No pointer is involved: the view has to notice the new position during its frame and
        // raise the event once. The velocity stays zero, which lets a listener tell this from a
        // fling.
        r.Content.anchoredPosition = new Vector2(-200, 0); // as a snapping menu does
        r.Ui.Run.Frame();
        Assert.Equal(before + 1, r.Menu.ValueChangedCalls);
        Assert.Equal(0f, r.Menu.SeenVelocities[^1]);
        // 440 for the view's left edge, plus 100, less 200.
        Assert.Equal(340f, r.Button.SceneObject.Transform.Position.X, 3); // the buttons moved with their content
    }

    [Fact]
    public void Buttons_outside_the_view_are_not_hit()
    {
        // The mask limits hits as well as drawing: x = 1140 is 300 beyond the view's right edge,
        // so the pointer counts as over no UI at all.
        var r = ScrollScene();
        // Button 3 sits at content x 700, screen x 1140: outside the 440..840 view.
        var hidden = r.Content.Transform.Find("Bttn3")!.SceneObject.GetComponent<UIButton>()!;
        int clicks = 0;
        hidden.onClick.AddListener(() => clicks++);
        r.Ui.Click(new Vector2(1140, 360));
        Assert.Equal(0, clicks);
        Assert.False(r.Ui.EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void A_broken_scroll_view_is_a_content_fault()
    {
        // Has no content and a rate out of range. Both must be reported in one check, in this
        // order, since the sequences are compared item by item.
        var view = new SceneObject("view").AddComponent<UIScrollView>();
        view.decelerationRate = 2f;
        var check = new ContentCheck();
        view.CheckContent(check);
        Assert.Equal(new[] { "content", "decelerationRate" }, check.Faults.Select(f => f.Field));
    }
}
