/*
 * Checks where UI elements land on screen and what UIDrawList.Build makes of them. Each test
 * places elements with UIFixture, then compares pixel rects, transform positions or draw items
 * with numbers worked out by hand. Two directions of y are in play: anchors, anchored positions
 * and transform positions count upwards, while screen rects and screen points count downwards from
 * the top left. Many tests read results without running a frame, so those values must be worked
 * out on demand; others run one to check the layout pass itself.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.UI;

public class UILayoutTests
{
    public enum Placement { TopRight, BottomBar, CentrePivot, InsetChild }

    /// <summary>
    /// Each placement uses another mix of anchors and pivot. The numbers are canvas units, which
    /// the theory below turns into pixels for different screens.
    /// </summary>
    private static RectTransform Place(UIFixture ui, Placement p)
    {
        switch (p)
        {
            case Placement.TopRight:
                // The pivot is the element's own top-right corner, 10 in from the screen's: x =
                // 1280 - 10 - 100 = 1170 and y = 10.
                return ui.Element(ui.Root, "coins", new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50));
            case Placement.BottomBar:
                // The anchors span the width, so a width of 0 means as wide as the screen; only
                // the height of 80 is fixed.
                return ui.Element(ui.Root, "bar", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 80));
            case Placement.CentrePivot:
                // The pivot is the bottom-left corner, 20 right of and 30 above the centre: x =
                // 640 + 20 = 660, and the top is at 360 - 30 - 50 = 280.
                return ui.Element(ui.Root, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(20, 30), new(100, 50));
            default:
                // A size of -40 leaves 20 free on each side, and the icon sits 10 further in, so
                // it starts at (30, 30). This shows that a child is laid out in its parent's rect
                // and not in the screen.
                var frame = ui.Element(ui.Root, "frame", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -40));
                return ui.Element(frame.Transform, "icon", new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(50, 50));
        }
    }

    /// <summary>
    /// The scale is width / 1280 at match 0 and height / 720 at match 1. At 1600×720 with match 0
    /// it is 1.25: the 100-wide element becomes 125, its margin 12.5, and x = 1600 - 12.5 - 125 =
    /// 1462.5.
    /// </summary>
    [Theory]
    // screen, match (0 width .. 1 height), placement, expected screen rect (top-left origin, y down)
    [InlineData(1280, 720, 1f, Placement.TopRight, 1170, 10, 100, 50)]
    [InlineData(1920, 1080, 1f, Placement.TopRight, 1755, 15, 150, 75)]
    [InlineData(640, 360, 1f, Placement.TopRight, 585, 5, 50, 25)]
    [InlineData(1600, 720, 1f, Placement.TopRight, 1490, 10, 100, 50)]
    [InlineData(1600, 720, 0f, Placement.TopRight, 1462.5f, 12.5f, 125, 62.5f)]
    [InlineData(1280, 720, 1f, Placement.BottomBar, 0, 640, 1280, 80)]
    [InlineData(1920, 1080, 1f, Placement.BottomBar, 0, 960, 1920, 120)]
    [InlineData(1600, 720, 1f, Placement.BottomBar, 0, 640, 1600, 80)]
    [InlineData(1280, 720, 1f, Placement.CentrePivot, 660, 280, 100, 50)]
    [InlineData(1920, 1080, 1f, Placement.CentrePivot, 990, 420, 150, 75)]
    [InlineData(640, 360, 1f, Placement.CentrePivot, 330, 140, 50, 25)]
    [InlineData(1600, 720, 1f, Placement.CentrePivot, 820, 280, 100, 50)]
    [InlineData(1280, 720, 1f, Placement.InsetChild, 30, 30, 50, 50)]
    [InlineData(1920, 1080, 1f, Placement.InsetChild, 45, 45, 75, 75)]
    [InlineData(1600, 720, 0f, Placement.InsetChild, 37.5f, 37.5f, 62.5f, 62.5f)]
    public void Rects_follow_anchors_pivots_and_the_screen_size(int width, int height, float match, Placement placement, float x, float y, float w, float h)
    {
        var ui = new UIFixture(width, height);
        // Set after the canvas has joined the scene, so the first ScreenRect below must already
        // use the new value with no frame run.
        ui.Canvas.matchWidthOrHeight = match;
        var rt = Place(ui, placement);
        UIFixture.AssertRect(new Rect(x, y, w, h), rt.ScreenRect);
        ui.Run.Frame(); // the frame's layout pass agrees
        UIFixture.AssertRect(new Rect(x, y, w, h), rt.ScreenRect);
    }

    [Fact]
    public void A_window_resize_re_lays_out_on_the_next_frame()
    {
        var ui = new UIFixture();
        var rt = Place(ui, Placement.TopRight);
        ui.Run.Frame();
        // Only the services change; the canvas is not told and has to pick up the size during its
        // frame.
        ui.Scene.Services.ScreenWidth = 1920;
        ui.Scene.Services.ScreenHeight = 1080;
        ui.Run.Frame();
        Assert.Equal(new Vector2(-10, -10), rt.anchoredPosition); // the layout value is kept, its pixels change
        Assert.Equal(1905f, rt.Transform.Position.X, 3);          // its pivot (top-right corner) on screen, in pixels
        UIFixture.AssertRect(new Rect(1755, 15, 150, 75), rt.ScreenRect);
    }

    [Fact]
    public void Local_scale_grows_an_element_about_its_pivot()
    {
        var ui = new UIFixture();
        var rt = ui.Centred(ui.Root, "button", Vector2.Zero, new(100, 40));
        rt.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        // 100×40 grows to 150×60 and stays centred on (640, 360), so the corner moves to (565,
        // 330).
        UIFixture.AssertRect(new Rect(565, 330, 150, 60), rt.ScreenRect);
    }

    [Fact]
    public void World_positions_of_screen_ui_are_pixels_with_y_up()
    {
        var ui = new UIFixture(1920, 1080);
        var rt = ui.Centred(ui.Root, "button", new(100, 50), new(80, 80));
        ui.Run.Frame();
        var pivot = rt.ScreenPivot;
        // At scale 1.5 the position (100, 50) is 150 pixels right and 75 up. ScreenPivot counts
        // down, giving 540 - 75 = 465, while the transform counts up, giving 1080 - 465 = 615.
        Assert.Equal(960f + 150f, pivot.X, 2);
        Assert.Equal(540f - 75f, pivot.Y, 2);
        Assert.Equal(pivot.X, rt.Transform.Position.X, 2);
        Assert.Equal(1080f - pivot.Y, rt.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Moving_an_element_through_its_transform_is_taken_into_its_anchored_position(int width, int height)
    {
        // As the quest pointer does: a screen point through the UI camera, then local z back to 0.
        var ui = new UIFixture(width, height);
        var uiCam = ui.Scene.CreateObject("UI Camera").AddComponent<Camera>();
        ui.Canvas.worldCamera = uiCam;
        var arrow = ui.Centred(ui.Root, "arrow", Vector2.Zero, new(60, 60));
        ui.Run.Frame();
        // A camera serving as a canvas's worldCamera must not pass for the scene's main one.
        Assert.False(uiCam.isMain);

        var screenPoint = new Vector3(300, 200, 42);
        arrow.Transform.Position = uiCam.ScreenToWorldPoint(screenPoint);
        var lp = arrow.Transform.LocalPosition;
        // Both writes go through the transform, so the next frame has to carry them over to
        // anchoredPosition. If layout simply wrote the old anchored position back, the arrow would
        // jump to the centre again.
        arrow.Transform.LocalPosition = new Vector3(lp.X, lp.Y, 0f);
        ui.Run.Frame();

        var pivot = arrow.ScreenPivot;
        Assert.Equal(300f, pivot.X, 2);
        Assert.Equal(200f, pivot.Y, 2);
        // The canvas scale, 1 or 1.5. At 1920×1080 the point (300, 200) gives x = (300 - 960) /
        // 1.5 = -440 and y = (540 - 200) / 1.5, about 226.7.
        float s = height / 720f;
        Assert.Equal((300f - width / 2f) / s, arrow.anchoredPosition.X, 2);
        Assert.Equal((height / 2f - 200f) / s, arrow.anchoredPosition.Y, 2);

        arrow.anchoredPosition = Vector2.Zero; // the anchored position wins when it is the one written
        ui.Run.Frame();
        Assert.Equal(width / 2f, arrow.ScreenPivot.X, 2);
    }

    [Fact]
    public void A_turn_about_z_is_counterclockwise_on_screen()
    {
        var ui = new UIFixture();
        var arrow = ui.Centred(ui.Root, "arrow", Vector2.Zero, new(100, 20));
        arrow.SceneObject.AddComponent<UIImage>();
        arrow.Transform.LocalRotation = Space.Euler(0, 0, 90);
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(arrow.GetScreenCorners(c));
        var along = c[1] - c[0]; // the arrow's own +x
        // The 100-long side now runs up the screen, which is negative y there. For the same reason
        // the draw item's rotation is -90 although the transform was turned by +90.
        Assert.True(along.Y < -99f && MathF.Abs(along.X) < 1e-3f); // points up the screen
        var items = new List<UIDrawItem>();
        UIDrawList.Build(ui.Scene, items);
        Assert.Equal(-90f, Assert.Single(items).Rotation, 2);
        // Turned, the rect covers x 630 to 650 and y 310 to 410.
        Assert.True(arrow.ContainsScreenPoint(new Vector2(640, 320)));  // inside the turned rect
        Assert.False(arrow.ContainsScreenPoint(new Vector2(680, 360))); // inside the unturned one only
    }

    [Fact]
    public void A_layout_group_lines_up_active_children()
    {
        var ui = new UIFixture();
        var row = ui.Centred(ui.Root, "row", Vector2.Zero, new(400, 60));
        var group = row.SceneObject.AddComponent<UILayoutGroup>();
        group.spacing = 10;
        // The group overwrites the children's positions, so the 999 must leave no trace.
        var kids = Enumerable.Range(0, 3).Select(i => ui.Centred(row.Transform, "w" + i, new(999, 999), new(100, 40))).ToArray();
        ui.Run.Frame();
        // Three widths of 100 and two gaps of 10 make 320. Centred in 400 that leaves 40 on each
        // side, so the first starts at 440 + 40 = 480.
        Assert.Equal(new[] { 480f, 590f, 700f }, kids.Select(k => MathF.Round(k.ScreenRect.X, 2)));
        Assert.All(kids, k => Assert.Equal(340f, k.ScreenRect.Y, 2));

        // An inactive child takes neither room nor spacing: 210 remains, and the row starts at 440
        // + 95 = 535.
        kids[1].SceneObject.SetActive(false);
        ui.Run.Frame();
        Assert.Equal(535f, kids[0].ScreenRect.X, 2);
        Assert.Equal(645f, kids[2].ScreenRect.X, 2);

        group.direction = UILayoutGroup.Direction.Vertical;
        group.childAlignment = UILayoutGroup.Alignment.Start;
        row.sizeDelta = new(400, 200);
        ui.Run.Frame();
        // Start puts the first child at the row's top, 360 - 100 = 260, and the next active one 40
        // + 10 lower. Across the direction of the group they stay centred, at 640 - 50 = 590.
        Assert.Equal(260f, kids[0].ScreenRect.Y, 2);
        Assert.Equal(310f, kids[2].ScreenRect.Y, 2);
        Assert.Equal(590f, kids[2].ScreenRect.X, 2);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var ui = new UIFixture();
        var outer = ui.Centred(ui.Root, "outer", Vector2.Zero, new(300, 300));
        outer.SceneObject.AddComponent<UIGroup>().alpha = 0.5f;
        var inner = ui.Centred(outer.Transform, "inner", Vector2.Zero, new(100, 100));
        var innerGroup = inner.SceneObject.AddComponent<UIGroup>();
        innerGroup.alpha = 0.5f;
        var image = inner.SceneObject.AddComponent<UIImage>();
        image.color = new Color(1, 0, 0, 0.8f);
        Assert.Equal(0.25f, UIGroup.EffectiveAlpha(inner.SceneObject), 5);

        var items = new List<UIDrawItem>();
        UIDrawList.Build(ui.Scene, items);
        // The image's own alpha counts too: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, Assert.Single(items).Color.A, 5);

        innerGroup.Enabled = false; // a disabled group does not fade
        // The list is passed again without clearing, so Build has to empty it first; the single
        // item expected here depends on that.
        UIDrawList.Build(ui.Scene, items);
        Assert.Equal(0.4f, Assert.Single(items).Color.A, 5);

        outer.SceneObject.GetComponent<UIGroup>()!.alpha = 0f; // fully faded: nothing to draw
        UIDrawList.Build(ui.Scene, items);
        Assert.Empty(items);
    }

    [Fact]
    public void Draw_items_come_back_to_front()
    {
        var ui = new UIFixture();
        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<RectTransform>();
        // Added before the panel exists, so only the higher sorting order can put its fade last.
        overlay.AddComponent<Canvas>().sortingOrder = 5;
        ui.Scene.Add(overlay);
        var fade = ui.Element(overlay.Transform, "fade", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fade.SceneObject.AddComponent<UIImage>();

        var panel = ui.Centred(ui.Root, "panel", Vector2.Zero, new(200, 100));
        panel.SceneObject.AddComponent<UIImage>();
        panel.SceneObject.AddComponent<UIText>().text = "12";
        var icon = ui.Centred(panel.Transform, "icon", new(-50, 0), new(40, 40));
        icon.SceneObject.AddComponent<UIImage>();
        var hidden = ui.Centred(panel.Transform, "hidden", Vector2.Zero, new(40, 40));
        hidden.SceneObject.AddComponent<UIImage>();
        hidden.SceneObject.SetActive(false);

        var items = new List<UIDrawItem>();
        UIDrawList.Build(ui.Scene, items);
        // Within a canvas a parent comes before its child, and on one object the image before the
        // text. The inactive element gives no item.
        Assert.Equal(new[] { "panel:Image", "panel:Text", "icon:Image", "fade:Image" }, items.Select(i => $"{i.Source.Name}:{i.Kind}"));
        var text = items[1];
        Assert.Equal("12", text.Text);
        Assert.Equal(24f, text.FontSize, 3);
        UIFixture.AssertRect(new Rect(0, 0, 1280, 720), items[3].Bounds);
    }

    [Fact]
    public void Text_size_scales_with_the_canvas()
    {
        var ui = new UIFixture(1920, 1080);
        var label = ui.Centred(ui.Root, "label", Vector2.Zero, new(200, 50));
        label.SceneObject.AddComponent<UIText>().text = "Hi";
        var items = new List<UIDrawItem>();
        UIDrawList.Build(ui.Scene, items);
        // The default size of 24 at scale 1.5.
        Assert.Equal(36f, Assert.Single(items).FontSize, 3);
    }

    [Fact]
    public void A_rect_mask_clips_what_lies_below_it()
    {
        var ui = new UIFixture();
        var view = ui.Centred(ui.Root, "view", Vector2.Zero, new(200, 100));
        view.SceneObject.AddComponent<UIRectMask>();
        // Centred at x = 940, wholly outside the mask's 540 to 740. Build still lists it and
        // passes the clip rect along, so the cutting is left to whoever draws the item.
        var item = ui.Centred(view.Transform, "far", new(300, 0), new(50, 50));
        item.SceneObject.AddComponent<UIImage>();
        var items = new List<UIDrawItem>();
        UIDrawList.Build(ui.Scene, items);
        var drawn = Assert.Single(items);
        Assert.True(drawn.Clipped);
        UIFixture.AssertRect(new Rect(540, 310, 200, 100), drawn.Clip);
    }

    [Fact]
    public void A_world_panel_sits_over_its_world_point_and_faces_the_camera()
    {
        var ui = new UIFixture();
        // Looks down at the origin from above and behind, so the panel has to tilt to face it.
        var camObj = ui.Scene.CreateObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 10, -10);
        camObj.Transform.LookAt(Vector3.Zero);
        var cam = camObj.AddComponent<Camera>();

        var station = ui.Scene.CreateObject("Station");
        station.Transform.Position = new Vector3(4, 0, 3);
        var panelObj = new SceneObject("CostPanel");
        var panelRect = panelObj.AddComponent<RectTransform>();
        panelRect.sizeDelta = new(300, 100);
        panelObj.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        panelObj.Transform.LocalPosition = new Vector3(0, 2, 0);
        // At 0.01 the 300×100 panel is 3×1 world units.
        panelObj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        // The local values are kept, so the panel sits at (4, 0, 3) + (0, 2, 0) = (4, 2, 3), the
        // point projected below.
        panelObj.Transform.SetParent(station.Transform, false);
        var widget = ui.Centred(panelObj.Transform, "widget", Vector2.Zero, new(100, 100));
        widget.SceneObject.AddComponent<UIImage>();
        widget.SceneObject.AddComponent<UIText>().text = "3/5";

        var items = new List<UIDrawItem>();
        UIDrawList.Build(ui.Scene, items);
        Assert.Equal(2, items.Count);
        var image = items[0];
        Assert.True(image.WorldSpace);
        var expected = cam.WorldToScreenPoint(new Vector3(4, 2, 3));
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), image.Center) < 0.5f);
        Assert.Equal(expected.Z, image.Depth, 2);
        // The panel takes on the camera's rotation although nothing in the test turned it.
        Assert.True(Space.Angle(panelObj.Transform.Rotation, cam.Transform.Rotation) < 0.01f);
        Assert.True(image.Size.X > 10f && MathF.Abs(image.Size.X - image.Size.Y) < 1f); // square, facing us
        // Only bounds are checked, as the text size depends on the distance; it must shrink with
        // the panel and stay below the image's height.
        Assert.True(items[1].FontSize > 1f && items[1].FontSize < image.Size.Y);

        // An unrotated camera looks along +z, and from z = 20 the panel at z = 3 lies behind it.
        // Without a check for this, the projection could give a mirrored image.
        camObj.Transform.Position = new Vector3(4, 2, 20); // the panel is now behind the camera
        camObj.Transform.Rotation = Quaternion.Identity;
        UIDrawList.Build(ui.Scene, items);
        Assert.Empty(items);
    }

    [Fact]
    public void Screen_canvases_draw_over_world_panels()
    {
        var ui = new UIFixture();
        ui.Scene.CreateObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var hud = ui.Centred(ui.Root, "hud", Vector2.Zero, new(50, 50));
        hud.SceneObject.AddComponent<UIImage>();
        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>().sizeDelta = new(100, 100);
        panel.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        panel.AddComponent<UIImage>();
        panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        // Joins the scene after the screen canvas and is still listed first, so the kind of canvas
        // decides and not the order of adding.
        ui.Scene.Add(panel);
        var items = new List<UIDrawItem>();
        UIDrawList.Build(ui.Scene, items);
        Assert.Equal(new[] { "Panel", "hud" }, items.Select(i => i.Source.Name));
    }

    /// <summary>
    /// Each element has one bad setting and defaults elsewhere, so just one fault is expected. For
    /// a slider whose range runs backwards, the fault falls on maxValue.
    /// </summary>
    public static TheoryData<Component, string> BrokenElements() => new()
    {
        { new Canvas { referenceResolution = new Vector2(0, 720) }, "referenceResolution" },
        { new Canvas { matchWidthOrHeight = 1.5f }, "matchWidthOrHeight" },
        { new UIText { fontSize = 0f }, "fontSize" },
        { new UISlider { minValue = 5f, maxValue = 1f }, "maxValue" },
    };

    [Theory]
    [MemberData(nameof(BrokenElements))]
    public void Broken_ui_settings_are_content_faults(Component element, string field)
    {
        // The elements belong to no object or scene, so CheckContent has to manage with their own
        // fields alone.
        var check = new ContentCheck();
        ((IContentCheck)element).CheckContent(check);
        Assert.Equal(field, Assert.Single(check.Faults).Field);
    }
}
