/*
 * Builds levels, templates and assets from a content library into detached objects and collects
 * what is wrong with them as faults. A public entry point first creates objects, components or
 * assets and queues their field values in _pending, and then calls Finish, which applies the
 * queue, runs the build steps and runs the checks, in that order. The passes share _origins for
 * where things were written, _checks for what to run and _faulted for targets with a reported
 * problem. Most errors do not stop a build: the bad part is skipped and the rest goes on, so a
 * result means little until Faults has been read.
 */
using System.Numerics;
using System.Reflection;

namespace Tideworks.Engine;

/// <summary>
/// Where a value is written and what its references may reach: the file, the ids visible there
/// (the level's, or one template expansion's own) and the root that "@." names.
/// </summary>
internal sealed class Scope
{
    /// <summary>
    /// The dictionary is kept, not copied: RegisterId fills the same one that references are later
    /// resolved against, and ForInstance shares it between scopes.
    /// </summary>
    public Scope(string file, string what, Dictionary<string, (SceneObject Obj, int Line)> ids, ContentCheckScope check, bool isAsset = false)
    {
        File = file;
        What = what;
        Ids = ids;
        Check = check;
        IsAsset = isAsset;
    }

    public string File { get; }
    /// <summary>How this scope is named in messages ("this level", "template \"crate\"").</summary>
    public string What { get; }
    /// <summary>
    /// The line is stored with the object so that a duplicate id can be reported with the place of
    /// its first use.
    /// </summary>
    public Dictionary<string, (SceneObject Obj, int Line)> Ids { get; }
    public ContentCheckScope Check { get; }
    /// <summary>
    /// When true, ResolveObject refuses "@" references, since an asset belongs to no object tree.
    /// </summary>
    public bool IsAsset { get; }
    /// <summary>The object "@." refers to: the root of the template or template instance being written.</summary>
    public SceneObject? Root { get; set; }

    /// <summary>The scope of an instance's own entries: same file and ids, "@." is the instance root.</summary>
    public Scope ForInstance(SceneObject root) => new(File, What, Ids, Check, IsAsset) { Root = root };
}

/// <summary>Where a component or asset was written, and where each of its fields got its value.</summary>
internal sealed class Origin
{
    public Origin(string file, int line)
    {
        File = file;
        Line = line;
    }

    /// <summary>
    /// The start of the entry itself, used for a fault when no better line is known for the field.
    /// </summary>
    public string File { get; }
    public int Line { get; }
    /// <summary>For a component of a template instance: the entry that placed the outermost instance.</summary>
    public (string File, int Line)? Placed { get; init; }
    /// <summary>
    /// Keys are a field's name or a dotted path such as "onClick.bindings". Apply writes them and
    /// WhereFieldWasSet searches them; a field that kept its default has no entry.
    /// </summary>
    public Dictionary<string, (string File, int Line)> Fields { get; } = new(StringComparer.Ordinal);
}

/// <summary>A field value waiting until every object of the build exists (so references can point forward).</summary>
internal sealed record PendingValue(object Target, FieldInfo[] Chain, JNode Value, Scope Scope, string Label, SceneObject? Obj, string? AssetName);

