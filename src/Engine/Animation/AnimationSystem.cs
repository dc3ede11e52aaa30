namespace Tideworks.Engine;

/// <summary>
/// Advances the scene's animation controllers once per frame, in the order the animators were
/// first enabled. Animators enabled during the pass start with the next frame; animators
/// disabled during it are skipped.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Scene _scene;
    private readonly List<Animator> _animators = new(64);
    private bool _stale;

    internal AnimationSystem(Scene scene) => _scene = scene;
    public Scene Scene => _scene;

    /// <summary>Animators currently listed (active ones, plus ones disabled since the last pass).</summary>
    public int Count => _animators.Count;

    internal void Add(Animator a) => _animators.Add(a);
    internal void MarkStale() => _stale = true;

    internal void Advance(float dt)
    {
        var list = _animators;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var a = list[i];
            if (a.IsActiveAndEnabled) a.Advance(dt);
            else _stale = true;
        }
        if (_stale) Compact();
    }

    private void Compact()
    {
        _stale = false;
        var list = _animators;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.IsActiveAndEnabled) list[w++] = a;
            else a.Listed = false;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
