using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>Moves itself a little every frame and every physics step; holds a waiting routine and a running tween.</summary>
public sealed class Busy : Component
{
    public float Phase;
    private static readonly WaitForSeconds LongWait = new(1_000_000f);

    protected internal override void Start()
    {
        StartCoroutine(Waiter());
        Transform.TweenMove(Transform.Position + new Vector3(0, 5, 0), 1_000_000f);
    }

    protected internal override void Update()
    {
        Phase += Time.DeltaTime;
        Transform.LocalRotation = Space.Euler(0, Phase * 10f, 0);
    }

    protected internal override void FixedUpdate()
    {
        var p = Transform.LocalPosition;
        p.X = MathF.Sin(Phase);
        Transform.LocalPosition = p;
    }

    private IEnumerator Waiter()
    {
        while (true) yield return LongWait;
    }
}

/// <summary>Bytes allocated per frame of a steady scene of 1,000 busy objects (expected: 0).</summary>
[MemoryDiagnoser]
public class FrameAllocationBench
{
    private Scene _scene = null!;

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene("bench", seed: 1);
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("busy" + i);
            o.Transform.Position = new Vector3(i % 40, 0, i / 40);
            o.AddComponent<Busy>();
            _scene.Add(o);
        }
        // Warm up: starts, first routine steps, list growth.
        for (int i = 0; i < 120; i++) _scene.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _scene.Step(1f / 60f);
}
