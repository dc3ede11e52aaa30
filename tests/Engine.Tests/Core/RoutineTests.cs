/*
 * Tests coroutines and delayed calls on a component: when each kind of wait resumes, how waits
 * keep their period at different frame rates, and what ends them early. Make builds a scene with
 * an active Host, whose Notes collect what the iterators report as they run. Each test starts an
 * iterator or a delayed call on the host, moves time on with Scene.Step or a SceneRunner of fixed
 * frame length, and checks the notes, recorded times or the number of routines left. Iterators run
 * up to their first wait inside StartCoroutine, so notes can exist before any frame is stepped.
 */
using System.Collections;

namespace Tideworks.Engine.Tests.Core;

internal sealed class Host : Component
{
    public List<string> Notes = new();
    /// <summary>
    /// Counts fixed steps so that a routine waiting for one can check it resumes after FixedUpdate
    /// of that same step.
    /// </summary>
    public int FixedSteps;
    protected internal override void FixedUpdate() => FixedSteps++;
}

public class RoutineTests
{
    /// <summary>
    /// The host is active in its scene from the start, which StartCoroutine and CallAfter need: on
    /// an inactive object they throw.
    /// </summary>
    private static (Scene, Host) Make()
    {
        var scene = new Scene("routines");
        var o = scene.CreateObject("host");
        return (scene, o.AddComponent<Host>());
    }

    /// <summary>
    /// Notes the name with 0 at once, then after each wait its number and the frame it resumed in.
    /// Called as "n" with two null waits it leaves n0, n1@1 and n2@2 after two frames.
    /// </summary>
    private static IEnumerator Counting(Host h, string name, params object?[] waits)
    {
        h.Notes.Add(name + "0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            h.Notes.Add($"{name}{i + 1}@{h.Scene.Time.FrameCount}");
        }
    }

    [Fact]
    public void A_started_routine_runs_its_first_step_at_once()
    {
        var (_, h) = Make();
        // The cast matters: a bare null would be taken as the whole params array, and waits.Length
        // would throw, instead of as one wait that is null.
        h.StartCoroutine(Counting(h, "a", (object?)null));
        Assert.Equal(new[] { "a0" }, h.Notes);
    }

