using System.Text;

namespace Tideworks.Engine;

/// <summary>
/// One thing wrong with the content: the file (relative to the content folder, '/' separated),
/// the 1-based line (0 when it concerns the whole file), the object path in the tree being
/// built ("Works/Factory/Arm", or an asset's name), the field ("Factory.speed", "position") and
/// what is wrong.
/// </summary>
public sealed record ContentFault(string File, int Line, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(File);
        if (Line > 0) sb.Append(':').Append(Line);
        sb.Append(": ");
        if (ObjectPath.Length > 0) sb.Append(ObjectPath);
        if (Field.Length > 0)
        {
            if (ObjectPath.Length > 0) sb.Append(", ");
            sb.Append(Field);
        }
        if (ObjectPath.Length > 0 || Field.Length > 0) sb.Append(": ");
        sb.Append(Message);
        return sb.ToString();
    }
}

/// <summary>Content that cannot be loaded; <see cref="Faults"/> lists every fault found, not only the first.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentFault> faults) : base(Format(faults)) => Faults = faults;

    public IReadOnlyList<ContentFault> Faults { get; }

    private static string Format(IReadOnlyList<ContentFault> faults)
    {
        var sb = new StringBuilder();
        sb.Append(faults.Count == 1 ? "1 content fault:" : $"{faults.Count} content faults:");
        foreach (var f in faults) sb.Append('\n').Append("  ").Append(f);
        return sb.ToString();
    }
}

/// <summary>Collects faults, dropping repeats (a broken template placed ten times is one fault).</summary>
internal sealed class FaultList
{
    private readonly List<ContentFault> _faults = new();
    private readonly HashSet<(string, int, string, string)> _seen = new();

    public int Count => _faults.Count;
    public IReadOnlyList<ContentFault> Items => _faults;

    public void Add(string file, int line, string objectPath, string field, string message)
    {
        if (!_seen.Add((file, line, field, message))) return;
        _faults.Add(new ContentFault(file, line, objectPath, field, message));
    }

    public void AddRange(IEnumerable<ContentFault> faults)
    {
        foreach (var f in faults) Add(f.File, f.Line, f.ObjectPath, f.Field, f.Message);
    }

    /// <summary>The faults ordered by file and line, as a reader goes through them.</summary>
    public List<ContentFault> Sorted()
    {
        var list = new List<ContentFault>(_faults);
        // Stable: faults on one line stay in the order they were found.
        return list.Select((f, i) => (f, i))
            .OrderBy(x => x.f.File, StringComparer.Ordinal).ThenBy(x => x.f.Line).ThenBy(x => x.i)
            .Select(x => x.f).ToList();
    }
}
