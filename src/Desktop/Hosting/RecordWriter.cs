using System.Buffers.Binary;
using System.Text;
using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// Writes a recording: the header when opened, then a record per frame (what the game's input source
/// gave just before the step, and the fixed steps the step ran) and per scene load. Each record is
/// handed to the operating system as it is written, so a killed run leaves every complete record behind.
/// </summary>
internal sealed class RecordWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[RecordFormat.FrameFixedBytes + RecordFormat.MaxKeysPerFrame];
    private FrameRecord _pending;
    private long _stepsBefore;
    private bool _hasPending;
    private long _frames;
    private bool _closed;

    public RecordWriter(Stream stream, RecordingHeader header)
    {
        _stream = stream;
        _pending.Keys = new Key[RecordFormat.MaxKeysPerFrame];
        WriteHeader(header);
    }

    /// <summary>Creates <paramref name="path"/> (replacing it) and writes the header; a file that cannot be written is a known fault.</summary>
    public static RecordWriter Create(string path, RecordingHeader header)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
            return new RecordWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new KnownFaultException($"cannot write the recording '{path}': {e.Message}");
        }
    }

    public long Frames => _frames;

    private void WriteHeader(RecordingHeader h)
    {
        var ms = new MemoryStream();
        ms.Write(RecordFormat.Magic);
        WriteU16(ms, RecordFormat.Version);
        WriteText(ms, h.ProgramVersion);
        WriteText(ms, h.ContentHash);
        WriteText(ms, h.Runtime);
        WriteText(ms, h.Processor);
        WriteI32(ms, h.Level);
        ms.WriteByte(h.Seed.HasValue ? (byte)1 : (byte)0);
        WriteI32(ms, h.Seed ?? 0);
        ms.WriteByte(h.DevTools ? (byte)1 : (byte)0);
        int count = Math.Min(h.Save.Count, RecordFormat.MaxSaveKeys);
        WriteI32(ms, count);
        for (int i = 0; i < count; i++)
        {
            WriteText(ms, h.Save[i].Key);
            WriteI32(ms, h.Save[i].Value);
        }
        _stream.Write(ms.GetBuffer(), 0, (int)ms.Length);
        _stream.Flush();
    }

    /// <summary>Takes the frame's input from <paramref name="input"/>, just before the step it feeds.</summary>
    public void BeforeStep(IInputSource input, EngineServices services, Scene? scene, float dt)
    {
        ref var f = ref _pending;
        f.Dt = dt;
        f.TimeScale = scene?.Time.TimeScale ?? 1f;
        f.Horizontal = input.Horizontal;
        f.Vertical = input.Vertical;
        f.Pointer = input.PointerPosition;
        f.PointerDown = input.PointerDown;
        f.PointerPressed = input.PointerPressedThisFrame;
        f.PointerReleased = input.PointerReleasedThisFrame;
        f.ScreenWidth = services.ScreenWidth;
        f.ScreenHeight = services.ScreenHeight;
        f.KeyCount = 0;
        var all = RecordFormat.AllKeys;
        for (int i = 0; i < all.Length && f.KeyCount < f.Keys.Length; i++)
            if (all[i] != Key.None && input.WasKeyPressed(all[i])) f.Keys[f.KeyCount++] = all[i];
        _stepsBefore = scene?.Time.FixedStepCount ?? 0;
        _hasPending = true;
    }

    /// <summary>Writes the frame taken by <see cref="BeforeStep"/> with the fixed steps it ran (those of the scene it stepped).</summary>
    public void AfterStep(long stepsAfter)
    {
        if (!_hasPending || _closed) return;
        _hasPending = false;
        ref var f = ref _pending;
        f.FixedSteps = (int)Math.Clamp(stepsAfter - _stepsBefore, 0, RecordFormat.MaxStepsPerFrame);
        WriteFrame(f);
    }

    /// <summary>Writes one frame record as it stands (also used to copy a recording).</summary>
    public void WriteFrame(in FrameRecord f)
    {
        if (_closed) return;
        var b = _buffer.AsSpan();
        int n = 0;
        b[n++] = RecordFormat.FrameTag;
        Put(b, ref n, f.Dt); Put(b, ref n, f.TimeScale); Put(b, ref n, f.Horizontal); Put(b, ref n, f.Vertical);
        Put(b, ref n, f.Pointer.X); Put(b, ref n, f.Pointer.Y);
        b[n++] = (byte)((f.PointerDown ? RecordFormat.PointerDownFlag : 0) | (f.PointerPressed ? RecordFormat.PointerPressedFlag : 0)
                        | (f.PointerReleased ? RecordFormat.PointerReleasedFlag : 0));
        BinaryPrimitives.WriteInt32LittleEndian(b[n..], f.ScreenWidth); n += 4;
        BinaryPrimitives.WriteInt32LittleEndian(b[n..], f.ScreenHeight); n += 4;
        BinaryPrimitives.WriteInt32LittleEndian(b[n..], f.FixedSteps); n += 4;
        int keys = Math.Min(f.KeyCount, RecordFormat.MaxKeysPerFrame);
        b[n++] = (byte)keys;
        for (int i = 0; i < keys; i++) b[n++] = (byte)f.Keys[i];
        Emit(b[..n]);
        _frames++;
    }

    /// <summary>A scene load: <paramref name="byHost"/> when the host asked for it (start, restart), else the game did.</summary>
    public void SceneLoad(int buildIndex, bool byHost)
    {
        if (_closed) return;
        Span<byte> b = stackalloc byte[6];
        b[0] = RecordFormat.LoadTag;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], buildIndex);
        b[5] = byHost ? (byte)1 : (byte)0;
        Emit(b);
    }

    private void Emit(ReadOnlySpan<byte> record)
    {
        _stream.Write(record);
        _stream.Flush();
    }

    /// <summary>Writes the end record: the file is complete.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Span<byte> b = stackalloc byte[9];
        b[0] = RecordFormat.EndTag;
        BinaryPrimitives.WriteInt64LittleEndian(b[1..], _frames);
        try
        {
            _stream.Write(b);
            _stream.Flush();
        }
        finally
        {
            _stream.Dispose();
        }
    }

    private static void Put(Span<byte> b, ref int n, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b[n..], v);
        n += 4;
    }

    private static void WriteU16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteI32(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteText(Stream s, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        int n = Math.Min(bytes.Length, RecordFormat.MaxText);
        WriteU16(s, (ushort)n);
        s.Write(bytes, 0, n);
    }
}
