using System.Reflection;

namespace Tideworks.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the object's descendants: float, bool and
/// trigger parameters drive its transitions; clip events call a named method on the
/// components of this object. Without a controller it only holds parameter values.
/// </summary>
/// <remarks>
/// The scene's <see cref="AnimationSystem"/> advances every active animator once per frame,
/// after routines and before tweens: first at most one transition is taken, then the current
/// state's time grows by frame time × <see cref="speed"/> × the state's speed, the clip's pose
/// is written to the targets and the events passed over fire in time order (an event fires
/// once per pass of its clip; an event at time 0 fires on the first frame of the state).
/// State and parameters are kept while the object is inactive.
/// </remarks>
public sealed class Animator : Component
{
    public AnimatorController? controller;
    /// <summary>Playback speed; 0 freezes the animation, negative values count as 0.</summary>
    [ContentRange(-1e3, 1e3)] public float speed = 1f;

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();
    private readonly List<string> _firedTriggers = new();

    // The history is for tests and tools; kept short so that its list stops growing early in a run
    // (after that, dropping the older half reuses the same storage).
    private const int TriggerHistoryLimit = 256;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>Sets a trigger; it stays set until a transition consumes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        // Full size at the first trigger, so a busy animator (a factory's arm) does not grow it in play later.
        if (_firedTriggers.Capacity < TriggerHistoryLimit) _firedTriggers.Capacity = TriggerHistoryLimit;
        if (_firedTriggers.Count >= TriggerHistoryLimit) _firedTriggers.RemoveRange(0, TriggerHistoryLimit / 2);
        _firedTriggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>The triggers set on this animator (the most recent 128 to 256), in order; tests and tools read it.</summary>
    public IReadOnlyList<string> TriggerHistory => _firedTriggers;

    // ---- playback state ----

    private AnimatorController? _bound;
    private AnimatorController.CompiledState[] _states = Array.Empty<AnimatorController.CompiledState>();
    private int _state = -1;
    private float _stateTime;
    private bool _freshState;
    private int _stateSerial;
    private bool _listed;

    private readonly Dictionary<AnimationClip, Transform?[]> _targets = new();
    private readonly Dictionary<string, EventReceivers> _receivers = new();
    private readonly HashSet<string> _reported = new();

    /// <summary>Name of the state being played, or null without a controller (or with no states).</summary>
    public string? CurrentStateName { get { EnsureBound(); return _state >= 0 ? _states[_state].Source.name : null; } }

    /// <summary>Seconds of clip time since the current state was entered (speed applied).</summary>
    public float StateTime => _stateTime;

