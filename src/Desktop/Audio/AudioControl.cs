using System.Diagnostics;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;

namespace Tideworks.Desktop.Audio;

/// <summary>Where cues are heard: a loaded set of voices per cue.</summary>
internal interface ICueOutput : IDisposable
{
    void Play(SoundCue cue, in CueVoice voice);
}

/// <summary>
/// The desktop's sound switch and the engine's sound player. Muted when the command line says
/// <c>--mute</c> or the stored "settings.mute" is set; <see cref="Toggle"/> (the M key) flips it and
/// stores the new state. The output (the audio device and the loaded sounds) is opened once, when sound
/// is first wanted: a muted run never touches the audio device. When it cannot be opened the game stays
/// silent; the opener reports that itself, once.
/// </summary>
internal sealed class AudioControl : IDisposable
{
    private readonly IPreferences _prefs;
    private readonly Func<ICueOutput?> _open;
    private readonly Func<double> _clock;
    private readonly CueVoicing _voicing;
    private readonly Action<SoundCue> _play;
    private ICueOutput? _output;
    private bool _opened;

    public AudioControl(IPreferences prefs, bool muteOption, Func<ICueOutput?> open, Func<double>? clock = null, CueVoicing? voicing = null)
    {
        _prefs = prefs;
        _open = open;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
        _voicing = voicing ?? new CueVoicing(seconds: CueSynth.SecondsOf);
        _play = Play;
        Muted = muteOption || AudioSettings.LoadMuted(prefs);
    }

    public bool Muted { get; private set; }

    /// <summary>Sound can be heard: not muted, and the output opened.</summary>
    public bool Audible => !Muted && _output is not null;

    /// <summary>Connects to the engine's sounds and, unless muted, opens the output.</summary>
    public void Attach(Sounds sounds)
    {
        sounds.Player = _play;
        if (!Muted) EnsureOpen();
    }

    /// <summary>Mutes or unmutes, and stores the choice.</summary>
    public void Toggle()
    {
        Muted = !Muted;
        AudioSettings.SaveMuted(_prefs, Muted);
        if (!Muted) EnsureOpen();
    }

    public void Play(SoundCue cue)
    {
        if (Muted || _output is null) return;
        var voice = _voicing.Next(cue, _clock());
        if (voice.Play) _output.Play(cue, voice);
    }

    private void EnsureOpen()
    {
        if (_opened) return;
        _opened = true;
        _output = _open();
    }

    public void Dispose()
    {
        _output?.Dispose();
        _output = null;
    }
}
