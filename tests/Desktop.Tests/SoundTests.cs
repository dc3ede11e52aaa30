/*
 * Checks the game's sound from synthesis to the mute switch. Waveform measures rendered samples:
 * level, spectral likeness, and a software mix of several plays. CueSynthTests applies it to
 * single cues from CueSynth.Render, and CueVoicingTests feeds timed requests to CueVoicing and
 * mixes the answers to judge a burst as a whole. AudioControlTests runs AudioControl through a Rig
 * with a fake output and a hand-driven clock, so no sound device is needed, then covers the stored
 * setting, the command line option and the pause menu's clicks. The voicing tests depend on
 * requests arriving in time order.
 */
using Tideworks.Desktop.App;
using Tideworks.Desktop.Audio;
using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

/// <summary>Measures of rendered samples.</summary>
internal static class Waveform
{
    /// <summary>
    /// Takes the largest absolute sample, so a negative swing counts like a positive one. An empty
    /// span gives 0.
    /// </summary>
    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        // An empty span would otherwise divide 0 by 0 and give NaN, which fails comparisons
        // without a useful message.
        if (x.Length == 0) return 0f;
        double sum = 0;
        // Squares are summed in double because a long run of small float terms would lose
        // precision.
        foreach (float v in x) sum += (double)v * v;
        return (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// A coarse picture of a sound: its energy in 24 bands spaced evenly in pitch from 60 Hz to 12 kHz,
    /// in each quarter of its length (so a sweep and an arpeggio over the same notes differ), as one
    /// vector of unit length.
    /// </summary>
    public static double[] Fingerprint(float[] x, int rate)
    {
        const int bands = 24, parts = 4;
        var print = new double[bands * parts];
        for (int part = 0; part < parts; part++)
        {
            // Multiplying before dividing spreads the remainder, so the quarters meet without
            // gaps: 10 samples split at 0, 2, 5, 7 and 10.
            int from = part * x.Length / parts, to = (part + 1) * x.Length / parts;
            // The transform needs a power of two. At least 4096 points are used even for a short
            // quarter; the rest stays zero, which gives finer frequency steps for the low, narrow
            // bands.
            int n = 1;
            while (n < Math.Max(to - from, 4096)) n <<= 1;
            var re = new double[n];
            var im = new double[n];
            // A Hann window fades the quarter to zero at its edges. Without it the abrupt cut
            // would smear energy over unrelated bands.
            for (int i = from; i < to; i++)
                re[i - from] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - from) / (to - from)));
            Fft(re, im);
            // Bin 0 is left out because its logarithm is minus infinity, and the bins from n / 2
            // up mirror the lower ones for real input.
            for (int k = 1; k < n / 2; k++)
            {
                double hz = k * (double)rate / n;
                // Equal frequency ratios get equal numbers of bands. For 440 Hz, ln(440 / 60) /
                // ln(200) is about 0.376, and times 24 that is 9.02, so band 9; 60 Hz starts band
                // 0 and 12 kHz would be band 24, which is skipped.
                int band = (int)Math.Floor(Math.Log(hz / 60.0) / Math.Log(12_000.0 / 60.0) * bands);
                if (band < 0 || band >= bands) continue;
                print[part * bands + band] += re[k] * re[k] + im[k] * im[k];
            }
        }
        // The sums are power; the root brings them back to amplitude, so one strong band outweighs
        // the others less in the comparison.
        for (int i = 0; i < print.Length; i++) print[i] = Math.Sqrt(print[i]);
        double len = Math.Sqrt(print.Sum(v => v * v));
        // Unit length takes loudness out of the print. This needs some energy inside the bands,
        // since a silent sound has length 0 and would turn the print into NaN.
        for (int i = 0; i < print.Length; i++) print[i] /= len;
        return print;
    }

    /// <summary>
    /// The dot product of two unit vectors is the cosine of the angle between them. Print entries
    /// are not negative, so the result runs from 0 (no shared bands) to 1 (same shape), give or
    /// take rounding.
    /// </summary>
    public static double Similarity(double[] a, double[] b) => a.Zip(b, (p, q) => p * q).Sum();

    /// <summary>In-place radix-2 FFT; the length is a power of two.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Reorders the input by reversed index bits, which lets the butterflies below work in
        // place. j counts upwards with its carry running from the top bit down: for n = 8, i = 1,
        // 2, 3 gives j = 4, 2, 6.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // Swapping only when i is below j keeps a pair from being swapped twice and so put
            // back.
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Joins pairs of finished half-length transforms into ones of length len, doubling until
        // the whole array is one transform.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    // The rotated lower half is held in xr and xi first. re[b] and im[b] must then
                    // be written before re[a] and im[a] change, because they use the old values.
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
        }
    }

    /// <summary>
    /// Mixes plays of rendered cues as the audio device would: each voice resampled by its pitch and
    /// scaled by its volume, a voice played again cut off where it restarts, all added up with no
    /// limiting (so clipping shows as samples beyond 1).
    /// </summary>
    public static float[] Mix(IList<(double At, SoundCue Cue, CueVoice Voice)> plays, float seconds, int rate)
    {
        var mix = new float[(int)(seconds * rate)];
        var samples = new Dictionary<SoundCue, float[]>();
        for (int p = 0; p < plays.Count; p++)
        {
            var (at, cue, voice) = plays[p];
            // A request the voicing dropped makes no sound, and the search below ignores it too,
            // so it does not cut off an earlier play.
            if (!voice.Play) continue;
            // A cue is rendered once per mix and its samples are shared by its plays, which read
            // them without changing them.
            if (!samples.TryGetValue(cue, out var src)) samples[cue] = src = CueSynth.Render(cue, rate);
            int start = (int)(at * rate), end = mix.Length;
            // The plays must be in time order: the first later play on the same cue and voice ends
            // this one, and the search stops there. A restart at the same instant leaves nothing
            // of the earlier play.
            for (int q = p + 1; q < plays.Count; q++)
                if (plays[q].Cue == cue && plays[q].Voice.Play && plays[q].Voice.Voice == voice.Voice) { end = Math.Min(end, (int)(plays[q].At * rate)); break; }
            for (int i = 0; start + i < end; i++)
            {
                // Pitch is the step through the source: at 2 the cue sounds an octave higher and
                // lasts half as long. Positions between samples are interpolated, so position 3.25
                // is three quarters of sample 3 and one quarter of sample 4.
                double pos = i * (double)voice.Pitch;
                int j = (int)pos;
                // Interpolation reads the sample after j, so the play ends when there is none.
                if (j + 1 >= src.Length) break;
                float frac = (float)(pos - j);
                mix[start + i] += voice.Volume * (src[j] + (src[j + 1] - src[j]) * frac);
            }
        }
        return mix;
    }
}

