using System.Collections;

namespace Tideworks.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log. Keeps the most recent <see cref="Capacity"/> lines so tests and tools can read what
/// was logged. The lines live in a ring allocated whole at the first write, so a behaviour that logs
/// every frame (the pause menu's carousel does) allocates nothing once the log exists.
/// </summary>
public sealed class DebugLog
{
    private (LogLevel Level, string Text)[] _ring = Array.Empty<(LogLevel, string)>();
    private int _head; // index of the oldest line
    private int _count;
    private int _capacity = 10_000;
    private readonly RecentLines _entries;

    public DebugLog() => _entries = new RecentLines(this);

    /// <summary>How many recent lines are kept; changing it keeps the newest lines that fit.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == _capacity) return;
            if (_ring.Length > 0)
            {
                var ring = new (LogLevel, string)[value];
                int keep = Math.Min(_count, value);
                for (int i = 0; i < keep; i++) ring[i] = At(_count - keep + i);
                _ring = ring;
                _head = 0;
                _count = keep;
            }
            _capacity = value;
        }
    }

    /// <summary>Also called for every line (the desktop prints them); null for none.</summary>
    public Action<LogLevel, string>? Sink { get; set; }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _entries;

    public IEnumerable<string> Lines
    {
        get { for (int i = 0; i < _count; i++) yield return At(i).Text; }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The plain "Debug.Log" of the behaviours.</summary>
    public void Write(string text) => Write(LogLevel.Info, text);

    public void Write(LogLevel level, string text)
    {
        if (_ring.Length == 0) _ring = new (LogLevel, string)[_capacity];
        if (_count < _ring.Length)
        {
            _ring[(_head + _count) % _ring.Length] = (level, text);
            _count++;
        }
        else
        {
            // Full: the newest line takes the oldest one's place.
            _ring[_head] = (level, text);
            _head = (_head + 1) % _ring.Length;
        }
        Sink?.Invoke(level, text);
    }

    public bool Contains(string text)
    {
        for (int i = 0; i < _count; i++) if (At(i).Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        for (int i = 0; i < _count; i++) if (At(i).Text == text) n++;
        return n;
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _head = 0;
        _count = 0;
    }

    private (LogLevel Level, string Text) At(int i) => _ring[(_head + i) % _ring.Length];

    private sealed class RecentLines(DebugLog log) : IReadOnlyList<(LogLevel Level, string Text)>
    {
        public int Count => log._count;

        public (LogLevel Level, string Text) this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, log._count);
                return log.At(index);
            }
        }

        public IEnumerator<(LogLevel Level, string Text)> GetEnumerator()
        {
            for (int i = 0; i < log._count; i++) yield return log.At(i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
