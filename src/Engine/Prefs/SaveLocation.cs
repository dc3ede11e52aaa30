namespace Tideworks.Engine;

/// <summary>
/// Finds the folder that holds the player's save: the folder given on the command line (--save-dir) if any,
/// else <c>$XDG_DATA_HOME/tideworks</c>, else <c>~/.local/share/tideworks</c>. The folder is created if
/// missing and checked for writing, so a bad location fails here with a clear message, not at the first save.
/// </summary>
public static class SaveLocation
{
    public const string FolderName = "tideworks";

    /// <summary>Resolves against the process environment.</summary>
    public static string Resolve(string? saveDirOverride) =>
        Resolve(saveDirOverride, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Resolves against the given environment lookup (variable name to value, null when unset), creates the
    /// folder and checks that it can be written. Returns the full path of the folder.
    /// </summary>
    /// <exception cref="SaveLocationException">The folder cannot be chosen, created or written.</exception>
    public static string Resolve(string? saveDirOverride, Func<string, string?> environment)
    {
        string folder = Choose(saveDirOverride, environment);
        Prepare(folder);
        return folder;
    }

    /// <summary>Picks the folder by the rules above without touching the file system.</summary>
    public static string Choose(string? saveDirOverride, Func<string, string?> environment)
    {
        if (saveDirOverride != null)
        {
            if (string.IsNullOrWhiteSpace(saveDirOverride))
                throw new SaveLocationException(saveDirOverride, "the --save-dir value is empty");
            return FullPath(saveDirOverride);
        }

        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored, as is an empty one.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return FullPath(Path.Combine(xdg, FolderName));

        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
            return FullPath(Path.Combine(home, ".local", "share", FolderName));

        throw new SaveLocationException(null,
            "neither XDG_DATA_HOME nor HOME is set to an absolute path; give the save folder with --save-dir");
    }

    /// <summary>Creates the folder if missing and proves it can be written by creating and removing a file.</summary>
    /// <exception cref="SaveLocationException">The folder cannot be created or written.</exception>
    public static void Prepare(string folder)
    {
        if (File.Exists(folder))
            throw new SaveLocationException(folder, "it is a file, not a folder");
        string? fileAncestor = FileAncestor(folder);
        if (fileAncestor != null)
            throw new SaveLocationException(folder, $"'{fileAncestor}' is a file, not a folder");

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new SaveLocationException(folder, "the folder cannot be created (permission denied)", e);
        }
        catch (IOException e)
        {
            throw new SaveLocationException(folder, $"the folder cannot be created ({e.Message})", e);
        }

        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None,
                bufferSize: 1, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
            stream.Flush();
        }
        catch (UnauthorizedAccessException e)
        {
            throw new SaveLocationException(folder, "the folder cannot be written (permission denied)", e);
        }
        catch (IOException e)
        {
            throw new SaveLocationException(folder, $"the folder cannot be written ({e.Message})", e);
        }
    }

    private static string FullPath(string path)
    {
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SaveLocationException(path, $"it is not a usable path ({e.Message})", e);
        }
    }

    /// <summary>The nearest existing ancestor of <paramref name="folder"/> if that is a file, else null.</summary>
    private static string? FileAncestor(string folder)
    {
        for (string? dir = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }
}

/// <summary>
/// The save folder cannot be used. The message names the folder and the reason and is meant to be shown
/// to the player as it is.
/// </summary>
public sealed class SaveLocationException : Exception
{
    /// <summary>The folder or file concerned; null when no folder could be chosen at all.</summary>
    public string? Path { get; }
    public string Reason { get; }

    public SaveLocationException(string? path, string reason, Exception? inner = null)
        : this(path == null ? $"Cannot choose a save folder: {reason}." : $"Cannot use save folder '{path}': {reason}.",
            path, reason, inner)
    {
    }

    private SaveLocationException(string message, string? path, string reason, Exception? inner)
        : base(message, inner)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>The store file itself cannot be used (as opposed to its folder).</summary>
    internal static SaveLocationException ForStore(string file, string reason, Exception? inner = null) =>
        new($"Cannot use the preferences store '{file}': {reason}.", file, reason, inner);
}
