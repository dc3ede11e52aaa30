namespace Tideworks.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The debug log. Keeps recent lines so tests and tools can read what was logged.</summary>
public sealed class DebugLog
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    public int Capacity { get; set; } = 10_000;

    /// <summary>Also called for every line (the desktop prints them); null for none.</summary>
    public Action<LogLevel, string>? Sink { get; set; }

    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _lines;

    public IEnumerable<string> Lines
    {
        get { foreach (var l in _lines) yield return l.Text; }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The plain "Debug.Log" of the behaviours.</summary>
    public void Write(string text) => Write(LogLevel.Info, text);

    public void Write(LogLevel level, string text)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 2);
        _lines.Add((level, text));
        Sink?.Invoke(level, text);
    }

    public bool Contains(string text)
    {
        foreach (var l in _lines) if (l.Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in _lines) if (l.Text == text) n++;
        return n;
    }

    public void Clear() => _lines.Clear();
}
