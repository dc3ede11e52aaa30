using System.Numerics;

namespace Tideworks.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutBack, OutCubic }

public enum TweenKind { Move, LocalMove, Rotate, LocalRotate, Scale, Path }

/// <summary>
/// A running change of a transform's pose over a duration. It belongs to its target: when
/// the target is destroyed the tween dies without running its completion.
/// </summary>
public sealed class Tween
{
    public const Ease DefaultEase = Ease.OutQuad;

    internal TweenKind Kind;
    internal Transform Target = null!;
    internal Vector3 FromV, ToV;
    internal Quaternion FromQ, ToQ;
    internal float Duration;
    internal float Elapsed;
    internal Ease EaseType = DefaultEase;
    internal Action? Completed;
    internal bool DestroysTarget;
    internal Vector3[]? PathPoints;      // control points: start, the given points
    internal float[]? PathLengths;       // cumulative arc length of the sampled path
    internal Vector3[]? PathSamples;

    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    public TweenKind Type => Kind;
    public Transform TargetTransform => Target;

    /// <summary>Runs <paramref name="action"/> when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action action)
    {
        Completed += action;
        return this;
    }

    /// <summary>
    /// Destroys the target's object (at the end of that frame) when the tween reaches its end, after the
    /// completion actions; the same as <c>OnComplete(() => scene.Destroy(target.SceneObject))</c> without a
    /// delegate per tween.
    /// </summary>
    public Tween DestroyOnComplete()
    {
        DestroysTarget = true;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion does not run.</summary>
    public void Kill() => IsActive = false;
}

/// <summary>Advances a scene's tweens once per frame.</summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;
    // Room for a level in full production (Harbour Isle's piles run past 256 at once), so the list does not grow mid-play.
    private readonly List<Tween> _tweens = new(1024);

    internal TweenRunner(Scene scene) => _scene = scene;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    public Tween Move(Transform target, Vector3 to, float duration) =>
        Add(new Tween { Kind = TweenKind.Move, Target = target, FromV = target.Position, ToV = to, Duration = duration });

    public Tween LocalMove(Transform target, Vector3 to, float duration) =>
        Add(new Tween { Kind = TweenKind.LocalMove, Target = target, FromV = target.LocalPosition, ToV = to, Duration = duration });

    /// <summary>Rotates to world euler angles (degrees) the shortest way.</summary>
    public Tween Rotate(Transform target, Vector3 euler, float duration) =>
        Add(new Tween { Kind = TweenKind.Rotate, Target = target, FromQ = target.Rotation, ToQ = Space.Euler(euler), Duration = duration });

    /// <summary>Rotates to local euler angles (degrees) the shortest way.</summary>
    public Tween LocalRotate(Transform target, Vector3 euler, float duration) =>
        Add(new Tween { Kind = TweenKind.LocalRotate, Target = target, FromQ = target.LocalRotation, ToQ = Space.Euler(euler), Duration = duration });

    public Tween Scale(Transform target, Vector3 to, float duration) =>
        Add(new Tween { Kind = TweenKind.Scale, Target = target, FromV = target.LocalScale, ToV = to, Duration = duration });

    /// <summary>
    /// Moves along a Catmull-Rom curve from the current position through <paramref name="points"/>,
    /// at an even speed; <paramref name="resolution"/> samples per segment measure the curve.
    /// </summary>
    public Tween Path(Transform target, ReadOnlySpan<Vector3> points, float duration, int resolution = 10)
    {
        var control = new Vector3[points.Length + 1];
        control[0] = target.Position;
        points.CopyTo(control.AsSpan(1));
        resolution = Math.Max(1, resolution);
        int segments = Math.Max(1, control.Length - 1);
        var samples = new Vector3[segments * resolution + 1];
        var lengths = new float[samples.Length];
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < resolution; k++)
                samples[s * resolution + k] = CatmullRom(control, s, k / (float)resolution);
        }
        samples[^1] = control[^1];
        for (int i = 1; i < samples.Length; i++)
            lengths[i] = lengths[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        return Add(new Tween
        {
            Kind = TweenKind.Path,
            Target = target,
            Duration = duration,
            PathPoints = control,
            PathSamples = samples,
            PathLengths = lengths,
            FromV = control[0],
            ToV = control[^1],
        });
    }

    private Tween Add(Tween t)
    {
        _tweens.Add(t); // a zero duration finishes on the next advance
        return t;
    }

    /// <summary>Kills every tween on <paramref name="target"/>; their completions do not run.</summary>
    public int Kill(Transform target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Target == target && _tweens[i].IsActive) { _tweens[i].IsActive = false; n++; }
        return n;
    }

    internal void Advance(float dt)
    {
        int count = _tweens.Count;
        bool anyDead = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) { anyDead = true; continue; }
            if (t.Target.IsDestroyed) { t.IsActive = false; anyDead = true; continue; }
            t.Elapsed += dt;
            bool done = t.Elapsed >= t.Duration;
            float u = done ? 1f : Evaluate(t.EaseType, t.Elapsed / t.Duration);
            Apply(t, u);
            if (done)
            {
                t.IsActive = false;
                t.IsComplete = true;
                anyDead = true;
                t.Completed?.Invoke();
                if (t.DestroysTarget) _scene.Destroy(t.Target.SceneObject);
            }
        }
        if (anyDead)
        {
            int w = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (_tweens[i].IsActive) _tweens[w++] = _tweens[i];
            _tweens.RemoveRange(w, _tweens.Count - w);
        }
    }

    private static void Apply(Tween t, float u)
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

    private static Vector3 SamplePath(Tween t, float u)
    {
        var lengths = t.PathLengths!;
        var samples = t.PathSamples!;
        float total = lengths[^1];
        if (total <= 0f || u >= 1f) return samples[^1];
        if (u <= 0f) return samples[0];
        float want = u * total;
        int lo = 0, hi = lengths.Length - 1;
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
    public static Vector3 CatmullRom(Vector3[] control, int s, float t)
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