    [Theory]
    [InlineData(0.3f, 1f / 60f, 18)]   // 0.3 s at 60 fps: resumes in frame 18
    [InlineData(0.3f, 0.02f, 15)]      // fifteen float frames of 0.02 s add up to exactly 0.3 s
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(1.5f, 0.25f, 6)]
    [InlineData(1f, 1f / 144f, 144)]   // frame times with no short decimal form
    [InlineData(1f, 1f / 3f, 3)]
    public void Waiting_seconds_resumes_in_the_first_frame_at_or_after_the_time(float seconds, float frame, int expectedFrame)
    {
        var (scene, h) = Make();
        h.StartCoroutine(Counting(h, "w", new WaitForSeconds(seconds)));
        var runner = new SceneRunner(scene, frame);
        // One frame short of the expected one, the list must still hold just the first note, so a
        // wait that ends too early fails here and one that ends too late fails after the next
        // frame.
        runner.Frames(expectedFrame - 1);
        Assert.Single(h.Notes);
        runner.Frame();
        Assert.Equal($"w1@{expectedFrame}", h.Notes[1]);
    }

    /// <summary>Notes the scene time at the start of each round, then waits; in a nested routine per round if asked.</summary>
    private static IEnumerator Rounds(Host h, List<double> starts, WaitForSeconds wait, bool nested)
    {
        // The loop has no end of its own; it runs for as long as the test steps the scene.
        while (true)
        {
            if (nested)
            {
                // Round ends when its wait does, and this loop then starts the next one in the
                // same step, so the time by which a wait was late must carry over from one nested
                // routine to the next.
                yield return Round(h, starts, wait);
                continue;
            }
            starts.Add(h.Scene.Time.TimeExact);
            yield return wait;
        }
    }

    private static IEnumerator Round(Host h, List<double> starts, WaitForSeconds wait)
    {
        starts.Add(h.Scene.Time.TimeExact);
        yield return wait;
    }

    [Theory]
    [InlineData(0.08f, false)] // the unloading's wait between two pieces
    [InlineData(0.3f, false)]
    [InlineData(1.5f, false)]
    [InlineData(0.08f, true)]
    public void A_loop_of_waits_keeps_its_period_at_any_frame_rate(float period, bool nested)
    {
        // Rounds that fit in 60 s: 750 for 0.08 s, 200 for 0.3 s and 40 for 1.5 s.
        int expected = (int)Math.Round(60 / period);
        var rounds = new List<int>();
        foreach (float frame in new[] { 1f / 30f, 1f / 60f, 1f / 144f })
        {
            var (scene, h) = Make();
            var starts = new List<double>();
            // One wait object serves all the rounds, so the deadline can't be fixed when the
            // object is constructed.
            h.StartCoroutine(Rounds(h, starts, new WaitForSeconds(period), nested));
            new SceneRunner(scene, frame).Seconds(60f);
            // The first start is noted at time 0, before any frame, and so ends no wait; hence one
            // less than the count.
            rounds.Add(starts.Count - 1); // waits over within the game minute
            // Each wait ends late by less than a frame and carries that into the next: no round is
            // shorter or longer than the period by a frame or more.
            for (int i = 1; i < starts.Count; i++)
                Assert.InRange(starts[i] - starts[i - 1], period - frame, period + frame);
        }
        // One round less is accepted because the last deadline falls right at the minute's end,
        // such as 750 times 0.08 s, and a frame may land just short of it.
        Assert.All(rounds, n => Assert.InRange(n, expected - 1, expected));
    }

    /// <summary>A chain of delayed calls: each notes the time and starts the next, as a robot's wait or a factory's drops do.</summary>
    private sealed class Chain
    {
        private readonly Host _host;
        private readonly WaitForSeconds _wait;
        /// <summary>
        /// Kept as a field because passing Next itself would create a new delegate on each call.
        /// </summary>
        private readonly Action _next;
        /// <summary>
        /// Room for 1024 entries covers the longest run here, about 750 rounds of 0.08 s in a
        /// minute, without growing.
        /// </summary>
        public readonly List<double> Starts = new(1024);
        public Chain(Host host, WaitForSeconds wait)
        {
            _host = host;
            _wait = wait;
            _next = Next;
        }
        /// <summary>
        /// Called directly to begin the chain and from then on by the delayed call it sets up
        /// itself, so one call at a time is pending.
        /// </summary>
        public void Next()
        {
            Starts.Add(_host.Scene.Time.TimeExact);
            _host.CallAfter(_wait, _next);
        }
    }

    [Theory]
    [InlineData(0.08f)]
    [InlineData(0.5f)]
    public void A_chain_of_delayed_calls_keeps_its_period_at_any_frame_rate_like_a_loop_of_waits(float period)
    {
        foreach (float frame in new[] { 1f / 30f, 1f / 60f, 1f / 144f })
        {
            var (scene, h) = Make();
            var chain = new Chain(h, new WaitForSeconds(period));
            var loop = new List<double>();
            chain.Next();
            h.StartCoroutine(Rounds(h, loop, new WaitForSeconds(period), nested: false));
            new SceneRunner(scene, frame).Seconds(60f);
            // Exact equality of the doubles works because both lists read the same scene clock; a
            // single call made one frame earlier or later than the routine would show.
            Assert.Equal(loop, chain.Starts); // the same frames as the routine's
        }
    }

    [Theory]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.StopAll)]
    public void A_delayed_call_ends_uncalled_with_its_object_like_a_routine(Ending ending)
    {
        var scene = new Scene("routines");
        var o = scene.CreateObject("host");
        var h = o.AddComponent<Host>();
        int called = 0;
        h.CallAfter(new WaitForSeconds(0.1f), () => called++);
        // A delayed call counts among the scene's routines, so the same counter shows below that
        // it has gone.
        Assert.Equal(1, scene.Routines.Count);
        switch (ending)
        {
            // Switching the object back on makes sure the call was ended by the deactivation and
            // not just held back until the object is active again.
            case Ending.Deactivate: o.SetActive(false); o.SetActive(true); break;
            case Ending.Destroy: scene.DestroyImmediate(o); break;
            case Ending.StopAll: h.StopAllCoroutines(); break;
        }
        // Ten frames of 0.05 s make 0.5 s, well past the 0.1 s delay.
        new SceneRunner(scene, 0.05f).Frames(10);
        Assert.Equal(0, called);
        Assert.Equal(0, scene.Routines.Count);
        o.SetActive(false);
        // On an inactive object a new delayed call is refused with an exception, like a routine.
        // The destroyed case is left out of this check.
        if (ending != Ending.Destroy) Assert.Throws<InvalidOperationException>(() => h.CallAfter(new WaitForSeconds(0.1f), () => called++));
    }

    [Fact]
    public void Delayed_calls_allocate_nothing_once_their_pool_is_warm_and_a_failing_one_is_logged()
    {
        var (scene, h) = Make();
        var wait = new WaitForSeconds(0.05f);
        int called = 0;
        // One delegate is made here and reused, so the measured rounds don't allocate one per
        // call.
        Action count = () => called++;
        var run = new SceneRunner(scene, 0.02f);
        // Five frames of 0.02 s outlast the 0.05 s wait, so all 20 calls are finished, and their
        // pool entries free again, before the next round asks for them.
        void Round()
        {
            for (int i = 0; i < 20; i++) h.CallAfter(wait, count);
            run.Frames(5);
        }
        // The first round fills the pool and allocates, so it has to run before the measurement
        // begins.
        Round();
        // The counter belongs to this thread, so tests running on others don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 10; r++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Eleven rounds of 20 calls, the warm-up included.
        Assert.Equal(220, called);

        // The failing call is set up before a counting one with the same delay; the count going
        // from 220 to 221 shows that its exception didn't keep the other from running.
        h.CallAfter(wait, () => throw new InvalidOperationException("boom"));
        h.CallAfter(wait, count);
        run.Frames(5);
        Assert.Equal(221, called);
        Assert.Contains(scene.Services.Log.Entries, e => e.Text.Contains("boom"));
    }

    /// <summary>
    /// What a routine does between its two timed waits; whether a frame passes there decides where
    /// the second wait counts from.
    /// </summary>
    public enum Between { Nothing, EndOfFrame, NextFrame }

    private static IEnumerator TwoWaits(Host h, List<double> marks, Between between)
    {
        yield return new WaitForSeconds(0.12f);
        marks.Add(h.Scene.Time.TimeExact);
        if (between == Between.EndOfFrame) yield return WaitForEndOfFrame.Instance;
        if (between == Between.NextFrame) yield return null;
        yield return new WaitForSeconds(0.12f);
        marks.Add(h.Scene.Time.TimeExact);
    }

    [Theory]
    [InlineData(Between.Nothing, 0.25)]    // counts from the first deadline, 0.12 s: due at 0.24 s
    [InlineData(Between.EndOfFrame, 0.25)] // still the same frame
    [InlineData(Between.NextFrame, 0.35)]  // a frame went by: counts from 0.2 s, due at 0.32 s
    public void A_wait_started_in_the_frame_the_last_one_ended_counts_from_its_deadline(Between between, double secondEnds)
    {
        // 0.05 s frames: the first 0.12 s wait ends at 0.15 s, 0.03 s late.
        var (scene, h) = Make();
        var marks = new List<double>();
        h.StartCoroutine(TwoWaits(h, marks, between));
        new SceneRunner(scene, 0.05f).Frames(10);
        Assert.Equal(2, marks.Count);
        // Nine decimals are stricter than they look: 0.05f added three times as a plain double
        // gives 0.1500000022 and would fail, so the scene clock must not pile up that float error.
        Assert.Equal(0.15, marks[0], 9);
        Assert.Equal(secondEnds, marks[1], 9);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(1e30f, false)]
    public void Waits_of_no_length_end_at_the_next_check_and_endless_ones_never(float seconds, bool endsInFrameOne)
    {
        var (scene, h) = Make();
        h.StartCoroutine(Counting(h, "w", new WaitForSeconds(seconds)));
        // Endless waits get 100 frames of 0.5 s, so 50 s pass without a second note. The value
        // 1e30 is finite but has to behave the same way.
        new SceneRunner(scene, 0.5f).Frames(endsInFrameOne ? 1 : 100);
        // Even a zero or negative wait gives control back once: its second note carries frame 1
        // and isn't made inside StartCoroutine.
        Assert.Equal(endsInFrameOne ? new[] { "w0", "w1@1" } : new[] { "w0" }, h.Notes);
    }

    [Fact]
    public void Null_waits_one_frame_and_fixed_waits_for_the_next_physics_step()
    {
        var (scene, h) = Make();
        h.StartCoroutine(Counting(h, "n", null, null));
        h.StartCoroutine(FixedWaiter(h));
        scene.Step(0.005f); // no fixed step in this frame
        Assert.Contains("n1@1", h.Notes);
        Assert.DoesNotContain("fixed", h.Notes);
        // Together with the 0.005 s before, this makes 0.025 s, enough for one fixed step of 0.02
        // s; that is why the waiter finds FixedSteps at 1.
        scene.Step(0.02f);
        Assert.Contains("n2@2", h.Notes);
        Assert.Contains("fixed", h.Notes);
    }

    private static IEnumerator FixedWaiter(Host h)
    {
        yield return WaitForFixedUpdate.Instance;
        h.Notes.Add("fixed");
        Assert.True(h.Scene.Time.InFixedStep);
        Assert.Equal(1, h.FixedSteps); // after FixedUpdate of the same step
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        var (scene, h) = Make();
        h.StartCoroutine(Outer(h));
        // Both notes are there before any step: starting the outer routine also runs the inner one
        // up to its first wait.
        Assert.Equal(new[] { "outer0", "inner0" }, h.Notes);
        scene.Step(0.1f);
        // The inner routine's end and the outer one's next line fall in the same step; returning
        // to the parent costs no extra frame.
        Assert.Equal(new[] { "outer0", "inner0", "inner1", "outer1" }, h.Notes);
    }

    private static IEnumerator Outer(Host h)
    {
        h.Notes.Add("outer0");
        yield return Inner(h);
        h.Notes.Add("outer1");
    }

    private static IEnumerator Inner(Host h)
    {
        h.Notes.Add("inner0");
        yield return null;
        h.Notes.Add("inner1");
    }

    [Fact]
    public void A_nested_routine_that_ends_at_once_lets_the_parent_go_on_in_the_same_step()
    {
        var (_, h) = Make();
        h.StartCoroutine(OuterOfInstant(h));
        // No step is made at all, so the empty nested routine must hand back to its parent within
        // StartCoroutine.
        Assert.Equal(new[] { "a", "b" }, h.Notes);
    }

    private static IEnumerator OuterOfInstant(Host h)
    {
        h.Notes.Add("a");
        yield return Instant();
        h.Notes.Add("b");
    }

    /// <summary>
    /// The yield break makes this an iterator that ends on its first advance without yielding a
    /// wait.
    /// </summary>
    private static IEnumerator Instant() { yield break; }

    [Fact]
    public void Stop_and_stop_all_end_routines()
    {
        var (scene, h) = Make();
        var a = h.StartCoroutine(Counting(h, "a", null, null));
        h.StartCoroutine(Counting(h, "b", null, null));
        h.StopCoroutine(a);
        Assert.False(a.IsRunning);
        scene.Step(0.1f);
        // The second routine has one wait left after this frame, which gives StopAllCoroutines
        // below something real to end.
        Assert.Contains("b1@1", h.Notes);
        Assert.DoesNotContain("a1@1", h.Notes);
        h.StopAllCoroutines();
        scene.Step(0.1f);
        Assert.DoesNotContain("b2@2", h.Notes);
        Assert.Equal(0, scene.Routines.Count);
    }

    /// <summary>
    /// Ways to end a host's routines, shared by the theory on delayed calls and the one below; each
    /// runs the cases it lists.
    /// </summary>
    public enum Ending { Deactivate, Destroy, DeactivateParent, StopAll }

    [Theory]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DeactivateParent)]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed(Ending ending)
    {
        var scene = new Scene("routines");
        var parent = scene.CreateObject("parent");
        var o = scene.CreateObject("host", parent.Transform);
        var h = o.AddComponent<Host>();
        var r = h.StartCoroutine(Counting(h, "x", new WaitForSeconds(0.1f), null));
        switch (ending)
        {
            case Ending.Deactivate: o.SetActive(false); break;
            case Ending.Destroy: scene.DestroyImmediate(o); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
        }
        Assert.False(r.IsRunning);
        // A destroyed object isn't switched on again; in the other cases both objects are made
        // active, so a routine that was merely paused would go on and add a second note.
        if (ending != Ending.Destroy) o.SetActive(true);
        parent.SetActive(true);
        new SceneRunner(scene, 0.05f).Frames(10);
        Assert.Equal(new[] { "x0" }, h.Notes);
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines()
    {
        var (scene, h) = Make();
        h.StartCoroutine(Counting(h, "k", (object?)null));
        // Routines hang on the object's activity, not on the component's Enabled flag, so this one
        // still resumes in frame 1.
        h.Enabled = false;
        scene.Step(0.1f);
        Assert.Contains("k1@1", h.Notes);
    }

    [Fact]
    public void A_disabled_component_on_an_active_object_starts_routines_that_end_with_the_object()
    {
        var (scene, h) = Make();
        h.Enabled = false;
        // Two waits keep the routine unfinished after the one frame below, so IsRunning turns
        // false because of the deactivation and not because it ran to its end.
        var r = h.StartCoroutine(Counting(h, "d", null, null));
        scene.Step(0.1f);
        Assert.Contains("d1@1", h.Notes);
        h.SceneObject.SetActive(false);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused()
    {
        var (_, h) = Make();
        h.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => h.StartCoroutine(Counting(h, "z")));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended_without_stopping_the_scene()
    {
        var (scene, h) = Make();
        h.StartCoroutine(Failing());
        scene.Step(0.1f);
        Assert.Contains(scene.Services.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
        Assert.Equal(0, scene.Routines.Count);
    }

    private static IEnumerator Failing()
    {
        // Waiting a frame first moves the exception out of StartCoroutine and into the step, where
        // the scene has to catch and log it.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
