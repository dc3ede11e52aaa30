/*
 * Builds a scene tree from a content node that names a template. BuildInstance checks the name and
 * refuses recursion, BuildInstanceOf expands the template and layers the node's own data over it,
 * and ApplySet resolves each override key to an object, a component and a chain of fields. Nested
 * calls share two pieces of state: _expanding, the stack of templates being built, and _placement,
 * the file and line of the outermost instance. Object properties and "enabled" take effect at
 * once, while component fields are queued in _pending. Bad input is reported through Fault and
 * that piece is skipped.
 */
using System.Reflection;

namespace Tideworks.Engine;

// Template instances: an entry with "template" expands the template's own JSON into a fresh tree (ids of
// its own, "@." its root), then takes the instance's object properties, its "set" overrides of fields
// and object properties anywhere in the tree, and the components and children it adds.
internal sealed partial class ContentBuild
{
    /// <summary>
    /// The keys CheckKeys accepts on an instance node; a key newly read below has to be listed here
    /// too.
    /// </summary>
    private static readonly string[] InstanceKeys = { "template", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "set", "components", "children" };

    /// <summary>
    /// The node must already be known to have a "template" key, since its value is used without a
    /// null check.
    /// </summary>
    private SceneObject? BuildInstance(JNode node, Scope scope, Transform? parent)
    {
        var templateNode = node.Get("template")!;
        var parentObj = parent?.SceneObject;
        if (templateNode.Kind != JKind.String || string.IsNullOrEmpty(templateNode.Text))
        {
            Fault(scope, templateNode.Line, parentObj, null, "template", $"expected a template name, got {templateNode.Describe()}");
            return null;
        }
        string tname = templateNode.Text!;
        if (!_lib.Templates.TryGetValue(tname, out var template))
        {
            Fault(scope, templateNode.Line, parentObj, null, "template", $"no template named \"{tname}\"{Names.Suggest(tname, _lib.Templates.Keys)}");
            return null;
        }
        // Without this stop a cycle would recurse without end. If A holds B and B holds A,
        // _expanding is [A, B] when A comes up again, and the message reads "A -> B -> A".
        if (_expanding.Contains(tname))
        {
            Fault(scope, templateNode.Line, parentObj, null, "template", $"template \"{tname}\" contains itself ({string.Join(" -> ", _expanding)} -> {tname})");
            return null;
        }

        // Nested instances keep the outermost placement. The finally clears it even after an
        // exception, or the next instance would be taken for a nested one.
        bool outermost = _placement is null;
        if (outermost) _placement = (scope.File, node.Line);
        try { return BuildInstanceOf(template, node, scope, parent); }
        finally { if (outermost) _placement = null; }
    }

    private SceneObject? BuildInstanceOf(TemplateEntry template, JNode node, Scope scope, Transform? parent)
    {
        string tname = template.Name;
        var parentObj = parent?.SceneObject;
        var root = ExpandTemplate(template, scope.Check, parent);
        if (root is null) return null;

        CheckKeys(node, InstanceKeys, scope.File, PathOf(root), "a template instance");
        var nameNode = node.Get("name");
        if (nameNode is not null && ReadName(nameNode, scope, parentObj) is { } n) root.Name = n;
        // The id goes into the surrounding scope, not the template's, so the file that places the
        // instance can refer to it.
        RegisterId(node, scope, root);
        ApplyObjectProperties(node, root, scope, skipName: true);

        var own = scope.ForInstance(root);
        // Overrides run before the instance's own components and children are added, so a "set"
        // key can reach only what the template built.
        var set = node.Get("set");
        if (set is not null)
        {
            if (!set.IsObject) Fault(scope, set.Line, root, null, "set", $"expected an object of \"Component.field\": value, got {set.Describe()}");
            else foreach (var p in set.Props) ApplySet(p, root, own, tname);
        }
        AddComponents(node.Get("components"), root, own);
        AddChildren(node.Get("children"), root, own);
        return root;
    }

