using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tideworks.Desktop.Render;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>
/// <c>-- alloc-probe [frames]</c>: runs each shipped level in a few ways and prints the bytes
/// allocated per frame, split by the slots of the frame (up to the end of the last physics step,
/// up to the end of animation, the rest) and for the desktop's gather, to find where a frame allocates.
/// <list type="bullet">
/// <item>walk: the stick pattern of <see cref="LevelFrameBench"/> (steady play on land);</item>
/// <item>swim: into the sea and wait there, so the chase, the catch, the eating and the respawn repeat;</item>
/// <item>menu: the pause menu's carousel open and dragged back and forth by the pointer;</item>
/// <item>works: the walk on the level in production (<see cref="LevelDrive.OpenInProduction"/>: areas
/// and robots bought, a few game minutes run), where pieces spawn and are consumed all the time.</item>
/// </list>
/// Each line also gives the frames that spawn nothing (no object instantiated or destroyed, none instantiated in the frame before, whose physics step takes it in) and what
/// those allocate, split into what Jitter2 allocates inside (<see cref="PhysicsWorld.CountJitter2Allocations"/>) and the rest:
/// walk, menu and the rest of the quiet frames of works must be 0; swim shows what the chase costs.
/// With PROBE_VERBOSE=1 it lists each allocating frame of the measured pass (PROBE_RUN=works runs one way only); to narrow one down, put
/// more <c>FrameProbe?.Invoke("T:name")</c> marks into the engine (the frame and the physics step have
/// some): each counts what was allocated since the mark before it; the quiet frames' bytes are summed per mark.
/// </summary>
internal static class AllocationProbe
{
    private sealed class Slots
    {
        public long Fixed, Animation, Rest, Gather, Total;
        public long Mark;
        public long QuietFrames, QuietBytes, QuietMax, Ticks;
        public long QuietJitter, QuietOurs, QuietOursMax; // frames spawning nothing: inside Jitter2, and everything else
    }

