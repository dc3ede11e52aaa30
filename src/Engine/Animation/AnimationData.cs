using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// A state machine of an <see cref="Animator"/>: named states that play clips, and transitions
/// between them on parameter conditions or at a clip's end. Content data: every field is plain
/// data the loader fills from JSON; states refer to clips by asset name.
/// </summary>
/// <remarks>
/// Per frame the animator takes at most one transition (any-state transitions first, then the
/// current state's, each list in declaration order), then advances the current state's clip.
/// A transition is taken when all its conditions hold and, if it has an exit time, the state's
/// normalized time (clip time / clip length, counting passes) has reached it. Trigger
/// conditions consume their triggers when the transition is taken. There is no cross-fade:
/// the new state starts at time 0 and its clip's pose replaces the old one.
/// </remarks>
public sealed class AnimatorController : DataAsset, IContentCheck
{
    /// <summary>The state the animator starts in (empty: the first state).</summary>
    public string defaultState = "";
    /// <summary>Optional declared parameters with their initial values.</summary>
    public Parameter[] parameters = Array.Empty<Parameter>();
    public State[] states = Array.Empty<State>();
    public Transition[] transitions = Array.Empty<Transition>();

    /// <summary>The <see cref="Transition.from"/> value that means "from any state".</summary>
    public const string AnyState = "*";

    public enum ParameterType { Float, Bool, Trigger }

    public enum ConditionMode
    {
        /// <summary>Float parameter greater than the threshold.</summary>
        Greater,
        /// <summary>Float parameter less than the threshold.</summary>
        Less,
        /// <summary>Bool parameter is true.</summary>
        True,
        /// <summary>Bool parameter is false.</summary>
        False,
        /// <summary>Trigger parameter is set; taking the transition consumes it.</summary>
        Trigger,
    }

    public sealed class Parameter
    {
        public string name = "";
        public ParameterType type;
        public float defaultFloat;
        public bool defaultBool;
    }

    public sealed class State
    {
        public string name = "";
        /// <summary>The clip played in this state; none holds the current pose.</summary>
        public AnimationClip? clip;
        /// <summary>Multiplies the animator's speed while in this state.</summary>
        [ContentRange(-1e3, 1e3)] public float speed = 1f;
    }

    public sealed class Transition
    {
        /// <summary>Source state name, or <see cref="AnyState"/>.</summary>
        public string from = "";
        public string to = "";
        public Condition[] conditions = Array.Empty<Condition>();
        /// <summary>When set, the transition also waits until normalized time reaches <see cref="exitTime"/>.</summary>
        public bool hasExitTime;
        /// <summary>Normalized time (1 = end of the first pass of the clip).</summary>
        [ContentRange(0, 1e4)] public float exitTime = 1f;
        /// <summary>For any-state transitions: may restart the state it leads to.</summary>
        public bool canTransitionToSelf;
    }

    public sealed class Condition
    {
        public string parameter = "";
        public ConditionMode mode;
        public float threshold;
    }

    // ---- compiled form, built on first use ----

    internal sealed class CompiledState
    {
        public required State Source;
        public CompiledTransition[] Transitions = Array.Empty<CompiledTransition>();
    }

    internal sealed class CompiledTransition
    {
        public required Transition Source;
        public int To;
        public bool FromAny;
    }

    private CompiledState[]? _compiled;
    private State[]? _compiledStates;
    private Transition[]? _compiledTransitions;
    private int _defaultIndex;

    internal CompiledState[] Compiled
    {
        get
        {
            if (_compiled is null || !ReferenceEquals(_compiledStates, states) || !ReferenceEquals(_compiledTransitions, transitions))
                Compile();
            return _compiled!;
        }
    }

    internal int DefaultStateIndex { get { _ = Compiled; return _defaultIndex; } }

    /// <summary>Index of a state by name, or -1.</summary>
    public int IndexOfState(string name)
    {
        var s = states;
        for (int i = 0; i < s.Length; i++) if (s[i].name == name) return i;
        return -1;
    }

