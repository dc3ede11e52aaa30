using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Reads and writes single integer preferences by key, in the preferences store of the scene
/// that is running (<see cref="Scene.Running"/>): the store its host gave it in its services.
/// Nothing is pointed anywhere before a scene is built, and two scenes in one process each use
/// their own store.
/// </summary>
public static class SaveSystem
{
    /// <summary>The running scene's preferences store.</summary>
    /// <exception cref="InvalidOperationException">No scene runs on this thread.</exception>
    public static IPreferences Store =>
        Scene.Running?.Services.Preferences
        ?? throw new InvalidOperationException("the save system was used outside a running scene: its store is the running scene's preferences");

    /// <summary>The value stored under <paramref name="key"/>, or 0 if there is none.</summary>
    public static int CheckProgress(string key) => Store.GetInt(key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    public static void SaveProgress(string key, int value) => Store.SetInt(key, value);
}

/// <summary>The fixed preference keys.</summary>
public static class SaveKeys
{
    /// <summary>1 once the quest-pointer tutorial is over.</summary>
    public const string Arrow = "arrow";
    /// <summary>1 once a level has been passed.</summary>
    public const string FromPassLevel = "frompasslevel";
}
