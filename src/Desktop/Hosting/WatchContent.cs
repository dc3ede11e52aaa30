using System.Collections.Concurrent;
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>Tells the frame loop which content files changed since it last asked. Tests give their own.</summary>
internal interface IContentWatcher : IDisposable
{
    /// <summary>Takes the next changed file (a path relative to the content folder); false when none is waiting.</summary>
    bool TryTake(out string relativePath);
}

/// <summary>Watches a content folder on disk; the changes wait in a queue for the frame loop, which drains it on its own thread.</summary>
internal sealed class FileContentWatcher : IContentWatcher
{
    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentQueue<string> _changed = new();
    private readonly string _root;

    public FileContentWatcher(string root)
    {
        _root = Path.GetFullPath(root);
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
        };
        _watcher.Changed += (_, e) => Add(e.FullPath);
        _watcher.Created += (_, e) => Add(e.FullPath);
        _watcher.Deleted += (_, e) => Add(e.FullPath);
        _watcher.Renamed += (_, e) => Add(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    private void Add(string full) => _changed.Enqueue(Path.GetRelativePath(_root, full).Replace('\\', '/'));

    public bool TryTake(out string relativePath) => _changed.TryDequeue(out relativePath!);

    public void Dispose() => _watcher.Dispose();
}

/// <summary>
/// Live reload: when a level, template or asset file of the watched folder changes, the folder is read
/// and checked again; sound content replaces the session's levels and the running level restarts with
/// the camera where it was and the save kept; content with faults is kept out, its faults shown in
/// <see cref="Faults"/> while the running level plays on.
/// </summary>
internal sealed class LiveReload
{
    private readonly IContentWatcher _watcher;
    private readonly GameSession _session;
    private readonly Func<string, ContentLevels> _open;
    private readonly Func<string, IReadOnlyList<ContentFault>> _validate;

    public LiveReload(string contentRoot, IContentWatcher watcher, GameSession session)
        : this(contentRoot, watcher, session, ContentLevels.Open, root => ContentLibrary.ValidateFolder(root, Tideworks.Game.GameContent.CreateRegistry()))
    {
    }

    public LiveReload(string contentRoot, IContentWatcher watcher, GameSession session,
        Func<string, ContentLevels> open, Func<string, IReadOnlyList<ContentFault>> validate)
    {
        ContentRoot = contentRoot;
        _watcher = watcher;
        _session = session;
        _open = open;
        _validate = validate;
    }

    public string ContentRoot { get; }

    /// <summary>The faults of the last changed content, one line each (file:line: what); empty when it was taken.</summary>
    public IReadOnlyList<string> Faults { get; private set; } = Array.Empty<string>();

    /// <summary>Reloads that took effect.</summary>
    public int Reloads { get; private set; }

    /// <summary>Which content files a reload follows: levels, templates, assets, the build list (JSON), not editors' scratch files.</summary>
    public static bool IsContentFile(string relative)
    {
        string name = Path.GetFileName(relative);
        if (name.StartsWith('.') || name.EndsWith('~') || name.StartsWith('#')) return false;
        return name.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Called once a frame: takes the waiting changes and reloads at most once. True when the level was restarted.</summary>
    public bool Poll()
    {
        bool any = false;
        while (_watcher.TryTake(out string rel)) any |= IsContentFile(rel);
        if (!any) return false;

        IReadOnlyList<ContentFault> faults;
        ContentLevels levels;
        try
        {
            faults = _validate(ContentRoot);
            levels = faults.Count == 0 ? _open(ContentRoot) : null!;
        }
        catch (ContentException e) { faults = e.Faults; levels = null!; }
        catch (KnownFaultException e) { faults = new[] { new ContentFault(ContentRoot, 0, "", "", e.Message) }; levels = null!; }
        if (faults.Count == 0 && levels.Count != _session.Levels.Count)
            faults = new[] { new ContentFault("build.json", 0, "", "", $"the build list now has {levels.Count} levels instead of {_session.Levels.Count}: restart the game to take it") };

        if (faults.Count > 0)
        {
            var lines = new List<string>(faults.Count);
            foreach (var f in faults) lines.Add(f.ToString());
            Faults = lines;
            foreach (var l in lines) _session.Services.Log.Warning($"Live reload: {l}");
            return false;
        }

        Faults = Array.Empty<string>();
        var camera = CameraPlace(_session.Scene);
        _session.ReplaceLevels(levels);
        var scene = _session.Restart();
        if (camera is { } c && MainCamera(scene) is { } cam)
        {
            cam.Transform.Position = c.Position;
            cam.Transform.Rotation = c.Rotation;
        }
        Reloads++;
        _session.Services.Log.Info($"Live reload: {scene.Name} restarted from the changed files");
        return true;
    }

    private static (Vector3 Position, Quaternion Rotation)? CameraPlace(Scene? scene) =>
        MainCamera(scene) is { } cam ? (cam.Transform.Position, cam.Transform.Rotation) : null;

    private static Camera? MainCamera(Scene? scene)
    {
        if (scene is null) return null;
        foreach (var c in scene.FindAll<Camera>())
            if (c.IsAlive() && c.isMain && c.SceneObject.ActiveInHierarchy) return c;
        return null;
    }

    /// <summary>
    /// The folder --watch follows without --content: the repository's source content (src/Game/Content), found by
    /// walking up from the program to the folder holding Tideworks.sln; null when the program runs outside a checkout.
    /// </summary>
    public static string? SourceContentFolder(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tideworks.sln"))) continue;
            string content = Path.Combine(dir.FullName, "src", "Game", "Content");
            return Directory.Exists(content) ? content : null;
        }
        return null;
    }
}
