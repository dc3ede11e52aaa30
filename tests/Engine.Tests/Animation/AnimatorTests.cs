/*
 * Plays animation clips and state machines built in code, and checks events, transitions, poses,
 * parameters and content checks of the Animator. Most tests call Rig, which gives a small object
 * tree with an EventSink and an Animator, and then advance its SceneRunner by a counted number of
 * frames. The expected values follow from frames times the frame time, so a change to Dt shifts
 * nearly all of the counts. The small components at the top receive events or set triggers from
 * inside the running scene, and the factory methods below Rig build clips, states and transitions.
 */
using System.Numerics;
using static Tideworks.Engine.AnimatorController;

namespace Tideworks.Engine.Tests.Animation;

/// <summary>Receives animation events: a private and a public method, counted in call order.</summary>
public sealed class EventSink : Component
{
    /// <summary>
    /// Kept as a list, not a count, so that tests can compare the order as well as the number of
    /// calls.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Private, and called from nowhere in C#: the animator finds it by the event's name. Making it
    /// public would lose the check that private receivers are found.
    /// </summary>
    private void ArmMoveAtFactory() => Calls.Add("ArmMoveAtFactory");
    public void ArmMoveAtPosition() => Calls.Add("ArmMoveAtPosition");
    private void Tick() => Calls.Add("Tick");
}

/// <summary>A second receiver on the same object, with a method of the same name as the first.</summary>
public sealed class OtherSink : Component
{
    /// <summary>
    /// A plain counter, because a growing list would allocate and spoil the test of steady
    /// playback, which uses this sink.
    /// </summary>
    public int Ticks;
    public void Tick() => Ticks++;
}

/// <summary>Sets the "Flip" trigger of its animator every frame.</summary>
public sealed class Flipper : Component
{
    public int Sets;
    private Animator? _animator;
    protected internal override void Update()
    {
        // Looked up in the first Update and kept, so later frames do nothing but set the trigger
        // and count.
        _animator ??= GetComponent<Animator>();
        _animator!.SetTrigger("Flip");
        Sets++;
    }
}

