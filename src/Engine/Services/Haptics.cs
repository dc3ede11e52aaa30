namespace Tideworks.Engine;

public enum HapticPreset { LightImpact, MediumImpact }

/// <summary>Haptic feedback. The host plays presets (gamepad rumble, camera nudge); tests read what played.</summary>
public sealed class Haptics
{
    private const int RecentCapacity = 4096;
    // Made at its full size: a preset played in a frame (each pushed piece a station takes) allocates nothing.
    private readonly List<HapticPreset> _played = new(RecentCapacity);
    private readonly int[] _counts = new int[Enum.GetValues<HapticPreset>().Length];

    /// <summary>The most recent presets played, oldest first (older ones are dropped in halves past a few thousand).</summary>
    public IReadOnlyList<HapticPreset> Played => _played;

    /// <summary>Called for every preset played; set by the host.</summary>
    public Action<HapticPreset>? Player { get; set; }

    public void Play(HapticPreset preset)
    {
        if (_played.Count >= RecentCapacity) _played.RemoveRange(0, RecentCapacity / 2);
        _played.Add(preset);
        if ((uint)preset < (uint)_counts.Length) _counts[(int)preset]++;
        Player?.Invoke(preset);
    }

    /// <summary>Every time <paramref name="preset"/> played since the start or the last <see cref="Clear"/>.</summary>
    public int CountOf(HapticPreset preset) => (uint)preset < (uint)_counts.Length ? _counts[(int)preset] : 0;

    public void Clear()
    {
        _played.Clear();
        Array.Clear(_counts);
    }
}