/// <summary>
/// One build of content into detached objects: a level, a template or an asset. It runs in three
/// passes: the object trees with their components (template instances expanded from their JSON,
/// so every instance is its own copy); then every field value, which creates the assets and
/// template objects referred to on first use; then the content checks.
/// </summary>
// ContentBuild.Instances.cs expands template instances and applies their "set" overrides;
// ContentBuild.Values.cs turns JSON values into field values.
internal sealed partial class ContentBuild
{
    /// <summary>
    /// Covers object entries without a "template"; BuildObject hands the others to BuildInstance
    /// before it checks keys against this list.
    /// </summary>
    private static readonly string[] ObjectKeys = { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// Must agree with the cases of ApplyObjectProperty: a key added here without a case there
    /// would be passed on and ignored without a fault.
    /// </summary>
    private static readonly string[] ObjectProperties = { "name", "tag", "layer", "active", "position", "rotation", "scale" };
    private static readonly string[] LevelKeys = { "name", "seed", "objects" };

    private readonly ContentLibrary _lib;
    /// <summary>
    /// Applied in the order queued, so of two values for the same field the later one wins. It can
    /// grow while Finish walks it.
    /// </summary>
    private readonly List<PendingValue> _pending = new();
    /// <summary>
    /// Keyed by reference, so two components that call themselves equal still keep separate
    /// origins. Each target in _checks needs an entry, because the build steps and the checks look
    /// it up without testing.
    /// </summary>
    private readonly Dictionary<object, Origin> _origins = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Drives both the build steps and the checks, in the order the components and assets were
    /// created.
    /// </summary>
    private readonly List<(object Target, ContentCheckScope Scope)> _checks = new();
    /// <summary>
    /// Targets with a reported value. Their build step is skipped, and an exception from their
    /// check is not reported again.
    /// </summary>
    private readonly HashSet<object> _faulted = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null entry means the asset was tried and failed, so later references neither retry nor
    /// report it again.
    /// </summary>
    private readonly Dictionary<string, DataAsset?> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> _prototypes = new(StringComparer.Ordinal);
    private readonly List<string> _expanding = new();
    /// <summary>
    /// Copied into the origin of components added while it is set, so their checks can name the
    /// entry that placed them.
    /// </summary>
    private (string File, int Line)? _placement;
    // The assets of one build are checked together, so an asset can claim keys unique among them.
    private readonly ContentCheckScope _assetCheck = new(isTemplate: false);

    public ContentBuild(ContentLibrary lib) => _lib = lib;

    /// <summary>
    /// Read this after an entry point returns: a level, template or asset can come back non-null
    /// and still have faults here.
    /// </summary>
    public FaultList Faults { get; } = new();

    public readonly record struct LevelResult(string Name, int Seed, List<SceneObject> Roots);

    // ---- entry points ----

    public LevelResult BuildLevel(int index)
    {
        var entry = _lib.Levels[index];
        string file = entry.File;
        var node = entry.Root;
        var roots = new List<SceneObject>();
        // The file name stands in when the level gives no usable name, so the result has a name
        // even then.
        string name = Path.GetFileNameWithoutExtension(file);
        int seed = 0;
        if (!node.IsObject)
        {
            Faults.Add(file, node.Line, "", "", $"a level is an object {{ \"name\", \"seed\", \"objects\" }}, got {node.Describe()}");
            // Nothing has been queued or registered yet, so leaving without Finish loses no work.
            return new LevelResult(name, seed, roots);
        }
        CheckKeys(node, LevelKeys, file, "", "level");

        var nameNode = node.Get("name");
        if (nameNode is null) Faults.Add(file, node.Line, "", "name", "the level has no \"name\"");
        else if (nameNode.Kind != JKind.String || string.IsNullOrWhiteSpace(nameNode.Text)) Faults.Add(file, nameNode.Line, "", "name", $"expected the level's name, got {nameNode.Describe()}");
        else name = nameNode.Text!;

        var check = new ContentCheckScope(isTemplate: false);
        var scope = new Scope(file, "this level", new Dictionary<string, (SceneObject, int)>(StringComparer.Ordinal), check);
        var seedNode = node.Get("seed");
        // Converted at once and not queued, because a number depends on no other object. If it
        // fails the seed stays 0.
        if (seedNode is not null && TryConvert(typeof(int), seedNode, new Site(scope, null, null), "seed", out var s)) seed = (int)s!;

        var objects = node.Get("objects");
        if (objects is null) Faults.Add(file, node.Line, "", "objects", "the level has no \"objects\"");
        else if (!objects.IsArray) Faults.Add(file, objects.Line, "", "objects", $"expected an array of objects, got {objects.Describe()}");
        else
        {
            foreach (var o in objects.Items)
            {
                // A null root was already reported. The loop goes on so that one build shows the
                // faults of the remaining objects too.
                var root = BuildObject(o, scope, null);
                if (root is not null) roots.Add(root);
            }
        }
        // Must be set before Finish, which runs the checks that receive this scope.
        check.Roots = roots;
        Finish();
        return new LevelResult(name, seed, roots);
    }

    /// <summary>
    /// The name must be one the library has, as it is looked up without a test. Null means the
    /// template could not be expanded, with the reasons in Faults.
    /// </summary>
    public SceneObject? BuildTemplateAlone(string name)
    {
        var root = RequirePrototype(name);
        Finish();
        return root;
    }

    /// <summary>
    /// As with a template alone, the name must exist in the library; null here means its type is
    /// unknown. An asset with bad values is still returned, with those fields at their defaults.
    /// </summary>
    public DataAsset? BuildAssetAlone(string name)
    {
        var asset = RequireAsset(name);
        Finish();
        return asset;
    }

    /// <summary>Builds every asset of the library in this one build (their checks see each other's claims).</summary>
    public void BuildAllAssets(IEnumerable<string> names)
    {
        // The results stay in _assets. An asset already made, or named twice, is not built again.
        foreach (var name in names) RequireAsset(name);
        Finish();
    }

    /// <summary>
    /// The order matters: steps compute from finished values, and checks see what the steps made.
    /// The loop goes by index and reads Count anew each time because Apply can append to the list,
    /// which a foreach would not survive.
    /// </summary>
    private void Finish()
    {
        // Values may create assets and templates, whose values are queued behind: run to the end.
        for (int i = 0; i < _pending.Count; i++) Apply(_pending[i]);
        _pending.Clear();
        RunBuildSteps();
        RunChecks();
    }

    // ---- faults ----

    private void Fault(Scope scope, int line, SceneObject? obj, string? assetName, string field, string message, object? target = null)
    {
        // The place is the object's path, else the asset's name, else empty for a fault of the
        // file as a whole. The path is taken now, so it shows the name the object has at this
        // moment.
        Faults.Add(scope.File, line, obj is not null ? PathOf(obj) : assetName ?? "", field, message);
        if (target is not null) _faulted.Add(target);
    }

    /// <summary>
    /// Uses the line of the node at fault, so a bad element of a long array is reported on its own
    /// line.
    /// </summary>
    private void Fault(in Site site, JNode at, string field, string message) =>
        Fault(site.Scope, at.Line, site.Obj, site.AssetName, field, message, site.Target);

    /// <summary>
    /// Walks from the object up to its root and reverses the names: a Lid under Crate under Yard
    /// gives "Yard/Crate/Lid".
    /// </summary>
    internal static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// Only reports. An unknown key is otherwise ignored and the entry is still built from the keys
    /// that are known.
    /// </summary>
    private void CheckKeys(JNode node, string[] allowed, string file, string path, string what)
    {
        foreach (var p in node.Props)
            if (Array.IndexOf(allowed, p.Key) < 0)
                Faults.Add(file, p.Line, path, p.Key, $"unknown key \"{p.Key}\" on {what}{Names.Suggest(p.Key, allowed)}; expected one of {string.Join(", ", allowed)}");
    }

    // ---- pass 1: object trees ----

    private SceneObject? BuildObject(JNode node, Scope scope, Transform? parent)
    {
        if (!node.IsObject)
        {
            Fault(scope, node.Line, parent?.SceneObject, null, "", $"expected an object entry, got {node.Describe()}");
            return null;
        }
        // An instance has its own rules for names and keys, so it leaves before the ones for plain
        // objects are applied.
        if (node.Get("template") is not null) return BuildInstance(node, scope, parent);

        var nameNode = node.Get("name");
        string name;
        if (nameNode is null)
        {
            // An object without a name is still built under its id or "?", so that its components
            // and children are checked in the same run.
            string? id = node.Get("id")?.Text;
            name = id ?? "?";
            Fault(scope, node.Line, parent?.SceneObject, null, "name", id is null ? "the object has no \"name\"" : $"the object with id \"{id}\" has no \"name\"");
        }
        else name = ReadName(nameNode, scope, parent?.SceneObject) ?? "?";

        var obj = new SceneObject(name);
        // Parenting comes before the steps below because their faults use PathOf, which would
        // otherwise show only the object's own name.
        if (parent is not null) obj.Transform.SetParent(parent, false);
        CheckKeys(node, ObjectKeys, scope.File, PathOf(obj), "an object");
        // Registered before the children are built, so when a child repeats its parent's id the
        // child is the one reported.
        RegisterId(node, scope, obj);
        // The name was read above; reading it again here would report a bad one twice.
        ApplyObjectProperties(node, obj, scope, skipName: true);
        AddComponents(node.Get("components"), obj, scope);
        AddChildren(node.Get("children"), obj, scope);
        return obj;
    }

    /// <summary>
    /// Returns null after reporting, and the caller picks what to use: BuildObject falls back to
    /// "?", ApplyObjectProperty keeps the name the object has.
    /// </summary>
    private string? ReadName(JNode n, Scope scope, SceneObject? context)
    {
        if (n.Kind != JKind.String || string.IsNullOrWhiteSpace(n.Text))
        {
            Fault(scope, n.Line, context, null, "name", $"expected a non-empty name, got {n.Describe()}");
            return null;
        }
        if (n.Text!.Contains('/'))
        {
            Fault(scope, n.Line, context, null, "name", $"the name \"{n.Text}\" contains '/', which separates names in paths");
            return null;
        }
        return n.Text;
    }

    private void RegisterId(JNode node, Scope scope, SceneObject obj)
    {
        var idNode = node.Get("id");
        if (idNode is null) return;
        if (idNode.Kind != JKind.String || string.IsNullOrEmpty(idNode.Text))
        {
            Fault(scope, idNode.Line, obj, null, "id", $"expected a non-empty id, got {idNode.Describe()}");
            return;
        }
        string id = idNode.Text!;
        // These characters have a meaning in references: "a/b" would be read as the object "b"
        // below id "a", and a leading "." is how the root is named.
        if (id.Contains('/') || id.StartsWith('.') || id.StartsWith('@'))
        {
            Fault(scope, idNode.Line, obj, null, "id", $"the id \"{id}\" may not contain '/' or start with '.' or '@'");
            return;
        }
        // The first object keeps the id, so references resolve to it. The second is still built
        // but gets no ContentId.
        if (scope.Ids.TryGetValue(id, out var first))
        {
            Fault(scope, idNode.Line, obj, null, "id", $"duplicate id \"{id}\": already used on line {first.Line} by {PathOf(first.Obj)}");
            return;
        }
        scope.Ids[id] = (obj, idNode.Line);
        obj.ContentId = id;
    }

    private void ApplyObjectProperties(JNode node, SceneObject obj, Scope scope, bool skipName)
    {
        foreach (var p in node.Props)
        {
            if (skipName && p.Key == "name") continue;
            // Keys such as "components" and "children" are handled by the caller; unknown ones are
            // reported by CheckKeys, not here.
            if (Array.IndexOf(ObjectProperties, p.Key) < 0) continue;
            ApplyObjectProperty(p.Key, p.Value, obj, scope, p.Key);
        }
    }

    private void ApplyObjectProperty(string key, JNode value, SceneObject obj, Scope scope, string label)
    {
        // The site has no range, so positions and scales fall under ReadReal's default limit. A
        // value that fails leaves the property as it was, and null fails too because the types
        // converted below are not nullable.
        var site = new Site(scope, obj, null);
        switch (key)
        {
            case "name":
                if (ReadName(value, scope, obj) is { } n) obj.Name = n;
                break;
            case "tag":
                if (value.Kind == JKind.String && !string.IsNullOrEmpty(value.Text)) obj.Tag = value.Text!;
                else Fault(site, value, label, $"expected a tag name, got {value.Describe()}");
                break;
            case "layer":
                if (ReadLayer(value, site, label) is int layer) obj.Layer = layer;
                break;
            case "active":
                if (TryConvert(typeof(bool), value, site, label, out var active)) obj.SetActive((bool)active!);
                break;
            case "position":
                if (TryConvert(typeof(Vector3), value, site, label, out var pos)) obj.Transform.LocalPosition = (Vector3)pos!;
                break;
            case "rotation":
                if (TryConvert(typeof(Quaternion), value, site, label, out var rot)) obj.Transform.LocalRotation = (Quaternion)rot!;
                break;
            case "scale":
                if (TryConvert(typeof(Vector3), value, site, label, out var scale)) obj.Transform.LocalScale = (Vector3)scale!;
                break;
        }
    }

    private int? ReadLayer(JNode value, in Site site, string label)
    {
        if (value.Kind == JKind.String)
        {
            int index = _lib.LayerIndex(value.Text!);
            if (index >= 0) return index;
            Fault(site, value, label, $"no layer is named \"{value.Text}\"{Names.Suggest(value.Text!, _lib.LayerNames.Values)}");
            return null;
        }
        // A number is the layer's index and not a mask, so 3 means layer 3, while in a LayerMask
        // field it would mean layers 0 and 1. Only plain digits parse: "3.0" is refused.
        if (value.Kind == JKind.Number && int.TryParse(value.Text, out int n) && n is >= 0 and < 32) return n;
        Fault(site, value, label, $"expected a layer name or a layer number 0 to 31, got {value.Describe()}");
        return null;
    }

    private void AddChildren(JNode? children, SceneObject obj, Scope scope)
    {
        if (children is null) return;
        if (!children.IsArray)
        {
            Fault(scope, children.Line, obj, null, "children", $"expected an array of objects, got {children.Describe()}");
            return;
        }
        // The result can be dropped, since a child is attached to its parent as it is made and a
        // failed one has been reported.
        foreach (var c in children.Items) BuildObject(c, scope, obj.Transform);
    }

    private void AddComponents(JNode? list, SceneObject obj, Scope scope)
    {
        if (list is null) return;
        if (!list.IsArray)
        {
            Fault(scope, list.Line, obj, null, "components", $"expected an array of components, got {list.Describe()}");
            return;
        }
        foreach (var entry in list.Items) AddComponent(entry, obj, scope);
    }

    private void AddComponent(JNode entry, SceneObject obj, Scope scope)
    {
        if (!entry.IsObject)
        {
            Fault(scope, entry.Line, obj, null, "components", $"expected a component object with a \"type\", got {entry.Describe()}");
            return;
        }
        var typeNode = entry.Get("type");
        if (typeNode is null)
        {
            Fault(scope, entry.Line, obj, null, "type", "the component entry has no \"type\"");
            return;
        }
        if (typeNode.Kind != JKind.String || string.IsNullOrEmpty(typeNode.Text))
        {
            Fault(scope, typeNode.Line, obj, null, "type", $"expected a component type name, got {typeNode.Describe()}");
            return;
        }
        string typeName = typeNode.Text!;
        if (!_lib.Registry.TryGetComponentType(typeName, out var type))
        {
            // An asset type used as a component gets a message saying where assets belong, as a
            // similar component name would mislead there.
            string hint = _lib.Registry.TryGetAssetType(typeName, out _) ? $" (\"{typeName}\" is a data asset type; assets go in assets/*.json)" : Names.Suggest(typeName, _lib.Registry.ComponentNames);
            Fault(scope, typeNode.Line, obj, null, "type", $"unknown component type \"{typeName}\"{hint}");
            return;
        }
        var component = (Component)Activator.CreateInstance(type)!;
        // The component joins its object with class defaults; its field values arrive only when
        // Finish applies the queue.
        obj.AddComponent(component);
        // Recorded before the fields are read, because Apply, the build steps and the checks all
        // find the component's place through this entry.
        _origins[component] = new Origin(scope.File, entry.Line) { Placed = _placement };
        _checks.Add((component, scope.Check));
        foreach (var p in entry.Props)
        {
            if (p.Key == "type") continue;
            string label = $"{type.Name}.{p.Key}";
            var field = FindField(type, p.Key, out string? why);
            if (field is null)
            {
                // Taken as the component's own switch only when no field of that name exists. A
                // declared field named "enabled" is found by FindField or explained by why, and is
                // handled as a field.
                if (p.Key == "enabled" && why is null)
                {
                    if (TryConvert(typeof(bool), p.Value, new Site(scope, obj, null, component), label, out var en)) component.Enabled = (bool)en!;
                    continue;
                }
                // Naming the component as target marks it faulted. The other properties are still
                // queued.
                Fault(scope, p.Line, obj, null, label, why ?? UnknownField(type, p.Key, isComponent: true), component);
                continue;
            }
            // Queued because the value may refer to an object that is written later and does not
            // exist yet.
            _pending.Add(new PendingValue(component, new[] { field }, p.Value, scope, label, obj, null));
        }
    }

    // ---- fields ----

    /// <summary>The content field named <paramref name="name"/>, or null with <paramref name="why"/> set when a field of that name exists but is not content.</summary>
    private static FieldInfo? FindField(Type type, string name, out string? why)
    {
        why = null;
        foreach (var f in TemplateCloner.ContentFields(type))
            if (f.Name == name) return f;
        // Runs only to explain a failure. It steps through the base types one by one, since
        // GetField on a derived type does not return private fields of its bases.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            if (f.IsInitOnly) why = $"{type.Name}.{name} is read-only and cannot be set from content";
            else if (!f.IsPublic) why = $"{type.Name}.{name} is not a content field: it is not public and not marked [SerializeField]";
            else why = $"{type.Name}.{name} is run-time state ([NonSerializedState]), not a content field";
            return null;
        }
        // With why left null, the type has no such field at all, and callers fall back to
        // UnknownField for the message.
        return null;
    }

