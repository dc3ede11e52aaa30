namespace Tideworks.Engine;

/// <summary>
/// All content of a content folder: the build list and project settings (build.json), the
/// levels, the templates (templates/*.json) and the data assets (assets/*.json). Loading reads
/// and parses every file; building a level creates fresh objects, templates and assets for
/// it, resolves every value and reference on detached objects and runs the content checks,
/// and only then adds the roots to a new scene, so a level with a fault never half-starts.
/// </summary>
public sealed class ContentLibrary
{
    private const string BuildFile = "build.json";
    private static readonly string[] BuildKeys = { "scenes", "layers", "noCollision" };

    private readonly List<LevelEntry> _levels = new();
    private readonly Dictionary<string, TemplateEntry> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetEntry> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _layerNames = new();
    private readonly List<(string A, string B)> _noCollision = new();
    private readonly LayerTable _layers = new();

    private ContentLibrary(string root, ContentRegistry registry)
    {
        ContentRoot = root;
        Registry = registry;
        foreach (var (index, name) in _layers.Named) _layerNames[index] = name;
    }

    public string ContentRoot { get; }
    public ContentRegistry Registry { get; }

    /// <summary>Number of levels in the build list.</summary>
    public int SceneCount => _levels.Count;

    /// <summary>Level files by build index, relative to the content folder.</summary>
    public IReadOnlyList<string> ScenePaths => _levels.Select(l => l.File).ToList();

    /// <summary>Layer names: the engine's defaults plus those of build.json.</summary>
    public IReadOnlyDictionary<int, string> LayerNames => _layerNames;

    /// <summary>Pairs of layers that do not collide, by name.</summary>
    public IReadOnlyList<(string A, string B)> NoCollision => _noCollision;

    /// <summary>
    /// The layer names and collision matrix of this content. Every scene built from it starts with
    /// its own copy, so what one scene changes at run time stays in that scene.
    /// </summary>
    public LayerTable Layers => _layers;

    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    internal IReadOnlyList<LevelEntry> Levels => _levels;
    internal IReadOnlyDictionary<string, TemplateEntry> Templates => _templates;
    internal IReadOnlyDictionary<string, AssetEntry> Assets => _assets;

    // ---- loading ----

    /// <summary>
    /// Reads the content folder and sets up its <see cref="Layers"/>. Throws a
    /// <see cref="ContentException"/> listing every fault that keeps the files from being read at
    /// all (malformed JSON, a broken build list, a malformed asset file).
    /// </summary>
    /// <param name="registry">The types content may name; null means the engine's own only.</param>
    public static ContentLibrary Load(string contentRoot, ContentRegistry? registry = null)
    {
        var faults = new FaultList();
        var lib = new ContentLibrary(Path.GetFullPath(contentRoot), registry ?? new ContentRegistry());
        lib.ReadAll(faults);
        if (faults.Count > 0) throw new ContentException(faults.Sorted());
        lib.BuildLayerTable();
        return lib;
    }

    /// <summary>Loads the folder and validates every level, template and asset; returns all faults found.</summary>
    public static IReadOnlyList<ContentFault> ValidateFolder(string contentRoot, ContentRegistry? registry = null)
    {
        ContentLibrary lib;
        try { lib = Load(contentRoot, registry); }
        catch (ContentException ex) { return ex.Faults; }
        return lib.Validate();
    }

    private void ReadAll(FaultList faults)
    {
        if (!Directory.Exists(ContentRoot))
        {
            faults.Add(ContentRoot, 0, "", "", "the content folder does not exist");
            return;
        }
        ReadBuildList(faults);
        ReadTemplates(faults);
        ReadAssets(faults);
    }

    /// <summary>Reads and parses a content file (inside the folder, within the size limit); null with the fault reported.</summary>
    private JNode? ReadFile(string relative, FaultList faults)
    {
        var bytes = ContentPath.ReadBytes(ContentRoot, relative, out string why);
        if (bytes is null)
        {
            faults.Add(relative, 0, "", "", why);
            return null;
        }
        return JsonTree.Parse(bytes, relative, faults);
    }

