namespace Tideworks.Engine;

/// <summary>The scene's clock. Inside a physics step <see cref="DeltaTime"/> is the fixed step.</summary>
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
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Frame time smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }
    public bool InFixedStep { get; internal set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    /// <summary>Scales the frame time; 0 pauses the scene.</summary>
    public float TimeScale { get; set; } = 1f;

    internal double Accumulator;

    internal void BeginFrame(float unscaledDt)
    {
        float dt = MathF.Max(0f, unscaledDt * TimeScale);
        FrameCount++;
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
