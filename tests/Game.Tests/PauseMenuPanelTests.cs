/*
 * Drives the pause panel of levels built from the shipped content, with scripted pointer input and
 * a chosen screen size. PausedLevel does the setup: it builds the level, runs its opening, stops
 * game time and shows the panel; the tests then nudge or click and run frames so that the carousel
 * can react. A chosen level shows up only as RequestedSceneLoad on the scene, and the panel tests
 * do not go on to load it. Entries are spaced 320 apart, so entry i is centred when the scroll
 * panel is at -320 * i. LevelSelectButtonTests tests the entry's button apart from that content.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The shipped HUD's pause panel and its level carousel, run in a paused level as the desktop runs it.</summary>
[Collection(SceneCollection.Name)]
public class PauseMenuPanelTests
{
    private sealed class PausedLevel : IDisposable
    {
        public readonly Scene Scene;
        public readonly SceneRunner Runner;
        public readonly ScriptedInput Input = new();
        public readonly PauseMenuPanel Panel;

        public PausedLevel(int level, int width = 1280, int height = 720)
        {
            var library = GameContent.Load();
            var services = new EngineServices { Preferences = new MemoryPreferences(), Input = Input, ScreenWidth = width, ScreenHeight = height };
            Scene = library.BuildScene(level, services);
            Scene.BuildIndex = level;
            Runner = new SceneRunner(Scene, 1f / 60f);
            Runner.Frames(70); // past the level's opening fade
            Panel = Scene.FindFirst<PauseMenuPanel>()!;
            Assert.False(Panel.IsShown);
            // Time stops before Show, so whatever the panel and carousel do from here on happens
            // at time scale 0.
            Scene.Time.TimeScale = 0f;
            Panel.Show();
        }

        public ScrollSanp Carousel => Panel.carousel;
        public UIButton Entry(int i) => Carousel._Bttn[i];
        public Rect ScreenRectOf(UIButton b) => b.GetComponent<RectTransform>()!.ScreenRect;

        /// <summary>
        /// Press and release get a frame each at the same point, so the button sees the pointer go
        /// down and then come up. The pointer stays there afterwards.
        /// </summary>
        public void Click(Vector2 at)
        {
            Input.PointerPosition = at;
            Input.PointerDown = true;
            Input.PointerPressedThisFrame = true;
            Runner.Frame();
            Input.PointerDown = false;
            Input.PointerReleasedThisFrame = true;
            Runner.Frame();
        }

        public void Dispose() => Scene.Unload();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Showing_the_panel_centres_and_enlarges_the_running_level(int level)
    {
        using var p = new PausedLevel(level);
        Assert.True(p.Panel.IsShown);
        Assert.Equal(level, p.Panel.CentredIndex);
        // Read before another frame runs, so Show itself must place the carousel; level 2 gives
        // -640.
        Assert.Equal(-320f * level, p.Carousel.ScrollPanel.anchoredPosition.X);
        p.Runner.Frames(30);
        Assert.Equal(level, p.Carousel.minButtonNum);
        Assert.True(p.Entry(level).Transform.LocalScale.X > 1f);
        for (int i = 0; i < 3; i++)
            if (i != level) Assert.True(p.Entry(i).Transform.LocalScale.X < 0.85f);
        p.Panel.Hide();
        Assert.False(p.Panel.IsShown);
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, -1, 0)]   // stops at the first entry
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 2)]    // and at the last
    [InlineData(2, -2, 0)]
    public void Nudging_moves_the_carousel_one_spacing_per_step_within_its_ends(int level, int step, int expected)
    {
        using var p = new PausedLevel(level);
        // The index is held within 0 to 2: from 2, a step of 1 stays at 2 and a step of -2 gives
        // 0. The position changes at once, and the 60 frames then show that the running carousel
        // does not pull it away.
        p.Panel.Nudge(step);
        Assert.Equal(expected, p.Panel.CentredIndex);
        Assert.Equal(-320f * expected, p.Carousel.ScrollPanel.anchoredPosition.X);
        p.Runner.Frames(60);
        Assert.Equal(expected, p.Carousel.minButtonNum);
        Assert.Equal(-320f * expected, p.Carousel.ScrollPanel.anchoredPosition.X, 2);
        p.Panel.PlayCentred();
        Assert.Equal(expected, p.Scene.RequestedSceneLoad);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    public void Clicking_an_entry_in_the_paused_level_asks_for_its_level(int level, int entry)
    {
        using var p = new PausedLevel(level);
        // Brings the entry to the middle before the click; from level 0 to entry 2 that is a step
        // of 2. The middle of a 1280 wide screen is the 640 checked below.
        p.Panel.Nudge(entry - level);
        p.Runner.Frames(30);
        var rect = p.ScreenRectOf(p.Entry(entry));
        Assert.Equal(640f, rect.Center.X, 0);
        p.Click(rect.Center);
        Assert.Equal(entry, p.Scene.RequestedSceneLoad);
        Assert.Equal(entry, p.Entry(entry).GetComponent<LevelSelectButton>()!.buildIndex);
    }

    [Fact]
    public void The_panels_play_button_plays_the_centred_entry()
    {
        using var p = new PausedLevel(0);
        p.Panel.Nudge(1);
        p.Runner.Frames(5);
        // The click lands on the Play button, not on an entry, so the 1 has to come from the
        // nudged carousel and not from the running level 0.
        var play = p.Scene.Find("Play")!.GetComponent<RectTransform>()!;
        p.Click(play.ScreenRect.Center);
        Assert.Equal(1, p.Scene.RequestedSceneLoad);
    }

    /// <summary>Every entry that shows at all lies wholly on the screen; the centred one shows fully.</summary>
    private static void AssertNoEntryCut(PausedLevel p, int width, string when)
    {
        // Only the left and right edges are tested, and an entry with alpha 0 may lie anywhere,
        // since it cannot be seen.
        for (int i = 0; i < p.Carousel._Bttn.Length; i++)
        {
            var entry = p.Entry(i);
            float alpha = UIGroup.EffectiveAlpha(entry.SceneObject);
            var r = p.ScreenRectOf(entry);
            if (alpha > 0f) Assert.True(r.XMin >= 0f && r.XMax <= width, $"{when}: entry {i} at {r} shows (alpha {alpha}) cut off a {width} px wide screen");
        }
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1280, 720)]
    [InlineData(0, 800, 720)]
    [InlineData(1, 640, 720)]
    [InlineData(2, 2560, 1080)]
    [InlineData(1, 320, 240)]
    public void No_entry_shows_cut_off_at_the_screen_edge_while_the_carousel_moves(int level, int width, int height)
    {
        using var p = new PausedLevel(level, width, height);
        // The 0 checks the opening position. Three steps forward reach the last entry from any
        // level and push against that end; four steps back do the same at the first. The run
        // therefore ends on entry 0, which must be fully opaque at rest.
        int[] nudges = { 0, 1, 1, 1, -1, -1, -1, -1 };
        foreach (int n in nudges)
        {
            p.Panel.Nudge(n);
            for (int f = 0; f < 20; f++)
            {
                // Checked frame by frame, because an entry could be cut off in mid-move and look
                // right again once it settles.
                p.Runner.Frame();
                AssertNoEntryCut(p, width, $"after nudge {n}, frame {f}");
            }
        }
        p.Runner.Frames(60);
        Assert.Equal(1f, UIGroup.EffectiveAlpha(p.Entry(p.Panel.CentredIndex).SceneObject));
    }

    [Fact]
    public void A_faded_entry_cannot_be_clicked_and_a_visible_neighbour_can()
    {
        // Harbour Isle centred on 1280x720: Driftwood Cove shows whole to its right, Reef Foundry would stand half off the edge.
        using var p = new PausedLevel(0);
        p.Runner.Frames(30);
        Assert.Equal(1f, UIGroup.EffectiveAlpha(p.Entry(1).SceneObject));
        Assert.Equal(0f, UIGroup.EffectiveAlpha(p.Entry(2).SceneObject));
        // Entry 2 is centred at about 640 + 2 * 320 = 1280, so x = 1220 falls on the half that is
        // on screen; its alpha of 0 has to keep it from taking the click.
        p.Click(new System.Numerics.Vector2(1220, p.ScreenRectOf(p.Entry(2)).Center.Y));
        Assert.Null(p.Scene.RequestedSceneLoad);
        p.Click(p.ScreenRectOf(p.Entry(1)).Center);
        Assert.Equal(1, p.Scene.RequestedSceneLoad);
    }

    /// <summary>
    /// Alpha is the gap to the nearer side edge divided by a quarter of the entry's width, held
    /// within 0 to 1. The width is 280 and a quarter of it 70, so a gap of 35 gives 0.5, 100 gives
    /// 1 and -50 gives 0.
    /// </summary>
    [Theory]
    [InlineData(100, 380, 1f)]    // clear of both edges by more than a quarter of its width
    [InlineData(35, 315, 0.5f)]   // an eighth of its width from the left edge
    [InlineData(0, 280, 0f)]      // touching it
    [InlineData(-50, 230, 0f)]    // past it
    [InlineData(1000, 1280, 0f)]  // touching the right edge
    [InlineData(965, 1245, 0.5f)]
    public void An_entry_fades_as_it_nears_the_visible_edge(float left, float right, float alpha) =>
        Assert.Equal(alpha, PauseMenuPanel.EdgeAlpha(new Rect(left, 300, right - left, 200), new Rect(0, 250, 1280, 230)), 3);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_carousel_settles_at_the_screen_middle_at_any_size_while_gameplay_time_stands_still(int width, int height)
    {
        using var p = new PausedLevel(1, width, height);
        // Both clocks are sampled while paused. Equal values 180 frames later show that the
        // carousel settles without scaled time or fixed steps.
        float time = p.Scene.Time.TimeSinceStart;
        long steps = p.Scene.Time.FixedStepCount;
        p.Runner.Frames(180);
        Assert.Equal(1, p.Carousel.minButtonNum);
        Assert.Equal(-320f, p.Carousel.ScrollPanel.anchoredPosition.X, 1);
        Assert.Equal(width / 2f, p.ScreenRectOf(p.Entry(1)).Center.X, 0);
        Assert.Equal(time, p.Scene.Time.TimeSinceStart);
        Assert.Equal(steps, p.Scene.Time.FixedStepCount);
    }
}

public class LevelSelectButtonTests
{
    /// <summary>
    /// With three builds the valid indices are 0 to 2. For 3 the request stays null and an error is
    /// logged; the last assertion also demands that the valid rows log no such error.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, null)] // outside the build list of three
    public void Loading_asks_the_scene_for_the_build_index_in_the_build_list(int buildIndex, int? requested)
    {
        var services = new EngineServices();
        LevelSelectButton? button = null;
        // Load runs this factory, which passes out the button it makes through the captured
        // variable, so button is null until Load has been called.
        var manager = new SceneManager(3, (i, s) =>
        {
            var scene = new Scene("level" + i, services: s);
            button = scene.CreateObject("Entry").AddComponent<LevelSelectButton>();
            button.buildIndex = buildIndex;
            return scene;
        }, services);
        var active = manager.Load(1);
        button!.LoadLevel();
        Assert.Equal(requested, active.RequestedSceneLoad);
        Assert.Equal(requested is null, services.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains("build index 3")));
    }

    [Fact]
    public void A_negative_index_and_a_panel_without_carousel_are_content_faults()
    {
        var button = new SceneObject("Entry").AddComponent<LevelSelectButton>();
        button.buildIndex = -1;
        var check = new ContentCheck();
        button.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "buildIndex");

        var panel = new SceneObject("PauseMenu").AddComponent<PauseMenuPanel>();
        // A fresh check keeps the button's fault out of the panel's result.
        check = new ContentCheck();
        panel.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "carousel");
    }
}