    /// <summary>
    /// The absolute path, links followed, of a file the content names (relative to the content
    /// folder), or null when it lies outside the folder; <paramref name="why"/> then says why.
    /// </summary>
    public string? ResolveFile(string relative, out string why) => ContentPath.Resolve(ContentRoot, relative, out why);

    private string Relative(string fullPath) => Path.GetRelativePath(ContentRoot, fullPath).Replace('\\', '/');

    /// <summary>build.json: its keys, the layer names, the pairs that do not collide, then the levels it lists.</summary>
    private void ReadBuildList(FaultList faults)
    {
        var root = ReadBuildRoot(faults);
        if (root is null) return;
        CheckBuildKeys(root, faults);
        ReadLayerNames(root.Get("layers"), faults);
        ReadNoCollision(root.Get("noCollision"), faults);
        ReadScenes(root, faults);
    }

    private JNode? ReadBuildRoot(FaultList faults)
    {
        if (!File.Exists(Path.Combine(ContentRoot, BuildFile)))
        {
            faults.Add(BuildFile, 0, "", "", "the build list is missing");
            return null;
        }
        var root = ReadFile(BuildFile, faults);
        if (root is null) return null;
        if (!root.IsObject)
        {
            faults.Add(BuildFile, root.Line, "", "", $"expected an object with \"scenes\", got {root.Describe()}");
            return null;
        }
        return root;
    }

    private static void CheckBuildKeys(JNode root, FaultList faults)
    {
        foreach (var p in root.Props)
            if (Array.IndexOf(BuildKeys, p.Key) < 0)
                faults.Add(BuildFile, p.Line, "", p.Key, $"unknown key \"{p.Key}\"{Names.Suggest(p.Key, BuildKeys)}; expected scenes, layers, noCollision");
    }

    /// <summary>"layers": { "8": "Ground", ... } adds to the engine's default names.</summary>
    private void ReadLayerNames(JNode? layers, FaultList faults)
    {
        if (layers is null) return;
        if (!layers.IsObject)
        {
            faults.Add(BuildFile, layers.Line, "", "layers", $"expected an object of layer number to name, got {layers.Describe()}");
            return;
        }
        foreach (var p in layers.Props)
        {
            if (!int.TryParse(p.Key, out int index) || index < 0 || index > 31)
            {
                faults.Add(BuildFile, p.Line, "", "layers", $"\"{p.Key}\" is not a layer number (0 to 31)");
                continue;
            }
            if (p.Value.Kind != JKind.String || string.IsNullOrWhiteSpace(p.Value.Text))
            {
                faults.Add(BuildFile, p.Value.Line, "", $"layers.{p.Key}", $"expected a layer name, got {p.Value.Describe()}");
                continue;
            }
            _layerNames[index] = p.Value.Text!;
        }
        foreach (var group in _layerNames.GroupBy(kv => kv.Value).Where(g => g.Count() > 1))
            faults.Add(BuildFile, layers.Line, "", "layers", $"layer name \"{group.Key}\" is given to layers {string.Join(" and ", group.Select(kv => kv.Key).Order())}");
    }

    /// <summary>"noCollision": [[layer, layer], ...], by name or number of layers already named.</summary>
    private void ReadNoCollision(JNode? pairs, FaultList faults)
    {
        if (pairs is null) return;
        if (!pairs.IsArray)
        {
            faults.Add(BuildFile, pairs.Line, "", "noCollision", $"expected an array of [layer, layer] pairs, got {pairs.Describe()}");
            return;
        }
        for (int i = 0; i < pairs.Items.Count; i++)
        {
            var pair = pairs.Items[i];
            string label = $"noCollision[{i}]";
            if (!pair.IsArray || pair.Items.Count != 2)
            {
                faults.Add(BuildFile, pair.Line, "", label, $"expected a pair [layer, layer], got {pair.Describe()}");
                continue;
            }
            string? a = LayerNameOf(pair.Items[0], BuildFile, label, faults);
            string? b = LayerNameOf(pair.Items[1], BuildFile, label, faults);
            if (a is not null && b is not null) _noCollision.Add((a, b));
        }
    }