    private static string UnknownField(Type type, string name, bool isComponent)
    {
        var candidates = TemplateCloner.ContentFields(type).Select(f => f.Name).ToList();
        if (isComponent && typeof(Component).IsAssignableFrom(type)) candidates.Add("enabled");
        string suggestion = Names.Suggest(name, candidates);
        var prop = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // A close field name is the more useful hint, so the property is mentioned only when there
        // is no suggestion.
        if (prop is not null && suggestion.Length == 0) return $"{type.Name}.{name} is a property; content sets fields only";
        return $"{type.Name} has no field \"{name}\"{suggestion}";
    }

    // ---- pass 2: values ----

    private void Apply(PendingValue p)
    {
        // The last field of the chain decides the type, range and file rule. For a chain of stats
        // and hp, the value is read as hp's type and Assign then finds the way through stats.
        var last = p.Chain[^1];
        var site = new Site(p.Scope, p.Obj, p.AssetName, p.Target).For(last);
        // A failed value leaves the field and its recorded place untouched, so a later check fault
        // on it falls back to an earlier value's line or the component's own.
        if (!TryConvert(last.FieldType, p.Value, site, p.Label, out var value)) return;
        Assign(p.Target, p.Chain, 0, value);
        if (_origins.TryGetValue(p.Target, out var origin))
        {
            // Under its first field and, for a "set" into nested data, its whole path too.
            origin.Fields[p.Chain[0].Name] = (p.Scope.File, p.Value.Line);
            if (p.Chain.Length > 1) origin.Fields[string.Join(".", p.Chain.Select(f => f.Name))] = (p.Scope.File, p.Value.Line);
        }
    }

