namespace Tideworks.Engine;

/// <summary>
/// Collects the faults a component reports about its own content values. The loader runs the
/// checks after every field of the level is set and before any object enters the scene, so a
/// check may read its references and walk the level (<see cref="Roots"/>), but no lifecycle
/// step has run yet.
/// </summary>
public sealed class ContentCheck
{
    private readonly List<(string Field, string Message)> _faults = new();
    private readonly ContentCheckScope _scope;
    private readonly string _owner;

    /// <summary>A check outside any level (for calling <see cref="IContentCheck.CheckContent"/> directly).</summary>
    public ContentCheck() : this(new ContentCheckScope(isTemplate: false), "") { }

    internal ContentCheck(ContentCheckScope scope, string owner)
    {
        _scope = scope;
        _owner = owner;
    }

    public IReadOnlyList<(string Field, string Message)> Faults => _faults;

    /// <summary>
    /// True while a template (a reusable object tree) is checked on its own, outside any level:
    /// checks that need the rest of a level (a game manager, unique keys) should not run then.
    /// </summary>
    public bool IsTemplate => _scope.IsTemplate;

    /// <summary>The root objects of the level (or the template) being checked, active or not.</summary>
    public IReadOnlyList<SceneObject> Roots => _scope.Roots;

    /// <summary>Reports that <paramref name="field"/> holds a value this component cannot work with.</summary>
    public void Fail(string field, string message) => _faults.Add((field, message));

    /// <summary>Every component of type T under <see cref="Roots"/>, active or not, in tree order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _scope.Roots) r.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Claims <paramref name="key"/> within <paramref name="kind"/> (e.g. "save key") for this level;
    /// a second claim of the same key fails <paramref name="field"/> naming the first owner.
    /// Returns false on such a repeat. Claims made while checking a template count for nothing.
    /// </summary>
    public bool Unique(string kind, string key, string field)
    {
        if (_scope.IsTemplate) return true;
        if (_scope.Claims.TryGetValue((kind, key), out var first))
        {
            Fail(field, $"{kind} \"{key}\" is already used by {first}");
            return false;
        }
        _scope.Claims[(kind, key)] = _owner.Length > 0 ? _owner : "another object";
        return true;
    }
}

/// <summary>What the checks of one level (or one template) share.</summary>
internal sealed class ContentCheckScope
{
    public ContentCheckScope(bool isTemplate) => IsTemplate = isTemplate;
    public bool IsTemplate { get; }
    public IReadOnlyList<SceneObject> Roots { get; set; } = Array.Empty<SceneObject>();
    public Dictionary<(string, string), string> Claims { get; } = new();
}