    /// <summary>"scenes": the level files by build index; each is read at once.</summary>
    private void ReadScenes(JNode root, FaultList faults)
    {
        var scenes = root.Get("scenes");
        if (scenes is null)
        {
            faults.Add(BuildFile, root.Line, "", "scenes", "the build list has no \"scenes\"");
            return;
        }
        if (!scenes.IsArray || scenes.Items.Count == 0)
        {
            faults.Add(BuildFile, scenes.Line, "", "scenes", $"expected a non-empty array of level files, got {scenes.Describe()}");
            return;
        }
        for (int i = 0; i < scenes.Items.Count; i++)
        {
            string? rel = LevelFileOf(scenes.Items[i], $"scenes[{i}]", faults);
            if (rel is null) continue;
            var level = ReadFile(rel, faults);
            if (level is not null) _levels.Add(new LevelEntry(rel, level));
        }
    }

    /// <summary>The level file a "scenes" entry names, relative to the content folder, or null with the fault reported.</summary>
    private string? LevelFileOf(JNode item, string label, FaultList faults)
    {
        if (item.Kind != JKind.String || string.IsNullOrWhiteSpace(item.Text))
        {
            faults.Add(BuildFile, item.Line, "", label, $"expected the path of a level file, got {item.Describe()}");
            return null;
        }
        if (ResolveFile(item.Text!, out string why) is not { } real)
        {
            faults.Add(BuildFile, item.Line, "", label, $"level file {why}");
            return null;
        }
        if (!File.Exists(real))
        {
            faults.Add(BuildFile, item.Line, "", label, $"level file \"{item.Text}\" does not exist");
            return null;
        }
        return Relative(Path.GetFullPath(Path.Combine(ContentRoot, item.Text!)));
    }

    private string? LayerNameOf(JNode n, string file, string label, FaultList faults)
    {
        if (n.Kind == JKind.String)
        {
            if (_layerNames.ContainsValue(n.Text!)) return n.Text;
            faults.Add(file, n.Line, "", label, $"no layer is named \"{n.Text}\"{Names.Suggest(n.Text!, _layerNames.Values)}");
            return null;
        }
        if (n.Kind == JKind.Number && int.TryParse(n.Text, out int i) && _layerNames.TryGetValue(i, out var name)) return name;
        faults.Add(file, n.Line, "", label, $"expected a layer name, got {n.Describe()}");
        return null;
    }