    private void Compile()
    {
        var fault = FirstFault();
        if (fault is not null) throw new InvalidOperationException($"animator controller '{AssetName}': {fault}");
        var compiled = new CompiledState[states.Length];
        for (int i = 0; i < states.Length; i++) compiled[i] = new CompiledState { Source = states[i] };
        var any = new List<CompiledTransition>();
        foreach (var t in transitions)
            if (t.from == AnyState) any.Add(new CompiledTransition { Source = t, To = IndexOfState(t.to), FromAny = true });
        for (int i = 0; i < states.Length; i++)
        {
            var list = new List<CompiledTransition>(any);
            foreach (var t in transitions)
                if (t.from == states[i].name) list.Add(new CompiledTransition { Source = t, To = IndexOfState(t.to) });
            compiled[i].Transitions = list.ToArray();
        }
        _defaultIndex = defaultState.Length == 0 ? 0 : IndexOfState(defaultState);
        _compiled = compiled;
        _compiledStates = states;
        _compiledTransitions = transitions;
    }

    private string? FirstFault()
    {
        var c = new ContentCheck();
        CheckContent(c);
        return c.Faults.Count == 0 ? null : $"{c.Faults[0].Field}: {c.Faults[0].Message}";
    }

    public void CheckContent(ContentCheck check)
    {
        if (states is null || transitions is null || parameters is null)
        {
            check.Fail("states", "states, transitions and parameters must be arrays");
            return;
        }
        var names = new HashSet<string>();
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (s is null || string.IsNullOrEmpty(s.name)) { check.Fail($"states[{i}].name", "a state needs a name"); continue; }
            if (!names.Add(s.name)) check.Fail($"states[{i}].name", $"state '{s.name}' is defined twice");
            if (s.speed < 0f || float.IsNaN(s.speed)) check.Fail($"states[{i}].speed", $"state '{s.name}' has speed {s.speed}; it must be 0 or more");
        }
        if (defaultState.Length > 0 && !names.Contains(defaultState))
            check.Fail("defaultState", $"default state '{defaultState}' is not one of the states");
        if (defaultState.Length == 0 && states.Length == 0 && transitions.Length > 0)
            check.Fail("states", "transitions are given but there are no states");
        var declared = new Dictionary<string, ParameterType>();
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p is null || string.IsNullOrEmpty(p.name)) { check.Fail($"parameters[{i}].name", "a parameter needs a name"); continue; }
            if (!declared.TryAdd(p.name, p.type)) check.Fail($"parameters[{i}].name", $"parameter '{p.name}' is declared twice");
        }
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            string at = $"transitions[{i}]";
            if (t is null) { check.Fail(at, "empty transition"); continue; }
            if (t.from != AnyState && !names.Contains(t.from)) check.Fail($"{at}.from", $"source state '{t.from}' does not exist (use \"{AnyState}\" for any state)");
            if (!names.Contains(t.to)) check.Fail($"{at}.to", $"target state '{t.to}' does not exist");
            var conds = t.conditions ?? Array.Empty<Condition>();
            if (conds.Length == 0 && !t.hasExitTime)
                check.Fail(at, $"transition {t.from} -> {t.to} has neither conditions nor an exit time, so it would be taken every frame");
            if (t.hasExitTime && (t.exitTime < 0f || float.IsNaN(t.exitTime)))
                check.Fail($"{at}.exitTime", $"exit time {t.exitTime} must be 0 or more");
            for (int j = 0; j < conds.Length; j++)
            {
                var c = conds[j];
                if (c is null || string.IsNullOrEmpty(c.parameter)) { check.Fail($"{at}.conditions[{j}].parameter", "a condition needs a parameter name"); continue; }
                if (declared.TryGetValue(c.parameter, out var type))
                {
                    var needed = c.mode switch
                    {
                        ConditionMode.Greater or ConditionMode.Less => ParameterType.Float,
                        ConditionMode.True or ConditionMode.False => ParameterType.Bool,
                        _ => ParameterType.Trigger,
                    };
                    if (needed != type)
                        check.Fail($"{at}.conditions[{j}].mode", $"condition {c.mode} on '{c.parameter}' needs a {needed} parameter, but it is declared {type}");
                }
            }
        }
    }
}

