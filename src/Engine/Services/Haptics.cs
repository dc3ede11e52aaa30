namespace Tideworks.Engine;

public enum HapticPreset { LightImpact, MediumImpact }

/// <summary>Haptic feedback. The host plays presets (gamepad rumble, camera nudge); tests read what played.</summary>
public sealed class Haptics
{
    private readonly List<HapticPreset> _played = new();

    public IReadOnlyList<HapticPreset> Played => _played;

    /// <summary>Called for every preset played; set by the host.</summary>
    public Action<HapticPreset>? Player { get; set; }

    public void Play(HapticPreset preset)
    {
        if (_played.Count > 10_000) _played.RemoveRange(0, 5_000);
        _played.Add(preset);
        Player?.Invoke(preset);
    }

    public int CountOf(HapticPreset preset)
    {
        int n = 0;
        foreach (var p in _played) if (p == preset) n++;
        return n;
    }

    public void Clear() => _played.Clear();
}
