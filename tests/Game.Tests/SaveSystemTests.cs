/*
 * Checks that the static SaveSystem works on the store of the scene being run, and fails when
 * there is none. SaveCounter writes through it from Start and from a coroutine, so its counts land
 * in the preferences given to its scene. The tests then read those stores directly to see which
 * scene each write reached.
 */
using System.Collections;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Counts its starts and frames into the save, through the game's static save face.</summary>
internal sealed class SaveCounter : Component
{
    protected override void Start()
    {
        SaveSystem.SaveProgress("starts", SaveSystem.CheckProgress("starts") + 1);
        StartCoroutine(CountFrames());
    }

    private IEnumerator CountFrames()
    {
        while (true)
        {
            SaveSystem.SaveProgress("frames", SaveSystem.CheckProgress("frames") + 1);
            yield return null;
        }
    }
}

public class SaveSystemTests
{
    private static Scene CountingScene(string name, MemoryPreferences prefs)
    {
        var scene = new Scene(name, services: new EngineServices { Preferences = prefs });
        scene.CreateObject("Counter").AddComponent<SaveCounter>();
        return scene;
    }

    [Fact]
    public void Two_scenes_run_side_by_side_each_read_and_write_their_own_store()
    {
        var first = new MemoryPreferences();
        var second = new MemoryPreferences();
        first.SetInt("starts", 10);
        var a = CountingScene("A", first);
        var b = CountingScene("B", second);
        // A takes 5 steps alone and 3 in turn with B, so it counts 8 frames against 3. Its starts
        // go from the seeded 10 to 11, B's from 0 to 1.
        for (int i = 0; i < 5; i++) a.Step(0.02f);
        for (int i = 0; i < 3; i++)
        {
            a.Step(0.02f);
            b.Step(0.02f);
        }

        Assert.Equal((11, 8), (first.GetInt("starts"), first.GetInt("frames")));
        Assert.Equal((1, 3), (second.GetInt("starts"), second.GetInt("frames")));
        // Code the host runs between frames reaches the scene it ran last.
        SaveSystem.SaveProgress("arrow", 1);
        Assert.Equal((0, 1), (first.GetInt("arrow"), second.GetInt("arrow")));
        a.Unload();
        b.Unload();
    }

    [Fact]
    public void Outside_any_running_scene_the_save_system_says_so()
    {
        Exception? caught = null;
        // A fresh thread has run no scene, which the test's own thread may have done. The
        // exception is caught inside it because one that escapes a thread ends the process.
        var thread = new Thread(() =>
        {
            try { SaveSystem.CheckProgress("arrow"); }
            catch (Exception e) { caught = e; }
        });
        thread.Start();
        thread.Join();
        var e = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("outside a running scene", e.Message);
    }
}
