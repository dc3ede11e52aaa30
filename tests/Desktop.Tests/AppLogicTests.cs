/*
 * Tests desktop logic without opening a window: stored window settings, the pause menu, headless
 * sessions and saved progress. The settings and menu tests work on plain objects, while the
 * session tests load a level and step it. Window settings and game progress share one preference
 * store, so one test checks that progress can be wiped without losing the settings. The collection
 * declared here is also joined by the bot launch tests.
 */
using System.Numerics;
using Tideworks.Desktop.App;
using Tideworks.Desktop.Hosting;
using Tideworks.Desktop.Render;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

public class WindowSettingsTests
{
    [Fact]
    public void Stored_settings_come_back_and_bad_ones_fall_back_to_the_default_size()
    {
        var prefs = new MemoryPreferences();
        Assert.Equal(new WindowSettings(1280, 720, false), WindowSettings.Load(prefs));
        new WindowSettings(1600, 900, true).Save(prefs);
        Assert.Equal(new WindowSettings(1600, 900, true), WindowSettings.Load(prefs));
        Assert.All(prefs.Values.Keys, k => Assert.StartsWith("settings.", k));
        // Only the width is spoilt; the stored height is still 900. Expecting 1280 by 720 means
        // that one bad side discards both, so no 1280 by 900 mix comes out.
        prefs.SetInt(WindowSettings.WidthKey, 10);
        Assert.Equal((1280, 720), (WindowSettings.Load(prefs).Width, WindowSettings.Load(prefs).Height));
    }

    [Fact]
    public void The_command_line_wins_over_the_store()
    {
        var stored = new WindowSettings(1600, 900, false);
        Assert.Equal(new WindowSettings(800, 600, true), WindowSettings.Resolve(stored, 800, 600, true));
        Assert.Equal(stored, WindowSettings.Resolve(stored, null, null, false));
    }

    [Fact]
    public void A_fresh_start_wipes_progress_and_keeps_the_window_settings()
    {
        var prefs = new MemoryPreferences();
        new WindowSettings(1000, 700, true).Save(prefs);
        prefs.SetInt("BOXRESOURCE", 12);
        prefs.SetInt("arrow", 1);
        WindowSettings.WipeKeepingSettings(prefs);
        Assert.False(prefs.HasKey("BOXRESOURCE"));
        Assert.False(prefs.HasKey("arrow"));
        Assert.Equal(new WindowSettings(1000, 700, true), WindowSettings.Load(prefs));
    }
}

public class PauseMenuTests
{
    [Theory]
    [InlineData(0, "Resume")]
    [InlineData(1, "Restart")]
    [InlineData(2, "Quit")]
    [InlineData(3, "Resume")]  // wraps round
    [InlineData(-1, "Quit")]
    public void Moving_and_confirming_chooses_an_entry_and_closes_the_menu(int moves, string expected)
    {
        var m = new PauseMenu();
        m.Show();
        // The sign gives the direction and the absolute value the number of single steps. From
        // Resume, 3 goes to Restart, Quit and back to Resume, and -1 goes round to Quit. With 0
        // the loop does not run, which shows that a fresh menu starts on Resume.
        for (int i = 0; i < Math.Abs(moves); i++) m.MoveSelection(Math.Sign(moves));
        Assert.Equal(expected, m.Confirm().ToString());
        Assert.False(m.Open);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Buttons_fit_the_screen_at_any_size_and_clicks_hit_them(int w, int h)
    {
        var m = new PauseMenu();
        m.Show();
        for (int i = 0; i < PauseMenu.Entries.Length; i++)
        {
            ScreenRect r = PauseMenu.Button(i, w, h);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= h);
            // Each button starts at or below the bottom edge of the one before, so their areas do
            // not overlap.
            if (i > 0) Assert.True(r.Y >= PauseMenu.Button(i - 1, w, h).Y + PauseMenu.Button(i - 1, w, h).H);
        }
        // A click that misses the buttons returns None and must leave the menu open for the next
        // one.
        Assert.Equal(MenuChoice.None, m.Click(new Vector2(1, 1), w, h));
        Assert.True(m.Open);
        Assert.Equal(MenuChoice.Restart, m.Click(PauseMenu.Button(1, w, h).Center, w, h));
    }
}

public class SessionTests
{
    private static ILevelSource Levels() => ContentLevels.OpenSandbox();

    [Fact]
    public void A_headless_run_counts_frames_and_physics_steps_across_a_restart()
    {
        var services = new EngineServices();
        var session = new GameSession(Levels(), services, seed: 3);
        session.Load(0);
        var first = HeadlessRun.Run(session, 1f);
        // One second gives 60 frames but 50 physics steps, so a frame lasts 1/60 s and a physics
        // step 0.02 s. Some frames therefore run no step.
        Assert.Equal(60, first.Frames);
        Assert.Equal(50, first.PhysicsSteps);
        Assert.Equal(0, first.Level);
        Assert.True(first.LiveObjects > 20);
        Assert.True(first.Bodies > 5);

        session.Restart();
        var second = HeadlessRun.Run(session, 1f);
        // The counts belong to the session and go on over a restart: 60 + 60 frames and 50 + 50
        // steps.
        Assert.Equal(120, second.Frames);
        Assert.Equal(100, second.PhysicsSteps);
        Assert.Contains("level 0 (", second.ToString());
        Assert.Contains("100 physics steps", second.ToString());
    }

    [Fact]
    public void A_level_outside_the_build_list_is_a_known_fault_naming_the_range()
    {
        var session = new GameSession(Levels(), new EngineServices(), null);
        var e = Assert.Throws<KnownFaultException>(() => session.Load(40));
        Assert.Contains("level 40", e.Message);
        // The upper bound comes from the session's own list, so adding a level does not break this
        // check as long as 40 stays beyond the end.
        Assert.Contains($"0 to {session.Levels.Count - 1}", e.Message);
    }
}

/// <summary>
/// Tests that build a shipped level in this process share the game manager's singleton slot,
/// one per process by the game's rule: they never run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "the game manager singleton";
}

[Collection(GameStateCollection.Name)]
public class SavedProgressTests
{
    [Fact]
    public void A_session_keeps_the_game_s_progress_in_the_run_s_save_store()
    {
        var prefs = new MemoryPreferences();
        // The count has to be in the store before the level loads, because it is read at start. It
        // comes back in slot 3 of the carried counts.
        prefs.SetInt("BOXPRODUCT", 7);
        var services = new EngineServices { Preferences = prefs };
        var levels = ContentLevels.Open(Path.Combine(AppContext.BaseDirectory, "Content"));
        var session = new GameSession(levels, services, null);
        var scene = session.Load(0);
        session.Step(1f / 60f);

        // Harbour Isle carries counts (mode 2): the saved count is restored at start ...
        var carried = scene.FindFirst<Tideworks.Game.ResourceController>()!;
        Assert.Equal(7, carried.currentResourceCounts[3]);
        // ... and what the game saves lands in the same store.
        Tideworks.Game.SaveSystem.SaveProgress("arrow", 1);
        // SaveProgress is static and is handed no store, so finding the value here shows that it
        // writes to the preferences this session was given.
        Assert.Equal(1, prefs.GetInt("arrow"));
    }
}
