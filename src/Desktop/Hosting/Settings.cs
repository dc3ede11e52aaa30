using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>Window settings kept in the preferences store under keys starting with "settings.".</summary>
internal sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string Prefix = "settings.";
    public const string WidthKey = "settings.window.width";
    public const string HeightKey = "settings.window.height";
    public const string FullscreenKey = "settings.window.fullscreen";
    public static readonly string[] Keys = { WidthKey, HeightKey, FullscreenKey };

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    /// <summary>Largest window side: beyond it X refuses the window (BadValue) and GL drivers the framebuffer.</summary>
    public const int MaxSide = 16384;

    public static WindowSettings Load(IPreferences prefs)
    {
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) { w = DefaultWidth; h = DefaultHeight; }
        return new WindowSettings(w, h, prefs.GetInt(FullscreenKey) != 0);
    }

    public void Save(IPreferences prefs)
    {
        if (prefs.GetInt(WidthKey) != Width) prefs.SetInt(WidthKey, Width);
        if (prefs.GetInt(HeightKey) != Height) prefs.SetInt(HeightKey, Height);
        int fs = Fullscreen ? 1 : 0;
        if (prefs.GetInt(FullscreenKey) != fs || !prefs.HasKey(FullscreenKey)) prefs.SetInt(FullscreenKey, fs);
    }

    /// <summary>Start-up values: the command line wins over what was stored.</summary>
    public static WindowSettings Resolve(WindowSettings stored, int? width, int? height, bool fullscreen) =>
        new(width ?? stored.Width, height ?? stored.Height, fullscreen || stored.Fullscreen);

    /// <summary>Empties the store (a fresh start) but keeps the window and sound settings.</summary>
    public static void WipeKeepingSettings(IPreferences prefs)
    {
        var kept = new List<(string, int)>();
        foreach (var k in Keys) if (prefs.HasKey(k)) kept.Add((k, prefs.GetInt(k)));
        if (prefs.HasKey(AudioSettings.MuteKey)) kept.Add((AudioSettings.MuteKey, prefs.GetInt(AudioSettings.MuteKey)));
        prefs.DeleteAll();
        foreach (var (k, v) in kept) prefs.SetInt(k, v);
    }
}

/// <summary>The sound switch kept in the preferences store: "settings.mute" is 1 when the player turned sound off.</summary>
internal static class AudioSettings
{
    public const string MuteKey = "settings.mute";

    public static bool LoadMuted(IPreferences prefs) => prefs.GetInt(MuteKey) != 0;

    public static void SaveMuted(IPreferences prefs, bool muted) => prefs.SetInt(MuteKey, muted ? 1 : 0);
}
