using BenchmarkDotNet.Attributes;
using Tideworks.Desktop.App;
using Tideworks.Desktop.Render;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>
/// The CPU half of a rendered frame: walking the scene and packing every piece into its shape's
/// instance batch. Runs without a window; the memory column shows that a steady frame allocates nothing.
/// The GPU half is measured in a window by <c>tideworks --bench-render</c> (under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class RenderGatherBench
{
    [Params(500, 2000, 5000)]
    public int Pieces;

    private Scene _scene = null!;
    private readonly FrameGather _gather = new();

    [GlobalSetup]
    public void Setup()
    {
        _scene = RenderBench.BuildField(Pieces);
        _gather.Collect(_scene); // grow the batches once
    }

    [Benchmark]
    public int Gather()
    {
        _gather.Collect(_scene);
        return _gather.InstanceCount;
    }
}
