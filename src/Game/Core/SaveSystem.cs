using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Reads and writes single integer preferences by key. The host points <see cref="Store"/> at
/// the platform's store before the first scene loads; until then an in-memory store is used.
/// </summary>
public static class SaveSystem
{
    private static IPreferences _store = new MemoryPreferences();

    /// <summary>The preferences store every read and write goes to.</summary>
    public static IPreferences Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value), "the save store cannot be null");
    }

    /// <summary>The value stored under <paramref name="key"/>, or 0 if there is none.</summary>
    public static int CheckProgress(string key) => _store.GetInt(key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    public static void SaveProgress(string key, int value) => _store.SetInt(key, value);
}

/// <summary>The fixed preference keys.</summary>
public static class SaveKeys
{
    /// <summary>1 once the quest-pointer tutorial is over.</summary>
    public const string Arrow = "arrow";
    /// <summary>1 once a level has been passed.</summary>
    public const string FromPassLevel = "frompasslevel";
}