    /// <summary>Builds a template's tree from its JSON with its own ids; "@." inside it is its root.</summary>
    private SceneObject? ExpandTemplate(TemplateEntry template, ContentCheckScope check, Transform? parent)
    {
        _expanding.Add(template.Name);
        // A fresh id table for each expansion lets two instances of one template use the same ids
        // without clashing.
        var scope = new Scope(template.File, $"template \"{template.Name}\"", new Dictionary<string, (SceneObject, int)>(StringComparer.Ordinal), check);
        var root = BuildObject(template.Root, scope, parent);
        scope.Root = root;
        _expanding.RemoveAt(_expanding.Count - 1);
        return root;
    }

    /// <summary>An instance override: "Comp.field", "Child/Path:Comp.field", "Comp.nested.field", or "Child/Path:active" (and other object properties).</summary>
    private void ApplySet(JProp p, SceneObject root, Scope scope, string templateName)
    {
        // "Arm/Hand:Lamp.tint.r" splits at the first colon into path "Arm/Hand" and rest
        // "Lamp.tint.r", then at the first dot into component "Lamp" and field path "tint.r". With
        // no colon, or nothing before it, the target is the root.
        string key = p.Key;
        SceneObject target = root;
        string rest = key;
        int colon = key.IndexOf(':');
        if (colon >= 0)
        {
            string path = key[..colon];
            rest = key[(colon + 1)..];
            var found = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (found is null)
            {
                Fault(scope, p.Line, root, null, key, $"template \"{templateName}\" has no object at \"{path}\" under its root{Names.Suggest(path, ChildPaths(root))}");
                return;
            }
            target = found.SceneObject;
        }
        int dot = rest.IndexOf('.');
        if (dot < 0)
        {
            if (Array.IndexOf(ObjectProperties, rest) >= 0) ApplyObjectProperty(rest, p.Value, target, scope, key);
            else Fault(scope, p.Line, target, null, key, $"\"{rest}\" is not an object property ({string.Join(", ", ObjectProperties)}); component fields are written \"Component.field\"");
            return;
        }
        string compName = rest[..dot];
        string fieldPath = rest[(dot + 1)..];
        Component? component = null;
        foreach (var c in target.Components)
        {
            // Walking up the base types lets a key name a base class, though not Component itself.
            // The first match in component order wins.
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == compName) { component = c; break; }
            if (component is not null) break;
        }
        if (component is null)
        {
            string have = target.Components.Count == 0 ? "none" : string.Join(", ", target.Components.Select(c => c.GetType().Name));
            Fault(scope, p.Line, target, null, key, $"\"{PathOf(target)}\" has no {compName} component (it has: {have})");
            return;
        }
        var type = component.GetType();
        var segments = fieldPath.Split('.');
        var chain = new FieldInfo[segments.Length];
        Type current = type;
        for (int i = 0; i < segments.Length; i++)
        {
            // From the second segment on, the field just stepped into must be plain data, because
            // its members are set one by one.
            if (i > 0 && !IsPlainData(current))
            {
                Fault(scope, p.Line, target, null, key, $"{string.Join(".", segments.Take(i))} is a {Names.Type(current)}, which has no fields to set one by one");
                return;
            }
            var f = FindField(current, segments[i], out string? why);
            if (f is null)
            {
                // "enabled" is handled here only when the component has no field of that name; it
                // is set through the Enabled property.
                if (i == 0 && segments.Length == 1 && segments[0] == "enabled" && why is null)
                {
                    if (TryConvert(typeof(bool), p.Value, new Site(scope, target, null, component), key, out var en)) component.Enabled = (bool)en!;
                    return;
                }
                Fault(scope, p.Line, target, null, key, why ?? UnknownField(current, segments[i], isComponent: i == 0), component);
                return;
            }
            chain[i] = f;
            current = f.FieldType;
        }
        // The chain runs from the component's own field down to the innermost one, [tint, r] for
        // "tint.r"; the JSON value is queued unconverted.
        _pending.Add(new PendingValue(component, chain, p.Value, scope, key, target, null));
    }

    /// <summary>
    /// Lists descendants depth first, as paths relative to the root and without its name, the form
    /// "set" keys use, so they can serve as suggestions.
    /// </summary>
    private static IEnumerable<string> ChildPaths(SceneObject root)
    {
        var list = new List<string>();
        void Walk(Transform t, string prefix)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                string p = prefix.Length == 0 ? c.Name : prefix + "/" + c.Name;
                list.Add(p);
                Walk(c, p);
            }
        }
        Walk(root.Transform, "");
        return list;
    }
}