    /// <summary>State time over clip length: 1 at the end of the first pass; 0 for a state without a clip.</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = _state >= 0 ? _states[_state].Source.clip : null;
            return clip is null || clip.length <= 0f ? 0f : _stateTime / clip.length;
        }
    }

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Jumps to a state at once (no conditions), starting it at time 0.</summary>
    public void Play(string stateName)
    {
        EnsureBound();
        if (_bound is null) throw new InvalidOperationException($"Animator on '{Name}' has no controller to play '{stateName}'");
        int i = _bound.IndexOfState(stateName);
        if (i < 0) throw new ArgumentException($"controller '{_bound.AssetName}' has no state '{stateName}'", nameof(stateName));
        Enter(i);
    }

    /// <summary>Forgets cached child targets and event receivers (after the hierarchy or components changed).</summary>
    public void Rebind()
    {
        _targets.Clear();
        _receivers.Clear();
    }

    protected internal override void OnEnable()
    {
        if (!_listed)
        {
            _listed = true;
            Scene.Animation.Add(this);
        }
    }

    protected internal override void OnDisable() => Scene.Animation.MarkStale();

    internal bool Listed { get => _listed; set => _listed = value; }

    private void EnsureBound()
    {
        if (ReferenceEquals(_bound, controller)) return;
        _targets.Clear();
        if (controller is null)
        {
            _bound = null;
            _states = Array.Empty<AnimatorController.CompiledState>();
            _state = -1;
            return;
        }
        _states = controller.Compiled; // throws, naming the fault, for a broken controller
        _bound = controller;
        foreach (var p in _bound.parameters)
        {
            switch (p.type)
            {
                case AnimatorController.ParameterType.Float: _floats.TryAdd(p.name, p.defaultFloat); break;
                case AnimatorController.ParameterType.Bool: _bools.TryAdd(p.name, p.defaultBool); break;
            }
        }
        if (_states.Length == 0) _state = -1;
        else Enter(_bound.DefaultStateIndex);
    }

    private void Enter(int index)
    {
        _state = index;
        _stateTime = 0f;
        _freshState = true;
        _stateSerial++;
    }

    /// <summary>One frame of playback; called by the scene's animation system.</summary>
    internal void Advance(float dt)
    {
        EnsureBound();
        if (_state < 0) return;

        TakeTransition();

        var state = _states[_state];
        float rate = speed * state.Source.speed;
        float step = rate > 0f && dt > 0f ? dt * rate : 0f;
        float from = _stateTime;
        float to = from + step;
        _stateTime = to;
        var clip = state.Source.clip;
        if (clip is null || clip.length <= 0f) { _freshState = false; return; }

        ApplyPose(clip, to);
        bool fresh = _freshState;
        _freshState = false;
        if (clip.events.Length > 0) FireEvents(clip, from, to, fresh);
    }

    private void TakeTransition()
    {
        var list = _states[_state].Transitions;
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.FromAny && t.To == _state && !t.Source.canTransitionToSelf) continue;
            if (!Holds(t.Source)) continue;
            ConsumeTriggers(t.Source);
            Enter(t.To);
            return;
        }
    }

    private bool Holds(AnimatorController.Transition t)
    {
        if (t.hasExitTime)
        {
            var clip = _states[_state].Source.clip;
            bool reached = clip is null || clip.length <= 0f
                ? !_freshState || t.exitTime <= 0f
                : _stateTime >= t.exitTime * clip.length - 1e-6f;
            if (!reached) return false;
        }
        var conds = t.conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            bool ok = c.mode switch
            {
                AnimatorController.ConditionMode.Greater => GetFloat(c.parameter) > c.threshold,
                AnimatorController.ConditionMode.Less => GetFloat(c.parameter) < c.threshold,
                AnimatorController.ConditionMode.True => GetBool(c.parameter),
                AnimatorController.ConditionMode.False => !GetBool(c.parameter),
                _ => _triggers.Contains(c.parameter),
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorController.Transition t)
    {
        var conds = t.conditions;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].mode == AnimatorController.ConditionMode.Trigger) _triggers.Remove(conds[i].parameter);
    }

    // ---- pose ----

    private void ApplyPose(AnimationClip clip, float time)
    {
        var curves = clip.curves;
        if (curves.Length == 0) return;
        float t = clip.loop ? time % clip.length : MathF.Min(time, clip.length);
        // A looping clip shows its last pose exactly at the end of a pass, not its first.
        if (clip.loop && t == 0f && time > 0f) t = clip.length;
        var targets = TargetsOf(clip);
        for (int i = 0; i < curves.Length; i++)
        {
            var tr = targets[i];
            if (tr is null || tr.IsDestroyed) continue;
            var c = curves[i];
            switch (c.property)
            {
                case AnimationClip.Property.Position: tr.LocalPosition = AnimationClip.SampleVector(c.keys, t); break;
                case AnimationClip.Property.Rotation: tr.LocalRotation = Space.Euler(AnimationClip.SampleVector(c.keys, t)); break;
                case AnimationClip.Property.Scale: tr.LocalScale = AnimationClip.SampleVector(c.keys, t); break;
                case AnimationClip.Property.Active: tr.SceneObject.SetActive(AnimationClip.SampleActive(c.keys, t)); break;
            }
        }
    }

    private Transform?[] TargetsOf(AnimationClip clip)
    {
        if (_targets.TryGetValue(clip, out var found) && found.Length == clip.curves.Length) return found;
        var arr = new Transform?[clip.curves.Length];
        for (int i = 0; i < arr.Length; i++)
        {
            string path = clip.curves[i].path ?? "";
            arr[i] = path.Length == 0 ? Transform : Transform.Find(path);
            if (arr[i] is null)
                ReportOnce($"path:{clip.AssetName}:{path}",
                    $"Animator on '{Name}': clip '{clip.AssetName}' animates '{path}', which is not a descendant of '{Name}'");
        }
        _targets[clip] = arr;
        return arr;
    }

    // ---- events ----

    private void FireEvents(AnimationClip clip, float from, float to, bool fresh)
    {
        var events = clip.SortedEvents;
        float len = clip.length;
        int serial = _stateSerial;
        if (!clip.loop)
        {
            for (int i = 0; i < events.Length; i++)
            {
                float et = events[i].time;
                if ((et > from || (fresh && et >= from)) && et <= to)
                {
                    Invoke(events[i], clip);
                    if (serial != _stateSerial || !IsActiveAndEnabled) return;
                }
            }
            return;
        }
        // Looping: occurrences at et + k·len; walk the passes overlapped by (from, to].
        long firstPass = (long)MathF.Floor(from / len);
        long lastPass = (long)MathF.Floor(to / len);
        if (lastPass - firstPass > 1000) firstPass = lastPass - 1000; // a huge step: keep the work bounded
        for (long k = firstPass; k <= lastPass; k++)
        {
            float baseTime = k * len;
            for (int i = 0; i < events.Length; i++)
            {
                float at = baseTime + events[i].time;
                if ((at > from || (fresh && at >= from)) && at <= to)
                {
                    Invoke(events[i], clip);
                    if (serial != _stateSerial || !IsActiveAndEnabled) return;
                }
            }
        }
    }

    private sealed class EventReceivers
    {
        public int ComponentCount;
        public Action[] Calls = Array.Empty<Action>();
        public Component[] Owners = Array.Empty<Component>();
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private void Invoke(AnimationClip.Event e, AnimationClip clip)
    {
        var comps = SceneObject.ComponentList;
        if (!_receivers.TryGetValue(e.name, out var r) || r.ComponentCount != comps.Count)
        {
            r = BuildReceivers(e.name, comps);
            _receivers[e.name] = r;
        }
        if (r.Calls.Length == 0)
        {
            ReportOnce("event:" + e.name,
                $"Animator on '{Name}': animation event '{e.name}' of clip '{clip.AssetName}' has no receiver (no component on '{Name}' has a method {e.name}() without arguments)");
            return;
        }
        for (int i = 0; i < r.Calls.Length; i++)
            if (!r.Owners[i].IsDestroyed) r.Calls[i]();
    }

    private static EventReceivers BuildReceivers(string method, List<Component> comps)
    {
        var calls = new List<Action>();
        var owners = new List<Component>();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var m = FindMethod(c.GetType(), method);
            if (m is null) continue;
            calls.Add((Action)Delegate.CreateDelegate(typeof(Action), c, m));
            owners.Add(c);
        }
        return new EventReceivers { ComponentCount = comps.Count, Calls = calls.ToArray(), Owners = owners.ToArray() };
    }

    /// <summary>An instance method of that name with no parameters returning void, public or not, declared on the type or a base.</summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
                if (found is not null && (found.ReturnType != typeof(void) || found.ContainsGenericParameters)) found = null;
            }
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    private void ReportOnce(string key, string message)
    {
        if (!_reported.Add(key)) return;
        if (SceneObject.Scene is { } s) s.Services.Log.Error(message);
    }
}
