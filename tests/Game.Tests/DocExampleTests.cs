using System.Text.Json;
using System.Text.RegularExpressions;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// The JSON examples of the content format (src/Engine/Content/FORMAT.md) and of the authoring notes
/// (src/Engine/UI/AUTHORING.md) load without a fault through the real loader, with the game's types,
/// so a renamed component or field breaks this test instead of misleading whoever reads the page.
/// </summary>
/// <remarks>
/// Every ```json block, and every inline <c>{ "type": ... }</c> component, is an example. A block that
/// follows <c>&lt;!-- file: PATH --&gt;</c> is that file of the content folder. A block holding
/// "scenes" is a build list, one holding "assets" an asset file, one holding "objects" a level, one
/// that refers to its own root (<c>"@.</c>) a template. Any other block is a fragment: objects,
/// template instances or components, which the test places in a template of its own (checked alone,
/// as the loader checks every template), next to stand-ins for the ids the fragment refers to but
/// does not define. <c>OBJECT, ...</c> and <c>COMPONENT, ...</c> stand for more of the same and are
/// left out. All examples of one page share one content folder, so they may name each other, and use
/// the layers of the page's build list; the one shipped asset they name (ArrowIcon) has a stand-in.
/// </remarks>
[Collection(SceneCollection.Name)] // a build list writes layer names into the process-wide table
public sealed class DocExampleTests : IDisposable
{
    /// <summary>Objects a fragment may refer to without defining them, by id.</summary>
    private static readonly Dictionary<string, string> StandIns = new(StringComparer.Ordinal)
    {
        ["player"] = """{ "id": "player", "name": "Player" }""",
        ["joystick"] = """{ "id": "joystick", "name": "Joystick", "components": [ { "type": "Joystick" } ] }""",
        ["gm"] = """{ "id": "gm", "name": "Game Manager", "components": [ { "type": "GameManager" } ] }""",
    };

    /// <summary>Assets the pages name from the shipped content without defining them.</summary>
    private const string StandInAssets = """{ "assets": [ { "type": "Icon", "name": "ArrowIcon", "glyph": "arrow" } ] }""";

    private readonly List<string> _folders = new();

    public static TheoryData<string> Pages => new() { "FORMAT.md", "AUTHORING.md" };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_example_on_the_page_loads_without_a_fault(string page)
    {
        var examples = Example.Read(page);
        Assert.NotEmpty(examples);

        string root = NewFolder();
        var levels = new List<string>();
        var origins = new Dictionary<string, (Example Example, int FirstLine)>(StringComparer.Ordinal);
        var assetNames = new List<string>();
        var build = new Dictionary<string, object>();
        foreach (var ex in examples)
        {
            switch (ex.Kind)
            {
                case Kind.BuildList:
                    CheckBuildList(ex);
                    // The page's other examples may use the layers its build list names.
                    using (var doc = ex.Parse())
                    {
                        foreach (var key in new[] { "layers", "noCollision" })
                            if (doc.RootElement.TryGetProperty(key, out var value)) build[key] = value.Clone();
                    }
                    break;
                case Kind.File:
                    Write(root, ex.File!, ex.Text, ex, 1, origins);
                    if (ex.File!.StartsWith("levels/", StringComparison.Ordinal)) levels.Add(ex.File);
                    if (ex.File.StartsWith("assets/", StringComparison.Ordinal)) assetNames.AddRange(ex.AssetNames());
                    break;
                case Kind.Assets:
                    Write(root, $"assets/example-{ex.Line}.json", ex.Text, ex, 1, origins);
                    assetNames.AddRange(ex.AssetNames());
                    break;
                case Kind.Level:
                    levels.Add($"levels/example-{ex.Line}.level.json");
                    Write(root, levels[^1], ex.Text, ex, 1, origins);
                    break;
                case Kind.Template:
                    Write(root, $"templates/example-{ex.Line}.json", ex.Text, ex, 1, origins);
                    break;
                case Kind.Objects:
                case Kind.Components:
                    var (text, firstLine) = Wrap(ex);
                    Write(root, $"templates/example-{ex.Line}.json", text, ex, firstLine, origins);
                    break;
            }
        }
        if (levels.Count == 0)
        {
            levels.Add("levels/empty.level.json");
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllText(Path.Combine(root, levels[0]), """{ "name": "Empty", "objects": [] }""");
        }
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        File.WriteAllText(Path.Combine(root, "assets", "stand-ins.json"), StandInAssets);
        build["scenes"] = levels;
        File.WriteAllText(Path.Combine(root, "build.json"), JsonSerializer.Serialize(build));

        var faults = Load(root, out var library);
        Assert.True(faults.Count == 0, $"{page}: the examples do not load:\n" + string.Join("\n", faults.Select(f => Describe(f, origins))));
        Assert.Equal(levels.Count, library!.SceneCount);
        Assert.All(assetNames, n => Assert.Contains(n, library.AssetNames));
        foreach (var file in origins.Keys.Where(f => f.StartsWith("templates/", StringComparison.Ordinal)))
            Assert.Contains(Path.GetFileNameWithoutExtension(file), library.TemplateNames);
    }

