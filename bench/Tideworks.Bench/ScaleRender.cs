using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tideworks.Desktop.App;
using Tideworks.Desktop.Render;
using Tideworks.Engine;
using static Raylib_cs.Raylib;

namespace Tideworks.Bench;

/// <summary>
/// <c>-- scale-render [frames]</c> (under <c>xvfb-run</c>): the works (<see cref="WorksLayout"/>) at
/// 1,000, 5,000 and 10,000 pieces riding belts and turntables, drawn in a 1280×720 window. For each
/// count, two renderers side by side: <c>before</c> packs every instance every frame and hands each
/// batch to raylib's <c>DrawMeshInstanced</c> (a GPU buffer made, filled and deleted per call, nothing
/// culled, a shadow ray per body per frame); <c>after</c> keeps still instances, culls to the view and
/// draws from GPU buffers made once. Two views: the game's camera distance over the works' middle, and
/// the whole works. Figures per frame: the gather; the renderer's own culling and copying out of
/// instances; the draw submission (to the return of the renderer's draw, which under Xvfb includes
/// the software GL driver's work on the draws); the whole frame with the buffer swap; draw calls, instances drawn and culled,
/// instance bytes sent. The physics steps between frames are not counted.
/// </summary>
internal static class ScaleRender
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 120;
        using (DisplayCheck.Ensure())
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            InitWindow(1280, 720, "Tideworks scale bench");
        }
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("no window: run under xvfb-run");
            return 1;
        }
        SetTargetFPS(0);
        var lines = new List<string>();
        try
        {
            using var renderer = new WorldRenderer();
            foreach (int n in new[] { 1000, 5000, 10000 })
            {
                foreach (bool whole in new[] { false, true })
                {
                    foreach (bool after in new[] { false, true })
                    {
                        var scene = WorksLayout.Open(n, out _);
                        for (int i = 0; i < WorksBench.WarmFrames; i++) scene.Step(WorksBench.Dt);
                        lines.Add(Measure(scene, renderer, n, whole, after, frames));
                        scene.Unload();
                    }
                }
            }
        }
        finally
        {
            CloseWindow();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"works drawn at 1280x720 under {(Environment.GetEnvironmentVariable("DISPLAY") is { } d ? "X display " + d : "a display")}, {Environment.ProcessorCount} cores, {frames} frames a row"));
        Console.WriteLine("| pieces | view | renderer | gather | culling + packing | CPU (gather + culling) | draw submission with GL driver | whole frame | draw calls | instances drawn / culled | instance bytes sent |");
        Console.WriteLine("|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    private static string Measure(Scene scene, WorldRenderer renderer, int pieces, bool whole, bool after, int frames)
    {
        var gather = new FrameGather { Caching = after };
        renderer.GpuBuffers = after;
        renderer.Instanced = true;
        var plan = WorksLayout.Make(pieces);
        Vector3 centre = plan.FloorCenter with { Y = 0 };
        Vector3 eye = whole
            ? centre + new Vector3(0, plan.FloorSize.Z * 0.9f + 10f, -plan.FloorSize.Z * 0.55f)
            : new Vector3(20f, 12f, plan.FloorSize.Z * 0.3f - 14f);
        Vector3 target = whole ? centre : new Vector3(20f, 0, plan.FloorSize.Z * 0.3f);
        var view = new ViewCamera(eye, Space.LookRotation(target - eye), 50f, 0.3f, 1000f, GetScreenWidth(), GetScreenHeight());
        var clock = new Stopwatch();
        double gatherMs = 0, submitMs = 0, frameMs = 0, cullMs = 0;
        long drawCalls = 0, drawn = 0, culled = 0, bytes = 0;
        int warm = FrameGather.StillFrames + 10;
        for (int f = 0; f < warm + frames; f++)
        {
            scene.Step(WorksBench.Dt);
            clock.Restart();
            gather.Collect(scene);
            double g = clock.Elapsed.TotalMilliseconds;
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(200, 225, 240, 255));
            renderer.DrawFrom(gather, view, f / 60f);
            double s = clock.Elapsed.TotalMilliseconds - g;
            EndDrawing();
            double total = clock.Elapsed.TotalMilliseconds;
            if (f < warm) continue;
            gatherMs += g;
            cullMs += renderer.Stats.CullTicks * 1000.0 / Stopwatch.Frequency;
            submitMs += s;
            frameMs += total;
            drawCalls += renderer.Stats.DrawCalls;
            drawn += renderer.Stats.Instances;
            culled += renderer.Stats.Culled;
            bytes += renderer.Stats.UploadBytes;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"| {pieces:N0} | {(whole ? "whole works" : "game camera")} | {(after ? "after" : "before")} | {gatherMs / frames:0.00} ms | {cullMs / frames:0.00} ms | {(gatherMs + cullMs) / frames:0.00} ms | {submitMs / frames:0.00} ms | {frameMs / frames:0.0} ms | {drawCalls / frames} | {drawn / frames:N0} / {culled / frames:N0} | {bytes / frames / 1024:N0} KB |");
    }
}