/// <summary>The synthesised cues: audible, short, clean, and each unlike the others.</summary>
public class CueSynthTests
{
    /// <summary>
    /// Built from the enum, so a cue added to SoundCue is tested without a change here.
    /// </summary>
    public static TheoryData<SoundCue> AllCues()
    {
        var d = new TheoryData<SoundCue>();
        foreach (var c in Enum.GetValues<SoundCue>()) d.Add(c);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllCues))]
    public void Each_cue_is_audible_short_within_full_scale_and_starts_and_ends_in_silence(SoundCue cue)
    {
        var x = CueSynth.Render(cue);
        float seconds = x.Length / (float)CueSynth.SampleRate;
        // Boat and Unlock may last up to a second; the other cues must stay within half a second.
        float longest = cue is SoundCue.Boat or SoundCue.Unlock ? 1f : 0.5f;
        Assert.InRange(seconds, 0.03f, longest);
        Assert.Equal(CueSynth.SecondsOf(cue), seconds, 0.001f);

        float peak = Waveform.Peak(x);
        Assert.InRange(peak, 0.3f, 0.6f); // loud enough, and headroom for a few voices at once
        // Most of the sound carries energy: not a lone spike followed by near silence.
        Assert.True(Waveform.Rms(x) > 0.04f, $"RMS {Waveform.Rms(x):0.000}");
        Assert.True(Waveform.Rms(x.AsSpan(0, x.Length / 4)) > 0.06f, "the first quarter is nearly silent");
        Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f, $"starts at {x[0]}, ends at {x[^1]}: a click");
        Assert.True(MathF.Abs(x.Average()) < 0.01f, "an offset from zero");

        // The 16-bit copy raylib gets is the same sound.
        var pcm = CueSynth.ToPcm16(x);
        // Compared at the loudest sample, where a wrong scale shows most. Rounding to a whole step
        // moves the value by at most 0.5, hence the tolerance of 0.6.
        int i = Array.IndexOf(x, x.MaxBy(MathF.Abs));
        Assert.Equal(x[i] * short.MaxValue, pcm[i], 0.6f);
        // Rendering is reproducible: the noise is seeded.
        Assert.Equal(x, CueSynth.Render(cue));
    }

    /// <summary>
    /// Compares each pair of cues once and gathers the ones that are too alike before asserting, so
    /// a failure lists them together.
    /// </summary>
    [Fact]
    public void The_cues_sound_unlike_each_other()
    {
        var cues = Enum.GetValues<SoundCue>();
        var prints = cues.Select(c => Waveform.Fingerprint(CueSynth.Render(c), CueSynth.SampleRate)).ToArray();
        var alike = new List<string>();
        for (int a = 0; a < cues.Length; a++)
            for (int b = a + 1; b < cues.Length; b++)
            {
                // 1 for the same sound at another loudness; the shipped cues stay below 0.6.
                double similarity = Waveform.Similarity(prints[a], prints[b]);
                if (similarity > 0.8) alike.Add($"{cues[a]}~{cues[b]} ({similarity:0.00})");
            }
        Assert.True(alike.Count == 0, string.Join(", ", alike));
    }
}

