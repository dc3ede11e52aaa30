using System.Collections;
using System.Reflection;

namespace Tideworks.Engine;

/// <summary>Lets a component copy state that plain field copying does not cover when its object is cloned.</summary>
public interface ICloneHook
{
    /// <param name="source">The component this one was copied from.</param>
    /// <param name="remap">Maps a reference into the source tree to the same place in the copy.</param>
    void AfterClone(Component source, Func<object?, object?> remap);
}

/// <summary>
/// Copies an object tree: names, tags, layers, active flags, local poses and components with
/// their content fields (public ones and those marked <see cref="SerializeFieldAttribute"/>).
/// References into the copied tree point to the copies; references elsewhere are kept.
/// </summary>
public static class TemplateCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject source)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CloneTree(source, objects, components);
        object? Remap(object? v) => RemapValue(v, objects, components);
        foreach (var (src, dst) in components)
        {
            foreach (var f in ContentFields(src.GetType()))
            {
                f.SetValue(dst, Remap(f.GetValue(src)));
            }
            if (dst is ICloneHook hook) hook.AfterClone(src, Remap);
        }
        return root;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer, ContentId = src.ContentId };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        objects[src] = dst;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            components[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = src.Transform.GetChild(i).SceneObject;
            if (child.IsDestroyed) continue;
            var childCopy = CloneTree(child, objects, components);
            childCopy.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    private static object? RemapValue(object? v, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject so: return objects.TryGetValue(so, out var o) ? o : so;
            case Transform t: return objects.TryGetValue(t.SceneObject, out var ot) ? ot.Transform : t;
            case Component c: return components.TryGetValue(c, out var cc) ? cc : c;
            case Array a:
                {
                    var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                    for (int i = 0; i < a.Length; i++) copy.SetValue(RemapValue(a.GetValue(i), objects, components), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(RemapValue(item, objects, components));
                    return copy;
                }
            default: return v;
        }
    }

    /// <summary>The fields of a component type that content sets and templates copy.</summary>
    public static FieldInfo[] ContentFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType) chain.Add(t);
            chain.Reverse(); // base class fields first, in declaration order
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                    bool content = f.IsPublic ? f.GetCustomAttribute<NonSerializedStateAttribute>() is null
                                              : f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                    if (content) list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
