/*
 * Turns the bytes of a recording back into a header and then a sequence of frames and scene loads.
 * The static openers run a constructor that reads the whole header, so a reader that exists stands
 * at its first record. The caller then loops on Next, which takes one tag byte, parses the record
 * behind it and leaves the content in Frame, Load or TruncatedNote. Numbers and fixed record parts
 * pass through one shared scratch buffer, so each must be decoded before the next read. A cut
 * among the records is returned as a result, while a cut header or a bad value throws.
 */
using System.Buffers.Binary;
using System.Text;
using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// Frame and Load tell the caller which property to read next; End and Truncated both finish the
/// recording. A malformed record has no item here because it throws instead.
/// </summary>
internal enum ReplayItem { Frame, Load, End, Truncated }

/// <summary>
/// Reads a recording as outside input: every length and count is bounded before it is used, nothing in
/// the file names a path, and a file that stops inside a record or holds a value out of range is
/// reported in plain words (<see cref="ReplayFileException"/>) with the record it happened at.
/// </summary>
internal sealed class ReplayReader : IDisposable
{
    private readonly Stream _stream;
    private readonly string _name;
    /// <summary>
    /// Scratch space overwritten by each read that uses it; a span taken from it must not be kept
    /// across another read.
    /// </summary>
    private readonly byte[] _buffer = new byte[RecordFormat.FrameFixedBytes + RecordFormat.MaxKeysPerFrame];
    /// <summary>
    /// Reused for each frame, including its Keys array, so whoever needs a frame after the next
    /// read must copy the keys too.
    /// </summary>
    private FrameRecord _frame;
    /// <summary>
    /// Counts complete frames only. Messages use it as the position, and the end record is checked
    /// against it.
    /// </summary>
    private long _frames;

    private ReplayReader(Stream stream, string name)
    {
        _stream = stream;
        _name = name;
        _frame.Keys = new Key[RecordFormat.MaxKeysPerFrame];
        Header = ReadHeader();
    }

    public RecordingHeader Header { get; }

    /// <summary>The frame read last by <see cref="Next"/>.</summary>
    public ref readonly FrameRecord Frame => ref _frame;

    /// <summary>The scene load read last: build index and whether the host asked for it.</summary>
    public (int Index, bool ByHost) Load { get; private set; }

    /// <summary>Complete frame records read so far.</summary>
    public long FramesRead => _frames;

    /// <summary>Why the file ended early, after <see cref="Next"/> returned <see cref="ReplayItem.Truncated"/>.</summary>
    public string TruncatedNote { get; private set; } = "";