    /// <summary>
    /// The *.json files of a folder of the content and its sub-folders, in name order. A folder that
    /// leads outside the content folder is a fault and is not read; a folder reached twice through
    /// links is read once.
    /// </summary>
    private List<string> JsonFilesIn(string folder, FaultList faults)
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Walk(string dir)
        {
            string rel = Relative(dir);
            if (ResolveFile(rel, out string why) is not { } real)
            {
                faults.Add(rel, 0, "", "", $"the folder is not read: {why}");
                return;
            }
            if (!seen.Add(real)) return;
            try
            {
                files.AddRange(Directory.EnumerateFiles(dir, "*.json"));
                foreach (var sub in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal)) Walk(sub);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                faults.Add(rel, 0, "", "", $"cannot read the folder: {ex.Message}");
            }
        }
        string top = Path.Combine(ContentRoot, folder);
        if (Directory.Exists(top)) Walk(top);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private void ReadTemplates(FaultList faults)
    {
        foreach (var full in JsonFilesIn("templates", faults))
        {
            string rel = Relative(full);
            string name = Path.GetFileNameWithoutExtension(full);
            if (_templates.TryGetValue(name, out var existing))
            {
                faults.Add(rel, 0, "", "", $"a template named \"{name}\" is also defined by {existing.File}");
                continue;
            }
            var root = ReadFile(rel, faults);
            if (root is null) continue;
            if (!root.IsObject)
            {
                faults.Add(rel, root.Line, "", "", $"a template is one object tree; expected an object, got {root.Describe()}");
                continue;
            }
            _templates[name] = new TemplateEntry(name, rel, root);
        }
    }

    private void ReadAssets(FaultList faults)
    {
        foreach (var full in JsonFilesIn("assets", faults))
        {
            string rel = Relative(full);
            var root = ReadFile(rel, faults);
            if (root is null) continue;
            var list = root.IsObject ? root.Get("assets") : null;
            if (list is null || !list.IsArray)
            {
                faults.Add(rel, root.Line, "", "", "expected an object { \"assets\": [ ... ] }");
                continue;
            }
            foreach (var p in root.Props)
                if (p.Key != "assets") faults.Add(rel, p.Line, "", p.Key, $"unknown key \"{p.Key}\"; an asset file holds only \"assets\"");
            for (int i = 0; i < list.Items.Count; i++)
            {
                var entry = list.Items[i];
                string label = $"assets[{i}]";
                if (!entry.IsObject)
                {
                    faults.Add(rel, entry.Line, "", label, $"expected an asset object with \"type\" and \"name\", got {entry.Describe()}");
                    continue;
                }
                var type = entry.Get("type");
                var name = entry.Get("name");
                bool ok = true;
                if (type is null || type.Kind != JKind.String || string.IsNullOrEmpty(type.Text))
                {
                    faults.Add(rel, type?.Line ?? entry.Line, name?.Text ?? "", label, type is null ? "the asset has no \"type\"" : $"\"type\" must be an asset type name, got {type.Describe()}");
                    ok = false;
                }
                if (name is null || name.Kind != JKind.String || string.IsNullOrEmpty(name.Text))
                {
                    faults.Add(rel, name?.Line ?? entry.Line, "", label, name is null ? "the asset has no \"name\"" : $"\"name\" must be a non-empty string, got {name.Describe()}");
                    ok = false;
                }
                if (!ok) continue;
                if (_assets.TryGetValue(name!.Text!, out var first))
                {
                    faults.Add(rel, name.Line, name.Text!, "name", $"an asset named \"{name.Text}\" is already defined in {first.File}:{first.Node.Line}");
                    continue;
                }
                _assets[name.Text!] = new AssetEntry(name.Text!, type!.Text!, rel, entry);
            }
        }
    }

    /// <summary>The layer table of build.json: its names over the engine's defaults, and its non-colliding pairs.</summary>
    private void BuildLayerTable()
    {
        foreach (var (index, name) in _layerNames) _layers.SetName(index, name);
        foreach (var (a, b) in _noCollision) _layers.SetCollide(LayerIndex(a), LayerIndex(b), false);
    }

    internal int LayerIndex(string name)
    {
        foreach (var (index, n) in _layerNames) if (n == name) return index;
        return -1;
    }

    // ---- building ----

    /// <summary>Builds the level at <paramref name="buildIndex"/> into a new scene with the level's own seed.</summary>
    public Scene BuildScene(int buildIndex, EngineServices services) => BuildScene(buildIndex, services, null);

    /// <summary>Builds the level at <paramref name="buildIndex"/> into a new scene with the given random seed.</summary>
    public Scene BuildScene(int buildIndex, EngineServices services, int seed) => BuildScene(buildIndex, services, (int?)seed);

    private Scene BuildScene(int buildIndex, EngineServices services, int? seed)
    {
        if (buildIndex < 0 || buildIndex >= _levels.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"build index {buildIndex} is not in the build list (0 to {_levels.Count - 1})");
        var build = new ContentBuild(this);
        var level = build.BuildLevel(buildIndex);
        if (build.Faults.Count > 0) throw new ContentException(build.Faults.Sorted());
        // Everything is resolved and checked: only now do the objects enter a scene (and wake up).
        var scene = new Scene(level.Name, seed ?? level.Seed, services, _layers.Copy()) { BuildIndex = buildIndex };
        foreach (var root in level.Roots) scene.Add(root);
        return scene;
    }

    /// <summary>A scene manager over this build list that builds its scenes from this content.</summary>
    public SceneManager CreateSceneManager(EngineServices services, int? seed = null) =>
        seed is int s
            ? new SceneManager(SceneCount, (i, sv) => BuildScene(i, sv, s), services)
            : new SceneManager(SceneCount, BuildScene, services);

    /// <summary>Builds a template on its own: a detached object tree (with its own fresh assets) that never runs.</summary>
    public SceneObject BuildTemplate(string name)
    {
        if (!_templates.ContainsKey(name)) throw new ArgumentException($"no template named \"{name}\"{Names.Suggest(name, _templates.Keys)}", nameof(name));
        var build = new ContentBuild(this);
        var root = build.BuildTemplateAlone(name);
        if (build.Faults.Count > 0 || root is null) throw new ContentException(build.Faults.Sorted());
        return root;
    }

    /// <summary>Builds one data asset (and whatever it refers to) on its own.</summary>
    public T BuildAsset<T>(string name) where T : DataAsset
    {
        if (!_assets.ContainsKey(name)) throw new ArgumentException($"no asset named \"{name}\"{Names.Suggest(name, _assets.Keys)}", nameof(name));
        var build = new ContentBuild(this);
        var asset = build.BuildAssetAlone(name);
        if (build.Faults.Count > 0 || asset is null) throw new ContentException(build.Faults.Sorted());
        return asset as T ?? throw new InvalidCastException($"asset \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>
    /// Builds every level of the build list into throwaway trees (never into a scene), and every
    /// template and asset on its own; returns every fault found, ordered by file and line.
    /// </summary>
    public IReadOnlyList<ContentFault> Validate()
    {
        var all = new FaultList();
        for (int i = 0; i < _levels.Count; i++)
        {
            var build = new ContentBuild(this);
            build.BuildLevel(i);
            all.AddRange(build.Faults.Items);
        }
        foreach (var name in _templates.Keys.Order(StringComparer.Ordinal))
        {
            var build = new ContentBuild(this);
            build.BuildTemplateAlone(name);
            all.AddRange(build.Faults.Items);
        }
        var assets = new ContentBuild(this);
        assets.BuildAllAssets(_assets.Keys.Order(StringComparer.Ordinal));
        all.AddRange(assets.Faults.Items);
        return all.Sorted();
    }
}

internal sealed record LevelEntry(string File, JNode Root);
internal sealed record TemplateEntry(string Name, string File, JNode Root);
internal sealed record AssetEntry(string Name, string Type, string File, JNode Node);

/// <summary>Helpers for naming things in fault messages.</summary>
internal static class Names
{
    /// <summary>" (did you mean "x"?)" when a candidate is close to <paramref name="given"/>, else "".</summary>
    public static string Suggest(string given, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Distance(given.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        if (best is null) return "";
        int limit = Math.Max(1, Math.Min(3, given.Length / 3));
        return bestDistance <= limit ? $" (did you mean \"{best}\"?)" : "";
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    public static string Type(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(short)) return "short";
        if (t == typeof(ushort)) return "ushort";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(sbyte)) return "sbyte";
        if (t == typeof(ulong)) return "ulong";
        if (t.IsArray) return Type(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } u) return Type(u) + "?";
        if (t.IsGenericType)
        {
            string n = t.Name;
            int tick = n.IndexOf('`');
            if (tick > 0) n = n[..tick];
            return n + "<" + string.Join(", ", t.GetGenericArguments().Select(Type)) + ">";
        }
        return t.Name;
    }
}
