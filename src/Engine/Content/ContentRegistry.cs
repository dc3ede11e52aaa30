using System.Reflection;

namespace Tideworks.Engine;

/// <summary>
/// The component and data-asset types that content may name, by their short class name
/// ("Rigidbody", "ResourceData"). Content can create only these types: a type name in a
/// level is never looked up anywhere else. A new registry holds the engine's own concrete
/// components and assets; the game adds its own with <see cref="Register{T}"/> or
/// <see cref="RegisterAssembly"/>.
/// </summary>
public sealed class ContentRegistry
{
    private readonly Dictionary<string, Type> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _assets = new(StringComparer.Ordinal);

    public ContentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public IReadOnlyCollection<Type> ComponentTypes => _components.Values;
    public IReadOnlyCollection<Type> AssetTypes => _assets.Values;

    /// <summary>Registers one component or data-asset type under its class name.</summary>
    public ContentRegistry Register<T>() where T : class => Register(typeof(T));

    /// <inheritdoc cref="Register{T}"/>
    public ContentRegistry Register(Type type)
    {
        string? why = WhyNotRegistrable(type);
        if (why is not null) throw new ArgumentException($"{type.FullName} cannot be named by content: {why}", nameof(type));
        var table = typeof(Component).IsAssignableFrom(type) ? _components : _assets;
        if (table.TryGetValue(type.Name, out var existing))
        {
            if (existing == type) return this;
            throw new ArgumentException($"two content types share the name \"{type.Name}\": {existing.FullName} and {type.FullName}", nameof(type));
        }
        table.Add(type.Name, type);
        return this;
    }

    /// <summary>Registers every concrete <see cref="Component"/> and <see cref="DataAsset"/> subclass of <paramref name="assembly"/>.</summary>
    public ContentRegistry RegisterAssembly(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
            if (WhyNotRegistrable(t) is not null) continue;
            Register(t);
        }
        return this;
    }

    public bool TryGetComponentType(string name, out Type type) => _components.TryGetValue(name, out type!);
    public bool TryGetAssetType(string name, out Type type) => _assets.TryGetValue(name, out type!);

    public bool IsRegistered(Type type) =>
        (_components.TryGetValue(type.Name, out var c) && c == type) || (_assets.TryGetValue(type.Name, out var a) && a == type);

    internal IEnumerable<string> ComponentNames => _components.Keys;
    internal IEnumerable<string> AssetNames => _assets.Keys;

    private static string? WhyNotRegistrable(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) return "it is neither a Component nor a DataAsset";
        if (t.IsAbstract) return "it is abstract";
        if (t.ContainsGenericParameters) return "it is generic";
        if (t.GetConstructor(Type.EmptyTypes) is null) return "it has no public parameterless constructor";
        return null;
    }
}