    /// <summary>
    /// Goes down the chain one field per call: for stats and hp it reads stats, sets hp on it and
    /// writes stats back. A class instance is changed in place, so anything else holding that
    /// instance sees the change.
    /// </summary>
    private static void Assign(object target, FieldInfo[] chain, int i, object? value)
    {
        var f = chain[i];
        if (i == chain.Length - 1)
        {
            f.SetValue(target, value);
            return;
        }
        // Nested plain data: fill in a fresh default when the field is empty; boxed structs are written back.
        var inner = f.GetValue(target) ?? Activator.CreateInstance(f.FieldType)!;
        Assign(inner, chain, i + 1, value);
        // Has to follow the inner call: GetValue returns a struct as a boxed copy, and without
        // this write the change would be lost with the copy.
        f.SetValue(target, inner);
    }

    // ---- assets and template objects, made on first use ----

    private DataAsset? RequireAsset(string name)
    {
        // A null found here is an earlier failure, already reported.
        if (_assets.TryGetValue(name, out var built)) return built;
        var entry = _lib.Assets[name];
        var check = _assetCheck;
        // The id table stays empty, since an asset has no objects to register; isAsset makes a "@"
        // reference fail with its own message.
        var scope = new Scope(entry.File, $"asset \"{name}\"", new Dictionary<string, (SceneObject, int)>(), check, isAsset: true);
        if (!_lib.Registry.TryGetAssetType(entry.Type, out var type))
        {
            var typeNode = entry.Node.Get("type")!;
            string hint = _lib.Registry.TryGetComponentType(entry.Type, out _) ? $" (\"{entry.Type}\" is a component type; components go on objects)" : Names.Suggest(entry.Type, _lib.Registry.AssetNames);
            Fault(scope, typeNode.Line, null, name, "type", $"unknown asset type \"{entry.Type}\"{hint}");
            _assets[name] = null;
            return null;
        }
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.AssetName = name;
        // Stored before any of its values is applied, so two assets that name each other end up
        // holding the same two instances.
        _assets[name] = asset;
        _origins[asset] = new Origin(entry.File, entry.Node.Line);
        // This can happen while Finish is still applying values, which is in time because the
        // steps and checks start only after the queue is done.
        _checks.Add((asset, check));
        foreach (var p in entry.Node.Props)
        {
            // These two belong to the entry itself, so a field called "type" or "name" on an asset
            // class cannot be set from content.
            if (p.Key is "type" or "name") continue;
            string label = $"{type.Name}.{p.Key}";
            var field = FindField(type, p.Key, out string? why);
            if (field is null)
            {
                Fault(scope, p.Line, null, name, label, why ?? UnknownField(type, p.Key, isComponent: false), asset);
                continue;
            }
            _pending.Add(new PendingValue(asset, new[] { field }, p.Value, scope, label, null, name));
        }
        return asset;
    }

