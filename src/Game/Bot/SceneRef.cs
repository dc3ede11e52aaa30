using Tideworks.Engine;

namespace Tideworks.Game.Bot;

/// <summary>
/// Finds the object a route names in a running scene: "@id" is the object whose content id that
/// is (the shallowest one, so a level's own object wins over an id inside a template it places),
/// "@id/Child/Path" a descendant of it by names. Inactive objects are found too.
/// </summary>
public static class SceneRef
{
    /// <summary>True for "@id" and "@id/Child/Path" with a non-empty id and no empty path part.</summary>
    public static bool IsWellFormed(string reference)
    {
        if (reference.Length < 2 || reference[0] != '@') return false;
        foreach (var part in reference[1..].Split('/'))
            if (part.Length == 0) return false;
        return reference[1] != '.';
    }

    /// <summary>The object <paramref name="reference"/> names in <paramref name="scene"/>, or null.</summary>
    public static SceneObject? Find(Scene scene, string reference)
    {
        if (!IsWellFormed(reference)) return null;
        string body = reference[1..];
        int slash = body.IndexOf('/');
        string id = slash < 0 ? body : body[..slash];
        var found = FindId(scene, id);
        if (found is null || slash < 0) return found;
        return found.Transform.Find(body[(slash + 1)..])?.SceneObject;
    }

    private static SceneObject? FindId(Scene scene, string id)
    {
        var queue = new Queue<Transform>();
        foreach (var r in scene.Roots) queue.Enqueue(r.Transform);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.IsDestroyed) continue;
            if (t.SceneObject.ContentId == id) return t.SceneObject;
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        return null;
    }
}
