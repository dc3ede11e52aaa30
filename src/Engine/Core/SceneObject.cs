namespace Tideworks.Engine;

/// <summary>
/// A node of the scene graph: a name, an own active flag, a tag, a layer, a transform and
/// components. An object that belongs to no scene (a template) never runs any lifecycle step.
/// </summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal readonly List<Component> ComponentList = new();

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>True once the object has been active in a scene at least once (its components were created).</summary>
    internal bool WasCreated { get; set; }

    /// <summary>Destroy was requested and is waiting for the end of the frame.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Id given by the content that built this object, if any.</summary>
    public string? ContentId { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Re-evaluates this subtree's active-in-hierarchy state and runs the callbacks of what changed.</summary>
    internal void RefreshActivation()
    {
        bool parentActive = Parent?.ActiveInHierarchy ?? true;
        bool now = Scene is not null && !IsDestroyed && _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            return;
        }
        if (now) Activate();
        else Deactivate();
    }

    private void Activate()
    {
        _activeInHierarchy = true;
        WasCreated = true;
        // Components may add or remove components from inside their callbacks: walk by index.
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (!_activeInHierarchy) return; // a callback deactivated us again
            if (!c.Awoken) c.RunAwake();
            if (!_activeInHierarchy) return;
            if (c.Enabled && !c.IsDestroyed) c.RunEnable();
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!_activeInHierarchy) return;
            var child = children[i].SceneObject;
            if (child._activeSelf) child.RefreshActivation();
        }
    }

    private void Deactivate()
    {
        _activeInHierarchy = false;
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            c.StopRoutinesOnDeactivate();
            if (c.EnabledInScene) c.RunDisable();
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child._activeInHierarchy) child.RefreshActivation();
        }
    }

    internal void ChangeParent(Transform? parentTransform, bool worldPositionStays)
    {
        var newParent = parentTransform?.SceneObject;
        var targetScene = newParent is null ? Scene : newParent.Scene;
        if (Scene is not null && targetScene != Scene)
            throw new InvalidOperationException($"cannot move '{Name}' out of its scene under '{newParent?.Name}'");
        bool wasRoot = Transform.Parent is null;
        Transform.ReParent(parentTransform, worldPositionStays);
        if (Scene is not null)
        {
            if (wasRoot && newParent is not null) Scene.RemoveRoot(this);
            if (!wasRoot && newParent is null) Scene.AddRootInternal(this);
            RefreshActivation();
        }
        else if (targetScene is not null)
        {
            targetScene.AttachSubtree(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component instance. It is created at once if this object is active in a scene.</summary>
    public Component AddComponent(Component component)
    {
        if (component.Owner is not null) throw new InvalidOperationException("component already belongs to an object");
        component.Attach(this);
        ComponentList.Add(component);
        if (_activeInHierarchy)
        {
            component.RunAwake();
            if (_activeInHierarchy && component.Enabled && !component.IsDestroyed) component.RunEnable();
        }
        return component;
    }

    internal void RemoveComponent(Component c) => ComponentList.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i]) && !ComponentList[i].IsDestroyed) return ComponentList[i];
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene is not null) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene is not null) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public override string ToString() => $"SceneObject({Name})";
}
