using System.Reflection;

namespace Tideworks.Engine;

/// <summary>
/// A content binding of a UI event: call the public instance method <see cref="method"/> of a
/// component on <see cref="target"/>. <see cref="component"/> names the component's type (its class
/// name); left empty, the first component of the object that has a fitting method is used. The
/// method returns nothing and takes no argument, or one argument of exactly the event's payload type.
/// </summary>
public sealed class UIEventBinding
{
    public SceneObject? target;
    public string component = "";
    public string method = "";

    public UIEventBinding() { }

    /// <summary>A binding to <paramref name="method"/> of this very component.</summary>
    public UIEventBinding(Component target, string method)
    {
        this.target = target.SceneObject;
        component = target.GetType().Name;
        this.method = method;
    }

    public override string ToString() =>
        $"{(target is null ? "(no target)" : $"'{target.Name}'")}{(component.Length > 0 ? "." + component : "")}.{method}";

    /// <summary>
    /// Finds the component and method this binding names. <paramref name="payload"/> is the event's
    /// argument type, or null for an event without one. A method taking the payload is preferred
    /// over one taking nothing.
    /// </summary>
    internal bool TryResolve(Type? payload, out Component? owner, out MethodInfo? found, out string error)
    {
        owner = null;
        found = null;
        if (target is null) { error = $"binding to '{method}' has no target object"; return false; }
        if (target.IsDestroyed) { error = $"binding target '{target.Name}' is destroyed"; return false; }
        if (string.IsNullOrEmpty(method)) { error = $"binding on '{target.Name}' names no method"; return false; }
        bool anyComponent = false;
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            if (component.Length > 0 && c.GetType().Name != component) continue;
            anyComponent = true;
            var m = FindMethod(c.GetType(), method, payload);
            if (m is not null) { owner = c; found = m; error = ""; return true; }
        }
        string wanted = payload is null ? $"{method}()" : $"{method}() or {method}({payload.Name})";
        if (component.Length > 0 && !anyComponent) error = $"'{target.Name}' has no {component} component";
        else if (component.Length > 0) error = $"{component} on '{target.Name}' has no public method {wanted} returning nothing";
        else error = $"no component on '{target.Name}' has a public method {wanted} returning nothing";
        return false;
    }

    private static MethodInfo? FindMethod(Type type, string name, Type? payload)
    {
        MethodInfo? none = null, one = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.ReturnType != typeof(void) || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (ps.Length == 1 && payload is not null && ps[0].ParameterType == payload)
                one ??= m;
        }
        return one ?? none;
    }

    internal UIEventBinding CloneWith(Func<object?, object?> remap) =>
        new() { target = remap(target) as SceneObject ?? target, component = component, method = method };
}

/// <summary>Shared part of <see cref="UIEvent"/> and <see cref="UIEvent{T}"/>: content bindings and their checks.</summary>
public abstract class UIEventBase
{
    /// <summary>Content bindings, called after the code listeners, in order.</summary>
    public List<UIEventBinding> bindings = new();

    internal abstract Type? PayloadType { get; }

    /// <summary>Reports every binding that does not resolve, under <paramref name="field"/>.</summary>
    public void Check(ContentCheck check, string field)
    {
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b is null) { check.Fail($"{field}.bindings[{i}]", "empty binding"); continue; }
            if (!b.TryResolve(PayloadType, out _, out _, out var error)) check.Fail($"{field}.bindings[{i}]", error);
        }
    }

    protected static void ReportBindingError(UIEventBinding b, string error)
    {
        var scene = b.target?.Scene;
        scene?.Services.Log.Error($"UI event binding {b}: {error}");
    }
}

/// <summary>
/// An event without a payload (a button's click): code listeners (<see cref="AddListener"/>) and
/// content bindings, each resolved once by reflection and then called through a delegate.
/// </summary>
public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;
    private Action?[]? _resolved;
    private int _resolvedCount = -1;

    internal override Type? PayloadType => null;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    /// <summary>Calls the listeners, then the bindings. Listeners added during the call run next time.</summary>
    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i]();
        if (bindings.Count == 0) return;
        if (_resolvedCount != bindings.Count) Resolve();
        var r = _resolved!;
        for (int i = 0; i < r.Length; i++) r[i]?.Invoke();
    }

    private void Resolve()
    {
        _resolved = new Action?[bindings.Count];
        _resolvedCount = bindings.Count;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b is null) continue;
            if (!b.TryResolve(null, out var owner, out var m, out var error)) { ReportBindingError(b, error); continue; }
            _resolved[i] = (Action)Delegate.CreateDelegate(typeof(Action), owner, m!);
        }
    }

    /// <summary>A copy with the same bindings (targets remapped) and no listeners: for spawned copies of templates.</summary>
    public UIEvent CloneWith(Func<object?, object?> remap)
    {
        var e = new UIEvent();
        foreach (var b in bindings) if (b is not null) e.bindings.Add(b.CloneWith(remap));
        return e;
    }
}

/// <summary>
/// An event with a payload of type <typeparamref name="T"/> (a slider's value, a scroll view's
/// position). Bound methods take either a <typeparamref name="T"/> or nothing.
/// </summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;
    private Action<T>?[]? _withArg;
    private Action?[]? _withoutArg;
    private int _resolvedCount = -1;

    internal override Type? PayloadType => typeof(T);

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i](value);
        if (bindings.Count == 0) return;
        if (_resolvedCount != bindings.Count) Resolve();
        for (int i = 0; i < _withArg!.Length; i++)
        {
            if (_withArg[i] is { } a) a(value);
            else _withoutArg![i]?.Invoke();
        }
    }

    private void Resolve()
    {
        int n = bindings.Count;
        _withArg = new Action<T>?[n];
        _withoutArg = new Action?[n];
        _resolvedCount = n;
        for (int i = 0; i < n; i++)
        {
            var b = bindings[i];
            if (b is null) continue;
            if (!b.TryResolve(typeof(T), out var owner, out var m, out var error)) { ReportBindingError(b, error); continue; }
            if (m!.GetParameters().Length == 1) _withArg[i] = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), owner, m);
            else _withoutArg[i] = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        }
    }

    public UIEvent<T> CloneWith(Func<object?, object?> remap)
    {
        var e = new UIEvent<T>();
        foreach (var b in bindings) if (b is not null) e.bindings.Add(b.CloneWith(remap));
        return e;
    }
}