/// <summary>Quick repeats of a cue: voices in turn, a little pitch variation, rising payments, and no pile-up.</summary>
public class CueVoicingTests
{
    /// <summary>
    /// The fixed default seed makes the pitch variation the same on each run. CueVoicing gets the
    /// cue lengths as a function.
    /// </summary>
    private static CueVoicing Voicing(uint seed = 7) => new(seed, CueSynth.SecondsOf);

    /// <summary>
    /// Asks for the cue count times, gap seconds apart from 0.01 s: with a gap of 0.1 the third
    /// request is at 0.21. Dropped requests stay in the list with Play false, so positions match
    /// request numbers.
    /// </summary>
    private static List<(double At, SoundCue Cue, CueVoice Voice)> Burst(CueVoicing voicing, SoundCue cue, int count, double gap)
    {
        var plays = new List<(double, SoundCue, CueVoice)>();
        for (int i = 0; i < count; i++)
        {
            double t = 0.01 + i * gap;
            plays.Add((t, cue, voicing.Next(cue, t)));
        }
        return plays;
    }

    [Fact]
    public void Ten_pickups_in_a_second_all_play_on_the_voices_in_turn_at_slightly_different_pitches()
    {
        var plays = Burst(Voicing(), SoundCue.Pickup, 10, 0.1);
        Assert.All(plays, p => Assert.True(p.Voice.Play));
        // Four voices are used in turn, so the fifth pickup takes voice 0 again.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 1 }, plays.Select(p => p.Voice.Voice));
        Assert.All(plays, p => Assert.InRange(p.Voice.Pitch, 0.95f, 1.05f));
        // Eight different values out of ten leave room for a chance repeat.
        Assert.True(plays.Select(p => p.Voice.Pitch).Distinct().Count() >= 8, "the pitch hardly varies");
    }

    [Fact]
    public void Requests_of_one_cue_closer_than_its_gap_are_dropped_and_other_cues_are_not_held_up()
    {
        var voicing = Voicing();
        Assert.True(voicing.Next(SoundCue.Pickup, 1.0).Play);
        Assert.False(voicing.Next(SoundCue.Pickup, 1.0).Play);
        Assert.False(voicing.Next(SoundCue.Pickup, 1.01).Play);
        Assert.True(voicing.Next(SoundCue.Splash, 1.01).Play);
        // A request exactly MinGap after the last one that played is accepted. The gap counts from
        // 1.0; the requests dropped in between do not extend it.
        Assert.True(voicing.Next(SoundCue.Pickup, 1.0 + voicing[SoundCue.Pickup].MinGap).Play);
    }

