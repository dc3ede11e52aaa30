using System.Runtime.InteropServices;

namespace Tideworks.Desktop.Tests.Window;

/// <summary>
/// The window with sound: where there is no audio device the game says so in one line and runs on;
/// with a device (ALSA's null device, which plays into nothing) or muted it says nothing. The pause
/// menu is driven so that cues are played.
/// </summary>
public class SoundWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-sound-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Without_an_audio_device_one_line_says_so_and_a_muted_run_says_nothing(bool mute, int lines)
    {
        var r = Run(nullDevice: false, mute);
        var errors = ErrorLines(r);
        Assert.True(errors.Length == lines, $"{errors.Length} lines on the error stream:\n{r.Error}");
        if (lines == 1) Assert.Equal("[Warning] no audio device: the game runs without sound", errors[0]);
    }

    [AlsaWindowFact]
    public void With_an_audio_device_the_cues_load_and_play_without_a_word()
    {
        var r = Run(nullDevice: true, mute: false);
        Assert.True(ErrorLines(r).Length == 0, r.Error);
    }

    private WindowHost.Result Run(bool nullDevice, bool mute)
    {
        // ALSA reads only this file, so it knows of no sound card (or only of one that discards what it
        // is given); a sound server, if the machine has one, is out of reach.
        string config = Path.Combine(_dir, "alsa.conf");
        File.WriteAllText(config, nullDevice ? "pcm.!default { type null }\n" : "");
        var env = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = config,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-such-socket"),
            ["JACK_NO_START_SERVER"] = "1",
        };
        var args = new List<string> { "--level", "0", "--screenshot", Path.Combine(_dir, "shot.png"), "--frames", "30",
            "--pause-menu", "--menu-keys", "down,up,right,left", "--save-dir", Path.Combine(_dir, "save") };
        if (mute) args.Add("--mute");
        var r = WindowHost.RunWith(env, args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.DoesNotContain("ALSA", r.Output + r.Error);
        Assert.DoesNotContain("AUDIO", r.Output + r.Error);
        return r;
    }

    private static string[] ErrorLines(WindowHost.Result r) =>
        r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>A window test that needs ALSA's library for its null device; skipped where it is missing.</summary>
public sealed class AlsaWindowFactAttribute : FactAttribute
{
    public AlsaWindowFactAttribute()
    {
        if (WindowHost.Unavailable is { } reason) Skip = reason;
        else if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out _)) Skip = "no ALSA library (libasound.so.2) for a null sound device";
    }
}
