/*
 * Checks the scene clock and the services around it: random numbers, log, haptics, input, waves
 * and scene loading. The clock tests put a probe component in a scene, let a SceneRunner step it
 * by a fixed frame time, and compare what the probe saw with the scene's own Time. The service
 * tests mostly call the object directly and read back its record or counts. Two tests also measure
 * bytes allocated on the current thread, so setup that allocates has to come before the first
 * reading.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Core;

/// <summary>
/// Both callbacks read the same Time.DeltaTime property, so the two lists show whether the clock
/// swaps its value between physics steps and frames.
/// </summary>
internal sealed class StepProbe : Component
{
    public List<float> FixedDts = new();
    public List<float> FrameDts = new();
    protected internal override void FixedUpdate() => FixedDts.Add(Time.DeltaTime);
    protected internal override void Update() => FrameDts.Add(Time.DeltaTime);
}

public class TimeAndServicesTests
{
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.1f, 10, 50)]
    public void Fixed_steps_keep_pace_with_scene_time(float frame, int frames, int expectedSteps)
    {
        var scene = new Scene();
        var probe = scene.CreateObject("p").AddComponent<StepProbe>();
        new SceneRunner(scene, frame).Frames(frames);
        // One step fewer is allowed because summed float frames can fall just short of the next
        // step: sixty frames of 1/60 may add up to slightly under 1 s, leaving the fiftieth 0.02 s
        // step not yet due.
        Assert.InRange(scene.Time.FixedStepCount, expectedSteps - 1, expectedSteps);
        Assert.All(probe.FixedDts, d => Assert.Equal(0.02f, d));
        Assert.All(probe.FrameDts, d => Assert.Equal(frame, d));
        Assert.Equal(frames * frame, scene.Time.TimeSinceStart, 3);
    }

    /// <summary>Records what each frame and physics step sees of the clock.</summary>
    private sealed class ClockProbe : Component
    {
        public int FixedSteps, Updates, LateUpdates;
        /// <summary>
        /// The start value of -1 is one no test expects, so a delta of zero proves that the
        /// callback ran and read zero.
        /// </summary>
        public float LastDelta = -1f, LastUnscaled = -1f, LastLateUnscaled = -1f;
        protected internal override void FixedUpdate() => FixedSteps++;
        protected internal override void Update() { Updates++; LastDelta = Time.DeltaTime; LastUnscaled = Time.UnscaledDeltaTime; }
        protected internal override void LateUpdate() { LateUpdates++; LastLateUnscaled = Time.UnscaledDeltaTime; }
    }

    /// <summary>
    /// The mark is added only when the runner resumes the coroutine, so an empty list means the
    /// wait is still going on.
    /// </summary>
    private static System.Collections.IEnumerator WaitThenMark(List<string> marks, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        marks.Add("waited");
    }

    /// <summary>
    /// A negative scale acts like zero, so time never runs backwards; otherwise the delta is scale
    /// times frame, as in 0.5 * 0.02 = 0.01.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.5f, 0.01f)]
    [InlineData(2f, 0.04f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void Time_scale_scales_the_frame_time_but_not_the_unscaled_one(float timeScale, float expectedDelta)
    {
        var scene = new Scene();
        var probe = scene.CreateObject("p").AddComponent<ClockProbe>();
        scene.Time.TimeScale = timeScale;
        new SceneRunner(scene, 0.02f).Frames(10);
        Assert.Equal(expectedDelta, probe.LastDelta, 6);
        Assert.Equal(expectedDelta, scene.Time.FrameDeltaTime, 6);
        Assert.Equal(0.02f, probe.LastUnscaled, 6);
        Assert.Equal(0.02f, scene.Time.UnscaledDeltaTime, 6);
        Assert.Equal(expectedDelta * 10, scene.Time.TimeSinceStart, 4);
    }

    [Fact]
    public void A_paused_scene_freezes_gameplay_but_still_runs_its_frames()
    {
        var scene = new Scene();
        var o = scene.CreateObject("p");
        var probe = o.AddComponent<ClockProbe>();
        var marks = new List<string>();
        // The coroutine and the tween both start before any frame runs, so each has used 0.2 s of
        // its time when the pause begins.
        probe.StartCoroutine(WaitThenMark(marks, 0.5f));
        _ = o.Transform.TweenMove(new System.Numerics.Vector3(10, 0, 0), 1f);
        var run = new SceneRunner(scene, 0.02f);
        run.Frames(10); // 0.2 s of play
        int fixedBefore = probe.FixedSteps;
        float timeBefore = scene.Time.TimeSinceStart;
        float xBefore = o.Transform.Position.X;
        // Frame and physics step are both 0.02 s here, which gives one step per frame and makes
        // the later counts exact.
        Assert.Equal(10, fixedBefore);

        scene.Time.TimeScale = 0f;
        run.Frames(100); // two real seconds
        Assert.Equal(fixedBefore, probe.FixedSteps);
        Assert.Equal(fixedBefore, scene.Time.FixedStepCount);
        // No tolerance is given: a paused frame must add exactly nothing, as even a tiny drift
        // would build up over a long pause.
        Assert.Equal(timeBefore, scene.Time.TimeSinceStart);
        Assert.Empty(marks);                              // still waiting its 0.5 s
        Assert.Equal(xBefore, o.Transform.Position.X);    // the tween holds
        Assert.Equal(110, probe.Updates);                 // but every frame ran
        Assert.Equal(110, probe.LateUpdates);
        Assert.Equal(0f, probe.LastDelta);
        Assert.Equal(0.02f, probe.LastUnscaled, 6);
        Assert.Equal(0.02f, probe.LastLateUnscaled, 6);

        // Resuming does not catch up the paused time in a burst of physics steps.
        scene.Time.TimeScale = 1f;
        run.Frame();
        // Banked pause time would show here as about 100 extra steps, from 2 s / 0.02 s, instead
        // of one.
        Assert.Equal(fixedBefore + 1, probe.FixedSteps);
        // Scene time is now 0.2 + 0.02 + 13 * 0.02 = 0.48 s, one frame short of the wait's end.
        run.Frames(13); // 0.48 s of scene time in all
        Assert.Empty(marks);
        run.Frame(); // 0.5 s: the wait is over in this very frame
        Assert.Equal(new[] { "waited" }, marks);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain "step &lt;= 0"
    /// test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void A_fixed_step_of_no_length_is_refused(float step)
    {
        var scene = new Scene();
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.FixedDeltaTime = step);
        // The setter must refuse before it stores, leaving the default in place.
        Assert.Equal(Time.DefaultFixedDeltaTime, scene.Time.FixedDeltaTime);
        new SceneRunner(scene, 0.1f).Frames(2); // and the scene still steps
        // Two frames of 0.1 s hold ten steps of 0.02 s, which also ties the default step to that
        // length.
        Assert.Equal(10, scene.Time.FixedStepCount);
    }

    [Fact]
    public void Smoothed_frame_time_follows_the_frame_time()
    {
        var scene = new Scene();
        var run = new SceneRunner(scene, 0.1f);
        // Thirty equal frames give the average time to settle within the three decimals checked
        // below.
        run.Frames(30);
        Assert.Equal(0.1f, scene.Time.SmoothDeltaTime, 3);
        run.FrameTime = 0.02f;
        run.Frame();
        // After one short frame the value must have left 0.1 but not yet reached 0.02; either end
        // would mean no smoothing or no response.
        Assert.InRange(scene.Time.SmoothDeltaTime, 0.021f, 0.099f);
    }

    [Fact]
    public void Runner_runs_for_seconds_and_until_a_condition()
    {
        var scene = new Scene();
        var run = new SceneRunner(scene, 0.25f);
        run.Seconds(2f);
        Assert.Equal(8, scene.Time.FrameCount);
        // The clock stands at 2 s, so four more frames of 0.25 s meet the condition well inside
        // the limit; the next call shows that running out of time returns false.
        Assert.True(run.Until(() => scene.Time.TimeSinceStart >= 3f, 5f));
        Assert.False(run.Until(() => false, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneRunner(scene, 0f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        var a = new SceneRandom(42);
        var b = new SceneRandom(42);
        var c = new SceneRandom(43);
        var sa = new List<int>(); var sb = new List<int>(); var sc = new List<int>();
        // The three generators are drawn in turn, so equal lists also show that one instance does
        // not disturb the sequence of another.
        for (int i = 0; i < 20; i++) { sa.Add(a.Range(0, 1000)); sb.Add(b.Range(0, 1000)); sc.Add(c.Range(0, 1000)); }
        Assert.Equal(sa, sb);
        // A neighbouring seed must give a different list, or a generator that ignores its seed
        // would pass.
        Assert.NotEqual(sa, sc);
    }

    [Theory]
    [InlineData(0, 360)]
    [InlineData(-1, 2)]
    [InlineData(5, 6)]
    public void Integer_range_excludes_its_maximum(int min, int max)
    {
        var r = new SceneRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Only narrow ranges are checked for full coverage: 5,000 draws from -1 to 2 must show -1,
        // 0 and 1, whereas a miss among 360 values could be plain chance.
        if (max - min <= 3) Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Float_range_stays_inside_its_ends()
    {
        var r = new SceneRandom(9);
        for (int i = 0; i < 5000; i++) Assert.InRange(r.Range(0.5f, 1f), 0.5f, 1f);
        // Equal ends are a valid range and return that value.
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void The_log_keeps_its_newest_lines_and_a_line_a_frame_allocates_nothing_once_it_exists()
    {
        var log = new DebugLog { Capacity = 100 };
        var texts = new string[250];
        for (int i = 0; i < texts.Length; i++) texts[i] = "line " + i;
        // The strings and the first write come before the reading, so what the log builds on first
        // use is not charged to the later lines.
        log.Write(texts[0]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < texts.Length; i++) log.Write(texts[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(100, log.Entries.Count);
        // With 250 lines written and room for 100, the oldest 150 are dropped, leaving 150 to 249
        // with the oldest first.
        Assert.Equal("line 150", log.Entries[0].Text);
        Assert.Equal("line 249", log.Entries[99].Text);
        Assert.Equal(texts[150..], log.Lines);
        Assert.False(log.Contains("line 149"));
        Assert.Equal(1, log.Count("line 200"));
        // Shrinking keeps the newest; clearing empties it.
        log.Capacity = 10;
        // A smaller capacity takes effect at once, without waiting for the next write.
        Assert.Equal(texts[240..], log.Lines);
        log.Clear();
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Haptics_count_every_preset_and_playing_one_allocates_nothing()
    {
        var haptics = new Haptics();
        // There is no warm-up play here, so even the first one must find its storage ready.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) haptics.Play(i % 4 == 0 ? HapticPreset.MediumImpact : HapticPreset.LightImpact);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Every fourth of 10,000 plays is a medium impact, hence 2,500 against 7,500; the last
        // index, 9,999, leaves remainder 3 and so ends on a light one.
        Assert.Equal(2_500, haptics.CountOf(HapticPreset.MediumImpact));
        Assert.Equal(7_500, haptics.CountOf(HapticPreset.LightImpact));
        Assert.InRange(haptics.Played.Count, 1, 4096);
        Assert.Equal(HapticPreset.LightImpact, haptics.Played[^1]);
        haptics.Clear();
        Assert.Equal(0, haptics.CountOf(HapticPreset.LightImpact));
    }

    [Fact]
    public void Services_record_what_the_game_asked_for()
    {
        var s = new EngineServices();
        s.Log.Write("hello");
        s.Log.Error("bad");
        Assert.True(s.Log.Contains("hello"));
        Assert.Equal(LogLevel.Error, s.Log.Entries[1].Level);
        HapticPreset? played = null;
        s.Haptics.Player = p => played = p;
        s.Haptics.Play(HapticPreset.LightImpact);
        s.Haptics.Play(HapticPreset.MediumImpact);
        // The player hears both presets and overwrites the variable each time, so the later one
        // remains.
        Assert.Equal(HapticPreset.MediumImpact, played);
        Assert.Equal(1, s.Haptics.CountOf(HapticPreset.LightImpact));
        bool completed = false;
        Assert.False(s.Social.IsInitialized);
        // The callback must run before Init returns, and Init must be recorded before the callback
        // is invoked; otherwise the flag or the order of calls below would be wrong.
        s.Social.Init(() => { completed = true; s.Social.ActivateApp(); });
        Assert.True(completed);
        Assert.Equal(new[] { "Init", "ActivateApp" }, s.Social.Calls);
        s.Analytics.Initialize();
        Assert.Equal(1, s.Analytics.InitializeCount);
    }

    [Fact]
    public void Scripted_input_holds_axes_and_forgets_key_presses_after_the_frame()
    {
        var input = new ScriptedInput();
        var scene = new Scene(services: new EngineServices { Input = input });
        var joystick = scene.CreateObject("j").AddComponent<Joystick>();
        input.SetAxes(2f, -0.5f);
        input.Press(Key.P);
        Assert.Equal(1f, joystick.Horizontal);   // clamped to the axis range
        Assert.Equal(-0.5f, joystick.Vertical);
        // The key is seen before any frame runs, so a scripted press counts for the frame about to
        // be stepped.
        Assert.True(scene.Input.WasKeyPressed(Key.P));
        new SceneRunner(scene).Frame();
        Assert.False(scene.Input.WasKeyPressed(Key.P));
        // Axes stay until they are set again, unlike key presses, so a test can hold the stick
        // over many frames.
        Assert.Equal(-0.5f, joystick.Vertical);
    }

    [Fact]
    public void Waves_move_the_surface_over_time_and_space()
    {
        var dirs = new float[] { 0, 90 };
        var a = Waves.Displacement(new Vector3(0, 0, 0), 0.3f, 8f, 1f, dirs, 0f);
        var b = Waves.Displacement(new Vector3(0, 0, 0), 0.3f, 8f, 1f, dirs, 1f);
        var c = Waves.Displacement(new Vector3(2, 0, 0), 0.3f, 8f, 1f, dirs, 0f);
        Assert.NotEqual(a.Y, b.Y);
        Assert.NotEqual(a.Y, c.Y);
        Assert.InRange(MathF.Abs(b.Y), 0f, 1.0001f);
        // With no directions there is no wave to sum, so the point does not move at all.
        Assert.Equal(Vector3.Zero, Waves.Displacement(Vector3.Zero, 0.3f, 8f, 1f, ReadOnlySpan<float>.Empty, 1f));
        // One wavelength along the wave's direction gives the same surface.
        var d0 = Waves.Displacement(new Vector3(1, 0, 0), 0.3f, 8f, 1f, new float[] { 0 }, 0.4f);
        var d1 = Waves.Displacement(new Vector3(9, 0, 0), 0.3f, 8f, 1f, new float[] { 0 }, 0.4f);
        Assert.Equal(d0.Y, d1.Y, 3);
    }

    [Fact]
    public void Scene_manager_replaces_the_active_scene_after_the_frame_that_asked()
    {
        var services = new EngineServices();
        var journal = new List<string>();
        // The factory receives the build index and the shared services, and labels its recorder
        // with the index so that the journal tells the scenes apart.
        var manager = new SceneManager(3, (i, s) =>
        {
            var scene = new Scene("level" + i, services: s);
            var o = new SceneObject("o" + i);
            o.AddComponent(new Recorder { Journal = journal, Label = "l" + i });
            scene.Add(o);
            return scene;
        }, services);
        var first = manager.Load(2);
        Assert.Equal(2, manager.ActiveBuildIndex);
        // This only files a request; the swap happens inside the next Step, once the asking scene
        // has finished its frame.
        first.LoadScene(0);
        manager.Step(0.02f);
        Assert.True(first.IsUnloaded);
        Assert.Equal(0, manager.ActiveBuildIndex);
        Assert.Contains("l2.OnDestroy", journal);
        // The old scene is torn down before the new one wakes, so objects of the two are never
        // live together.
        Assert.True(journal.IndexOf("l2.OnDestroy") < journal.IndexOf("l0.Awake"));
        // Three scenes have indices 0 to 2. The refused load must not be counted, since the total
        // below is the load of 2, the requested 0 and the reload.
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.Load(3));
        manager.Reload();
        Assert.Equal(0, manager.ActiveBuildIndex);
        Assert.Equal(3, manager.LoadCount);
    }
}
