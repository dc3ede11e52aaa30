using Tideworks.Desktop.Sandbox;
using Tideworks.Engine;
using Tideworks.Game;
using Tideworks.Game.Bot;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// The build list of a content folder: the game's shipped content, or the desktop's own sandbox
/// content (its test island, played with --sandbox), each read with the types it may name.
/// </summary>
internal sealed class ContentLevels : ILevelSource
{
    private readonly ContentLibrary _library;

    private ContentLevels(ContentLibrary library) => _library = library;

    public ContentLibrary Library => _library;

    /// <summary>The sandbox's content, copied beside the program.</summary>
    public static string SandboxRoot => Path.Combine(AppContext.BaseDirectory, "Sandbox", "Content");

    /// <summary>The types the sandbox may name: the engine's and the desktop's sandbox parts.</summary>
    public static ContentRegistry SandboxRegistry() => new ContentRegistry()
        .Register<CapsuleDriver>()
        .Register<PieceDropper>()
        .Register<SandboxBelt>()
        .Register<FallSink>()
        .Register<PieceCounter>()
        .Register<SandboxGlyph>();

    /// <summary>Opens game content (the engine's and the game's types); bad content is a <see cref="ContentException"/> naming every fault.</summary>
    public static ContentLevels Open(string contentRoot) => Open(contentRoot, GameContent.CreateRegistry());

    /// <summary>Opens the sandbox's content (the shipped one when null).</summary>
    public static ContentLevels OpenSandbox(string? contentRoot = null) => Open(contentRoot ?? SandboxRoot, SandboxRegistry());

    private static ContentLevels Open(string contentRoot, ContentRegistry registry)
    {
        if (!Directory.Exists(contentRoot))
            throw new KnownFaultException($"the content folder '{contentRoot}' is missing");
        return new ContentLevels(ContentLibrary.Load(contentRoot, registry));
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
        // The routes of the levels that have one (levels/NAME.route.json), checked against the built level.
        foreach (var f in RouteCheck.CheckAll(_library)) lines.Add(f.ToString());
        return lines;
    }
}