    /// <summary>The detached object tree of a template that "prefab:NAME" refers to (one per build).</summary>
    private SceneObject? RequirePrototype(string name)
    {
        if (_prototypes.TryGetValue(name, out var built)) return built;
        var check = new ContentCheckScope(isTemplate: true);
        // A template may be asked for while other work is under way, so that state is put aside
        // and the expansion starts with an empty list and no placement. AddRange only appends, so
        // the list must be empty again when it is restored.
        var saved = _expanding.ToArray();
        var savedPlacement = _placement;
        _expanding.Clear();
        _placement = null;
        var root = ExpandTemplate(_lib.Templates[name], check, null);
        _expanding.AddRange(saved);
        _placement = savedPlacement;
        // The template gets its own check scope with its root, separate from that of the level or
        // asset that referred to it.
        if (root is not null) check.Roots = new[] { root };
        // A null is stored too, so a template that failed is not expanded and reported again at
        // the next reference.
        _prototypes[name] = root;
        return root;
    }

    // ---- pass 3: content checks ----

    /// <summary>
    /// Where the value a check names was given: the field itself ("onClick.bindings[0]"), else the
    /// nearest enclosing value that was set ("onClick.bindings", then "onClick"), so a fault inside
    /// a value an instance's "set" gave is reported at the set line, not at the template's.
    /// </summary>
    private static (string File, int Line)? WhereFieldWasSet(Origin origin, string field)
    {
        for (string f = field; f.Length > 0;)
        {
            if (origin.Fields.TryGetValue(f, out var at)) return at;
            // Each turn drops the last member or index: "onClick.bindings[0].key" is tried as
            // "onClick.bindings[0]", then "onClick.bindings", then "onClick". An empty field never
            // enters the loop and gives null, and the caller then uses the component's line.
            int cut = f.LastIndexOfAny(new[] { '.', '[' });
            if (cut <= 0) break;
            f = f[..cut];
        }
        return null;
    }

