using System.Collections;

namespace Tideworks.Engine;

/// <summary>
/// Wait a number of seconds of scene time. Immutable, so one instance can be kept and yielded again.
/// A wait started in the frame in which the routine's previous wait ended counts from that wait's
/// deadline, not from the frame (see <see cref="RoutineRunner"/>).
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
        // NaN never ends, as before; zero and negative waits end at the next check.
        Ticks = Time.ToTicks(float.IsNaN(seconds) ? float.PositiveInfinity : seconds);
    }

    public float Seconds { get; }
    internal long Ticks { get; }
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

/// <summary>
/// A running routine, owned by a component; stop it through the component or the scene.
/// </summary>
/// <remarks>
/// A routine lives as long as its component's object is active: deactivating the object (or an
/// ancestor) or destroying the object or the component stops it, and it does not come back when the
/// object is activated again. Disabling the component alone (<see cref="Component.Enabled"/> = false)
/// does not stop it, and a disabled component on an active object may still start routines: a
/// routine whose work must end with its component's enabled flag tests
/// <see cref="Component.IsActiveAndEnabled"/> itself after each wait (the player's unloading does).
/// </remarks>
public sealed class Routine
{
    internal IEnumerator? Body;
    internal Component? Owner;
    internal RoutineWait Wait;
    internal long ResumeAt;       // scene time in ticks, for a seconds wait
    internal long ResumeFrame;
    internal long Carry;          // how far past its deadline the last seconds wait ended, in ticks
    internal long CarryFrame = -1; // the frame in which it ended: only a wait started then takes the carry
    internal Routine? Inner;      // the nested routine this one waits for
    internal Routine? Outer;      // the routine waiting for this one
    internal bool Stepping;
    internal Action? Callback;     // a delayed call (RoutineRunner.CallAfter): run once when the wait ends
    internal bool Reusable;        // pooled by the runner: never handed out, so it can serve a later call

    public bool IsRunning => Body is not null;
}

/// <summary>The body of a delayed call: never stepped, the runner calls its action instead.</summary>
internal sealed class DelayedCallBody : IEnumerator
{
    public static readonly DelayedCallBody Instance = new();
    public object? Current => null;
    public bool MoveNext() => false;
    public void Reset() { }
}

internal enum RoutineWait { None, NextFrame, Seconds, EndOfFrame, FixedStep, Inner }

/// <summary>
/// Runs routines (iterator methods) for one scene. A started routine runs its first step at
/// once. Yield null for the next frame, <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedUpdate"/>, another iterator or a <see cref="Routine"/> to wait for it.
/// Waiting routines cost no allocation per frame.
/// </summary>
/// <remarks>
/// A seconds wait ends in the first frame whose scene time has reached its deadline, so it nearly always
/// ends a little late: by up to one frame. That overshoot is carried: a wait the routine starts in the
/// same frame (straight away, or after an end-of-frame wait or a nested routine that ended at once)
/// counts from the previous wait's deadline instead of from the frame. A loop of 0.08 s waits therefore
/// averages 0.08 s a round at 30, 60 or 144 frames a second, where rounding every wait up to a whole
/// frame would make it 0.1, 0.083 and 0.083 s. The carry is at most the frame in which the previous wait
/// ended, so a single wait may end early by at most one frame; waits after a null, a fixed-step wait or
/// any wait that let a frame pass start afresh. A nested routine takes its parent's carry when it starts,
/// and hands its own back to the parent when it ends, as if they were one routine.
/// Scene time is counted in whole nanoseconds (<see cref="Time"/>), so 15 frames of 0.02 s end a 0.3 s wait.
/// </remarks>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _active = new(256);
    private readonly Stack<Routine> _freeCalls = new(64);
    private Routine? _calling; // the delayed call whose action is running: a call it starts takes its carry
    private bool _compactNeeded;

    // Delayed calls made up front: more than a level in full production has pending at once (robots' waits, factories' drops).
    private const int PrewarmedCalls = 64;

    internal RoutineRunner(Scene scene)
    {
        _scene = scene;
        for (int i = 0; i < PrewarmedCalls; i++) _freeCalls.Push(new Routine { Reusable = true });
    }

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

    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="wait"/>, as a routine that yields the wait
    /// and then calls it would, with the same lifetime (it ends uncalled when <paramref name="owner"/>'s object
    /// goes inactive or is destroyed, or on <see cref="StopAll"/>) and the same timing: a call started by the
    /// action of another one that ended in this frame counts from that one's deadline, so a chain of calls keeps
    /// its period at any frame rate. Its bookkeeping is recycled, so with a cached delegate it allocates nothing.
    /// </summary>
    public void CallAfter(Component owner, WaitForSeconds wait, Action action)
    {
        ArgumentNullException.ThrowIfNull(wait);
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a delayed call on {owner}: its object is inactive");
        var r = _freeCalls.Count > 0 ? _freeCalls.Pop() : new Routine { Reusable = true };
        r.Body = DelayedCallBody.Instance;
        r.Owner = owner;
        r.Callback = action;
        r.Wait = RoutineWait.Seconds;
        r.CarryFrame = -1;
        long carry = 0;
        if (_calling is { } from) carry = TakeCarry(from);
        r.ResumeAt = _scene.Time.TimeTicks + wait.Ticks - carry;
        _active.Add(r);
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
        var time = _scene.Time;
        long frame = time.FrameCount;
        long now = time.TimeTicks;
        int count = _active.Count; // routines started now wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r.Body is null) continue;
            if (r.Wait == RoutineWait.NextFrame && frame >= r.ResumeFrame)
                Step(r);
            else if (r.Wait == RoutineWait.Seconds && now >= r.ResumeAt - Time.ToleranceTicks)
            {
                // Past the deadline by less than this frame, or just short of it within the tolerance.
                r.Carry = Math.Clamp(now - r.ResumeAt, -Time.ToleranceTicks, time.FrameTicks);
                r.CarryFrame = frame;
                if (r.Callback is not null) Call(r);
                else Step(r);
            }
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

    private void Call(Routine r)
    {
        var action = r.Callback!;
        var before = _calling;
        _calling = r;
        try
        {
            action();
        }
        catch (Exception e)
        {
            _scene.Services.Log.Error($"delayed call of {r.Owner} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _calling = before;
        }
        if (r.Body is not null) Finish(r);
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
                    r.ResumeAt = _scene.Time.TimeTicks + w.Ticks - TakeCarry(r);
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
                    var child = new Routine { Body = nested, Owner = r.Owner, Carry = r.Carry, CarryFrame = r.CarryFrame };
                    r.CarryFrame = -1;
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

    /// <summary>The carry of <paramref name="r"/>'s last seconds wait if it ended in this frame, else 0; used up either way.</summary>
    private long TakeCarry(Routine r)
    {
        long carry = r.CarryFrame == _scene.Time.FrameCount ? r.Carry : 0;
        r.CarryFrame = -1;
        return carry;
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
            outer.Carry = r.Carry; // the parent goes on where the nested routine's last wait ended
            outer.CarryFrame = r.CarryFrame;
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
            else if (r.Reusable && r.Callback is not null)
            {
                r.Callback = null;
                _freeCalls.Push(r);
            }
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
