using System.Globalization;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>
/// `-- alloc-probe [frames]`: runs each shipped level as <see cref="LevelFrameBench"/> does and prints
/// the bytes allocated per frame, split by the slots of the frame, to find where a frame allocates.
/// </summary>
internal static class AllocationProbe
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        for (int level = 0; level < 3; level++)
        {
            using var drive = LevelDrive.Open(level);
            drive.Warm(LevelDrive.WarmFrames);
            var scene = drive.Scene;
            long mark = 0;
            var slots = new Dictionary<string, long>();
            long total = 0, drawn = 0;
            var gather = new Tideworks.Desktop.Render.FrameGather();
            var ui = new List<UIDrawItem>(256);
            gather.Collect(scene);
            UIDrawList.Build(scene, ui);
            scene.FrameProbe = slot =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                slots[slot] = slots.GetValueOrDefault(slot) + (now - mark);
                mark = GC.GetAllocatedBytesForCurrentThread();
            };
            slots["physics"] = 0; slots["animation"] = 0; slots["rest"] = 0;
            for (int i = 0; i < frames; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                mark = start;
                drive.Step();
                long end = GC.GetAllocatedBytesForCurrentThread();
                slots["rest"] += end - mark;
                total += end - start;
                start = GC.GetAllocatedBytesForCurrentThread();
                gather.Collect(scene);
                UIDrawList.Build(scene, ui);
                drawn += GC.GetAllocatedBytesForCurrentThread() - start;
            }
            drive.Warm(LevelDrive.LegFrames);
            var player = scene.Find("Player")!.Transform.Position;
            scene.FrameProbe = null;
            Console.WriteLine($"level {level} ({scene.Name}): {total / (double)frames:0.#} B/frame over {frames} frames");
            Console.WriteLine($"  gather + UI draw list: {drawn / (double)frames:0.#} B/frame; player at {player}, {gather.InstanceCount} instances, {ui.Count} UI items");
            foreach (var (k, v) in slots) Console.WriteLine($"  up to {k}: {v / (double)frames:0.#} B/frame");
        }
    }
}