    public static ReplayReader Open(string path)
    {
        FileStream s;
        try
        {
            // Sharing for writing lets a recording be opened while a RecordWriter still holds it
            // open for writing.
            s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"cannot read the recording '{path}': {e.Message}");
        }
        try
        {
            if (s.Length > RecordFormat.MaxFileBytes)
                throw new ReplayFileException($"'{path}' is not a recording: {s.Length} bytes is more than a recording may hold");
            return new ReplayReader(new BufferedStream(s, 1 << 16), path);
        }
        catch
        {
            // The constructor can throw while reading the header, and then no reader exists to own
            // the file, so it is closed here.
            s.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The reader closes the given stream in Dispose, but if the header is refused no reader is
    /// returned and the stream stays with the caller.
    /// </summary>
    public static ReplayReader Open(Stream stream, string name) => new(stream, name);

    /// <summary>
    /// Fields carry no names or tags, so the order and widths here must match
    /// RecordWriter.WriteHeader exactly; a change to one needs the same change to the other.
    /// </summary>
    private RecordingHeader ReadHeader()
    {
        Span<byte> magic = stackalloc byte[RecordFormat.Magic.Length];
        if (!Fill(magic) || !magic.SequenceEqual(RecordFormat.Magic))
            throw new ReplayFileException($"'{_name}' is not a Tideworks recording (it does not start with the recording mark)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(Need(2, "the format version"));
        if (version != RecordFormat.Version)
            throw new ReplayFileException($"'{_name}' is a recording of format {version}; this program reads format {RecordFormat.Version}");
        string program = Text("the program version");
        string content = Text("the content hash");
        string runtime = Text("the runtime");
        string processor = Text("the processor");
        int level = I32("the level");
        if (level < 0) throw Bad($"the level {level} is negative");
        bool hasSeed = Need(1, "the seed")[0] switch
        {
            0 => false,
            1 => true,
            var b => throw Bad($"the seed flag is {b}, not 0 or 1"),
        };
        // The writer stores four seed bytes even when there is no seed, so they are read
        // regardless to keep the position right; with flag 0 the number is dropped and the header
        // gets null.
        int seed = I32("the seed");
        bool dev = Need(1, "the developer tools flag")[0] switch
        {
            0 => false,
            1 => true,
            var b => throw Bad($"the developer tools flag is {b}, not 0 or 1"),
        };
        int count = I32("the save's key count");
        // Checked before the list is created, since the count becomes its capacity.
        if (count < 0 || count > RecordFormat.MaxSaveKeys) throw Bad($"the save holds {count} keys (0 to {RecordFormat.MaxSaveKeys} allowed)");
        var save = new List<KeyValuePair<string, int>>(count);
        for (int i = 0; i < count; i++)
        {
            string key = Text($"save key {i + 1}");
            // Text limits the encoded bytes; this limits the decoded characters, and an empty key
            // is refused.
            if (key.Length == 0 || key.Length > RecordFormat.MaxKeyLength) throw Bad($"save key {i + 1} is {key.Length} characters long");
            save.Add(new(key, I32($"the value of save key {i + 1}")));
        }
        return new RecordingHeader(program, content, runtime, processor, level, hasSeed ? seed : null, save, dev);
    }

    /// <summary>Reads the next record. A file cut inside a record, or with no end record, reads as <see cref="ReplayItem.Truncated"/>.</summary>
    public ReplayItem Next()
    {
        int tag = _stream.ReadByte();
        if (tag < 0) return Cut($"the recording stops after frame {_frames} with no end record (the recording run was killed or crashed)");
        switch (tag)
        {
            case RecordFormat.FrameTag: return ReadFrame();
            case RecordFormat.LoadTag:
                {
                    var b = _buffer.AsSpan(0, 5);
                    if (!Fill(b)) return Cut($"the recording stops inside a scene-load record after frame {_frames}");
                    int index = BinaryPrimitives.ReadInt32LittleEndian(b);
                    // Four bytes of index are followed by one flag byte, which may only be 0 or 1.
                    if (index < 0 || b[4] > 1) throw Bad($"the scene-load record after frame {_frames} is malformed");
                    Load = (index, b[4] == 1);
                    return ReplayItem.Load;
                }
            case RecordFormat.EndTag:
                {
                    var b = _buffer.AsSpan(0, 8);
                    if (!Fill(b)) return Cut($"the recording stops inside its end record after frame {_frames}");
                    long said = BinaryPrimitives.ReadInt64LittleEndian(b);
                    // Catches lost or extra frame records: if the file holds 3 frames, the end
                    // record must say 3.
                    if (said != _frames) throw Bad($"the end record counts {said} frames but the file holds {_frames}");
                    return ReplayItem.End;
                }
            default:
                throw Bad($"after frame {_frames} comes a record of unknown kind (byte {tag})");
        }
    }

    private ReplayItem ReadFrame()
    {
        // Next has already consumed the tag, which FrameFixedBytes includes, hence one byte less.
        var b = _buffer.AsSpan(0, RecordFormat.FrameFixedBytes - 1);
        if (!Fill(b)) return Cut($"the recording stops inside frame {_frames + 1}");
        ref var f = ref _frame;
        int n = 0;
        f.Dt = F(b, ref n); f.TimeScale = F(b, ref n); f.Horizontal = F(b, ref n); f.Vertical = F(b, ref n);
        float px = F(b, ref n), py = F(b, ref n);
        f.Pointer = new(px, py);
        byte flags = b[n++];
        f.PointerDown = (flags & RecordFormat.PointerDownFlag) != 0;
        f.PointerPressed = (flags & RecordFormat.PointerPressedFlag) != 0;
        f.PointerReleased = (flags & RecordFormat.PointerReleasedFlag) != 0;
        f.ScreenWidth = BinaryPrimitives.ReadInt32LittleEndian(b[n..]); n += 4;
        f.ScreenHeight = BinaryPrimitives.ReadInt32LittleEndian(b[n..]); n += 4;
        f.FixedSteps = BinaryPrimitives.ReadInt32LittleEndian(b[n..]); n += 4;
        // Six floats, the flag byte and three ints take 24 + 1 + 12 = 37 bytes, so the key count
        // is at index 37.
        f.KeyCount = b[n];
        long at = _frames + 1;
        // The negated form also refuses NaN, for which both comparisons are false; writing it as
        // Dt < 0 || Dt > 1 would let NaN through.
        if (!(f.Dt >= 0f && f.Dt <= 1f)) throw Bad($"frame {at} has a time step of {f.Dt} s (0 to 1 allowed)");
        if (!(f.TimeScale >= 0f && f.TimeScale <= 100f)) throw Bad($"frame {at} has a time scale of {f.TimeScale}");
        // The slack above 1 admits a rounded value such as 1.0005.
        if (!(MathF.Abs(f.Horizontal) <= 1.001f && MathF.Abs(f.Vertical) <= 1.001f)) throw Bad($"frame {at} has a joystick of {f.Horizontal}, {f.Vertical}");
        if (!float.IsFinite(px) || !float.IsFinite(py) || MathF.Abs(px) > 1e6f || MathF.Abs(py) > 1e6f) throw Bad($"frame {at} has a pointer at {px}, {py}");
        // A value of 8 or more has a bit set above the lowest three.
        if (flags > 7) throw Bad($"frame {at} has pointer flags {flags}");
        if (f.ScreenWidth < 0 || f.ScreenHeight < 0 || f.ScreenWidth > WindowSettings.MaxSide || f.ScreenHeight > WindowSettings.MaxSide)
            throw Bad($"frame {at} has a screen of {f.ScreenWidth}x{f.ScreenHeight}");
        if (f.FixedSteps < 0 || f.FixedSteps > RecordFormat.MaxStepsPerFrame) throw Bad($"frame {at} ran {f.FixedSteps} fixed steps");
        if (f.KeyCount > RecordFormat.MaxKeysPerFrame) throw Bad($"frame {at} presses {f.KeyCount} keys");
        // Reuses the buffer from its start and overwrites the fixed part, so the fields above must
        // be copied out first. The count was bounded just before because it sizes this slice and
        // indexes Keys.
        var keys = _buffer.AsSpan(0, f.KeyCount);
        if (!Fill(keys)) return Cut($"the recording stops inside frame {at}");
        for (int i = 0; i < f.KeyCount; i++)
        {
            if (keys[i] == 0 || keys[i] >= RecordFormat.AllKeys.Length) throw Bad($"frame {at} presses an unknown key ({keys[i]})");
            f.Keys[i] = (Key)keys[i];
        }
        // Reached only when the whole frame is read and valid. A frame cut within its keys has
        // already changed _frame, so Frame is meaningful only after Next returns ReplayItem.Frame.
        _frames++;
        return ReplayItem.Frame;
    }

    private ReplayItem Cut(string note)
    {
        TruncatedNote = note;
        return ReplayItem.Truncated;
    }

    private static float F(ReadOnlySpan<byte> b, ref int n)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(b[n..]);
        n += 4;
        return v;
    }

    /// <summary>
    /// Stream.Read may return fewer bytes than asked, so it repeats until the span is full; false
    /// means the stream ended first. An empty span succeeds without reading, as for a frame with no
    /// keys.
    /// </summary>
    private bool Fill(Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = _stream.Read(into[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// For header fields only, where a cut throws rather than giving Truncated. The returned span
    /// is a view of _buffer, valid until the next read.
    /// </summary>
    private Span<byte> Need(int bytes, string what)
    {
        var b = _buffer.AsSpan(0, bytes);
        if (!Fill(b)) throw new ReplayFileException($"'{_name}' is truncated: it stops inside its header, at {what}");
        return b;
    }

    private int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Need(4, what));

    private string Text(string what)
    {
        ushort n = BinaryPrimitives.ReadUInt16LittleEndian(Need(2, what));
        if (n > RecordFormat.MaxText) throw Bad($"{what} is {n} bytes long (at most {RecordFormat.MaxText})");
        // Gets its own array, as a text's length is bounded by MaxText and not by the size of
        // _buffer.
        var bytes = new byte[n];
        if (!Fill(bytes)) throw new ReplayFileException($"'{_name}' is truncated: it stops inside its header, at {what}");
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites can write throw, also inside
    /// switch expressions, and the compiler knows the path ends there.
    /// </summary>
    private ReplayFileException Bad(string what) => new($"'{_name}' is not a sound recording: {what}");

    public void Dispose() => _stream.Dispose();
}