    private static readonly bool JitterProbe = Environment.GetEnvironmentVariable("PROBE_JITTER") == "1";
    private static readonly bool Verbose = Environment.GetEnvironmentVariable("PROBE_VERBOSE") == "1";
    /// <summary>PROBE_RUN=walk|swim|menu|works runs only that way of playing.</summary>
    private static readonly string? Only = Environment.GetEnvironmentVariable("PROBE_RUN");

    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1200;
        for (int level = 0; level < 3; level++)
        {
            if (Only is null || Only == "walk") Probe(level, "walk", frames, null);
            if (Only is null || Only == "swim") Probe(level, "swim", frames, Swim);
            if (Only is null || Only == "menu") Probe(level, "menu", frames, Menu);
            if (Only is null || Only == "works") Probe(level, "works", frames, null, production: true);
        }
    }

    /// <summary>Walks south into the sea and waits a few units out for the shark; after the respawn it goes again.</summary>
    private static void Swim(LevelDrive drive, int frame)
    {
        var p = drive.Player.Position;
        bool waiting = p.Y < -1f && p.Z < drive.Start.Z - 14f;
        drive.Input.SetAxes(0f, waiting ? 0f : -1f);
    }

    /// <summary>Opens the pause menu once, then sweeps the pointer across the carousel, pressing and releasing it.</summary>
    private static void Menu(LevelDrive drive, int frame)
    {
        var scene = drive.Scene;
        if (frame == 0) scene.Find("PauseMenu")!.SetActive(true);
        var input = drive.Input;
        input.SetAxes(0f, 0f);
        int phase = frame % 90;
        float w = scene.Services.ScreenWidth, h = scene.Services.ScreenHeight;
        float x = phase < 45 ? w * (0.7f - phase / 45f * 0.4f) : w * (0.3f + (phase - 45) / 45f * 0.4f);
        input.PointerPosition = new Vector2(x, h * 0.5f);
        input.PointerDown = phase is > 0 and < 80;
        input.PointerPressedThisFrame = phase == 1;
        input.PointerReleasedThisFrame = phase == 80;
    }

    private static void Probe(int level, string name, int frames, Action<LevelDrive, int>? script, bool production = false)
    {
        using var drive = production ? LevelDrive.OpenInProduction(level) : LevelDrive.Open(level);
        drive.Warm(LevelDrive.WarmFrames);
        var scene = drive.Scene;
        var gather = new FrameGather();
        var ui = new List<UIDrawItem>(256);
        var s = new Slots();
        // Bytes per mark of the frame being measured, kept without allocating; printed after the frame.
        var marks = new (string Slot, long Bytes)[64];
        int markCount = 0;
        var quietBySlot = new Dictionary<string, long>(64);
        bool joining = false;
        scene.Physics.CountJitter2Allocations = true;
        scene.FrameProbe = slot =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            long bytes = now - s.Mark;
            // The frame's slots in order: the physics steps' marks, then updates, routines and animation, then tweens.
            if (slot is "T:updates" or "T:routines" or "animation") s.Animation += bytes;
            else if (slot == "T:tweens") s.Rest += bytes;
            else s.Fixed += bytes;
            if (bytes > 0 && markCount < marks.Length) marks[markCount++] = (slot, bytes);
            if (JitterProbe && slot == "T:physics before step") JitterDiag.Before(scene);
            if (JitterProbe && slot == "T:jitter2 step" && bytes > 0) JitterDiag.After(scene, bytes);
            s.Mark = GC.GetAllocatedBytesForCurrentThread();
        };
        // Warm the scripted path once (first menu open, first chase), then measure.
        for (int pass = 0; pass < 2; pass++)
        {
            s.Fixed = s.Animation = s.Rest = s.Gather = s.Total = 0;
            s.QuietFrames = s.QuietBytes = s.QuietMax = s.Ticks = 0;
            s.QuietJitter = s.QuietOurs = s.QuietOursMax = 0;
            quietBySlot.Clear();
            for (int i = 0; i < frames; i++)
            {
                long churn = scene.InstantiatedCount + scene.DestroyedCount;
                long fixedBefore = s.Fixed, animationBefore = s.Animation, restBefore = s.Rest;
                markCount = 0;
                long jitterBefore = scene.Physics.Jitter2AllocatedBytes;
                long t0 = Stopwatch.GetTimestamp();
                long start = GC.GetAllocatedBytesForCurrentThread();
                s.Mark = start;
                drive.Step(script, i);
                long end = GC.GetAllocatedBytesForCurrentThread();
                s.Ticks += Stopwatch.GetTimestamp() - t0;
                s.Rest += end - s.Mark;
                if (end - s.Mark > 0 && markCount < marks.Length) marks[markCount++] = ("rest of the frame", end - s.Mark);
                s.Total += end - start;
                // A piece spawned after the physics step joins the physics world in the next frame's step: that frame is the spawn's too.
                bool quiet = scene.InstantiatedCount + scene.DestroyedCount == churn && !joining;
                joining = scene.InstantiatedCount + scene.DestroyedCount != churn;
                long inJitter = scene.Physics.Jitter2AllocatedBytes - jitterBefore;
                if (quiet)
                {
                    s.QuietJitter += inJitter;
                    s.QuietOurs += end - start - inJitter;
                    s.QuietOursMax = Math.Max(s.QuietOursMax, end - start - inJitter);
                    s.QuietFrames++;
                    s.QuietBytes += end - start;
                    s.QuietMax = Math.Max(s.QuietMax, end - start);
                    if (pass == 1)
                        for (int m = 0; m < markCount; m++)
                            quietBySlot[marks[m].Slot] = quietBySlot.GetValueOrDefault(marks[m].Slot) + marks[m].Bytes;
                }
                if (pass == 1 && end - start > 0 && Verbose)
                {
                    Console.WriteLine($"    frame {i}: {end - start} B{(quiet ? " (spawns nothing)" : "")} (to physics {s.Fixed - fixedBefore}, to animation {s.Animation - animationBefore}, rest {s.Rest - restBefore})");
                    for (int m = 0; m < markCount; m++) Console.WriteLine($"      {marks[m].Slot}: {marks[m].Bytes} B");
                }
                if (JitterProbe && i % 1200 == 1199) { Console.WriteLine($"  {i}: jitter2 bytes: bodies' lists {JitterDiag.BodyBytes}, islands {JitterDiag.IslandBytes}, other {JitterDiag.OtherBytes}"); JitterDiag.BodyBytes = JitterDiag.IslandBytes = JitterDiag.OtherBytes = 0; }
                start = GC.GetAllocatedBytesForCurrentThread();
                gather.Collect(scene);
                UIDrawList.Build(scene, ui);
                s.Gather += GC.GetAllocatedBytesForCurrentThread() - start;
            }
        }
        scene.FrameProbe = null;
        scene.Physics.CountJitter2Allocations = false;
        double f = frames;
        var player = scene.Find("Player")!.Transform.Position;
        double ms = s.Ticks * 1000.0 / Stopwatch.Frequency / f;
        double quietMean = s.QuietFrames > 0 ? (double)s.QuietBytes / s.QuietFrames : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level} {name,-5}: frame {s.Total / f,8:0.#} B (to physics {s.Fixed / f:0.#}, to animation {s.Animation / f:0.#}, rest {s.Rest / f:0.#}); spawning nothing {s.QuietFrames}/{frames} frames, {quietMean:0.#} B each (most {s.QuietMax} B); gather {s.Gather / f:0.#} B; {ms:0.###} ms a frame; {scene.ObjectCount} objects, {drive.Robots} robots; player at ({player.X:0.0}, {player.Y:0.0}, {player.Z:0.0}), {drive.Scene.Services.Haptics.Played.Count} haptics"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    frames spawning nothing: {s.QuietOurs} B outside Jitter2 in all (most {s.QuietOursMax} B in one), {s.QuietJitter} B inside Jitter2 ({(s.QuietFrames > 0 ? (double)s.QuietJitter / s.QuietFrames : 0):0.#} B a frame)"));
        foreach (var (slot, bytes) in quietBySlot)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    quiet frames, {slot}: {bytes} B in all"));
    }
}
