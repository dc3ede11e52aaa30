namespace Tideworks.Engine;

/// <summary>What the host provides to every scene it runs; these outlive scene loads.</summary>
public sealed class EngineServices
{
    public DebugLog Log { get; } = new();
    public Haptics Haptics { get; } = new();
    /// <summary>Feedback sounds: <c>Scene.Services.Sounds.Play(SoundCue.Pickup)</c>. Recorded, and silent until the host sets a player.</summary>
    public Sounds Sounds { get; } = new();
    public SocialSdk Social { get; } = new();
    public AnalyticsSdk Analytics { get; } = new();
    public IInputSource Input { get; set; } = new ScriptedInput();
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    /// <summary>Screen size in pixels that cameras and UI lay out for.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>The host's developer tools are on (<c>--dev</c>): the hotkey manager stays and the tuning panel shows.</summary>
    public bool DevTools { get; set; }
}
