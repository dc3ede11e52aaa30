using System.Runtime.CompilerServices;

namespace Tideworks.Engine;

/// <summary>
/// Per-scene lists of enabled components of one kind (navigation areas, follow cameras,
/// canvases), kept by the components themselves in OnEnable/OnDisable so that per-frame code
/// never searches the scene.
/// </summary>
internal static class SceneRegistry<T> where T : Component
{
    private static readonly ConditionalWeakTable<Scene, List<T>> Lists = new();

    /// <summary>The scene's list, in enabling order. Do not keep it across scenes.</summary>
    public static List<T> Of(Scene scene) => Lists.GetValue(scene, static _ => new List<T>());

    public static void Add(T item)
    {
        var list = Of(item.Scene);
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Remove(T item)
    {
        if (item.SceneObject.Scene is { } scene && Lists.TryGetValue(scene, out var list)) list.Remove(item);
    }
}