    [Fact]
    public void Payments_in_quick_succession_climb_a_scale_hold_its_top_and_start_again_after_a_pause()
    {
        var voicing = Voicing();
        var pitches = Burst(voicing, SoundCue.Pay, 12, 0.08).Select(p => p.Voice.Pitch).ToArray();
        // Pitch must rise strictly through the steps of RiseSteps. The burst of 12 has to be at
        // least as long as that table, or the index would run past the end.
        for (int i = 1; i < CueVoicing.RiseSteps.Length; i++) Assert.True(pitches[i] > pitches[i - 1], $"step {i}: {pitches[i - 1]} to {pitches[i]}");
        Assert.Equal(1f, pitches[0]);
        Assert.Equal(2f, pitches[^1], 0.001f); // an octave up, and no further
        Assert.Equal(pitches[^1], pitches[CueVoicing.RiseSteps.Length - 1]);

        // The last payment of the burst was at 0.01 + 11 * 0.08 = 0.89 s. Going StreakGap and a
        // little more beyond it ends the streak, so the pitch is back at 1.
        double after = 0.01 + 11 * 0.08 + CueVoicing.StreakGap + 0.05;
        Assert.Equal(1f, voicing.Next(SoundCue.Pay, after).Pitch);
    }

    [Fact]
    public void The_variation_is_seeded()
    {
        // A new CueVoicing is made for each call, so equal results come from the seed and not from
        // shared state.
        static float[] Pitches(uint seed) => Burst(Voicing(seed), SoundCue.Splash, 6, 0.2).Select(p => p.Voice.Pitch).ToArray();
        Assert.Equal(Pitches(3), Pitches(3));
        Assert.NotEqual(Pitches(3), Pitches(4));
    }

    [Theory]
    [InlineData(SoundCue.Pickup, 10, 0.1)]     // ten pickups in a second
    [InlineData(SoundCue.Pickup, 30, 0.033)]   // a pile emptied at the frame rate
    [InlineData(SoundCue.Pickup, 10, 0.0)]     // five or ten in one frame
    [InlineData(SoundCue.Pay, 30, 0.08)]       // a station paid unit by unit
    [InlineData(SoundCue.Pay, 30, 0.03)]
    [InlineData(SoundCue.Splash, 12, 0.05)]    // a belt tipping pieces into the sea
    [InlineData(SoundCue.Click, 20, 0.03)]
    [InlineData(SoundCue.Puff, 10, 0.05)]
    public void A_burst_mixed_as_the_device_mixes_it_stays_below_full_scale_and_about_as_loud_as_one_cue(SoundCue cue, int count, double gap)
    {
        var plays = Burst(Voicing(), cue, count, gap);
        // The extra 1.2 s lets the last play ring out, so its tail is measured too.
        var mix = Waveform.Mix(plays, (float)(count * gap + 1.2), CueSynth.SampleRate);
        var single = CueSynth.Render(cue);
        // Loudness is taken over 50 ms, or over the whole cue if it is shorter, so that a single
        // cue fills at least one window.
        int window = Math.Min(CueSynth.SampleRate / 20, single.Length);
        float Loudest(float[] x)
        {
            float m = 0f;
            // Windows overlap by three quarters, so a loud moment that straddles two of them is
            // still caught nearly whole.
            for (int i = 0; i + window <= x.Length; i += window / 4) m = MathF.Max(m, Waveform.Rms(x.AsSpan(i, window)));
            return m;
        }

        Assert.True(Waveform.Peak(mix) < 0.95f, $"peak {Waveform.Peak(mix):0.00}: clips");
        Assert.True(Loudest(mix) < 1.6f * Loudest(single), $"loudest 50 ms {Loudest(mix):0.000} against {Loudest(single):0.000} for one cue: a wall of sound");
    }
}

/// <summary>The sound switch: --mute, the stored "settings.mute", the M key, and the output opened once at most.</summary>
public class AudioControlTests
{
    /// <summary>
    /// Keeps what reaches the output in order, with the voice chosen for it, and notes whether its
    /// owner disposed it.
    /// </summary>
    private sealed class FakeOutput : ICueOutput
    {
        public readonly List<(SoundCue Cue, CueVoice Voice)> Heard = new();
        public bool Disposed;
        public void Play(SoundCue cue, in CueVoice voice) => Heard.Add((cue, voice));
        public void Dispose() => Disposed = true;
    }

