namespace Tideworks.Engine;

// Contract of the animation layer; the controller/clip playback replaces the provisional parts.

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the object's descendants: float, bool and
/// trigger parameters drive its transitions; clip events call a named method on the
/// components of this object.
/// </summary>
public sealed partial class Animator : Component
{
    public AnimatorController? controller;
    public float speed = 1f;

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();
    private readonly List<string> _firedTriggers = new();

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public void SetTrigger(string name) { _triggers.Add(name); _firedTriggers.Add(name); }
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Every trigger set on this animator so far, in order (tests and tools read it).</summary>
    public IReadOnlyList<string> TriggerHistory => _firedTriggers;
}

/// <summary>States with clips and transitions between them.</summary>
public sealed partial class AnimatorController : DataAsset
{
}

/// <summary>Keyframes on descendants' transforms and active flags, and named events at times.</summary>
public sealed partial class AnimationClip : DataAsset
{
    public float length = 1f;
    public bool loop;
}
