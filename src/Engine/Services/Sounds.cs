namespace Tideworks.Engine;

/// <summary>The short feedback sounds the game can ask for. The host decides what each sounds like.</summary>
public enum SoundCue
{
    /// <summary>A piece flies to the player, or is taken by the player.</summary>
    Pickup,
    /// <summary>One unit (or bundle) booked at a station.</summary>
    Pay,
    /// <summary>An area opens.</summary>
    Unlock,
    /// <summary>An upgrade is bought.</summary>
    Upgrade,
    /// <summary>A piece falls into the sea.</summary>
    Splash,
    /// <summary>A puff of smoke: the player respawns, something appears.</summary>
    Puff,
    /// <summary>The shark catches the player.</summary>
    Shark,
    /// <summary>The player boards the boat: the level ends.</summary>
    Boat,
    /// <summary>A button or menu entry is pressed.</summary>
    Click,
}

/// <summary>
/// Feedback sounds. Gameplay code plays a cue with one call from any component:
/// <code>Scene.Services.Sounds.Play(SoundCue.Pickup);</code>
/// or by its lower-case name, for cues named in content (<c>Play("pickup")</c>; check such names at
/// load time with <see cref="TryParse"/>). A call costs no allocation. Without a host player (headless
/// runs, tests) nothing is heard and the cues are only recorded: tests read <see cref="Played"/> and
/// <see cref="CountOf"/>. The desktop sets <see cref="Player"/>, which turns cues into sound (or not,
/// when muted); how many overlap and at what pitch is its business, so calling once per event is right
/// even when events come in quick bursts.
/// </summary>
public sealed class Sounds
{
    public static readonly int CueCount = Enum.GetValues<SoundCue>().Length;

    private static readonly string[] Names = BuildNames();
    private static readonly Dictionary<string, SoundCue> ByName = BuildLookup();

    private const int RecentCapacity = 4096;
    private readonly List<SoundCue> _played = new(RecentCapacity);
    private readonly int[] _counts = new int[CueCount];

    /// <summary>The most recent cues played, oldest first (older ones are dropped in halves past a few thousand).</summary>
    public IReadOnlyList<SoundCue> Played => _played;

    /// <summary>Called for every cue played; set by the host. Null: silent.</summary>
    public Action<SoundCue>? Player { get; set; }

    public void Play(SoundCue cue)
    {
        if ((uint)cue >= (uint)CueCount) return;
        if (_played.Count >= RecentCapacity) _played.RemoveRange(0, RecentCapacity / 2);
        _played.Add(cue);
        _counts[(int)cue]++;
        Player?.Invoke(cue);
    }

    /// <summary>Plays the cue named <paramref name="name"/> (case does not matter); false, and nothing played, for an unknown name.</summary>
    public bool Play(string name)
    {
        if (!TryParse(name, out var cue)) return false;
        Play(cue);
        return true;
    }

    /// <summary>Every cue played since the start or the last <see cref="Clear"/>, however many were dropped from <see cref="Played"/>.</summary>
    public int CountOf(SoundCue cue) => (uint)cue < (uint)CueCount ? _counts[(int)cue] : 0;

    public void Clear()
    {
        _played.Clear();
        Array.Clear(_counts);
    }

    /// <summary>The cue's name as content writes it: its member name in lower case ("pickup", "pay", ...).</summary>
    public static string NameOf(SoundCue cue) => (uint)cue < (uint)CueCount ? Names[(int)cue] : cue.ToString();

    public static bool TryParse(string? name, out SoundCue cue)
    {
        if (name is not null && ByName.TryGetValue(name, out cue)) return true;
        cue = default;
        return false;
    }

    /// <summary>The names <see cref="TryParse"/> accepts, for messages.</summary>
    public static IReadOnlyList<string> CueNames => Names;

    private static string[] BuildNames()
    {
        var values = Enum.GetValues<SoundCue>();
        var names = new string[values.Length];
        foreach (var v in values) names[(int)v] = v.ToString().ToLowerInvariant();
        return names;
    }

    private static Dictionary<string, SoundCue> BuildLookup()
    {
        var d = new Dictionary<string, SoundCue>(StringComparer.OrdinalIgnoreCase);
        foreach (var v in Enum.GetValues<SoundCue>()) d[Names[(int)v]] = v;
        return d;
    }
}
