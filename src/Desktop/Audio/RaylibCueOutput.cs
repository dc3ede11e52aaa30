using System.Runtime.InteropServices;
using Raylib_cs;
using Tideworks.Engine;
using static Raylib_cs.Raylib;

namespace Tideworks.Desktop.Audio;

/// <summary>
/// The cues through raylib's audio: each cue's sample is synthesised once, loaded as a sound, and given
/// a few aliases (voices sharing its samples, each with its own pitch and volume) so quick repeats overlap
/// instead of cutting each other off.
/// </summary>
internal sealed unsafe class RaylibCueOutput : ICueOutput
{
    /// <summary>The trace level the desktop runs raylib at; restored after the device was opened.</summary>
    public const TraceLogLevel RunLevel = TraceLogLevel.Warning;

    private readonly Sound[][] _voices;

    private RaylibCueOutput(Sound[][] voices) => _voices = voices;

    /// <summary>
    /// Opens the audio device and loads every cue. With no device (a machine without sound, Xvfb, CI)
    /// returns null and writes one warning to <paramref name="log"/>; what the device layer itself prints
    /// while failing (raylib's warnings, the sound library's own complaints) is kept off the console.
    /// </summary>
    public static RaylibCueOutput? Open(DebugLog log)
    {
        bool ready = Quietly(() =>
        {
            InitAudioDevice();
            return IsAudioDeviceReady();
        });
        if (!ready)
        {
            log.Warning("no audio device: the game runs without sound");
            return null;
        }

        var voices = new Sound[Sounds.CueCount][];
        for (int c = 0; c < voices.Length; c++)
        {
            var cue = (SoundCue)c;
            var source = Load(CueSynth.ToPcm16(CueSynth.Render(cue)), CueSynth.SampleRate);
            if (!IsSoundValid(source))
            {
                Release(voices);
                CloseAudioDevice();
                log.Warning($"the '{Sounds.NameOf(cue)}' sound could not be loaded: the game runs without sound");
                return null;
            }
            int n = CueVoicing.ShapeOf(cue, 0f).Voices;
            var set = new Sound[n];
            set[0] = source;
            for (int v = 1; v < n; v++) set[v] = LoadSoundAlias(source);
            voices[c] = set;
        }
        return new RaylibCueOutput(voices);
    }

    private static Sound Load(short[] pcm, int rate)
    {
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = data };
            // The sound copies the samples into its own buffer.
            return LoadSoundFromWave(wave);
        }
    }

    public void Play(SoundCue cue, in CueVoice voice)
    {
        var set = _voices[(int)cue];
        var sound = set[Math.Clamp(voice.Voice, 0, set.Length - 1)];
        SetSoundPitch(sound, voice.Pitch);
        SetSoundVolume(sound, voice.Volume);
        PlaySound(sound);
    }

    public void Dispose()
    {
        if (_voices.Length == 0 || _voices[0] is null) return;
        Release(_voices);
        Array.Clear(_voices);
        CloseAudioDevice();
    }

    private static void Release(Sound[][] voices)
    {
        foreach (var set in voices)
        {
            if (set is null) continue;
            for (int v = set.Length - 1; v >= 1; v--) UnloadSoundAlias(set[v]);
            UnloadSound(set[0]);
        }
    }

    /// <summary>Runs <paramref name="open"/> with raylib's log off and, on Unix, the process's error stream sent to /dev/null.</summary>
    private static bool Quietly(Func<bool> open)
    {
        SetTraceLogLevel(TraceLogLevel.None);
        int saved = -1, sink = -1;
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                Console.Error.Flush();
                saved = Libc.dup(2);
                sink = saved >= 0 ? Libc.open("/dev/null", Libc.O_WRONLY) : -1;
                if (sink >= 0) Libc.dup2(sink, 2);
            }
            return open();
        }
        finally
        {
            if (sink >= 0)
            {
                Libc.dup2(saved, 2);
                Libc.close(sink);
            }
            if (saved >= 0) Libc.close(saved);
            SetTraceLogLevel(RunLevel);
        }
    }

    private static class Libc
    {
        public const int O_WRONLY = 1;
        [DllImport("libc", SetLastError = true)] public static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int dup2(int from, int to);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}
