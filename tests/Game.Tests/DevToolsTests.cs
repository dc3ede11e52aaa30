/*
 * Tests the developer tools by driving a simulated scene frame by frame and checking what they
 * leave behind. Most tests call Level, which builds a shipped level from the shared content and
 * runs one frame, then press scripted keys or move a slider and read the result.
 * HotkeyManager.Instance and GameManager.Instance are static, so these tests unload their scene in
 * a finally block, even when an assertion fails, and the class joins the scene collection so that
 * it does not run in parallel with others there. The frame-rate test builds a bare scene instead.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The developer tools of the shipped levels: the hotkey manager, the size sliders and the frame-rate counter.</summary>
[Collection(SceneCollection.Name)]
public sealed class DevToolsTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each case; the content is
    /// loaded once and every Level call builds its own scene from it.
    /// </summary>
    private static readonly ContentLibrary Content = GameContent.Load();

    private static (Scene Scene, SceneRunner Runner, ScriptedInput Input) Level(int index, bool dev)
    {
        var input = new ScriptedInput();
        var services = new EngineServices { Preferences = new MemoryPreferences(), Input = input, DevTools = dev };
        var scene = Content.BuildScene(index, services);
        var runner = new SceneRunner(scene, 0.02f);
        // The tests examine the level as it stands after this first frame of 0.02 s.
        runner.Frames(1);
        return (scene, runner, input);
    }

    [Theory]
    // build index, previous, next
    [InlineData(0, 2, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(2, 1, 0)]
    public void P_and_N_cycle_through_the_three_levels(int index, int previous, int next)
    {
        // Both ends wrap around: the level before 0 is 2 and the level after 2 is 0.
        Assert.Equal(previous, HotkeyManager.Previous(index));
        Assert.Equal(next, HotkeyManager.Next(index));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Without_dev_tools_every_level_drops_the_hotkey_manager_and_its_panel(int index)
    {
        var (scene, _, _) = Level(index, dev: false);
        try
        {
            Assert.Null(HotkeyManager.Instance);
            Assert.Null(scene.FindFirst<SizeController>());
            Assert.Null(scene.FindFirst<HotkeyManager>());
        }
        finally { scene.Unload(); }
    }

    [Theory]
    // build index, keys pressed in one frame, level asked for (-1: none)
    [InlineData(0, "P", 2)]
    [InlineData(2, "N", 0)]
    [InlineData(0, "PN", 2)]
    [InlineData(1, "NP", 0)]
    [InlineData(2, "R", 1)]
    [InlineData(1, "RB", 1)]
    [InlineData(0, "", -1)]
    public void With_dev_tools_the_first_matching_key_loads_its_level(int index, string keys, int expected)
    {
        var (scene, runner, input) = Level(index, dev: true);
        try
        {
            Assert.NotNull(HotkeyManager.Instance);
            // An empty string presses nothing, which gives the case where no load is requested.
            foreach (char k in keys) input.Press(k switch { 'P' => Key.P, 'N' => Key.N, 'R' => Key.R, _ => Key.B });
            runner.Frame();
            // P wins over N whatever the order of pressing: "NP" on level 1 asks for 0, its
            // previous level. R asks for level 1 even from level 2, so it is not a reload of the
            // current level.
            Assert.Equal(expected < 0 ? null : expected, scene.RequestedSceneLoad);
        }
        finally { scene.Unload(); }
    }

    [Fact]
    public void B_grows_the_tool_through_its_three_stages_and_a_fourth_press_changes_nothing()
    {
        var (scene, runner, input) = Level(0, dev: true);
        try
        {
            var movement = GameManager.Instance!.player.SceneObject.GetComponent<MovementController>()!;
            var heard = new List<UpgradeData.UPGRADETYPE>();
            movement.upgradeUpdateChannel!.OnUpgradeUpdate += t => heard.Add(t);
            for (int i = 0; i < 4; i++)
            {
                input.Press(Key.B);
                runner.Frame();
            }
            // Comparing the whole list checks order and count together: four presses must raise
            // exactly three events.
            Assert.Equal([UpgradeData.UPGRADETYPE.STICK1, UpgradeData.UPGRADETYPE.STICK2, UpgradeData.UPGRADETYPE.STICK3], heard);
            Assert.Null(scene.RequestedSceneLoad);
        }
        finally { scene.Unload(); }
    }

    [Fact]
    public void A_second_hotkey_manager_removes_itself()
    {
        var (scene, runner, _) = Level(0, dev: true);
        try
        {
            // Taken before the second manager is added, so the later comparison shows that the
            // instance was not replaced.
            var first = HotkeyManager.Instance!;
            var extra = new SceneObject("Extra Hotkeys");
            extra.AddComponent<HotkeyManager>();
            scene.Add(extra);
            runner.Frame();
            Assert.Same(first, HotkeyManager.Instance);
            Assert.False(extra.IsAlive());
        }
        finally { scene.Unload(); }
    }

    [Theory]
    // slider, its value text, the object it scales
    [InlineData("Buildings", "Buildings Value", "Warehouse")]
    [InlineData("Player", "Player Value", "the player")]
    [InlineData("Mainground", "Mainground Value", "Island")]
    public void A_slider_shows_its_value_with_two_decimals_and_scales_its_group(string slider, string text, string target)
    {
        var (scene, _, _) = Level(0, dev: true);
        try
        {
            var panel = scene.FindFirst<SizeController>()!.SceneObject.Transform;
            var s = panel.Find(slider)!.SceneObject.GetComponent<UISlider>()!;
            // No frame runs after this assignment, so the text and the scale must both change
            // while the value is being set.
            s.Value = 2f;
            Assert.Equal("2.00", panel.Find(text)!.SceneObject.GetComponent<UIText>()!.text);
            // "the player" is a marker rather than an object name; that object is reached through
            // the game manager, the others by a search of the scene.
            var scaled = target == "the player" ? GameManager.Instance!.player.SceneObject : FindDeep(scene, target);
            Assert.Equal(new Vector3(2f, 2f, 2f), scaled!.Transform.LocalScale);
            s.Value = 1.5f;
            Assert.Equal("1.50", panel.Find(text)!.SceneObject.GetComponent<UIText>()!.text);
        }
        finally { scene.Unload(); }
    }

    private static SceneObject? FindDeep(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            var t = FindIn(root.Transform, name);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// Depth first, testing a node before its children, so a parent is found ahead of a descendant
    /// with the same name.
    /// </summary>
    private static Transform? FindIn(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Theory]
    // refresh period, frames of 0.02 s, text after them
    [InlineData(0.5f, 1, "0 FPS")]
    [InlineData(0.5f, 25, "0 FPS")]
    [InlineData(0.5f, 27, "50 FPS")]
    [InlineData(0f, 1, "50 FPS")]
    [InlineData(-1f, 2, "50 FPS")]
    public void The_frame_rate_counter_samples_every_refresh_period_and_shows_0_until_then(float refresh, int frames, string shown)
    {
        var scene = new Scene("fps");
        var obj = new SceneObject("Counter");
        var text = obj.AddComponent<UIText>();
        var counter = obj.AddComponent<FpsCounter>();
        counter.refresh = refresh;
        counter.m_Text = text;
        scene.Add(obj);
        // At 0.02 s a frame the rate is 1 / 0.02 = 50. With a period of 0.5, 25 frames only
        // nominally reach it and must still show 0, while 27 frames (0.54 s) are clearly past it.
        // A zero or negative period gives a reading within the first frame or two.
        new SceneRunner(scene, 0.02f).Frames(frames);
        Assert.Equal(shown, text.text);
        Assert.Equal(shown, counter.Text);
    }
}
