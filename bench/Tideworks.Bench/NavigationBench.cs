using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tideworks.Engine;
using Tideworks.Game;

namespace Tideworks.Bench;

/// <summary>
/// Planning a robot's way on Harbour Isle's walkable ground: from the robot station's bay down to a
/// box respawn point (around the harbour's lamp, through the gate and down the works path) and back
/// to the main belt's start, and one trip that the straight line covers. Expected: 0 B per plan.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private Scene _scene = null!;
    private NavAgent _agent = null!;
    private Vector3 _bay, _outer, _inner;

    [GlobalSetup]
    public void Setup()
    {
        var library = GameContent.Load();
        _scene = library.BuildScene(0, new EngineServices { Preferences = new MemoryPreferences() });
        for (int i = 0; i < 3; i++) _scene.Step(0.02f);
        var station = _scene.FindFirst<AutoCollectorParent>()!;
        _bay = station.robotParent!.Position;
        _outer = station.OuterPositions[0].Position;
        _inner = station.InnerPositions[0].Position;
        var probe = new SceneObject("Probe");
        _agent = probe.AddComponent<NavAgent>();
        _scene.Add(probe);
        _agent.Warp(_bay);
        _agent.SetDestination(_outer); // builds the grid, grows the buffers
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Unload();

    [Benchmark]
    public int BayToRespawnPoint()
    {
        _agent.ResetPath();
        _agent.Warp(_bay);
        _agent.SetDestination(_outer);
        return _agent.CornerCount;
    }

    [Benchmark]
    public int RespawnPointToBelt()
    {
        _agent.ResetPath();
        _agent.Warp(_outer);
        _agent.SetDestination(_inner);
        return _agent.CornerCount;
    }
}
