namespace Tideworks.Engine;

/// <summary>The scene's physics world (stepped once per fixed step).</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    internal PhysicsWorld(Scene scene) => _scene = scene;
    public Scene Scene => _scene;
    internal void Step(float dt) { }
    public void Dispose() { }
}
