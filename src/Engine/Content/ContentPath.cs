namespace Tideworks.Engine;

/// <summary>
/// Files that content names (levels in build.json, templates, assets, images, and any file a
/// component reads by a content path) stay inside the content folder: a path is made absolute,
/// every link on the way is followed, and the result must lie below the folder's own resolved
/// path. A file is read with a size limit that holds while it is read, so a huge file (or a
/// device that never ends) costs no more than the limit.
/// </summary>
public static class ContentPath
{
    /// <summary>The largest content file the loader reads; the shipped ones are a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    // Enough for any sane chain of links; more means a loop.
    private const int MaxLinks = 40;

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The absolute path, links followed, of <paramref name="relative"/> (a path relative to the
    /// content folder <paramref name="root"/>), or null when it leads outside the folder or cannot be
    /// followed; <paramref name="why"/> then says so in plain words. The file need not exist.
    /// </summary>
    public static string? Resolve(string root, string relative, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(relative))
        {
            why = "the path is empty";
            return null;
        }
        if (relative.Contains('\0'))
        {
            why = "the path holds a NUL character";
            return null;
        }
        if (Path.IsPathRooted(relative))
        {
            why = $"\"{relative}\" is an absolute path; content names files relative to the content folder";
            return null;
        }
        string? realRoot = RealPath(Path.GetFullPath(root), 0);
        string? real = RealPath(Path.GetFullPath(Path.Combine(root, relative)), 0);
        if (realRoot is null || real is null)
        {
            why = $"\"{relative}\" goes through a loop of links";
            return null;
        }
        if (!IsBelow(real, realRoot))
        {
            why = $"\"{relative}\" leads outside the content folder (to {real})";
            return null;
        }
        return real;
    }

    /// <summary>True when <paramref name="path"/> lies strictly inside <paramref name="folder"/> (both absolute, links resolved).</summary>
    private static bool IsBelow(string path, string folder)
    {
        string prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, PathComparison) && path.Length > prefix.Length;
    }

    /// <summary>
    /// Reads the content file <paramref name="relative"/> of <paramref name="root"/> whole: it must
    /// resolve inside the folder, be a regular file (not a device, pipe or folder) and hold at most
    /// <see cref="MaxFileBytes"/>. Returns null with <paramref name="why"/> otherwise.
    /// </summary>
    public static byte[]? ReadBytes(string root, string relative, out string why)
    {
        string? full = Resolve(root, relative, out why);
        if (full is null) return null;
        switch (StoreFileKind.Of(full))
        {
            case FileKind.Missing:
                why = "the file does not exist";
                return null;
            case FileKind.Regular:
                break;
            case FileKind.Folder:
                why = "it is a folder, not a file";
                return null;
            default:
                why = "it is not a regular file (a device, pipe or socket)";
                return null;
        }
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return ReadCapped(stream, MaxFileBytes, out why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = $"cannot read the file: {ex.Message}";
            return null;
        }
    }

    /// <summary>Reads <paramref name="stream"/> to its end, stopping as soon as it holds more than <paramref name="limit"/> bytes.</summary>
    internal static byte[]? ReadCapped(Stream stream, int limit, out string why)
    {
        why = "";
        // The stated length only sizes the first buffer; the limit is kept on what is actually read.
        long stated = stream.CanSeek ? stream.Length : 0;
        if (stated > limit)
        {
            why = TooLarge(limit);
            return null;
        }
        var buffer = new byte[Math.Min(Math.Max((int)stated + 1, 4096), limit + 1)];
        int count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    why = TooLarge(limit);
                    return null;
                }
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1L));
            }
            int n = stream.Read(buffer, count, buffer.Length - count);
            if (n == 0) break;
            count += n;
        }
        if (count > limit)
        {
            why = TooLarge(limit);
            return null;
        }
        Array.Resize(ref buffer, count);
        return buffer;
    }

    private static string TooLarge(int limit) => $"the file is larger than {limit / (1024 * 1024)} MB, the most a content file may hold";

    /// <summary>
    /// <paramref name="path"/> (absolute, "." and ".." already folded) with every link on it followed,
    /// or null after <see cref="MaxLinks"/> links (a loop). Parts that do not exist are kept as written.
    /// </summary>
    private static string? RealPath(string path, int links)
    {
        string? parent = Path.GetDirectoryName(path);
        if (parent is null) return path; // the file system's root
        string? realParent = RealPath(parent, links);
        if (realParent is null) return null;
        string joined = Path.Combine(realParent, Path.GetFileName(path));
        string? target;
        try { target = new FileInfo(joined).LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { target = null; }
        if (target is null) return joined;
        if (links + 1 > MaxLinks) return null;
        // A relative link is read from the folder that holds it; the target may hold links of its own.
        return RealPath(Path.GetFullPath(Path.Combine(realParent, target)), links + 1);
    }
}
