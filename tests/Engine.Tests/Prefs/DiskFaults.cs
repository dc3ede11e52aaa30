using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tideworks.Engine.Tests.Prefs;

/// <summary>
/// Real faults of the file system for the store's tests: a tiny tmpfs that fills up and the immutable flag (a
/// file or folder that even root cannot write). Both need Linux and root, as CI has; elsewhere the tests that use
/// them report themselves skipped with the reason.
/// </summary>
internal static class DiskFaults
{
    public static readonly string? Unavailable = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux (tmpfs, the immutable flag)";
        if (!Environment.IsPrivilegedProcess) return "needs root (mounts a small tmpfs, sets the immutable flag)";
        try
        {
            using var disk = new SmallDisk(64);
        }
        catch (Exception e)
        {
            return "cannot mount a tmpfs here: " + e.Message;
        }
        try
        {
            using var folder = new TempFolder();
            using var flag = new Immutable(folder.Path);
        }
        catch (Exception e)
        {
            return "cannot set the immutable flag here: " + e.Message;
        }
        return null;
    }
}

/// <summary>A test that needs <see cref="DiskFaults"/>.</summary>
public sealed class DiskFaultFactAttribute : FactAttribute
{
    public DiskFaultFactAttribute()
    {
        if (DiskFaults.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs <see cref="DiskFaults"/>.</summary>
public sealed class DiskFaultTheoryAttribute : TheoryAttribute
{
    public DiskFaultTheoryAttribute()
    {
        if (DiskFaults.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs Linux (device files, named pipes, statx).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (device files and named pipes)";
    }
}

/// <summary>A tmpfs of a few kilobytes mounted on a fresh temporary folder; unmounted and removed on dispose.</summary>
internal sealed class SmallDisk : IDisposable
{
    private const int MntDetach = 2;

    public string Path { get; }

    public SmallDisk(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("tideworks-disk-").FullName;
        if (Mount("tmpfs", Path, "tmpfs", 0, $"size={kilobytes}k") != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            Directory.Delete(Path);
            throw new IOException($"mount failed with errno {error}");
        }
    }

    public string Folder(string name) => Directory.CreateDirectory(System.IO.Path.Combine(Path, name)).FullName;

    /// <summary>Fills the disk with one file so that <paramref name="kilobytes"/> stay free.</summary>
    public void LeaveFree(int kilobytes)
    {
        string filler = System.IO.Path.Combine(Path, "filler");
        long free = new DriveInfo(Path).AvailableFreeSpace;
        long size = (File.Exists(filler) ? new FileInfo(filler).Length : 0) + free - kilobytes * 1024L;
        using var stream = new FileStream(filler, FileMode.OpenOrCreate, FileAccess.Write);
        stream.SetLength(0);
        var block = new byte[4096];
        for (long left = Math.Max(0, size); left > 0; left -= block.Length)
            stream.Write(block, 0, (int)Math.Min(block.Length, left));
    }

    public void Dispose()
    {
        Umount2(Path, MntDetach);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    [DllImport("libc", EntryPoint = "mount", SetLastError = true)]
    private static extern int Mount(string source, string target, string type, nuint flags, string data);

    [DllImport("libc", EntryPoint = "umount2", SetLastError = true)]
    private static extern int Umount2(string target, int flags);
}

/// <summary>The immutable flag on a file or folder (chattr +i): nothing can write it, root included, until disposed.</summary>
internal sealed class Immutable : IDisposable
{
    private readonly string _path;

    public Immutable(string path)
    {
        _path = path;
        Chattr("+i", path);
    }

    public void Dispose() => Chattr("-i", _path);

    private static void Chattr(string flag, string path)
    {
        var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(flag);
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi) ?? throw new IOException("chattr did not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"chattr {flag} failed: {err.Trim()}");
    }
}

/// <summary>Named pipes for the tests of what may stand at the store's path.</summary>
internal static class NamedPipe
{
    public static void Make(string path)
    {
        if (MakeFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo failed with errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