    private sealed class Rig
    {
        public readonly MemoryPreferences Prefs = new();
        public readonly Sounds Sounds = new();
        public readonly FakeOutput Output = new();
        /// <summary>
        /// Counts calls to the opening function, including those that answer null for a missing
        /// device.
        /// </summary>
        public int Opens;
        public double Now;
        public AudioControl Control = null!;

        /// <summary>
        /// Kept apart from construction so that a test can fill Prefs before AudioControl is built
        /// with them. Control is null until this has run.
        /// </summary>
        public Rig Start(bool muteOption = false, bool deviceMissing = false)
        {
            Control = new AudioControl(Prefs, muteOption, () => { Opens++; return deviceMissing ? null : Output; }, () => Now);
            Control.Attach(Sounds);
            return this;
        }

        public void Play(SoundCue cue)
        {
            // Half a second passes before each cue, so repeats do not arrive at one moment, where
            // CueVoicing would drop them as too close.
            Now += 0.5;
            Sounds.Play(cue);
        }
    }

    [Fact]
    public void Unmuted_the_output_opens_at_start_and_plays_what_the_game_asks_for()
    {
        var rig = new Rig().Start();
        Assert.Equal(1, rig.Opens);
        Assert.True(rig.Control.Audible);
        rig.Play(SoundCue.Shark);
        rig.Play(SoundCue.Pickup);
        Assert.Equal(new[] { SoundCue.Shark, SoundCue.Pickup }, rig.Output.Heard.Select(h => h.Cue));
        rig.Control.Dispose();
        Assert.True(rig.Output.Disposed);
    }

    [Theory]
    [InlineData(true, 0)]   // --mute
    [InlineData(false, 1)]  // the stored setting
    [InlineData(true, 1)]
    public void Muted_by_the_option_or_the_setting_the_device_is_never_opened_and_the_game_s_cues_are_only_recorded(bool option, int stored)
    {
        var rig = new Rig();
        rig.Prefs.SetInt(AudioSettings.MuteKey, stored);
        rig.Start(muteOption: option);
        rig.Play(SoundCue.Boat);
        Assert.True(rig.Control.Muted);
        Assert.Equal(0, rig.Opens);
        Assert.Empty(rig.Output.Heard);
        // Sounds counts a request even when nothing is heard, so game code and tests can rely on
        // CountOf while muted.
        Assert.Equal(1, rig.Sounds.CountOf(SoundCue.Boat));
        // --mute is for the run: it does not change what is stored.
        Assert.Equal(stored, rig.Prefs.GetInt(AudioSettings.MuteKey));
    }

    [Fact]
    public void The_m_key_toggle_stores_the_choice_and_opens_the_output_the_first_time_sound_is_wanted()
    {
        var rig = new Rig().Start(muteOption: true);
        rig.Control.Toggle();
        Assert.False(rig.Control.Muted);
        Assert.Equal(0, rig.Prefs.GetInt(AudioSettings.MuteKey));
        // Shows that the 0 was really written and is not just what is read for a missing key.
        Assert.True(rig.Prefs.HasKey(AudioSettings.MuteKey));
        Assert.Equal(1, rig.Opens);
        rig.Play(SoundCue.Pay);

        rig.Control.Toggle();
        Assert.Equal(1, rig.Prefs.GetInt(AudioSettings.MuteKey));
        rig.Play(SoundCue.Pay);
        rig.Control.Toggle();
        rig.Play(SoundCue.Pay);
        Assert.Equal(1, rig.Opens);
        // Three payments were asked for and the middle one fell in the muted stretch, so two were
        // heard. The output stayed open through it and was not opened again.
        Assert.Equal(2, rig.Output.Heard.Count);

        // The next run starts as the player left it.
        var next = new Rig();
        next.Prefs.SetInt(AudioSettings.MuteKey, rig.Prefs.GetInt(AudioSettings.MuteKey));
        Assert.False(next.Start().Control.Muted);
    }

