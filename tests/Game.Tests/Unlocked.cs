using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Saves for shipped levels whose unlock areas are all bought, so everything they switch on stands from the start.</summary>
internal static class Unlocked
{
    public static MemoryPreferences Store(ContentLibrary library, int level)
    {
        var prefs = new MemoryPreferences();
        var probe = library.BuildScene(level, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            foreach (var area in probe.FindAll<UnlockArea>()) prefs.SetInt(area.saveKey, UnlockArea.KeyBought);
        }
        finally { probe.Unload(); }
        return prefs;
    }
}