    /// <summary>A build list names level files; the test gives each an empty level and checks what was read.</summary>
    private void CheckBuildList(Example ex)
    {
        string root = NewFolder();
        using var doc = ex.Parse();
        var scenes = doc.RootElement.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!).ToList();
        foreach (var scene in scenes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, scene))!);
            File.WriteAllText(Path.Combine(root, scene), """{ "name": "Level", "objects": [] }""");
        }
        var origins = new Dictionary<string, (Example, int)>(StringComparer.Ordinal);
        Write(root, "build.json", ex.Text, ex, 1, origins);
        var faults = Load(root, out var library);
        Assert.True(faults.Count == 0, "the build list example does not load:\n" + string.Join("\n", faults.Select(f => Describe(f, origins))));
        Assert.Equal(scenes, library!.ScenePaths);
        if (doc.RootElement.TryGetProperty("layers", out var layers))
            foreach (var layer in layers.EnumerateObject())
                Assert.Equal(layer.Value.GetString(), library.LayerNames[int.Parse(layer.Name)]);
    }

    /// <summary>A fragment inside a template of its own, after stand-ins for the ids it names but does not define.</summary>
    private static (string Text, int FirstLine) Wrap(Example ex)
    {
        var lines = new List<string> { "{ \"name\": \"Example\", \"children\": [" };
        var defined = Regex.Matches(ex.Text, "\"id\"\\s*:\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToHashSet();
        foreach (var id in Regex.Matches(ex.Text, "\"@([^./\"][^/\"]*)").Select(m => m.Groups[1].Value).Distinct())
        {
            if (defined.Contains(id)) continue;
            Assert.True(StandIns.TryGetValue(id, out var standIn),
                $"{ex.Where}: the example refers to @{id}, which it does not define and the test has no stand-in for");
            lines.Add(standIn + ",");
        }
        if (ex.Kind == Kind.Components) lines.Add("{ \"name\": \"Example object\", \"components\": [");
        int first = lines.Count + 1;
        lines.AddRange(ex.Text.Split('\n'));
        if (ex.Kind == Kind.Components) lines.Add("] }");
        lines.Add("] }");
        return (string.Join("\n", lines), first);
    }

    private static void Write(string root, string file, string text, Example ex, int firstLine,
        Dictionary<string, (Example, int)> origins)
    {
        Assert.False(origins.ContainsKey(file), $"{ex.Where}: a second example for {file}");
        string full = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        origins[file] = (ex, firstLine);
    }

    private static IReadOnlyList<ContentFault> Load(string root, out ContentLibrary? library)
    {
        library = null;
        try { library = ContentLibrary.Load(root, GameContent.CreateRegistry()); }
        catch (ContentException e) { return e.Faults; }
        return library.Validate();
    }

    /// <summary>The fault, at the page line of the example it comes from.</summary>
    private static string Describe(ContentFault fault, Dictionary<string, (Example Example, int FirstLine)> origins)
    {
        if (!origins.TryGetValue(fault.File, out var origin)) return fault.ToString();
        int line = fault.Line - origin.FirstLine;
        string at = fault.Line > 0 && line >= 0 && line < origin.Example.Text.Split('\n').Length
            ? $"{origin.Example.Page}:{origin.Example.Line + line}"
            : origin.Example.Where;
        return $"{at}: {fault}";
    }

    private string NewFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "tideworks-doc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        _folders.Add(path);
        return path;
    }

    public void Dispose()
    {
        foreach (var f in _folders)
        {
            try { Directory.Delete(f, recursive: true); }
            catch (IOException) { }
        }
    }

    private enum Kind { BuildList, File, Assets, Level, Template, Objects, Components }

    /// <summary>One example: its page, the page line its JSON starts on, and its text.</summary>
    private sealed record Example(string Page, int Line, string Text, Kind Kind, string? File)
    {
        private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

        public string Where => $"{Page}:{Line}";

        public JsonDocument Parse() => JsonDocument.Parse(Text, Lenient);

        public IEnumerable<string> AssetNames()
        {
            using var doc = Parse();
            return doc.RootElement.GetProperty("assets").EnumerateArray().Select(a => a.GetProperty("name").GetString()!).ToList();
        }

        public static List<Example> Read(string page)
        {
            var lines = System.IO.File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Docs", page));
            var list = new List<Example>();
            string? file = null;
            for (int i = 0; i < lines.Length; i++)
            {
                var marker = Regex.Match(lines[i], @"^<!--\s*file:\s*(\S+)\s*-->$");
                if (marker.Success) { file = marker.Groups[1].Value; continue; }
                if (lines[i].Trim() == "```json")
                {
                    int start = i + 1;
                    int end = Array.FindIndex(lines, start, l => l.Trim() == "```");
                    Assert.True(end > 0, $"{page}:{i + 1}: the json block is not closed");
                    list.Add(Make(page, start + 1, string.Join("\n", lines[start..end]), file));
                    file = null;
                    i = end;
                    continue;
                }
                Assert.True(file is null || lines[i].Trim().Length == 0, $"{page}:{i + 1}: a file marker not followed by a json block");
                foreach (Match m in Regex.Matches(lines[i], "`(\\{ \"type\":[^`]*\\})`"))
                    list.Add(Make(page, i + 1, m.Groups[1].Value, null));
            }
            return list;
        }

        private static Example Make(string page, int line, string raw, string? file)
        {
            string text = Regex.Replace(raw, @"\b(?:OBJECT|COMPONENT), \.\.\.", "");
            if (file is not null) return new Example(page, line, text, Kind.File, file);
            JsonDocument doc;
            try { doc = JsonDocument.Parse("[\n" + text + "\n]", Lenient); }
            catch (JsonException e) { throw new InvalidOperationException($"{page}:{line}: the example is not JSON: {e.Message}", e); }
            using (doc)
            {
                var items = doc.RootElement.EnumerateArray().ToList();
                Assert.True(items.Count > 0 && items.All(x => x.ValueKind == JsonValueKind.Object), $"{page}:{line}: an example is one or more JSON objects");
                static bool Has(JsonElement x, string key) => x.TryGetProperty(key, out _);
                Kind kind;
                if (items.Count == 1 && Has(items[0], "scenes")) kind = Kind.BuildList;
                else if (items.Count == 1 && Has(items[0], "assets")) kind = Kind.Assets;
                else if (items.Count == 1 && Has(items[0], "objects")) kind = Kind.Level;
                else if (items.Count == 1 && text.Contains("\"@.", StringComparison.Ordinal) && Has(items[0], "name")) kind = Kind.Template;
                else if (items.All(x => Has(x, "name") || Has(x, "template"))) kind = Kind.Objects;
                else if (items.All(x => Has(x, "type"))) kind = Kind.Components;
                else throw new InvalidOperationException($"{page}:{line}: cannot tell what kind of content the example is");
                return new Example(page, line, text, kind, null);
            }
        }
    }
}
