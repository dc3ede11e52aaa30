using System.Diagnostics;
using System.Globalization;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>
/// <c>-- scale-physics [frames]</c>: the works (<see cref="WorksLayout"/>) at 1,000, 5,000 and 10,000
/// awake pieces, whole frames (<c>Scene.Step(0.02)</c>) stepped single-threaded and multi-threaded side
/// by side: milliseconds per frame, the ratio, bytes allocated per steady frame (all threads), and the
/// awake bodies. <c>-- scale-breakeven</c>: the same at small counts, to place the threshold of
/// <see cref="PhysicsThreading.Auto"/>.
/// </summary>
internal static class ScaleProbe
{
    public readonly record struct Row(int Pieces, double SingleMs, double MultiMs, double SingleBytes, double MultiBytes, double MainBytes, int Awake);

    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        bool breakEven = args[0] == "scale-breakeven";
        int[] counts = breakEven ? [100, 200, 300, 400, 600, 800, 1200] : [1000, 5000, 10000];
        Console.WriteLine($"works physics, {Environment.ProcessorCount} cores, {frames} frames a figure");
        Console.WriteLine("| pieces (bodies awake) | single-threaded | multi-threaded | single ÷ multi | bytes per steady frame, whole process (single / multi) | on the stepping thread (multi) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        foreach (int n in counts)
        {
            var row = Measure(n, breakEven ? frames * 4 : frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Pieces:N0} ({row.Awake:N0} awake) | {row.SingleMs:0.00} ms | {row.MultiMs:0.00} ms | {row.SingleMs / row.MultiMs:0.00} | {row.SingleBytes:0.#} B / {row.MultiBytes:0.#} B | {row.MainBytes:0.#} B |"));
        }
    }

    /// <summary>
    /// <c>-- scale-gather [frames] [pieces] [kept]</c>: the renderer's gather alone on the works: as it was before
    /// anything was kept (every instance packed, a shadow ray per body, every frame), then keeping still
    /// instances and shadows, on one thread and on the gather's worker threads, and without shadows (<c>kept</c>: only the two rows that keep instances and shadows).
    /// Per frame: milliseconds, bytes the gather allocated (on this thread and the workers; in brackets the whole process meanwhile, with the runtime's own threads), renderers, shadow rays.
    /// </summary>
    public static void Gather(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        int[] counts = args.Length > 2 ? [int.Parse(args[2], CultureInfo.InvariantCulture)] : [1000, 5000, 10000];
        Console.WriteLine($"gather on {Environment.ProcessorCount} cores ({Tideworks.Desktop.Render.GatherWorkers.Shared.WorkerCount} gather workers), {frames} frames a figure");
        foreach (int n in counts)
        {
            var scene = WorksLayout.Open(n, out _);
            for (int i = 0; i < WorksBench.WarmFrames; i++) scene.Step(WorksBench.Dt);
            var configs = args.Length > 3 && args[3] == "kept"
                ? new[] { (true, true, false), (true, true, true) }
                : new[] { (false, true, false), (true, true, false), (true, true, true), (true, false, true) };
            foreach (var (caching, shadows, workers) in configs)
            {
                var g = new Tideworks.Desktop.Render.FrameGather
                {
                    Caching = caching,
                    BlobShadows = shadows,
                    MinParallelRenderers = workers ? 0 : int.MaxValue,
                };
                double ms = 0;
                long bytes = 0, rays = 0, mainBytes = 0, workerBytes = 0;
                int onWorkers = 0;
                for (int f = 0; f < frames + 40; f++)
                {
                    scene.Step(WorksBench.Dt);
                    long b0 = GC.GetTotalAllocatedBytes(true);
                    long m0 = GC.GetAllocatedBytesForCurrentThread();
                    long w0 = g.Workers.WorkerAllocatedBytes;
                    long t0 = Stopwatch.GetTimestamp();
                    g.Collect(scene);
                    double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    long m1 = GC.GetAllocatedBytesForCurrentThread();
                    long b1 = GC.GetTotalAllocatedBytes(true);
                    if (f < 40) continue;
                    ms += t;
                    bytes += b1 - b0;
                    mainBytes += m1 - m0;
                    workerBytes += g.Workers.WorkerAllocatedBytes - w0;
                    rays += g.ShadowRays;
                    if (g.RanParallel) onWorkers++;
                }
                string how = workers ? $"workers ({onWorkers}/{frames})" : "one thread";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n,6} pieces, caching {caching,-5}, shadows {shadows,-5}, {how,-18}: gather {ms / frames:0.000} ms, {(mainBytes + workerBytes) / (double)frames:0.#} B ({bytes / (double)frames:0.#} B whole process), {g.Renderers} renderers, {rays / (double)frames:0.#} rays a frame"));
            }
            scene.Unload();
        }
    }

    public static Row Measure(int pieces, int frames)
    {
        if (Environment.GetEnvironmentVariable("SCALE_REPEATABLE") == "1")
        {
            var (rMs, _, _, _) = Frames(pieces, PhysicsThreading.Single, frames, repeatable: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {pieces}: single-threaded, repeatable solve order: {rMs:0.00} ms"));
        }
        var (sMs, sB, _, _) = Frames(pieces, PhysicsThreading.Single, frames);
        var (mMs, mB, mainB, awake) = Frames(pieces, PhysicsThreading.Multi, frames);
        return new Row(pieces, sMs, mMs, sB, mB, mainB, awake);
    }

    private static (double Ms, double Bytes, double MainBytes, int Awake) Frames(int pieces, PhysicsThreading threading, int frames, bool repeatable = false)
    {
        var scene = WorksLayout.Open(pieces, out _);
        scene.Physics.Threading = threading;
        scene.Physics.RepeatableSolveOrder = repeatable;
        for (int i = 0; i < WorksBench.WarmFrames; i++) scene.Step(WorksBench.Dt);
        GC.Collect();
        long bytes0 = GC.GetTotalAllocatedBytes(true);
        long main0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) scene.Step(WorksBench.Dt);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        double main = (GC.GetAllocatedBytesForCurrentThread() - main0) / (double)frames;
        double bytes = (GC.GetTotalAllocatedBytes(true) - bytes0) / (double)frames;
        int awake = scene.Physics.AwakeBodyCount;
        scene.Unload();
        return (ms, bytes, main, awake);
    }
}
