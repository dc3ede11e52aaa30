using System.Collections;

namespace Tideworks.Engine;

/// <summary>Wait a number of seconds of scene time. Immutable, so one instance can be kept and yielded again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume in the next physics step, after the components' FixedUpdate.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A running routine, owned by a component; stop it through the component or the scene.</summary>
public sealed class Routine
{
    internal IEnumerator? Body;
    internal Component? Owner;
    internal RoutineWait Wait;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Routine? Inner;      // the nested routine this one waits for
    internal Routine? Outer;      // the routine waiting for this one
    internal bool Stepping;

    public bool IsRunning => Body is not null;
}

internal enum RoutineWait { None, NextFrame, Seconds, EndOfFrame, FixedStep, Inner }

/// <summary>
/// Runs routines (iterator methods) for one scene. A started routine runs its first step at
/// once. Yield null for the next frame, <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedUpdate"/>, another iterator or a <see cref="Routine"/> to wait for it.
/// Waiting routines cost no allocation per frame.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _active = new(256);
    private bool _compactNeeded;

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].Body is not null) n++;
            return n;
        }
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on {owner}: its object is inactive");
        var r = new Routine { Body = body, Owner = owner };
        _active.Add(r);
        using var running = _scene.Enter();
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.Body is null) return;
        if (r.Inner is { } inner) { inner.Outer = null; Stop(inner); }
        if (r.Outer is { } outer) { outer.Inner = null; r.Outer = null; }
        r.Body = null;
        r.Owner = null;
        r.Wait = RoutineWait.None;
        _compactNeeded = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Owner == owner) Stop(_active[i]);
    }

    internal void ResumeFrame()
    {
        long frame = _scene.Time.FrameCount;
        double now = _scene.Time.TimeExact;
        int count = _active.Count; // routines started now wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r.Body is null) continue;
            if ((r.Wait == RoutineWait.NextFrame && frame >= r.ResumeFrame)
                || (r.Wait == RoutineWait.Seconds && now >= r.ResumeAt - 1e-9))
                Step(r);
        }
        Compact();
    }

    internal void ResumeEndOfFrame() => ResumeKind(RoutineWait.EndOfFrame);

    internal void ResumeFixed() => ResumeKind(RoutineWait.FixedStep);

    private void ResumeKind(RoutineWait kind)
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r.Body is not null && r.Wait == kind) Step(r);
        }
        Compact();
    }

    private void Step(Routine r)
    {
        r.Stepping = true;
        try { StepLoop(r); }
        finally { r.Stepping = false; }
    }

    private void StepLoop(Routine r)
    {
        while (true)
        {
            var body = r.Body;
            if (body is null) return;
            bool more;
            try
            {
                more = body.MoveNext();
            }
            catch (Exception e)
            {
                _scene.Services.Log.Error($"routine of {r.Owner} failed: {e.GetType().Name}: {e.Message}");
                Finish(r);
                return;
            }
            if (r.Body is null) return; // stopped from inside its own step
            if (!more) { Finish(r); return; }
            switch (body.Current)
            {
                case null:
                    r.Wait = RoutineWait.NextFrame;
                    r.ResumeFrame = _scene.Time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.Wait = RoutineWait.Seconds;
                    r.ResumeAt = _scene.Time.TimeExact + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    r.Wait = RoutineWait.FixedStep;
                    return;
                case Routine inner:
                    if (inner.Body is null) continue; // already over
                    WaitFor(r, inner);
                    return;
                case IEnumerator nested:
                    var child = new Routine { Body = nested, Owner = r.Owner };
                    _active.Add(child);
                    child.Outer = r;
                    r.Inner = child;
                    r.Wait = RoutineWait.Inner;
                    Step(child);
                    if (r.Body is not null && r.Wait == RoutineWait.None) continue; // nested one ended in its first step
                    return;
                default:
                    // Unknown yield values wait one frame.
                    r.Wait = RoutineWait.NextFrame;
                    r.ResumeFrame = _scene.Time.FrameCount + 1;
                    return;
            }
        }
    }

    private static void WaitFor(Routine r, Routine inner)
    {
        r.Inner = inner;
        inner.Outer ??= r;
        r.Wait = RoutineWait.Inner;
    }

    private void Finish(Routine r)
    {
        var outer = r.Outer;
        r.Body = null;
        r.Owner = null;
        r.Outer = null;
        r.Wait = RoutineWait.None;
        _compactNeeded = true;
        if (outer is not null && outer.Inner == r)
        {
            outer.Inner = null;
            if (outer.Wait == RoutineWait.Inner && outer.Body is not null)
            {
                outer.Wait = RoutineWait.None;
                if (!outer.Stepping) Step(outer); // otherwise its own step goes on by itself
            }
        }
    }

    private void Compact()
    {
        if (!_compactNeeded) return;
        _compactNeeded = false;
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Body is not null) _active[w++] = r;
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
