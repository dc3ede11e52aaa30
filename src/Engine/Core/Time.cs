namespace Tideworks.Engine;

/// <summary>
/// The scene's clock. Inside a physics step <see cref="DeltaTime"/> is the fixed step.
/// The host's frame time is scaled by <see cref="TimeScale"/>: with 0 the scene is paused (no fixed
/// steps, scene time stands still, routines waiting seconds keep waiting, tweens and animation hold),
/// while Update and LateUpdate still run every frame with a delta of 0. Whatever must move during a
/// pause (menus, their scroll views) steps by <see cref="UnscaledDeltaTime"/>.
/// </summary>
/// <remarks>
/// Scene time is counted in whole nanoseconds (<see cref="TicksPerSecond"/>), so adding up frames never
/// drifts. A frame time or a wait comes in as a float, which holds about seven significant digits: it
/// is taken at that precision (<see cref="ToTicks"/>), so a frame of 0.02f counts as exactly 0.02 s and
/// fifteen of them make exactly the 0.3 s of a <c>WaitForSeconds(0.3f)</c>. Frame times with no short
/// decimal form (1/144 s) are off by well under a microsecond a second; <see cref="ToleranceTicks"/>
/// absorbs that where time is compared.
/// </remarks>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scene time is counted in nanoseconds.</summary>
    internal const long TicksPerSecond = 1_000_000_000;

    /// <summary>
    /// A wait is over, and a physics step is due, once less than this remains (1 µs): far below any
    /// frame, far above what the rounding of frame times adds up to over a wait.
    /// </summary>
    internal const long ToleranceTicks = 1_000;

    /// <summary>Waits at or beyond this many seconds (about 31 years) never end in practice; they are counted as this long.</summary>
    private const float LongestSeconds = 1e9f;

    private long _ticks;
    private long _fixedTicks;
    private long _accumulator;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private long _fixedStepTicks = ToTicks(DefaultFixedDeltaTime);

    /// <summary>Seconds of scene time at the start of this frame.</summary>
    public float TimeSinceStart => (float)TimeExact;
    internal double TimeExact => _ticks / (double)TicksPerSecond;
    /// <summary>Scene time at the start of this frame, in nanoseconds.</summary>
    internal long TimeTicks => _ticks;
    /// <summary>This frame's scaled frame time, in nanoseconds.</summary>
    internal long FrameTicks { get; private set; }
    /// <summary>Scene time of the physics step under way (or the last one).</summary>
    public float FixedTime => (float)(_fixedTicks / (double)TicksPerSecond);
    /// <summary>The time step: the fixed step inside a physics step, otherwise the frame time.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>The frame time, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }
    /// <summary>The host's frame time before <see cref="TimeScale"/>: the real time between frames, also while paused.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The physics step, in seconds of scene time; positive.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            long ticks = ToTicks(value);
            if (ticks <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be a positive number of seconds");
            _fixedDeltaTime = value;
            _fixedStepTicks = ticks;
        }
    }

    /// <summary>Frame time smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }
    public bool InFixedStep { get; internal set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    /// <summary>Scales the frame time (not <see cref="UnscaledDeltaTime"/>); 0 pauses the scene. Negative values count as 0.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// Seconds as nanoseconds, taken at a float's precision (seven significant digits), so that the
    /// decimal a float was written as (0.02f, 0.3f) counts exactly. Zero, negative and NaN give 0.
    /// </summary>
    internal static long ToTicks(float seconds)
    {
        if (!(seconds > 0f)) return 0;
        if (seconds >= LongestSeconds) return (long)LongestSeconds * TicksPerSecond;
        // decimal(float) rounds to the seven digits a float holds; the product is exact.
        return (long)decimal.Round(new decimal(seconds) * TicksPerSecond);
    }

    internal void BeginFrame(float unscaledDt)
    {
        float raw = MathF.Max(0f, unscaledDt);
        float dt = MathF.Max(0f, raw * TimeScale);
        long ticks = ToTicks(dt);
        FrameCount++;
        UnscaledDeltaTime = raw;
        FrameDeltaTime = dt;
        FrameTicks = ticks;
        _ticks += ticks;
        SmoothDeltaTime = FrameCount == 1 || SmoothDeltaTime <= 0f ? dt : SmoothDeltaTime + (dt - SmoothDeltaTime) * 0.2f;
        _accumulator += ticks;
    }

    /// <summary>Takes one physics step off the frame time gathered so far, if a whole one is there.</summary>
    internal bool TakeFixedStep()
    {
        if (_accumulator < _fixedStepTicks - ToleranceTicks) return false;
        _accumulator -= _fixedStepTicks;
        FixedStepCount++;
        _fixedTicks += _fixedStepTicks;
        return true;
    }
}
