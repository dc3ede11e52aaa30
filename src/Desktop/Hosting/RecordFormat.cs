using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// The recording file's layout (see src/Engine/Content/RECORDING.md): a magic, a format version, the
/// header, then one record per frame or scene load, then an end record. Little-endian throughout.
/// </summary>
internal static class RecordFormat
{
    public static ReadOnlySpan<byte> Magic => "TWREC\r\n\u001a"u8;
    public const ushort Version = 1;

    public const byte FrameTag = (byte)'F';
    public const byte LoadTag = (byte)'L';
    public const byte EndTag = (byte)'E';

    /// <summary>Bounds on what a file may hold; anything past them is a bad file, not an allocation.</summary>
    public const int MaxText = 1024;
    public const int MaxSaveKeys = 4096;
    public const int MaxKeyLength = 256;
    public const int MaxKeysPerFrame = 64;
    public const int MaxStepsPerFrame = 1000;
    public const long MaxFileBytes = 1L << 30;

    /// <summary>Frame record size without its pressed keys: tag, dt, time scale, axes, pointer, flags, screen size, steps, key count.</summary>
    public const int FrameFixedBytes = 1 + 4 * 6 + 1 + 4 * 2 + 4 + 1;

    public const byte PointerDownFlag = 1, PointerPressedFlag = 2, PointerReleasedFlag = 4;

    /// <summary>Every key the engine knows, for reading pressed keys without allocating.</summary>
    public static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>
    /// A hash of the content folder: SHA-256 over every file's relative path (with '/') and bytes, in
    /// ordinal order of the paths. Any edit, added or removed file changes it.
    /// </summary>
    public static string ContentHash(string contentRoot)
    {
        var files = new List<string>();
        foreach (var f in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
            files.Add(Path.GetRelativePath(contentRoot, f).Replace('\\', '/'));
        files.Sort(StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var rel in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(rel));
            sha.AppendData(new byte[] { 0 });
            sha.AppendData(File.ReadAllBytes(Path.Combine(contentRoot, rel)));
            sha.AppendData(new byte[] { 0 });
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public static string RuntimeIdentity => $"{RuntimeInformation.FrameworkDescription}; {RuntimeInformation.OSDescription}";

    public static string ProcessorIdentity =>
        $"{RuntimeInformation.ProcessArchitecture}, {Environment.ProcessorCount} threads{(Vector.IsHardwareAccelerated ? $", SIMD {Vector<byte>.Count * 8} bit" : "")}";
}

/// <summary>What a recording starts from and where it was made.</summary>
internal sealed record RecordingHeader(
    string ProgramVersion, string ContentHash, string Runtime, string Processor,
    int Level, int? Seed, IReadOnlyList<KeyValuePair<string, int>> Save, bool DevTools = false);

/// <summary>One frame as the game saw it: time step, input after mapping, screen size, and the fixed steps it ran.</summary>
internal struct FrameRecord
{
    public float Dt, TimeScale, Horizontal, Vertical;
    public Vector2 Pointer;
    public bool PointerDown, PointerPressed, PointerReleased;
    public int ScreenWidth, ScreenHeight;
    public int FixedSteps;
    public int KeyCount;
    /// <summary>Pressed keys of the frame; the first <see cref="KeyCount"/> are used. Reused between frames.</summary>
    public Key[] Keys;
}

/// <summary>A recording that cannot be replayed: bad, truncated, or from another program or content.</summary>
internal sealed class ReplayFileException : KnownFaultException
{
    public ReplayFileException(string message, bool mismatch = false) : base(message) { Mismatch = mismatch; }

    /// <summary>The file is sound but was made by another program version or on other content.</summary>
    public bool Mismatch { get; }
}

/// <summary>A save store copy for the recording's header: every key but the host's window and sound settings.</summary>
internal static class SaveCopy
{
    public static List<KeyValuePair<string, int>> Read(IPreferences prefs)
    {
        IEnumerable<string> keys = prefs switch
        {
            MemoryPreferences m => m.Values.Keys,
            SqlitePreferences s => s.Keys(),
            _ => Array.Empty<string>(),
        };
        var list = new List<KeyValuePair<string, int>>();
        foreach (var k in keys)
            if (!k.StartsWith(IPreferences.HostSettingsPrefix, StringComparison.Ordinal)) list.Add(new(k, prefs.GetInt(k)));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}
