/*
 * Run opens one window, and for each piece count builds a field with BuildField and times it twice
 * through Measure, first instanced and then one draw per piece. Both passes share the same scene
 * and the same WorldRenderer, so the Instanced flag is what differs between the two rows. The
 * window has to be open before the renderer is created, and stays open until it is disposed. Rows
 * are collected first and written as a Markdown table once the window is closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tideworks.Desktop.Render;
using Tideworks.Engine;
using static Raylib_cs.Raylib;
using Color = Tideworks.Engine.Color;

namespace Tideworks.Desktop.App;

/// <summary>
/// Measures the renderer in a real window: frame time and GPU draw submissions for fields of 500,
/// 2,000 and 5,000 pieces, drawn with one instanced call per shape and with one call per piece,
/// side by side. Pieces turn every frame, so gathering them is part of the cost.
/// </summary>
internal static class RenderBench
{
    public static readonly int[] PieceCounts = { 500, 2000, 5000 };
    private const int Warmup = 30, Measured = 180;

    public readonly record struct Row(int Pieces, string Path, double MeanMs, double P95Ms, int DrawCalls, int Instances);

    public static int Run(TextWriter output, DebugLog log)
    {
        using (DisplayCheck.Ensure())
        {
            RaylibLog.Install(log);
            // Raylib reads its config flags while creating the window, so this has to come before
            // InitWindow.
            SetConfigFlags(ConfigFlags.Msaa4xHint);
            InitWindow(1280, 720, "Tideworks render bench");
        }
        // InitWindow does not throw when it fails, so the result is checked before any GPU
        // resource is made.
        if (!IsWindowReady()) throw new Hosting.KnownFaultException("could not open a window for the render bench (run it under xvfb-run)");
        // With no target rate, EndDrawing adds no wait of its own, which would otherwise be
        // counted in the frame times.
        SetTargetFPS(0);
        var rows = new List<Row>();
        // The renderer is disposed on leaving this block, before the finally closes the window and
        // takes the graphics context with it.
        try
        {
            using var renderer = new WorldRenderer();
            foreach (int n in PieceCounts)
            {
                var scene = BuildField(n);
                rows.Add(Measure(scene, renderer, n, instanced: true));
                rows.Add(Measure(scene, renderer, n, instanced: false));
                scene.Unload();
            }
        }
        finally
        {
            CloseWindow();
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render bench: 1280x720, {Measured} frames per row after {Warmup} warm-up frames, renderer {GetRendererName()}"));
        output.WriteLine("| pieces | path | mean frame ms | p95 frame ms | draw calls/frame | instances/frame |");
        output.WriteLine("|---:|---|---:|---:|---:|---:|");
        foreach (var r in rows)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Pieces:N0} | {r.Path} | {r.MeanMs:0.00} | {r.P95Ms:0.00} | {r.DrawCalls} | {r.Instances} |"));
        return 0;
    }

    private static string GetRendererName() => OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { } d ? $"OpenGL 3.3 on DISPLAY {d}" : "OpenGL 3.3";

    /// <summary>A square field of pieces of three shapes and six colours, a floor and a camera over it.</summary>
    public static Scene BuildField(int pieces)
    {
        var scene = new Scene("Bench", 1);
        MeshShape[] shapes = { MeshShape.Box, MeshShape.Sphere, MeshShape.Pyramid };
        Color[] colours =
        {
            new(0.85f, 0.5f, 0.23f), new(0.29f, 0.56f, 0.85f), new(0.72f, 0.42f, 0.84f),
            new(0.95f, 0.76f, 0.3f), new(0.4f, 0.75f, 0.45f), new(0.9f, 0.35f, 0.35f),
        };
        // Smallest square grid that holds the pieces: 500 gives side 23 (529 cells), so the last
        // cells stay empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(pieces));
        float spacing = 0.9f;
        for (int i = 0; i < pieces; i++)
        {
            var o = new SceneObject("Piece");
            // Column is i % side and row is i / side in whole numbers; with side 23, x runs from
            // -10.35 to 9.45.
            o.Transform.LocalPosition = new Vector3((i % side - side / 2f) * spacing, 0.3f, (i / side - side / 2f) * spacing);
            var r = o.AddComponent<MeshRenderer>();
            r.shape = shapes[i % shapes.Length];
            // Six colours is a multiple of three shapes, so a colour always meets the same shape:
            // colours 0 and 3 are boxes.
            r.color = colours[i % colours.Length];
            r.size = new Vector3(0.6f);
            scene.Add(o);
        }
        var floor = new SceneObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.shape = MeshShape.Plane;
        fr.size = new Vector3(side * spacing + 4, 1, side * spacing + 4);
        fr.color = new Color(0.45f, 0.7f, 0.4f);
        scene.Add(floor);
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        float d = side * spacing;
        // Height and distance grow with the field's width: side 23 gives d = 20.7 and a camera at
        // about (0, 19.5, -21.6).
        cam.Transform.LocalPosition = new Vector3(0, d * 0.75f + 4, -d * 0.85f - 4);
        cam.Transform.LookAt(Vector3.Zero);
        scene.Add(cam);
        return scene;
    }

    private static Row Measure(Scene scene, WorldRenderer renderer, int pieces, bool instanced)
    {
        renderer.Instanced = instanced;
        var gather = new FrameGather();
        var times = new double[Measured];
        var clock = new Stopwatch();
        var roots = scene.Roots;
        int drawCalls = 0, instances = 0;
        for (int f = 0; f < Warmup + Measured; f++)
        {
            clock.Restart();
            // Every piece turns a little: the batches are rebuilt from live transforms each frame.
            var spin = Space.Euler(0, f * 2f, 0);
            // The name picks out the pieces, so it must match BuildField; the floor and camera
            // keep their rotation. The angle comes from f alone, so both passes go through the
            // same poses.
            for (int i = 0; i < roots.Count; i++)
                if (roots[i].Name == "Piece") roots[i].Transform.LocalRotation = spin;
            gather.Collect(scene);
            var cam = gather.MainCamera!;
            var view = new ViewCamera(cam.Transform.Position, cam.Transform.Rotation, cam.fieldOfView, cam.nearClip, cam.farClip,
                GetScreenWidth(), GetScreenHeight());
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(200, 225, 240, 255));
            renderer.DrawFrom(gather, view, f / 60f);
            EndDrawing();
            clock.Stop();
            // Frames 0 to 29 are drawn but not kept; frame 30 fills times[0] and frame 209 fills
            // times[179].
            if (f >= Warmup) times[f - Warmup] = clock.Elapsed.TotalMilliseconds;
            // Overwritten each frame, so the row reports the last frame's counts, not an average.
            drawCalls = renderer.Stats.DrawCalls;
            instances = renderer.Stats.Instances;
        }
        Array.Sort(times);
        double mean = 0;
        foreach (var t in times) mean += t;
        mean /= times.Length;
        // Needs the sorted times: 180 * 0.95 picks index 171, leaving eight slower frames above
        // it.
        return new Row(pieces, instanced ? "instanced" : "one draw per piece", mean, times[(int)(times.Length * 0.95)], drawCalls, instances);
    }
}
