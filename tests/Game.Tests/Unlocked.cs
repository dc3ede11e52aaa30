using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// Saves for shipped levels whose unlock areas are all bought but the one that ends the level, so
/// everything they switch on stands from the start and the boat builder stays off.
/// </summary>
internal static class Unlocked
{
    public static MemoryPreferences Store(ContentLibrary library, int level)
    {
        var prefs = new MemoryPreferences();
        var probe = library.BuildScene(level, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            foreach (var area in probe.FindAll<UnlockArea>())
            {
                // A bought shipyard restores its boat builder, which starts the level end at once.
                if (Array.Exists(area.UnlockObjects, o => o.GetComponent<BoatBuilder>() is not null)) continue;
                prefs.SetInt(area.saveKey, UnlockArea.KeyBought);
            }
        }
        finally { probe.Unload(); }
        return prefs;
    }
}
