using Tideworks.Engine;

namespace Tideworks.Desktop.Audio;

/// <summary>
/// Makes the game's feedback sounds in code: oscillators with pitch sweeps, envelopes, filtered noise.
/// Each cue renders to mono float samples in [-1, 1], peak-normalised to its own level so that a few
/// overlapping voices stay below full scale, and starting and ending at silence (no clicks).
/// Rendering is deterministic: the noise comes from a fixed seed per cue.
/// </summary>
internal static class CueSynth
{
    public const int SampleRate = 44100;

    /// <summary>Peak level of each cue after normalising: the frequent, bright ones lower, so all sound about as loud.</summary>
    public static float PeakOf(SoundCue cue) => cue switch
    {
        SoundCue.Click => 0.35f,
        SoundCue.Pay => 0.36f,
        SoundCue.Puff => 0.4f,
        SoundCue.Pickup or SoundCue.Upgrade => 0.42f,
        SoundCue.Splash => 0.45f,
        SoundCue.Boat or SoundCue.Shark => 0.55f,
        _ => 0.5f,
    };

    /// <summary>Length of each cue in seconds.</summary>
    public static float SecondsOf(SoundCue cue) => cue switch
    {
        SoundCue.Pickup => 0.16f,
        SoundCue.Pay => 0.22f,
        SoundCue.Unlock => 0.62f,
        SoundCue.Upgrade => 0.45f,
        SoundCue.Splash => 0.42f,
        SoundCue.Puff => 0.3f,
        SoundCue.Shark => 0.48f,
        SoundCue.Boat => 0.95f,
        SoundCue.Click => 0.045f,
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, "no sound for this cue"),
    };

    public static float[] Render(SoundCue cue, int sampleRate = SampleRate)
    {
        var s = new Synth(sampleRate, 0x9E3779B9u ^ ((uint)cue * 0x85EBCA6Bu + 1u));
        var o = new float[(int)(SecondsOf(cue) * sampleRate)];
        switch (cue)
        {
            case SoundCue.Pickup: Pickup(s, o); break;
            case SoundCue.Pay: Pay(s, o); break;
            case SoundCue.Unlock: Unlock(s, o); break;
            case SoundCue.Upgrade: Upgrade(s, o); break;
            case SoundCue.Splash: Splash(s, o); break;
            case SoundCue.Puff: Puff(s, o); break;
            case SoundCue.Shark: Shark(s, o); break;
            case SoundCue.Boat: Boat(s, o); break;
            case SoundCue.Click: Click(s, o); break;
        }
        Finish(o, sampleRate, PeakOf(cue));
        return o;
    }

    /// <summary>16-bit PCM of <paramref name="samples"/>, as raylib loads it.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    // A bubbly blip that sweeps up an octave and more: a piece reaches the player.
    private static void Pickup(Synth s, float[] o)
    {
        double ph = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = s.T(i);
            float f = 620f * MathF.Pow(2.25f, MathF.Min(t / 0.06f, 1f));
            ph += Synth.Step(f, s.Rate);
            o[i] = (MathF.Sin((float)ph) + 0.25f * MathF.Sin(2f * (float)ph)) * Synth.Env(t, 0.003f, 0.045f);
        }
    }

    // A coin: two quick notes, the second ringing (B5 then E6, a fourth up).
    private static void Pay(Synth s, float[] o)
    {
        double ph = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = s.T(i);
            bool second = t >= 0.045f;
            float f = second ? 1318.5f : 987.8f;
            ph += Synth.Step(f, s.Rate);
            float p = (float)ph;
            float tone = MathF.Sin(p) + 0.22f * MathF.Sin(3f * p) + 0.08f * MathF.Sin(5f * p);
            float env = second ? Synth.Env(t - 0.045f, 0.002f, 0.07f) : Synth.Env(t, 0.002f, 0.5f) * 0.8f;
            o[i] = tone * env;
        }
    }

    // A bright rising arpeggio of bells, C5 E5 G5 C6: something opened.
    private static void Unlock(Synth s, float[] o)
    {
        ReadOnlySpan<float> notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < notes.Length; n++)
        {
            float start = n * 0.07f, decay = n == notes.Length - 1 ? 0.22f : 0.12f, f = notes[n];
            float w = n == notes.Length - 1 ? 1f : 0.8f;
            for (int i = s.Index(start); i < o.Length; i++)
            {
                float t = s.T(i) - start;
                float w0 = Synth.Tau * f * t;
                float bell = MathF.Sin(w0) + 0.45f * MathF.Sin(2f * w0) + 0.12f * MathF.Sin(2.76f * w0) * MathF.Exp(-t / 0.05f);
                o[i] += w * bell * Synth.Env(t, 0.004f, decay);
            }
        }
    }

    // A rising, warbling triangle with a sparkle an octave up: stronger now.
    private static void Upgrade(Synth s, float[] o)
    {
        double ph = 0, ph2 = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = s.T(i);
            float rise = MathF.Min(t / 0.35f, 1f);
            float f = 330f * MathF.Pow(3f, rise) * (1f + 0.03f * MathF.Sin(Synth.Tau * 18f * t));
            ph += Synth.Step(f, s.Rate);
            ph2 += Synth.Step(2f * f, s.Rate);
            float env = Synth.Ramp(t, 0.01f) * Synth.Release(t, s.T(o.Length), 0.12f);
            o[i] = (Synth.Triangle(ph) + 0.3f * MathF.Sin((float)ph2) * rise) * env;
        }
    }

    // Water: a short plop, then noise whose brightness falls away.
    private static void Splash(Synth s, float[] o)
    {
        var lp = new Svf();
        double ph = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = s.T(i);
            float cutoff = 600f + 5400f * MathF.Exp(-t / 0.08f);
            float noise = lp.Low(s.Noise(), cutoff, s.Rate, 0.9f) * Synth.Env(t - 0.012f, 0.006f, 0.11f);
            float f = 150f + 450f * MathF.Exp(-t / 0.025f);
            ph += Synth.Step(f, s.Rate);
            float plop = MathF.Sin((float)ph) * Synth.Env(t, 0.002f, 0.04f);
            o[i] = 0.9f * noise + 0.7f * plop;
        }
    }

    // A soft puff of air with a little thump under it.
    private static void Puff(Synth s, float[] o)
    {
        var bp = new Svf();
        for (int i = 0; i < o.Length; i++)
        {
            float t = s.T(i);
            float centre = 420f + 600f * MathF.Exp(-t / 0.06f);
            float air = bp.Band(s.Noise(), centre, s.Rate, 1.2f) * Synth.Env(t, 0.015f, 0.075f);
            float thump = MathF.Sin(Synth.Tau * 110f * t) * Synth.Env(t, 0.004f, 0.035f);
            o[i] = air + 0.4f * thump;
        }
    }

    // Two low, rough bites a semitone apart, each with a crunch: the shark has you.
    private static void Shark(Synth s, float[] o)
    {
        var hp = new Svf();
        ReadOnlySpan<float> starts = [0f, 0.2f];
        ReadOnlySpan<float> pitches = [98f, 103.8f];
        for (int b = 0; b < starts.Length; b++)
        {
            double ph = 0;
            for (int i = s.Index(starts[b]); i < o.Length; i++)
            {
                float t = s.T(i) - starts[b];
                float f = pitches[b] * (1f - 0.25f * MathF.Min(t / 0.15f, 1f));
                ph += Synth.Step(f, s.Rate);
                float saw = 0f;
                for (int h = 1; h <= 7; h++) saw += MathF.Sin(h * (float)ph) / h;
                o[i] += 0.55f * saw * Synth.Env(t, 0.005f, 0.07f);
            }
            for (int i = s.Index(starts[b]); i < o.Length; i++)
            {
                float t = s.T(i) - starts[b];
                if (t > 0.08f) break;
                o[i] += 0.8f * hp.High(s.Noise(), 1800f, s.Rate, 1f) * Synth.Env(t, 0.001f, 0.014f);
            }
        }
    }

    // A ship's horn, D3 and A3 together, bending up into pitch: all aboard.
    private static void Boat(Synth s, float[] o)
    {
        var lp = new Svf();
        double ph1 = 0, ph2 = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = s.T(i);
            float bend = 1f - 0.03f * MathF.Exp(-t / 0.05f);
            float vib = 1f + 0.004f * MathF.Sin(Synth.Tau * 5.5f * t);
            ph1 += Synth.Step(146.83f * bend * vib, s.Rate);
            ph2 += Synth.Step(220f * bend * vib, s.Rate);
            float tone = 0f;
            for (int h = 1; h <= 8; h++) tone += (MathF.Sin(h * (float)ph1) + 0.8f * MathF.Sin(h * (float)ph2)) / h;
            float env = Synth.Ramp(t, 0.06f) * Synth.Release(t, s.T(o.Length), 0.28f);
            o[i] = lp.Low(tone, 1400f, s.Rate, 0.8f) * env;
        }
    }

    // A small wooden tick.
    private static void Click(Synth s, float[] o)
    {
        var hp = new Svf();
        for (int i = 0; i < o.Length; i++)
        {
            float t = s.T(i);
            float tone = MathF.Sin(Synth.Tau * 1800f * t) * Synth.Env(t, 0.0008f, 0.008f)
                       + 0.6f * MathF.Sin(Synth.Tau * 900f * t) * Synth.Env(t, 0.001f, 0.012f);
            o[i] = tone + 0.3f * hp.High(s.Noise(), 3000f, s.Rate, 1f) * Synth.Env(t, 0.0005f, 0.003f);
        }
    }

    /// <summary>Removes any offset, fades the last few milliseconds to silence and scales to <paramref name="peak"/>.</summary>
    private static void Finish(float[] o, int rate, float peak)
    {
        double mean = 0;
        foreach (float v in o) mean += v;
        mean /= Math.Max(1, o.Length);
        int fade = Math.Min(o.Length, rate * 6 / 1000);
        float max = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float v = o[i] - (float)mean;
            int fromEnd = o.Length - 1 - i;
            if (fromEnd < fade) v *= fromEnd / (float)fade;
            if (i < 16) v *= i / 16f;
            o[i] = v;
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < o.Length; i++) o[i] *= k;
    }

    /// <summary>Shared helpers of one rendering: time of a sample, noise from a seeded xorshift.</summary>
    private sealed class Synth(int rate, uint seed)
    {
        public const float Tau = MathF.PI * 2f;
        private uint _state = seed == 0 ? 1u : seed;

        public int Rate { get; } = rate;
        public float T(int i) => i / (float)Rate;
        public int Index(float t) => (int)(t * Rate);

        /// <summary>White noise in [-1, 1].</summary>
        public float Noise()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }

        public static double Step(float f, int rate) => Tau * (double)f / rate;

        /// <summary>Linear attack over <paramref name="attack"/>, then exponential decay with time constant <paramref name="decay"/>; 0 before the start.</summary>
        public static float Env(float t, float attack, float decay)
        {
            if (t < 0f) return 0f;
            if (t < attack) return t / attack;
            return MathF.Exp(-(t - attack) / decay);
        }

        public static float Ramp(float t, float attack) => t <= 0f ? 0f : MathF.Min(t / attack, 1f);

        /// <summary>1 until <paramref name="release"/> before <paramref name="end"/>, then a smooth fall to 0.</summary>
        public static float Release(float t, float end, float release)
        {
            float left = end - t;
            if (left >= release) return 1f;
            if (left <= 0f) return 0f;
            float x = left / release;
            return x * x;
        }

        public static float Triangle(double phase)
        {
            double x = phase / Tau;
            x -= Math.Floor(x);
            return (float)(x < 0.5 ? 4 * x - 1 : 3 - 4 * x);
        }
    }

    /// <summary>A state-variable filter (Chamberlin): low, band and high outputs from one state.</summary>
    private sealed class Svf
    {
        private float _low, _band;

        private float Run(float input, float cutoff, int rate, float damping)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, rate / 6f) / rate);
            _low += f * _band;
            float high = input - _low - damping * _band;
            _band += f * high;
            return high;
        }

        public float Low(float input, float cutoff, int rate, float damping)
        {
            Run(input, cutoff, rate, damping);
            return _low;
        }

        public float Band(float input, float cutoff, int rate, float damping)
        {
            Run(input, cutoff, rate, damping);
            return _band;
        }

        public float High(float input, float cutoff, int rate, float damping) => Run(input, cutoff, rate, damping);
    }
}
