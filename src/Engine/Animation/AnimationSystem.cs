namespace Tideworks.Engine;

/// <summary>Advances the scene's animation controllers once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly Scene _scene;
    internal AnimationSystem(Scene scene) => _scene = scene;
    public Scene Scene => _scene;
    internal void Advance(float dt) { }
}