    private void RunChecks()
    {
        for (int i = 0; i < _checks.Count; i++)
        {
            var (target, scope) = _checks[i];
            if (target is not IContentCheck checkable) continue;
            var origin = _origins[target];
            SceneObject? obj = (target as Component)?.SceneObject;
            string where = obj is not null ? PathOf(obj) : ((DataAsset)target).AssetName;
            // For a component inside a template instance this is the entry that placed it, which
            // tells apart instances made from the same template line.
            var (ownerFile, ownerLine) = origin.Placed ?? (origin.File, origin.Line);
            var check = new ContentCheck(scope, $"{where} ({ownerFile}:{ownerLine})");
            string typeName = target.GetType().Name;
            // One check that throws does not stop the others, and the faults it had noted before
            // throwing are still reported below.
            try
            {
                // Targets with faulted values are checked as well, so a check may meet fields
                // still at their class defaults.
                checkable.CheckContent(check);
            }
            catch (Exception ex)
            {
                // A check that trips over a value already reported adds nothing new.
                if (!_faulted.Contains(target))
                    Faults.Add(origin.File, origin.Line, where, typeName, $"the content check failed: {ex.GetType().Name}: {ex.Message}");
            }
            foreach (var (field, message) in check.Faults)
            {
                // A fault goes to the line where the field was given if that is known, else to the
                // start of the component or asset entry.
                var (file, line) = WhereFieldWasSet(origin, field) ?? (origin.File, origin.Line);
                Faults.Add(file, line, where, field.Length > 0 ? $"{typeName}.{field}" : typeName, message);
            }
        }
        _checks.Clear();
    }
}