    [Fact]
    public void Without_an_audio_device_the_game_plays_on_silently_and_the_device_is_not_asked_again()
    {
        var rig = new Rig().Start(deviceMissing: true);
        for (int i = 0; i < 50; i++) rig.Play(SoundCue.Click);
        // Two toggles mute and unmute again. Wanting sound a second time must not call the opening
        // function again after it answered null.
        rig.Control.Toggle();
        rig.Control.Toggle();
        Assert.False(rig.Control.Audible);
        Assert.Equal(1, rig.Opens);
        Assert.Equal(50, rig.Sounds.CountOf(SoundCue.Click));
    }

    [Fact]
    public void A_cue_from_the_game_to_the_output_allocates_nothing()
    {
        var rig = new Rig().Start();
        var cues = Enum.GetValues<SoundCue>();
        // A warm-up, so that compilation and anything created on first use are over before
        // measuring.
        for (int i = 0; i < 5000; i++) rig.Play(cues[i % cues.Length]);
        rig.Output.Heard.Clear();
        // Clear keeps the list's storage, and this capacity exceeds the 10,000 entries to come.
        // Otherwise the fake's own growth would be counted as an allocation.
        rig.Output.Heard.Capacity = 20_000;
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) rig.Play(cues[i % cues.Length]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(10_000, rig.Output.Heard.Count);
    }

    [Fact]
    public void The_sound_setting_survives_a_level_pass_and_a_fresh_start()
    {
        string dir = Directory.CreateTempSubdirectory("tideworks-sound-").FullName;
        try
        {
            var log = new DebugLog();
            // The inner block closes the store before the folder is deleted, since an open
            // database file can block that on Windows.
            using (var store = SqlitePreferences.Open(dir, log, new FixedClock(new DateTime(2026, 1, 1))))
            {
                AudioSettings.SaveMuted(store, true);
                store.SetInt("BOXPRODUCT", 4);
                store.DeleteAll(); // what passing a level does
                Assert.True(AudioSettings.LoadMuted(store));
                // An ordinary key must be gone, which shows that DeleteAll did wipe the store and
                // the mute setting was spared on purpose.
                Assert.False(store.HasKey("BOXPRODUCT"));
                WindowSettings.WipeKeepingSettings(store); // --fresh
                Assert.True(AudioSettings.LoadMuted(store));
            }
            // The in-memory store must keep the setting through the same wipe, as other tests use
            // it in place of the database.
            var memory = new MemoryPreferences();
            AudioSettings.SaveMuted(memory, true);
            WindowSettings.WipeKeepingSettings(memory);
            Assert.True(AudioSettings.LoadMuted(memory));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_mute_option_is_read_and_listed_in_the_help()
    {
        var none = TextWriter.Null;
        Assert.True(CommandLine.Parse(new[] { "--mute" }, none, none).Options!.Mute);
        Assert.True(CommandLine.Parse(new[] { "--headless", "--seconds", "1", "--mute" }, none, none).Options!.Mute);
        Assert.False(CommandLine.Parse(Array.Empty<string>(), none, none).Options!.Mute);
        var help = new StringWriter();
        // Help goes to the first writer; the second is discarded here.
        CommandLine.Parse(new[] { "--help" }, help, none);
        Assert.Contains("--mute", help.ToString());
    }

    [Fact]
    public void The_pause_menu_clicks_for_every_key_it_acts_on_and_not_for_idle_frames()
    {
        var sounds = new Sounds();
        var pause = new PauseControl { Sounds = sounds };
        // Reads the running total, so the expected numbers below add up: Escape 1, Down 2, Up 3,
        // Confirm 4, with idle frames adding nothing.
        int Clicks() => sounds.CountOf(SoundCue.Click);
        pause.Frame(new MenuKeys(), null, 1280, 720);
        Assert.Equal(0, Clicks());
        pause.Frame(new MenuKeys { Escape = true }, null, 1280, 720);
        Assert.Equal(1, Clicks());
        pause.Frame(new MenuKeys { Down = true }, null, 1280, 720);
        pause.Frame(new MenuKeys(), null, 1280, 720);
        Assert.Equal(2, Clicks());
        // Up undoes the earlier Down, so Confirm lands on Resume, which also closes the menu.
        pause.Frame(new MenuKeys { Up = true }, null, 1280, 720);
        Assert.Equal(MenuChoice.Resume, pause.Frame(new MenuKeys { Confirm = true }, null, 1280, 720));
        Assert.Equal(4, Clicks());
        Assert.False(pause.IsOpen);
    }
}
