using System.Reflection;
using Tideworks.Desktop.Sandbox;
using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// The build list read from the content folder. Without a build list of its own (or when asked to)
/// the content folder plays the sandbox alone: its level and templates are copied to a scratch folder beside a
/// one-entry build list, so the loader sees an ordinary content folder.
/// </summary>
internal sealed class ContentLevels : ILevelSource
{
    public const string SandboxLevel = "levels/sandbox.level.json";

    private readonly ContentLibrary _library;

    private ContentLevels(ContentLibrary library) => _library = library;

    public ContentLibrary Library => _library;

    /// <summary>The types content may name: the engine's, the game's and the sandbox's.</summary>
    public static ContentRegistry Registry()
    {
        var r = new ContentRegistry();
        r.RegisterAssembly(Assembly.Load("Tideworks.Game"));
        r.Register<CapsuleDriver>();
        r.Register<PieceDropper>();
        r.Register<SandboxBelt>();
        r.Register<FallSink>();
        r.Register<PieceCounter>();
        r.Register<SandboxGlyph>();
        return r;
    }

    /// <summary>
    /// Opens <paramref name="contentRoot"/> (or only its sandbox level when <paramref name="sandboxOnly"/>);
    /// bad content is a <see cref="ContentException"/> naming every fault.
    /// </summary>
    public static ContentLevels Open(string contentRoot, bool sandboxOnly = false)
    {
        if (!Directory.Exists(contentRoot))
            throw new KnownFaultException($"the content folder '{contentRoot}' is missing");
        string root = !sandboxOnly && File.Exists(Path.Combine(contentRoot, "build.json")) ? contentRoot : SandboxOnly(contentRoot);
        return new ContentLevels(ContentLibrary.Load(root, Registry()));
    }

    private static string SandboxOnly(string contentRoot)
    {
        if (!File.Exists(Path.Combine(contentRoot, SandboxLevel)))
            throw new KnownFaultException($"the content folder '{contentRoot}' has no build.json and no {SandboxLevel}");
        string scratch = Directory.CreateTempSubdirectory("tideworks-sandbox-").FullName;
        Directory.CreateDirectory(Path.Combine(scratch, "levels"));
        Directory.CreateDirectory(Path.Combine(scratch, "templates"));
        File.Copy(Path.Combine(contentRoot, SandboxLevel), Path.Combine(scratch, SandboxLevel), overwrite: true);
        foreach (var t in Directory.GetFiles(Path.Combine(contentRoot, "templates"), "sandbox_*.json"))
            File.Copy(t, Path.Combine(scratch, "templates", Path.GetFileName(t)), overwrite: true);
        File.WriteAllText(Path.Combine(scratch, "build.json"), "{ \"scenes\": [\"" + SandboxLevel + "\"] }\n");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(scratch, true); } catch (IOException) { } };
        return scratch;
    }

    public int Count => _library.SceneCount;

    public string NameOf(int index)
    {
        string file = _library.ScenePaths[index];
        return Path.GetFileName(file).Replace(".level.json", "", StringComparison.Ordinal);
    }

    public Scene Build(int index, EngineServices services, int? seed) =>
        seed is int s ? _library.BuildScene(index, services, s) : _library.BuildScene(index, services);

    public IReadOnlyList<string> Validate()
    {
        var faults = _library.Validate();
        var lines = new List<string>(faults.Count);
        foreach (var f in faults) lines.Add(f.ToString());
        return lines;
    }
}
