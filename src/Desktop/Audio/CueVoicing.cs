using Tideworks.Engine;

namespace Tideworks.Desktop.Audio;

/// <summary>How one request of a cue is played: on which of the cue's voices, at what pitch and volume; or not at all.</summary>
internal readonly record struct CueVoice(bool Play, int Voice, float Pitch, float Volume)
{
    public static readonly CueVoice Skip = new(false, -1, 1f, 0f);
}

/// <summary>
/// Keeps bursts of a cue pleasant. Each cue has a few voices (raylib sound aliases of one sample) used
/// in turn, an idle one first, else the oldest is restarted; a request closer than
/// <see cref="Shape.MinGap"/> to the last one of the same cue is dropped (it would only pile up on
/// it); volume falls with the voices of the cue still sounding (weighted by how much of each is left),
/// so overlaps do not add up to clipping. Pitch varies a little per play from a seeded source, except for payments, which climb a
/// major scale while they follow each other closely and start again at the bottom after a pause.
/// Times are seconds on any steady clock. No allocation per request.
/// </summary>
internal sealed class CueVoicing
{
    /// <param name="Voices">Aliases of the cue's sample that may sound at once.</param>
    /// <param name="MinGap">Seconds below which a repeat is dropped.</param>
    /// <param name="Jitter">Largest pitch change either way, as a fraction (0.04 = 4 %).</param>
    /// <param name="Rises">Consecutive plays climb a scale instead of jittering.</param>
    /// <param name="Seconds">Length of the sample, to know when a voice is idle again.</param>
    public readonly record struct Shape(int Voices, float MinGap, float Jitter, bool Rises, float Seconds);

    /// <summary>Plays further apart than this start a payment run again at its lowest note.</summary>
    public const float StreakGap = 0.45f;

    /// <summary>Semitones above the base note of the payment run's steps; the run stays on the last.</summary>
    public static readonly int[] RiseSteps = { 0, 2, 4, 5, 7, 9, 11, 12 };

    private readonly Shape[] _shapes;
    private readonly double[] _last;
    private readonly int[] _streak;
    private readonly double[][] _started;
    private uint _rng;

    public CueVoicing(uint seed = 0x2545F491u, Func<SoundCue, float>? seconds = null)
    {
        int n = Sounds.CueCount;
        _shapes = new Shape[n];
        _last = new double[n];
        _streak = new int[n];
        _started = new double[n][];
        for (int i = 0; i < n; i++)
        {
            var cue = (SoundCue)i;
            _shapes[i] = ShapeOf(cue, seconds?.Invoke(cue) ?? 0.5f);
            _last[i] = double.NegativeInfinity;
            _started[i] = new double[_shapes[i].Voices];
            Array.Fill(_started[i], double.NegativeInfinity);
        }
        _rng = seed == 0 ? 1u : seed;
    }

    public static Shape ShapeOf(SoundCue cue, float seconds) => cue switch
    {
        SoundCue.Pickup => new(4, 0.03f, 0.05f, false, seconds),
        SoundCue.Pay => new(4, 0.03f, 0f, true, seconds),
        SoundCue.Splash => new(3, 0.04f, 0.08f, false, seconds),
        SoundCue.Puff => new(2, 0.04f, 0.06f, false, seconds),
        SoundCue.Click => new(3, 0.025f, 0.03f, false, seconds),
        SoundCue.Upgrade or SoundCue.Unlock => new(2, 0.1f, 0f, false, seconds),
        _ => new(1, 0.15f, 0f, false, seconds),
    };

    public Shape this[SoundCue cue] => _shapes[(int)cue];

    public CueVoice Next(SoundCue cue, double now)
    {
        int c = (int)cue;
        if ((uint)c >= (uint)_shapes.Length) return CueVoice.Skip;
        var shape = _shapes[c];
        double since = now - _last[c];
        // A little slack, so that plays exactly MinGap apart on a float clock are not dropped.
        if (since < shape.MinGap - 1e-4) return CueVoice.Skip;

        float pitch;
        if (shape.Rises)
        {
            _streak[c] = since <= StreakGap ? _streak[c] + 1 : 0;
            int step = RiseSteps[Math.Min(_streak[c], RiseSteps.Length - 1)];
            pitch = MathF.Pow(2f, step / 12f);
        }
        else pitch = 1f + shape.Jitter * NextSigned();
        _last[c] = now;

        var started = _started[c];
        int voice = 0;
        for (int v = 1; v < started.Length; v++)
            if (started[v] < started[voice]) voice = v;
        started[voice] = now;
        // The other voices still sounding, each counted by how much of it is left (a fresh one as 1,
        // one near its end as almost 0), make room for the new one.
        float others = 0f;
        for (int v = 0; v < started.Length; v++)
        {
            if (v == voice) continue;
            double age = now - started[v];
            if (age < shape.Seconds) others += 1f - (float)(age / shape.Seconds);
        }
        float volume = 1f / MathF.Sqrt(1f + others);
        return new CueVoice(true, voice, pitch, volume);
    }

    /// <summary>Uniform in [-1, 1] from a xorshift.</summary>
    private float NextSigned()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return _rng / (float)uint.MaxValue * 2f - 1f;
    }
}
