namespace Tideworks.Engine;

/// <summary>
/// The scene's clock. Inside a physics step <see cref="DeltaTime"/> is the fixed step.
/// The host's frame time is scaled by <see cref="TimeScale"/>: with 0 the scene is paused (no fixed
/// steps, scene time stands still, routines waiting seconds keep waiting, tweens and animation hold),
/// while Update and LateUpdate still run every frame with a delta of 0. Whatever must move during a
/// pause (menus, their scroll views) steps by <see cref="UnscaledDeltaTime"/>.
/// </summary>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private double _time;
    private double _fixedTime;

    /// <summary>Seconds of scene time at the start of this frame.</summary>
    public float TimeSinceStart => (float)_time;
    internal double TimeExact => _time;
    /// <summary>Scene time of the physics step under way (or the last one).</summary>
    public float FixedTime => (float)_fixedTime;
    /// <summary>The time step: the fixed step inside a physics step, otherwise the frame time.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>The frame time, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }
    /// <summary>The host's frame time before <see cref="TimeScale"/>: the real time between frames, also while paused.</summary>
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Frame time smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }
    public bool InFixedStep { get; internal set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    /// <summary>Scales the frame time (not <see cref="UnscaledDeltaTime"/>); 0 pauses the scene. Negative values count as 0.</summary>
    public float TimeScale { get; set; } = 1f;

    internal double Accumulator;

    internal void BeginFrame(float unscaledDt)
    {
        float raw = MathF.Max(0f, unscaledDt);
        float dt = MathF.Max(0f, raw * TimeScale);
        FrameCount++;
        UnscaledDeltaTime = raw;
        FrameDeltaTime = dt;
        _time += dt;
        SmoothDeltaTime = FrameCount == 1 || SmoothDeltaTime <= 0f ? dt : SmoothDeltaTime + (dt - SmoothDeltaTime) * 0.2f;
        Accumulator += dt;
    }

    internal void AdvanceFixed()
    {
        FixedStepCount++;
        _fixedTime += FixedDeltaTime;
    }
}
