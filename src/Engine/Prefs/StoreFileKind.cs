using System.Runtime.InteropServices;

namespace Tideworks.Engine;

internal enum FileKind { Missing, Regular, Folder, Device, Pipe, Socket, Other }

/// <summary>
/// What stands at a path, links followed. .NET tells files from folders but not a regular file from a device
/// or a named pipe, so on Linux this asks the kernel (statx, whose layout is the same on every architecture);
/// elsewhere anything that is not a folder counts as a regular file.
/// </summary>
internal static unsafe partial class StoreFileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 0x1C;
    private const int Enoent = 2;
    private const int Enotdir = 20;

    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                byte* buffer = stackalloc byte[256];
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error is Enoent or Enotdir) return FileKind.Missing;
                    return Fallback(path);
                }
                int type = *(ushort*)(buffer + ModeOffset) & 0xF000;
                return type switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Folder,
                    0x2000 or 0x6000 => FileKind.Device,
                    0x1000 => FileKind.Pipe,
                    0xC000 => FileKind.Socket,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return Fallback(path);
            }
        }
        return Fallback(path);
    }

    private static FileKind Fallback(string path) =>
        Directory.Exists(path) ? FileKind.Folder
        : File.Exists(path) && (new FileInfo(path).LinkTarget is null || File.ResolveLinkTarget(path, true)?.Exists == true) ? FileKind.Regular
        : FileKind.Missing;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
