using System.Diagnostics;
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>The engine's input source during a replay: the values of the frame being replayed.</summary>
internal sealed class ReplayInput : IInputSource
{
    private FrameRecord _f = new() { Keys = Array.Empty<Key>() };

    public void Set(in FrameRecord f) => _f = f;

    public float Horizontal => _f.Horizontal;
    public float Vertical => _f.Vertical;
    public Vector2 PointerPosition => _f.Pointer;
    public bool PointerDown => _f.PointerDown;
    public bool PointerPressedThisFrame => _f.PointerPressed;
    public bool PointerReleasedThisFrame => _f.PointerReleased;

    public bool WasKeyPressed(Key key)
    {
        for (int i = 0; i < _f.KeyCount; i++) if (_f.Keys[i] == key) return true;
        return false;
    }
}

/// <summary>
/// Plays a recording into a session: host scene loads are made, each frame's input, screen size and
/// time scale are set before the frame is stepped with its recorded time step, and every frame's fixed
/// steps are checked against the recording (the first frame that differs is kept as <see cref="Divergence"/>).
/// </summary>
internal sealed class ReplayDriver
{
    private readonly ReplayReader _reader;
    private readonly GameSession _session;
    private readonly ReplayInput _input = new();

    public ReplayDriver(ReplayReader reader, GameSession session)
    {
        _reader = reader;
        _session = session;
        session.Services.Input = _input;
        session.StepPhysicsOnOneThread();
    }

    /// <summary>The first frame whose fixed-step count or scene differs from the recording's; null while they agree.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Set once the file ended without its end record: what is missing.</summary>
    public string? TruncatedNote { get; private set; }

    public bool Finished { get; private set; }

    public long Frames => _reader.FramesRead;

    /// <summary>The recorded frame time replayed so far (before time scale), as a live run counts its game time.</summary>
    public double Seconds { get; private set; }

    /// <summary>Replays records up to and including the next frame; false once the recording is over.</summary>
    public bool StepFrame()
    {
        while (!Finished)
        {
            switch (_reader.Next())
            {
                case ReplayItem.Load:
                    var (index, byHost) = _reader.Load;
                    if (byHost) _session.Load(index);
                    else if (_session.Manager.ActiveBuildIndex != index)
                        Divergence ??= $"after frame {_reader.FramesRead} the recording loaded level {index}, the replay is in level {_session.Manager.ActiveBuildIndex}";
                    break;
                case ReplayItem.Frame:
                    ref readonly var f = ref _reader.Frame;
                    var scene = _session.Scene ?? throw new ReplayFileException("the recording has a frame before any level was loaded");
                    _input.Set(f);
                    var services = _session.Services;
                    services.ScreenWidth = f.ScreenWidth;
                    services.ScreenHeight = f.ScreenHeight;
                    scene.Time.TimeScale = f.TimeScale;
                    long before = scene.Time.FixedStepCount;
                    _session.Step(f.Dt);
                    Seconds += f.Dt;
                    long ran = scene.Time.FixedStepCount - before;
                    if (ran != f.FixedSteps)
                        Divergence ??= $"frame {_reader.FramesRead} ran {ran} fixed steps, the recording {f.FixedSteps}";
                    return true;
                case ReplayItem.End:
                    Finished = true;
                    break;
                case ReplayItem.Truncated:
                    TruncatedNote = _reader.TruncatedNote;
                    Finished = true;
                    break;
            }
        }
        return false;
    }
}

/// <summary>Opening a recording for a replay: the header checked against this program and its content.</summary>
internal static class ReplaySetup
{
    /// <summary>Refuses a recording from another program version or other content unless <paramref name="anyway"/>; returns the notes to print.</summary>
    public static IReadOnlyList<string> Check(RecordingHeader h, string programVersion, string contentHash, bool anyway)
    {
        var differences = new List<string>();
        if (h.ProgramVersion != programVersion)
            differences.Add($"it was recorded by tideworks {h.ProgramVersion}, this is {programVersion}");
        if (h.ContentHash != contentHash)
            differences.Add($"it was recorded on other content (content hash {Short(h.ContentHash)}, this content {Short(contentHash)})");
        if (differences.Count > 0 && !anyway)
            throw new ReplayFileException($"refusing to replay: {string.Join("; ", differences)}. Give --replay-anyway to play it all the same (it may not reach the recorded state)", mismatch: true);
        var notes = new List<string>();
        foreach (var d in differences) notes.Add($"replaying anyway: {d}");
        if (h.Runtime != RecordFormat.RuntimeIdentity) notes.Add($"note: recorded on {h.Runtime}");
        if (h.Processor != RecordFormat.ProcessorIdentity) notes.Add($"note: recorded on a {h.Processor} processor");
        return notes;
    }

    /// <summary>A save store in memory holding the save the recording started from; the player's own store is never opened.</summary>
    public static MemoryPreferences SaveFrom(RecordingHeader h)
    {
        var prefs = new MemoryPreferences();
        foreach (var kv in h.Save) prefs.SetInt(kv.Key, kv.Value);
        return prefs;
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;
}

/// <summary>A replay with no window, as fast as it goes.</summary>
internal static class HeadlessReplay
{
    public static HeadlessSummary Run(GameSession session, ReplayDriver driver, StopRequest? stop = null)
    {
        var clock = Stopwatch.StartNew();
        while (stop is not { Requested: true } && driver.StepFrame()) { }
        clock.Stop();
        var scene = session.Scene ?? throw new ReplayFileException("the recording loads no level");
        int bodies = 0;
        foreach (var rb in scene.FindAll<Rigidbody>()) if (rb.IsAlive()) bodies++;
        return new HeadlessSummary(session.Manager.ActiveBuildIndex, scene.Name, driver.Seconds, session.Frames, session.PhysicsSteps,
            scene.ObjectCount, bodies, clock.Elapsed.TotalSeconds, stop is { Requested: true } ? stop.SignalName : null);
    }
}