/// <summary>An event handler that fires a trigger, as a factory's arm does when it returns.</summary>
public sealed class RelaunchSink : Component
{
    public int Arrivals;
    /// <summary>
    /// Runs while the animator is firing its events, so the trigger is set from inside the
    /// animator's own work and has to survive until a later frame uses it.
    /// </summary>
    private void Arrived()
    {
        Arrivals++;
        GetComponent<Animator>()!.SetTrigger("Go");
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Eight frames make one second; the frame counts in the tests rest on this.
    /// </summary>
    private const float Dt = 0.125f; // exact in binary, so clip times land on keys and events exactly

    /// <summary>
    /// Builds Rig with the child Arm, which holds Tray and Light; curve paths such as "Arm/Tray"
    /// rely on these names. With no controller given the animator stays without one. No frame has
    /// run when this returns, so a test can still add components or set triggers first.
    /// </summary>
    private static (Scene scene, SceneObject rig, Animator anim, SceneRunner run) Rig(AnimatorController? controller = null)
    {
        var scene = new Scene("anim");
        var rig = new SceneObject("Rig");
        var arm = new SceneObject("Arm");
        var tray = new SceneObject("Tray");
        var light = new SceneObject("Light");
        arm.Transform.SetParent(rig.Transform, false);
        tray.Transform.SetParent(arm.Transform, false);
        light.Transform.SetParent(arm.Transform, false);
        rig.AddComponent<EventSink>();
        var anim = rig.AddComponent<Animator>();
        anim.controller = controller;
        scene.Add(rig);
        return (scene, rig, anim, new SceneRunner(scene, Dt));
    }

    /// <summary>
    /// The events keep the order in which they are given, which lets a test hand them over
    /// unsorted.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, params (float time, string name)[] events) => new()
    {
        AssetName = name,
        length = length,
        loop = loop,
        events = events.Select(e => new AnimationClip.Event { time = e.time, name = e.name }).ToArray(),
    };

    /// <summary>
    /// With no transition the clip stays in charge for the whole test, so what is seen comes from
    /// the clip alone.
    /// </summary>
    private static AnimatorController OneState(AnimationClip clip) => new()
    {
        AssetName = "single",
        defaultState = "Play",
        states = new[] { new State { name = "Play", clip = clip } },
    };

    private static Condition Cond(string p, ConditionMode mode, float threshold = 0f) => new() { parameter = p, mode = mode, threshold = threshold };

    /// <summary>
    /// Sets no exit time, so the conditions alone decide. With no conditions either, the transition
    /// could be taken on every frame, which the content check rejects.
    /// </summary>
    private static Transition Tr(string from, string to, params Condition[] conds) => new() { from = from, to = to, conditions = conds };

    // ---- events ----

    [Theory]
    // loop, event time, frame dt, frames, expected calls
    [InlineData(true, 0.5f, Dt, 24, 3)]      // passes over 0.5, 1.5, 2.5
    [InlineData(true, 0f, Dt, 24, 4)]        // at the start of each pass: 0, 1, 2, 3
    [InlineData(true, 1f, Dt, 24, 3)]        // at the end of each pass: 1, 2, 3
    [InlineData(true, 0.5f, 2.25f, 1, 2)]    // one long frame spans two passes: both fire
    [InlineData(false, 0.5f, Dt, 40, 1)]     // a clip that does not loop fires once, however long it holds
    [InlineData(false, 1f, Dt, 40, 1)]       // ... also an event at its very end
    [InlineData(false, 0f, Dt, 40, 1)]       // ... and one at its start
    public void An_event_fires_once_per_pass_of_its_clip(bool loop, float eventTime, float dt, int frames, int expected)
    {
        var (_, rig, _, run) = Rig(OneState(Clip("c", 1f, loop, (eventTime, "ArmMoveAtFactory"))));
        // Replaces the runner's Dt before the first frame. In the row with 2.25 s that one frame
        // runs from 0 to 2.25 s and passes 0.5 and 1.5, hence two calls.
        run.FrameTime = dt;
        run.Frames(frames);
        Assert.Equal(expected, rig.GetComponent<EventSink>()!.Calls.Count);
    }

    [Fact]
    public void Events_fire_in_time_order_on_every_component_that_has_the_method()
    {
        // The events are listed as 0.75, 0.25, 0.5 on purpose: firing them in list order would
        // fail the comparison below.
        var (scene, rig, _, run) = Rig(OneState(Clip("c", 1f, false, (0.75f, "ArmMoveAtPosition"), (0.25f, "Tick"), (0.5f, "ArmMoveAtFactory"))));
        var other = rig.AddComponent<OtherSink>();
        run.FrameTime = 1f; // all three in one frame
        run.Frame();
        Assert.Equal(new[] { "Tick", "ArmMoveAtFactory", "ArmMoveAtPosition" }, rig.GetComponent<EventSink>()!.Calls);
        Assert.Equal(1, other.Ticks);
        // One receiver is enough. OtherSink lacks two of the three methods, and that must not be
        // logged.
        Assert.Empty(scene.Services.Log.Entries);
    }

    [Fact]
    public void A_receiver_added_after_the_first_event_is_found_for_the_next()
    {
        var (_, rig, _, run) = Rig(OneState(Clip("c", 1f, true, (0.5f, "Tick"))));
        run.Frames(8); // one pass: the private Tick of EventSink fired
        // Added after "Tick" has fired once. Receivers remembered from that first time without a
        // new look would leave this sink at 0.
        var other = rig.AddComponent<OtherSink>();
        run.Frames(8);
        Assert.Equal(2, rig.GetComponent<EventSink>()!.Calls.Count);
        Assert.Equal(1, other.Ticks);
    }

    [Fact]
    public void An_event_without_a_receiver_is_reported_once_by_name()
    {
        var (scene, _, _, run) = Rig(OneState(Clip("eat", 1f, true, (0.5f, "SharkEatedPlayer"))));
        // Forty frames are five passes, so the event comes due five times but may leave a single
        // error.
        run.Frames(40);
        var errors = scene.Services.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("SharkEatedPlayer", errors[0].Text);
        Assert.Contains("'eat'", errors[0].Text);
    }

    [Fact]
    public void An_event_that_takes_arguments_is_not_a_receiver()
    {
        // The method exists under the right name but takes a parameter, so it does not count as a
        // receiver and the event is logged as an error.
        var (scene, rig, _, run) = Rig(OneState(Clip("c", 1f, false, (0.5f, "WithArgument"))));
        rig.AddComponent<ArgumentSink>();
        run.Frames(8);
        Assert.Equal(0, rig.GetComponent<ArgumentSink>()!.Calls);
        Assert.Contains(scene.Services.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("WithArgument"));
    }

    public sealed class ArgumentSink : Component
    {
        public int Calls;
        public void WithArgument(int n) => Calls += n;
    }

    // ---- transitions ----

    private static AnimatorController TwoStates(Transition t, AnimationClip? clipA = null) => new()
    {
        AssetName = "two",
        defaultState = "A",
        states = new[] { new State { name = "A", clip = clipA }, new State { name = "B" } },
        transitions = new[] { t },
    };

    [Fact]
    public void A_trigger_takes_its_transition_and_is_consumed()
    {
        var (_, _, anim, run) = Rig(TwoStates(Tr("A", "B", Cond("ArmEnter", ConditionMode.Trigger))));
        run.Frames(3);
        Assert.Equal("A", anim.CurrentStateName);
        anim.SetTrigger("ArmEnter");
        // SetTrigger merely marks the trigger; the state changes in the next frame, and taking the
        // transition clears the mark.
        Assert.True(anim.IsTriggerSet("ArmEnter"));
        run.Frame();
        Assert.Equal("B", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("ArmEnter"));
        // The history still holds the name after the trigger itself has been consumed.
        Assert.Equal(new[] { "ArmEnter" }, anim.TriggerHistory);
    }

    [Fact]
    public void A_trigger_no_transition_uses_yet_waits_until_one_does()
    {
        var c = new AnimatorController
        {
            AssetName = "wait",
            defaultState = "A",
            states = new[] { new State { name = "A", clip = Clip("a", 1f, false) }, new State { name = "B" }, new State { name = "C" } },
            transitions = new[]
            {
                new Transition { from = "A", to = "B", hasExitTime = true, exitTime = 1f },
                Tr("B", "C", Cond("Go", ConditionMode.Trigger)),
            },
        };
        var (_, _, anim, run) = Rig(c);
        // Set while in A, where no transition asks for it. Clearing unused triggers at the end of
        // a frame would lose it and leave the animator in B.
        anim.SetTrigger("Go");
        run.Frames(8); // A plays to its end
        Assert.Equal("A", anim.CurrentStateName);
        Assert.True(anim.IsTriggerSet("Go"));
        // The trigger is already set when B is entered, yet C follows in the next frame: one frame
        // takes one transition.
        run.Frame(); // exit time: to B
        Assert.Equal("B", anim.CurrentStateName);
        run.Frame(); // the waiting trigger takes B -> C
        Assert.Equal("C", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("Go"));
    }

    [Fact]
    public void A_reset_trigger_takes_no_transition()
    {
        var (_, _, anim, run) = Rig(TwoStates(Tr("A", "B", Cond("Popup", ConditionMode.Trigger))));
        anim.SetTrigger("Popup");
        anim.ResetTrigger("Popup");
        run.Frames(3);
        Assert.Equal("A", anim.CurrentStateName);
    }

    [Theory]
    [InlineData(ConditionMode.Greater, 0.1f, 0.2f, false, true)]
    [InlineData(ConditionMode.Greater, 0.1f, 0.1f, false, false)]
    [InlineData(ConditionMode.Greater, 0.1f, 0f, false, false)]
    [InlineData(ConditionMode.Less, 0.1f, 0.05f, false, true)]
    [InlineData(ConditionMode.Less, 0.1f, 0.1f, false, false)]
    [InlineData(ConditionMode.True, 0f, 0f, true, true)]
    [InlineData(ConditionMode.True, 0f, 0f, false, false)]
    [InlineData(ConditionMode.False, 0f, 0f, false, true)]
    [InlineData(ConditionMode.False, 0f, 0f, true, false)]
    public void Float_and_bool_conditions(ConditionMode mode, float threshold, float floatValue, bool boolValue, bool taken)
    {
        // The mode decides which parameter the condition reads. Both values are set in every row,
        // and the one not read must have no effect. The rows where value and threshold are both
        // 0.1 show that Greater and Less are strict.
        string p = mode is ConditionMode.Greater or ConditionMode.Less ? "IdleToRun" : "UsingCollector";
        var (_, _, anim, run) = Rig(TwoStates(Tr("A", "B", Cond(p, mode, threshold))));
        anim.SetFloat("IdleToRun", floatValue);
        anim.SetBool("UsingCollector", boolValue);
        run.Frames(2);
        Assert.Equal(taken ? "B" : "A", anim.CurrentStateName);
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        // The float and the trigger hold from the start and the bool is missing, so a rule of "any
        // condition" would leave A at once.
        var (_, _, anim, run) = Rig(TwoStates(Tr("A", "B", Cond("IdleToRun", ConditionMode.Greater, 0.5f), Cond("IsInWater", ConditionMode.True), Cond("Leave", ConditionMode.Trigger))));
        anim.SetFloat("IdleToRun", 1f);
        anim.SetTrigger("Leave");
        run.Frames(2);
        Assert.Equal("A", anim.CurrentStateName);
        Assert.True(anim.IsTriggerSet("Leave")); // not taken, so not consumed
        anim.SetBool("IsInWater", true);
        run.Frame();
        Assert.Equal("B", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("Leave"));
    }

    [Theory]
    [InlineData(1f, 9)]    // the clip ends after 8 frames (1 s); the transition follows on the next
    [InlineData(0.5f, 5)]
    [InlineData(2f, 17)]   // the second pass of a looping clip
    public void An_exit_time_transition_leaves_when_the_clip_reaches_it(float exitTime, int framesToLeave)
    {
        // The exit time goes on counting over the passes of a loop: 2 is reached after 16 frames
        // and does not start again at 1.
        var t = new Transition { from = "A", to = "B", hasExitTime = true, exitTime = exitTime };
        var (_, _, anim, run) = Rig(TwoStates(t, Clip("a", 1f, loop: true)));
        // Stops one frame short, so the test fails for a transition that comes early as well as
        // for one that comes late.
        run.Frames(framesToLeave - 1);
        Assert.Equal("A", anim.CurrentStateName);
        run.Frame();
        Assert.Equal("B", anim.CurrentStateName);
    }

    [Fact]
    public void Exit_time_with_a_condition_waits_for_both()
    {
        var t = new Transition { from = "A", to = "B", hasExitTime = true, exitTime = 1f, conditions = new[] { Cond("UsingCollector", ConditionMode.True) } };
        var (_, _, anim, run) = Rig(TwoStates(t, Clip("a", 1f, loop: false)));
        // Twenty frames are 2.5 s, long past the exit time. The transition must still be open
        // then, not just in the frame that reaches the end.
        run.Frames(20);
        Assert.Equal("A", anim.CurrentStateName);
        anim.SetBool("UsingCollector", true);
        run.Frame();
        Assert.Equal("B", anim.CurrentStateName);
    }

    [Fact]
    public void Any_state_transitions_restart_their_state_only_when_allowed()
    {
        // An event at time 0 fires on each entry into the state, so the number of calls tells how
        // often it was started.
        var popup = Clip("popup", 1f, false, (0f, "Tick"));
        AnimatorController Make(bool self) => new()
        {
            AssetName = "widget",
            defaultState = "Idle",
            states = new[] { new State { name = "Idle" }, new State { name = "Popup", clip = popup } },
            transitions = new[] { new Transition { from = AnyState, to = "Popup", canTransitionToSelf = self, conditions = new[] { Cond("Popup", ConditionMode.Trigger) } } },
        };
        foreach (bool self in new[] { true, false })
        {
            var (_, rig, anim, run) = Rig(Make(self));
            anim.SetTrigger("Popup");
            // Half a second into a clip of one second, so the second trigger arrives while Popup
            // is still playing.
            run.Frames(4);
            Assert.Equal("Popup", anim.CurrentStateName);
            anim.SetTrigger("Popup");
            run.Frames(2);
            // With self allowed, the second trigger restarts the clip and is consumed, giving two
            // calls. Without it the state plays on, one call remains, and the trigger stays set.
            Assert.Equal(self ? 2 : 1, rig.GetComponent<EventSink>()!.Calls.Count);
            Assert.Equal(!self, anim.IsTriggerSet("Popup"));
        }
    }

    [Fact]
    public void The_factory_arm_cycle_fires_each_event_once_per_trip_in_order()
    {
        var outbound = Clip("arm_out", 1f, false, (1f, "ArmMoveAtFactory"));
        var back = Clip("arm_back", 1f, false, (1f, "Arrived"));
        var c = new AnimatorController
        {
            AssetName = "arm",
            defaultState = "Idle",
            states = new[]
            {
                new State { name = "Idle" }, new State { name = "Out", clip = outbound },
                new State { name = "AtMouth" }, new State { name = "Back", clip = back },
            },
            transitions = new[]
            {
                Tr("Idle", "Out", Cond("Go", ConditionMode.Trigger)),
                new Transition { from = "Out", to = "AtMouth", hasExitTime = true, exitTime = 1f },
                Tr("AtMouth", "Back", Cond("ArmExit", ConditionMode.Trigger)),
                new Transition { from = "Back", to = "Idle", hasExitTime = true, exitTime = 1f },
            },
        };
        var (_, rig, anim, run) = Rig(c);
        var relaunch = rig.AddComponent<RelaunchSink>();
        var sink = rig.GetComponent<EventSink>()!;
        // The test starts the first trip alone; later ones start through RelaunchSink, which sets
        // "Go" on each arrival.
        anim.SetTrigger("Go");
        for (int trip = 1; trip <= 3; trip++)
        {
            // Compares with exactly the trip number, so an event that fired twice in one trip
            // could step past it and run into the time limit.
            Assert.True(run.Until(() => sink.Calls.Count == trip, 5f));
            Assert.True(run.Until(() => anim.IsInState("AtMouth"), 1f));
            anim.SetTrigger("ArmExit");
            // Arrived comes at the end of the Back clip, while the state is still Back; "Go" then
            // waits until Idle is reached.
            Assert.True(run.Until(() => relaunch.Arrivals == trip, 5f));
        }
        // Enough for Back to Idle and Idle to Out, but far from the full second that a fourth
        // ArmMoveAtFactory would need, so the count stays at 3.
        run.Frames(3);
        Assert.Equal(3, sink.Calls.Count);
        Assert.All(sink.Calls, call => Assert.Equal("ArmMoveAtFactory", call));
        Assert.True(anim.IsInState("Out")); // the last arrival relaunched the arm
    }

    // ---- pose ----

    [Fact]
    public void Keyframes_move_turn_scale_and_switch_children_by_path()
    {
        // The empty path stands for the animated object itself. The curves have different numbers
        // of keys, so each must find its own pair of keys for a given time.
        var clip = new AnimationClip
        {
            AssetName = "lift",
            length = 1f,
            curves = new[]
            {
                new AnimationClip.Curve { path = "Arm/Tray", property = AnimationClip.Property.Position, keys = new[] { Key(0f, 0, 0, 0), Key(1f, 0, 2, 4) } },
                new AnimationClip.Curve { path = "Arm", property = AnimationClip.Property.Rotation, keys = new[] { Key(0f, 0, 0, 0), Key(1f, 0, 90, 0) } },
                new AnimationClip.Curve { path = "", property = AnimationClip.Property.Scale, keys = new[] { Key(0f, 1, 1, 1), Key(0.5f, 2, 2, 2), Key(1f, 1, 1, 1) } },
                new AnimationClip.Curve { path = "Arm/Light", property = AnimationClip.Property.Active, keys = new[] { Active(0f, true), Active(0.5f, false), Active(0.75f, true) } },
            },
        };
        var (_, rig, _, run) = Rig(OneState(clip));
        var arm = rig.Transform.Find("Arm")!;
        var tray = rig.Transform.Find("Arm/Tray")!;
        var light = rig.Transform.Find("Arm/Light")!.SceneObject;

        // A quarter of the way from (0, 0, 0) to (0, 2, 4) is (0, 0.5, 1), and a quarter of 90
        // degrees is 22.5. The scale is halfway to its key at 0.5 s, so 1.5.
        run.Frames(2); // 0.25 s
        AssertNear(new Vector3(0, 0.5f, 1f), tray.LocalPosition);
        Assert.True(Space.Angle(arm.LocalRotation, Space.Euler(0, 22.5f, 0)) < 0.01f);
        AssertNear(new Vector3(1.5f, 1.5f, 1.5f), rig.Transform.LocalScale);
        Assert.True(light.ActiveSelf);

        // Active does not blend: the value of a key holds until the next key's time, and that time
        // already belongs to the new value.
        run.Frames(2); // 0.5 s: the light's key switches it off exactly here
        AssertNear(new Vector3(2, 2, 2), rig.Transform.LocalScale);
        Assert.False(light.ActiveSelf);

        run.Frames(2); // 0.75 s
        Assert.True(light.ActiveSelf);

        run.Frames(10); // long past the end: the last pose holds
        AssertNear(new Vector3(0, 2, 4), tray.LocalPosition);
        Assert.True(Space.Angle(arm.LocalRotation, Space.Euler(0, 90, 0)) < 0.01f);
        AssertNear(Vector3.One, rig.Transform.LocalScale);
    }

    [Fact]
    public void A_missing_child_path_is_reported_and_the_other_curves_still_play()
    {
        var clip = new AnimationClip
        {
            AssetName = "broken",
            length = 1f,
            curves = new[]
            {
                new AnimationClip.Curve { path = "Arm/Nope", property = AnimationClip.Property.Position, keys = new[] { Key(0f, 0, 0, 0), Key(1f, 1, 1, 1) } },
                new AnimationClip.Curve { path = "Arm", property = AnimationClip.Property.Position, keys = new[] { Key(0f, 0, 0, 0), Key(1f, 0, 0, 8) } },
            },
        };
        var (scene, rig, _, run) = Rig(OneState(clip));
        // Four frames are half the clip, so the good curve stands at z = 4 although the one listed
        // before it has no target.
        run.Frames(4);
        AssertNear(new Vector3(0, 0, 4), rig.Transform.Find("Arm")!.LocalPosition);
        // The whole log holds one entry after four frames, so the missing path is reported once
        // and not per frame.
        var error = Assert.Single(scene.Services.Log.Entries);
        Assert.Contains("Arm/Nope", error.Text);
        Assert.Contains("broken", error.Text);
    }

    [Theory]
    [InlineData(1f, 1f, 8)]
    [InlineData(2f, 1f, 4)]
    [InlineData(1f, 0.5f, 16)]
    [InlineData(3f, 1f, 3)]   // 0.375 s × 3 ≥ 1 s after 3 frames
    public void Playback_speed_and_state_speed_scale_clip_time(float animatorSpeed, float stateSpeed, int framesToEvent)
    {
        // The event sits at the clip's end, at 1 s of clip time; the frame in which it fires
        // therefore measures the effective speed.
        var c = OneState(Clip("c", 1f, false, (1f, "Tick")));
        c.states[0].speed = stateSpeed;
        var (_, rig, anim, run) = Rig(c);
        anim.speed = animatorSpeed;
        // The two speeds multiply. At 3 x 1 a frame advances 0.375 s, so two frames give 0.75 s
        // and no event, and the third passes 1 s.
        run.Frames(framesToEvent - 1);
        Assert.Empty(rig.GetComponent<EventSink>()!.Calls);
        run.Frame();
        Assert.Single(rig.GetComponent<EventSink>()!.Calls);
    }

    [Fact]
    public void Speed_zero_freezes_and_an_inactive_animator_keeps_its_place()
    {
        var (_, rig, anim, run) = Rig(OneState(Clip("c", 1f, false, (0.5f, "Tick"))));
        run.Frames(2);
        anim.speed = 0f;
        run.Frames(20);
        // Exact equality is fine here: two steps of 0.125 add up to 0.25 without rounding.
        Assert.Equal(0.25f, anim.StateTime);
        anim.speed = 1f;
        rig.SetActive(false);
        run.Frames(20);
        Assert.Equal(0.25f, anim.StateTime);
        Assert.Empty(rig.GetComponent<EventSink>()!.Calls);
        rig.SetActive(true);
        // Two more frames lead from 0.25 to 0.5 s and fire the event. If time had run on while
        // frozen or inactive, it would have fired before.
        run.Frames(2);
        Assert.Single(rig.GetComponent<EventSink>()!.Calls);
    }

    [Fact]
    public void An_animator_without_a_controller_holds_parameters()
    {
        // With no controller nothing is declared, so any name is accepted. Names that were not set
        // read as false or 0, and the trigger stays set because no transition can consume it.
        var (_, _, anim, run) = Rig();
        anim.SetFloat("IdleToRun", 0.7f);
        anim.SetBool("UsingCollector", true);
        anim.SetTrigger("Popup");
        run.Frames(5);
        Assert.Equal(0.7f, anim.GetFloat("IdleToRun"));
        Assert.True(anim.GetBool("UsingCollector"));
        Assert.False(anim.GetBool("IsInWater"));
        Assert.Equal(0f, anim.GetFloat("missing"));
        Assert.True(anim.IsTriggerSet("Popup"));
        Assert.Null(anim.CurrentStateName);
    }

    [Fact]
    public void Declared_parameters_start_at_their_defaults_and_keep_values_set_before()
    {
        // Would be taken if IdleToRun started at 0; staying in A proves that the default of 1 was
        // in place before the first check of conditions.
        var c = TwoStates(Tr("A", "B", Cond("IdleToRun", ConditionMode.Less, 0.5f)));
        c.parameters = new[]
        {
            new Parameter { name = "IdleToRun", type = ParameterType.Float, defaultFloat = 1f },
            new Parameter { name = "UsingCollector", type = ParameterType.Bool, defaultBool = true },
            new Parameter { name = "IsInWater", type = ParameterType.Bool, defaultBool = true },
        };
        var (_, _, anim, run) = Rig();
        // Set before the controller arrives. Its declared default for this name is true, so a
        // controller that wrote its defaults over existing values would turn it back.
        anim.SetBool("IsInWater", false);
        anim.controller = c;
        run.Frames(2);
        Assert.Equal("A", anim.CurrentStateName); // 1 is not below 0.5
        Assert.True(anim.GetBool("UsingCollector"));
        Assert.False(anim.GetBool("IsInWater"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_rejects_unknown_names()
    {
        var (_, _, anim, run) = Rig(TwoStates(Tr("A", "B", Cond("x", ConditionMode.Trigger))));
        anim.Play("B");
        // No frame has run in between: Play changes the state at once.
        Assert.Equal("B", anim.CurrentStateName);
        var e = Assert.Throws<ArgumentException>(() => anim.Play("Nope"));
        Assert.Contains("Nope", e.Message);
        // The rejected name must leave the animator usable, so one more frame has to run without
        // an exception.
        run.Frame();
    }

    [Fact]
    public void Spawned_copies_play_on_their_own_tree()
    {
        var clip = new AnimationClip
        {
            AssetName = "bob",
            length = 1f,
            curves = new[] { new AnimationClip.Curve { path = "Arm", property = AnimationClip.Property.Position, keys = new[] { Key(0, 0, 0, 0), Key(1, 0, 1, 0) } } },
        };
        var (scene, rig, _, run) = Rig(OneState(clip));
        run.Frames(4);
        // Copied in the middle of the clip, at 0.5 s. The copy starts its clip from the beginning,
        // so two frames later the original is at 0.75 and the copy at 0.25, each moving its own
        // Arm.
        var copy = scene.Instantiate(rig);
        run.Frames(2);
        AssertNear(new Vector3(0, 0.75f, 0), rig.Transform.Find("Arm")!.LocalPosition);
        AssertNear(new Vector3(0, 0.25f, 0), copy.Transform.Find("Arm")!.LocalPosition);
    }

    [Fact]
    public void Steady_playback_allocates_nothing()
    {
        var scene = new Scene("alloc");
        var clip = new AnimationClip
        {
            AssetName = "loop",
            length = 0.5f,
            loop = true,
            curves = new[] { new AnimationClip.Curve { path = "Arm", property = AnimationClip.Property.Rotation, keys = new[] { Key(0, 0, 0, 0), Key(0.5f, 0, 180, 0) } } },
            events = new[] { new AnimationClip.Event { time = 0.25f, name = "Tick" } },
        };
        var c = new AnimatorController
        {
            AssetName = "pingpong",
            defaultState = "A",
            states = new[] { new State { name = "A", clip = clip }, new State { name = "B", clip = clip } },
            transitions = new[]
            {
                new Transition { from = "A", to = "B", hasExitTime = true, exitTime = 2f },
                new Transition { from = "B", to = "A", hasExitTime = true, exitTime = 2f },
            },
        };
        var sinks = new List<OtherSink>();
        // Fifty objects share one controller and one clip, so the state of playback has to live in
        // each animator and not in these assets.
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("r" + i);
            new SceneObject("Arm").Transform.SetParent(o.Transform, false);
            sinks.Add(o.AddComponent<OtherSink>());
            o.AddComponent<Animator>().controller = c;
            scene.Add(o);
        }
        var run = new SceneRunner(scene, 1f / 60f);
        // Warm-up of five seconds. A state leaves after two passes of 0.5 s, so events and
        // transitions in both directions have happened before the measurement, and their one-time
        // allocations are done.
        run.Frames(300);
        // Counts the bytes this thread has allocated so far, not those in use, so a garbage
        // collection in between does not change the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(300);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against a hollow success: zero allocations would also result if nothing had
        // played. Ten seconds of a half-second loop should give about twenty ticks.
        Assert.True(sinks[0].Ticks > 10);
    }

    [Fact]
    public void A_trigger_set_every_frame_allocates_nothing_once_warm()
    {
        // Each state leaves on the same trigger, so a "Flip" in every frame keeps setting,
        // consuming and changing state throughout the measurement.
        var (scene, rig, anim, run) = Rig(new AnimatorController
        {
            AssetName = "flip",
            defaultState = "A",
            states = new[] { new State { name = "A" }, new State { name = "B" } },
            transitions = new[] { Tr("A", "B", Cond("Flip", ConditionMode.Trigger)), Tr("B", "A", Cond("Flip", ConditionMode.Trigger)) },
        });
        var flipper = rig.AddComponent<Flipper>();
        // Warm-up covers the growth of the trigger history up to its bound.
        run.Frames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(600);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // 600 frames of warm-up and 600 measured ones, with one Update each.
        Assert.Equal(1200, flipper.Sets);
        Assert.Equal("A", anim.CurrentStateName); // it flipped every frame: an even count later it is back at A
        Assert.Equal("Flip", anim.TriggerHistory[^1]);
        scene.Unload();
    }

    // ---- content checks ----

    public static TheoryData<string, AnimatorController, string> BrokenControllers() => new()
    {
        { "defaultState", new AnimatorController { defaultState = "Nope", states = new[] { new State { name = "A" } } }, "Nope" },
        { "states[1].name", new AnimatorController { states = new[] { new State { name = "A" }, new State { name = "A" } } }, "twice" },
        { "transitions[0].to", new AnimatorController { states = new[] { new State { name = "A" } }, transitions = new[] { Tr("A", "Z", Cond("t", ConditionMode.Trigger)) } }, "'Z'" },
        { "transitions[0].from", new AnimatorController { states = new[] { new State { name = "A" } }, transitions = new[] { Tr("Q", "A", Cond("t", ConditionMode.Trigger)) } }, "'Q'" },
        { "transitions[0]", new AnimatorController { states = new[] { new State { name = "A" }, new State { name = "B" } }, transitions = new[] { Tr("A", "B") } }, "every frame" },
        {
            "transitions[0].conditions[0].mode",
            new AnimatorController
            {
                parameters = new[] { new Parameter { name = "IdleToRun", type = ParameterType.Float } },
                states = new[] { new State { name = "A" }, new State { name = "B" } },
                transitions = new[] { Tr("A", "B", Cond("IdleToRun", ConditionMode.True)) },
            },
            "Bool"
        },
        { "states[0].speed", new AnimatorController { states = new[] { new State { name = "A", speed = -1 } } }, "-1" },
    };

    /// <summary>
    /// Each row gives the field expected in the fault, the broken controller and a piece of the
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void Broken_controllers_are_reported_by_field(string field, AnimatorController c, string words)
    {
        var check = new ContentCheck();
        c.CheckContent(check);
        // Exactly one fault is allowed, so a new row must break a single rule and be valid in all
        // other respects.
        var fault = Assert.Single(check.Faults);
        Assert.Equal(field, fault.Field);
        Assert.Contains(words, fault.Message);
        // Played anyway, it fails with the same message rather than misbehaving.
        var (_, _, anim, _) = Rig();
        // Assigning a broken controller does not throw; the check comes when the state is first
        // asked for, which is why only that read stands inside Throws.
        anim.controller = c;
        var e = Assert.Throws<InvalidOperationException>(() => anim.CurrentStateName);
        Assert.Contains(words, e.Message);
    }

    /// <summary>
    /// Rows that leave out the length rely on the default being valid, since a second fault would
    /// fail the test. The row with keys at 0.5 and then 0.2 is reported at index 1, the key that
    /// breaks the order.
    /// </summary>
    public static TheoryData<string, AnimationClip, string> BrokenClips() => new()
    {
        { "length", new AnimationClip { length = 0f }, "positive" },
        { "events[0].time", new AnimationClip { length = 1f, events = new[] { new AnimationClip.Event { time = 1.5f, name = "Tick" } } }, "outside" },
        { "events[0].name", new AnimationClip { length = 1f, events = new[] { new AnimationClip.Event { time = 0.5f } } }, "method name" },
        { "curves[0].keys[1].time", new AnimationClip { curves = new[] { new AnimationClip.Curve { keys = new[] { Key(0.5f, 0, 0, 0), Key(0.2f, 0, 0, 0) } } } }, "ascend" },
        { "curves[0].keys", new AnimationClip { curves = new[] { new AnimationClip.Curve { path = "Arm" } } }, "no keys" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void Broken_clips_are_reported_by_field(string field, AnimationClip clip, string words)
    {
        var check = new ContentCheck();
        clip.CheckContent(check);
        // Here too one fault per clip is expected, and its field must lead to the exact array
        // element.
        var fault = Assert.Single(check.Faults);
        Assert.Equal(field, fault.Field);
        Assert.Contains(words, fault.Message);
    }

    private static AnimationClip.Key Key(float t, float x, float y, float z) => new() { time = t, value = new Vector3(x, y, z) };
    /// <summary>
    /// Leaves the vector value at its default, as Key does with the active flag; the property of
    /// the curve decides which of the two is meant.
    /// </summary>
    private static AnimationClip.Key Active(float t, bool on) => new() { time = t, active = on };

    /// <summary>
    /// Compares the distance between the points, since blending between keys can leave small
    /// rounding errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
