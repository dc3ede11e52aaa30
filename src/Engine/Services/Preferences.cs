namespace Tideworks.Engine;

/// <summary>
/// The preferences store: string keys to 32-bit ints. A missing key reads 0. Keys that start with
/// <see cref="HostSettingsPrefix"/> belong to the host (window, volume, key bindings) and survive the deletes.
/// </summary>
public interface IPreferences
{
    /// <summary>Key prefix reserved for the host's settings; such keys survive <see cref="DeleteAll"/>.</summary>
    const string HostSettingsPrefix = "settings.";

    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);

    /// <summary>Deletes every key except the host's settings.</summary>
    void DeleteAll();

    /// <summary>
    /// Deletes every key except the host's settings and stores <paramref name="value"/> under
    /// <paramref name="key"/>, as one step: whatever stops the program on the way, the store holds either
    /// everything it held before or the result, never the keys deleted without the new one. A level pass.
    /// </summary>
    void DeleteAllThenSet(string key, int value);
}

/// <summary>A store kept in memory only: tests and runs that must not touch the player's save.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly List<string> _doomed = new();

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteAll()
    {
        _doomed.Clear();
        foreach (var key in _values.Keys)
            if (!key.StartsWith(IPreferences.HostSettingsPrefix, StringComparison.Ordinal)) _doomed.Add(key);
        foreach (var key in _doomed) _values.Remove(key);
        _doomed.Clear();
    }

    public void DeleteAllThenSet(string key, int value)
    {
        DeleteAll();
        SetInt(key, value);
    }

    public IReadOnlyDictionary<string, int> Values => _values;
}
