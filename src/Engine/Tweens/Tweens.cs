using System.Numerics;

namespace Tideworks.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutBack, OutCubic }

public enum TweenKind { Move, LocalMove, Rotate, LocalRotate, Scale, Path }

/// <summary>
/// A handle to a running change of a transform's pose over a duration. The tween belongs to its
/// target: when the target is destroyed the tween dies without running its completion.
/// </summary>
/// <remarks>
/// Tweens are recycled: when one is over (run to its end, killed, or its target gone) the scene's
/// runner keeps its storage and hands it to a later tween, so starting tweens in play allocates
/// nothing once the pool holds as many as run at once. A handle remembers which use of the storage
/// it stands for: once that storage serves a later tween, the old handle reads as over
/// (<see cref="IsActive"/> and <see cref="IsComplete"/> false), and its <see cref="Kill"/>,
/// <see cref="OnComplete"/>, <see cref="SetEase"/> and <see cref="DestroyOnComplete"/> do nothing.
/// Until then it reads how its tween ended. <c>default(Tween)</c> stands for no tween.
/// </remarks>
public readonly struct Tween
{
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly TweenState? _state;
    private readonly int _generation;

    internal Tween(TweenState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    /// <summary>The storage this handle stands for, while it has not gone to a later tween.</summary>
    private TweenState? Current => _state is { } s && s.Generation == _generation ? s : null;

    public bool IsActive => Current is { Active: true };
    public bool IsComplete => Current is { Complete: true };
    /// <summary>What the tween changes; <see cref="TweenKind.Move"/> for a handle whose tween was recycled.</summary>
    public TweenKind Type => Current?.Kind ?? TweenKind.Move;
    /// <summary>The transform it changes; null for no tween or one recycled.</summary>
    public Transform? TargetTransform => Current?.Target;

    /// <summary>Runs <paramref name="action"/> when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action action)
    {
        if (Current is { Active: true } s) s.Completed += action;
        return this;
    }

    /// <summary>
    /// Destroys the target's object (at the end of that frame) when the tween reaches its end, after the
    /// completion actions; the same as <c>OnComplete(() => scene.Destroy(target.SceneObject))</c> without a
    /// delegate per tween.
    /// </summary>
    public Tween DestroyOnComplete()
    {
        if (Current is { Active: true } s) s.DestroysTarget = true;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Current is { Active: true } s) s.EaseType = ease;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion does not run.</summary>
    public void Kill()
    {
        if (Current is { } s) s.Active = false;
    }
}

/// <summary>The storage of one tween, reused by later tweens once it is over (see <see cref="Tween"/>).</summary>
internal sealed class TweenState
{
    public int Generation;
    public TweenKind Kind;
    public Transform Target = null!;
    public Vector3 FromV, ToV;
    public Quaternion FromQ, ToQ;
    public float Duration;
    public float Elapsed;
    public Ease EaseType;
    public Action? Completed;
    public bool DestroysTarget;
    public bool Active;
    public bool Complete;
    public bool Pooled;
    // A path: samples of the curve and their cumulative arc length, PathCount of each (the arrays may be longer).
    public Vector3[]? PathSamples;
    public float[]? PathLengths;
    public int PathCount;
}

/// <summary>Advances a scene's tweens once per frame.</summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;
    // Room for a level in full production (Harbour Isle's piles run past 256 at once), so the list does not grow mid-play.
    private readonly List<TweenState> _tweens = new(1024);
    // Tweens that are over, oldest first: the oldest is reused first, so a handle reads its tween's end as long as possible.
    private readonly Queue<TweenState> _free = new(1024);
    private readonly Stack<(Vector3[] Samples, float[] Lengths)> _pathBuffers = new(16);
    private Vector3[] _control = new Vector3[16];

    // Made up front: as many as a level in full production runs at once, so play does not make new ones.
    private const int PrewarmedTweens = 256;

    internal TweenRunner(Scene scene)
    {
        _scene = scene;
        for (int i = 0; i < PrewarmedTweens; i++) _free.Enqueue(new TweenState { Pooled = true });
    }

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].Active) n++;
            return n;
        }
    }

    /// <summary>Tweens kept for reuse (over, their storage waiting for a new tween).</summary>
    public int PooledCount => _free.Count;

    public Tween Move(Transform target, Vector3 to, float duration)
    {
        var t = Take(TweenKind.Move, target, duration);
        t.FromV = target.Position;
        t.ToV = to;
        return new Tween(t);
    }

    public Tween LocalMove(Transform target, Vector3 to, float duration)
    {
        var t = Take(TweenKind.LocalMove, target, duration);
        t.FromV = target.LocalPosition;
        t.ToV = to;
        return new Tween(t);
    }

    /// <summary>Rotates to world euler angles (degrees) the shortest way.</summary>
    public Tween Rotate(Transform target, Vector3 euler, float duration)
    {
        var t = Take(TweenKind.Rotate, target, duration);
        t.FromQ = target.Rotation;
        t.ToQ = Space.Euler(euler);
        return new Tween(t);
    }

    /// <summary>Rotates to local euler angles (degrees) the shortest way.</summary>
    public Tween LocalRotate(Transform target, Vector3 euler, float duration)
    {
        var t = Take(TweenKind.LocalRotate, target, duration);
        t.FromQ = target.LocalRotation;
        t.ToQ = Space.Euler(euler);
        return new Tween(t);
    }

    public Tween Scale(Transform target, Vector3 to, float duration)
    {
        var t = Take(TweenKind.Scale, target, duration);
        t.FromV = target.LocalScale;
        t.ToV = to;
        return new Tween(t);
    }

    /// <summary>
    /// Moves along a Catmull-Rom curve from the current position through <paramref name="points"/>,
    /// at an even speed; <paramref name="resolution"/> samples per segment measure the curve.
    /// </summary>
    public Tween Path(Transform target, ReadOnlySpan<Vector3> points, float duration, int resolution = 10)
    {
        int controlCount = points.Length + 1;
        if (_control.Length < controlCount) _control = new Vector3[Math.Max(controlCount, _control.Length * 2)];
        var control = _control.AsSpan(0, controlCount);
        control[0] = target.Position;
        points.CopyTo(control[1..]);
        resolution = Math.Max(1, resolution);
        int segments = Math.Max(1, controlCount - 1);
        int n = segments * resolution + 1;
        var t = Take(TweenKind.Path, target, duration);
        // The sample buffers come from a pool of their own, so any recycled tween can be a path.
        var buffers = _pathBuffers.Count > 0 ? _pathBuffers.Pop() : (Samples: Array.Empty<Vector3>(), Lengths: Array.Empty<float>());
        if (buffers.Samples.Length < n) buffers = (new Vector3[n], new float[n]);
        t.PathSamples = buffers.Samples;
        t.PathLengths = buffers.Lengths;
        var samples = t.PathSamples;
        var lengths = t.PathLengths!;
        t.PathCount = n;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < resolution; k++)
                samples[s * resolution + k] = CatmullRom(control, s, k / (float)resolution);
        }
        samples[n - 1] = control[^1];
        lengths[0] = 0f;
        for (int i = 1; i < n; i++)
            lengths[i] = lengths[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        t.FromV = control[0];
        t.ToV = control[^1];
        return new Tween(t);
    }

    /// <summary>A fresh tween: recycled storage when some is free; a zero duration finishes on the next advance.</summary>
    private TweenState Take(TweenKind kind, Transform target, float duration)
    {
        var t = _free.Count > 0 ? _free.Dequeue() : new TweenState();
        t.Pooled = false;
        t.Generation++; // handles of its last use now read as over
        t.Kind = kind;
        t.Target = target;
        t.Duration = duration;
        t.Elapsed = 0f;
        t.EaseType = Tween.DefaultEase;
        t.Completed = null;
        t.DestroysTarget = false;
        t.Active = true;
        t.Complete = false;
        _tweens.Add(t);
        return t;
    }

    /// <summary>Kills every tween on <paramref name="target"/>; their completions do not run.</summary>
    public int Kill(Transform target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Target == target && _tweens[i].Active) { _tweens[i].Active = false; n++; }
        return n;
    }

    internal void Advance(float dt)
    {
        int count = _tweens.Count;
        bool anyDead = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Active) { anyDead = true; continue; }
            if (t.Target.IsDestroyed) { t.Active = false; anyDead = true; continue; }
            t.Elapsed += dt;
            bool done = t.Elapsed >= t.Duration;
            float u = done ? 1f : Evaluate(t.EaseType, t.Elapsed / t.Duration);
            Apply(t, u);
            if (done)
            {
                t.Active = false;
                t.Complete = true;
                anyDead = true;
                t.Completed?.Invoke();
                if (t.DestroysTarget) _scene.Destroy(t.Target.SceneObject);
            }
        }
        if (anyDead)
        {
            // Tweens started by completions above sit past `count` and are active; the dead go back to the pool.
            int w = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.Active) _tweens[w++] = t;
                else Release(t);
            }
            _tweens.RemoveRange(w, _tweens.Count - w);
        }
    }

    private void Release(TweenState t)
    {
        if (t.Pooled) return;
        t.Pooled = true;
        t.Completed = null; // its actions may hold objects; a handle of this use can no longer add any
        if (t.PathSamples is not null)
        {
            _pathBuffers.Push((t.PathSamples, t.PathLengths!));
            t.PathSamples = null;
            t.PathLengths = null;
        }
        _free.Enqueue(t);
    }

    private static void Apply(TweenState t, float u)
    {
        switch (t.Kind)
        {
            case TweenKind.Move: t.Target.Position = Vector3.Lerp(t.FromV, t.ToV, u); break;
            case TweenKind.LocalMove: t.Target.LocalPosition = Vector3.Lerp(t.FromV, t.ToV, u); break;
            case TweenKind.Scale: t.Target.LocalScale = Vector3.Lerp(t.FromV, t.ToV, u); break;
            case TweenKind.Rotate: t.Target.Rotation = Quaternion.Slerp(t.FromQ, t.ToQ, u); break;
            case TweenKind.LocalRotate: t.Target.LocalRotation = Quaternion.Slerp(t.FromQ, t.ToQ, u); break;
            case TweenKind.Path: t.Target.Position = SamplePath(t, u); break;
        }
    }

    private static Vector3 SamplePath(TweenState t, float u)
    {
        var lengths = t.PathLengths!;
        var samples = t.PathSamples!;
        int last = t.PathCount - 1;
        float total = lengths[last];
        if (total <= 0f || u >= 1f) return samples[last];
        if (u <= 0f) return samples[0];
        float want = u * total;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] < want) lo = mid; else hi = mid;
        }
        float seg = lengths[hi] - lengths[lo];
        float f = seg <= 0f ? 0f : (want - lengths[lo]) / seg;
        return Vector3.Lerp(samples[lo], samples[hi], f);
    }

    /// <summary>Point on the Catmull-Rom segment from control[s] to control[s+1]; the ends repeat their neighbours.</summary>
    public static Vector3 CatmullRom(ReadOnlySpan<Vector3> control, int s, float t)
    {
        Vector3 p1 = control[s];
        Vector3 p2 = control[Math.Min(s + 1, control.Length - 1)];
        Vector3 p0 = s > 0 ? control[s - 1] : p1 + (p1 - p2);
        Vector3 p3 = s + 2 < control.Length ? control[s + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public static float Evaluate(Ease ease, float x)
    {
        x = Space.Clamp01(x);
        switch (ease)
        {
            case Ease.Linear: return x;
            case Ease.InQuad: return x * x;
            case Ease.OutQuad: return 1f - (1f - x) * (1f - x);
            case Ease.InOutQuad: return x < 0.5f ? 2f * x * x : 1f - MathF.Pow(-2f * x + 2f, 2f) / 2f;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * x) - 1f) / 2f;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - x, 3f);
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    return 1f + c3 * MathF.Pow(x - 1f, 3f) + c1 * MathF.Pow(x - 1f, 2f);
                }
            default: return x;
        }
    }
}

/// <summary>Tween shorthands on transforms; they run on the transform's scene.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner(Transform t) =>
        (t.SceneObject.Scene ?? throw new InvalidOperationException($"'{t.Name}' is not in a scene")).Tweens;

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Runner(t).Move(t, to, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Runner(t).LocalMove(t, to, duration);
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration) => Runner(t).Rotate(t, euler, duration);
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) => Runner(t).LocalRotate(t, euler, duration);
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Runner(t).Scale(t, to, duration);
    public static Tween TweenPath(this Transform t, ReadOnlySpan<Vector3> points, float duration, int resolution = 10) =>
        Runner(t).Path(t, points, duration, resolution);
}