/// <summary>
/// Keyframes on the local positions, rotations (euler degrees), scales and active flags of the
/// animated object and its descendants (addressed by child path, "" = the animated object),
/// and named events at times. Keys are interpolated linearly (active flags step); events call
/// a method without arguments on the components of the animated object, once per pass.
/// </summary>
public sealed class AnimationClip : DataAsset, IContentCheck
{
    /// <summary>Seconds of one pass.</summary>
    [ContentRange(1e-4, 1e4)] public float length = 1f;
    /// <summary>A looping clip starts over after each pass; otherwise it holds its last pose.</summary>
    public bool loop;
    public Curve[] curves = Array.Empty<Curve>();
    public Event[] events = Array.Empty<Event>();

    public enum Property { Position, Rotation, Scale, Active }

    public sealed class Curve
    {
        /// <summary>Slash-separated path of child names below the animated object; empty for the object itself.</summary>
        public string path = "";
        public Property property;
        /// <summary>Keys in ascending time.</summary>
        public Key[] keys = Array.Empty<Key>();
    }

    public sealed class Key
    {
        public float time;
        /// <summary>Local position, local euler angles in degrees, or local scale.</summary>
        public Vector3 value;
        /// <summary>The active flag, for <see cref="Property.Active"/> curves.</summary>
        public bool active;
    }

    public sealed class Event
    {
        /// <summary>Seconds into the pass, 0 to <see cref="length"/>.</summary>
        public float time;
        /// <summary>Name of the method (no arguments) called on the animated object's components.</summary>
        public string name = "";
    }

    private Event[]? _sortedFor;
    private Event[] _sorted = Array.Empty<Event>();

    /// <summary>The events in ascending time.</summary>
    internal Event[] SortedEvents
    {
        get
        {
            if (!ReferenceEquals(_sortedFor, events))
            {
                var copy = (Event[])events.Clone();
                Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
                _sorted = copy;
                _sortedFor = events;
            }
            return _sorted;
        }
    }

    /// <summary>The curve's value at <paramref name="time"/> (clamped to its first and last keys).</summary>
    public static Vector3 SampleVector(Key[] keys, float time)
    {
        int n = keys.Length;
        if (n == 0) return default;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int hi = UpperIndex(keys, time);
        var a = keys[hi - 1];
        var b = keys[hi];
        float span = b.time - a.time;
        float t = span <= 0f ? 1f : (time - a.time) / span;
        return Vector3.Lerp(a.value, b.value, t);
    }

    /// <summary>The active flag at <paramref name="time"/>: the value of the last key at or before it.</summary>
    public static bool SampleActive(Key[] keys, float time)
    {
        int n = keys.Length;
        if (n == 0) return true;
        if (time < keys[0].time) return keys[0].active;
        if (time >= keys[n - 1].time) return keys[n - 1].active;
        return keys[UpperIndex(keys, time) - 1].active;
    }

    // First index whose key time is greater than time (keys[0].time <= time < keys[n-1].time).
    private static int UpperIndex(Key[] keys, float time)
    {
        int lo = 1, hi = keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time > time) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    public void CheckContent(ContentCheck check)
    {
        if (!(length > 0f) || float.IsInfinity(length)) check.Fail("length", $"clip length {length} must be a positive number of seconds");
        if (curves is null || events is null) { check.Fail("curves", "curves and events must be arrays"); return; }
        for (int i = 0; i < curves.Length; i++)
        {
            var c = curves[i];
            if (c is null) { check.Fail($"curves[{i}]", "empty curve"); continue; }
            if (c.path is null) { check.Fail($"curves[{i}].path", "path must be a string (empty for the animated object)"); continue; }
            if (c.keys is null || c.keys.Length == 0) { check.Fail($"curves[{i}].keys", $"curve '{c.path}' {c.property} has no keys"); continue; }
            for (int k = 1; k < c.keys.Length; k++)
                if (c.keys[k].time < c.keys[k - 1].time)
                    check.Fail($"curves[{i}].keys[{k}].time", $"key times must ascend ({c.keys[k].time} comes after {c.keys[k - 1].time})");
        }
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e is null || string.IsNullOrEmpty(e.name)) { check.Fail($"events[{i}].name", "an animation event needs a method name"); continue; }
            if (e.time < 0f || e.time > length) check.Fail($"events[{i}].time", $"event '{e.name}' at {e.time} s lies outside the clip (0 to {length} s)");
        }
    }
}
