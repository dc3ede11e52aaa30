using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tideworks.Engine;

/// <summary>The kind of a parsed JSON value.</summary>
public enum JKind { Object, Array, String, Number, True, False, Null }

/// <summary>A property of a JSON object with the line its key is on.</summary>
public readonly record struct JProp(string Key, int Line, JNode Value);

/// <summary>
/// A parsed JSON value that remembers the line it starts on, so every fault can name its line.
/// Numbers keep their source text; the value reader parses them for the field's own type.
/// </summary>
public sealed class JNode
{
    private static readonly List<JProp> NoProps = new();
    private static readonly List<JNode> NoItems = new();

    internal JNode(JKind kind, int line, string? text = null)
    {
        Kind = kind;
        Line = line;
        Text = text;
    }

    public JKind Kind { get; }
    public int Line { get; }
    /// <summary>The string value, or the source text of a number.</summary>
    public string? Text { get; }
    internal List<JProp>? PropList;
    internal List<JNode>? ItemList;

    public IReadOnlyList<JProp> Props => PropList ?? NoProps;
    public IReadOnlyList<JNode> Items => ItemList ?? NoItems;

    public bool IsObject => Kind == JKind.Object;
    public bool IsArray => Kind == JKind.Array;
    public bool IsString => Kind == JKind.String;

    public JNode? Get(string key)
    {
        if (PropList is null) return null;
        foreach (var p in PropList) if (p.Key == key) return p.Value;
        return null;
    }

    /// <summary>How a value is named in a fault message ("a string", "an array", ...).</summary>
    public string Describe() => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "an array",
        JKind.String => $"the string \"{Shorten(Text!)}\"",
        JKind.Number => $"the number {Text}",
        JKind.True => "true",
        JKind.False => "false",
        _ => "null",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}

/// <summary>Reads a JSON file into <see cref="JNode"/>s with line numbers (comments and trailing commas allowed).</summary>
public static class JsonTree
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// Parses <paramref name="bytes"/> as the content loader does (comments and trailing commas allowed, UTF-8
    /// checked, each key once per object); on malformed JSON returns null. Faults are added with their line.
    /// For content files of the game's own besides levels, templates and assets (routes).
    /// </summary>
    public static JNode? Parse(byte[] bytes, string file, List<ContentFault> faults)
    {
        var found = new FaultList();
        var root = Parse(bytes, file, found);
        faults.AddRange(found.Items);
        return root;
    }

    /// <summary>Parses <paramref name="bytes"/>; on malformed JSON returns null and reports the fault with its line.</summary>
    internal static JNode? Parse(byte[] bytes, string file, FaultList faults)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var span = new ReadOnlySpan<byte>(bytes, start, bytes.Length - start);
        var lineStarts = LineStarts(span);
        int bad = FirstInvalidUtf8(span);
        if (bad >= 0)
        {
            int badLine = LineOf(lineStarts, bad);
            faults.Add(file, badLine, "", "", $"the file is not UTF-8 text: the byte 0x{span[bad]:X2} at column {bad - lineStarts[badLine - 1] + 1} begins no valid UTF-8 character");
            return null;
        }
        var reader = new Utf8JsonReader(span, Options);
        try
        {
            if (!reader.Read())
            {
                faults.Add(file, 1, "", "", "the file is empty; expected a JSON object");
                return null;
            }
            var root = ReadValue(ref reader, lineStarts, file, faults);
            if (reader.Read())
            {
                faults.Add(file, LineOf(lineStarts, reader.TokenStartIndex), "", "", "unexpected text after the end of the JSON value");
                return null;
            }
            return root;
        }
        catch (JsonException ex)
        {
            int line = ex.LineNumber is long l ? (int)l + 1 : 0;
            string msg = ex.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            if (ex.BytePositionInLine is long col) msg += $" (column {col + 1})";
            faults.Add(file, line, "", "", "malformed JSON: " + msg);
            return null;
        }
    }

    private static JNode ReadValue(ref Utf8JsonReader reader, List<int> lineStarts, string file, FaultList faults)
    {
        int line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new JNode(JKind.Object, line) { PropList = new List<JProp>() };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        int keyLine = LineOf(lineStarts, reader.TokenStartIndex);
                        string key = StringOf(ref reader, keyLine, file, faults);
                        reader.Read();
                        var value = ReadValue(ref reader, lineStarts, file, faults);
                        bool duplicate = false;
                        foreach (var p in node.PropList)
                        {
                            if (p.Key != key) continue;
                            faults.Add(file, keyLine, "", key, $"the key \"{key}\" is given twice in one object (first on line {p.Line})");
                            duplicate = true;
                            break;
                        }
                        if (!duplicate) node.PropList.Add(new JProp(key, keyLine, value));
                    }
                    return node;
                }
            case JsonTokenType.StartArray:
                {
                    var node = new JNode(JKind.Array, line) { ItemList = new List<JNode>() };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        node.ItemList.Add(ReadValue(ref reader, lineStarts, file, faults));
                    return node;
                }
            case JsonTokenType.String: return new JNode(JKind.String, line, StringOf(ref reader, line, file, faults));
            case JsonTokenType.Number: return new JNode(JKind.Number, line, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True: return new JNode(JKind.True, line);
            case JsonTokenType.False: return new JNode(JKind.False, line);
            default: return new JNode(JKind.Null, line);
        }
    }

    /// <summary>
    /// The string at the reader. An escape that leaves half of a UTF-16 surrogate pair ("\ud800" alone)
    /// is no text at all: it is reported at its line and stands as U+FFFD, so the rest of the file is
    /// still read and checked.
    /// </summary>
    private static string StringOf(ref Utf8JsonReader reader, int line, string file, FaultList faults)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            faults.Add(file, line, "", "", "the string holds a lone surrogate escape (\\uD800 to \\uDFFF without its pair), which is not text");
            return "\uFFFD";
        }
    }

    /// <summary>The offset of the first byte that does not begin a valid UTF-8 sequence, or -1.</summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> span)
    {
        int i = 0;
        while (i < span.Length)
        {
            if (span[i] < 0x80)
            {
                i++;
                continue;
            }
            if (Rune.DecodeFromUtf8(span[i..], out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    private static List<int> LineStarts(ReadOnlySpan<byte> span)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < span.Length; i++) if (span[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static int LineOf(List<int> starts, long offset)
    {
        int lo = 0, hi = starts.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (starts[mid] <= offset) lo = mid;
            else hi = mid - 1;
        }
        return lo + 1;
    }
}
