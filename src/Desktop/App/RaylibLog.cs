using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tideworks.Engine;
using static Raylib_cs.Raylib;

namespace Tideworks.Desktop.App;

/// <summary>
/// Sends raylib's own log lines (warnings and errors; raylib drops the lower levels before calling
/// back) to our debug log, whose sink prints them to stderr, instead of raylib printing to stdout.
/// The callback is a static <see cref="UnmanagedCallersOnlyAttribute"/> method, so its function pointer
/// stays valid for the life of the process with no delegate to keep alive; the log it writes to is
/// held in a static field. Each line is formatted by the C library into one buffer allocated once;
/// the only allocation per line is the string the log keeps.
/// </summary>
internal static unsafe partial class RaylibLog
{
    public const string Prefix = "raylib: ";
    private const int BufferSize = 2048;

    private static DebugLog? s_log;
    private static readonly byte* s_buffer = Prepared();

    /// <summary>Routes raylib's warnings and errors to <paramref name="log"/> from now on (call before opening the window).</summary>
    public static void Install(DebugLog log)
    {
        s_log = log;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnLine);
    }

    /// <summary>Our log level for a raylib one (<see cref="TraceLogLevel"/> values).</summary>
    public static LogLevel LevelOf(int raylibLevel) => raylibLevel switch
    {
        >= (int)TraceLogLevel.Error => LogLevel.Error,
        (int)TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    private static byte* Prepared()
    {
        var buffer = (byte*)NativeMemory.Alloc(BufferSize);
        Encoding.ASCII.GetBytes(Prefix, new Span<byte>(buffer, Prefix.Length));
        return buffer;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            var log = s_log;
            if (log is null || format is null) return;
            byte* text = s_buffer + Prefix.Length;
            int room = BufferSize - Prefix.Length;
            int n = OperatingSystem.IsWindows() ? FormatWindows(text, (nuint)room, format, args) : FormatPosix(text, (nuint)room, format, args);
            if (n < 0)
            {
                // Formatting failed: keep the unformatted text.
                n = 0;
                while (n < room - 1 && format[n] != 0) { text[n] = (byte)format[n]; n++; }
            }
            n = Math.Min(n, room - 1);
            log.Write(LevelOf(level), Encoding.UTF8.GetString(s_buffer, Prefix.Length + n));
        }
        catch (Exception)
        {
            // A log line is not worth a crash.
        }
    }

    // va_list is passed on exactly as raylib handed it over: a pointer on x64 Linux/macOS/Windows, and
    // on arm64 Linux a pointer to the caller's copy (the ABI passes a va_list struct by reference).
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatPosix(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int FormatWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
