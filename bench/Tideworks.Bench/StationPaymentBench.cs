using System.Globalization;
using System.Numerics;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;
using Tideworks.Game;

namespace Tideworks.Bench;

/// <summary>
/// <c>-- station-payments</c>: a station of a shipped level under a stream of payments, and what it
/// allocates.
/// <list type="bullet">
/// <item>carried: Harbour Isle (mode 2); the player, holding 100 box products, stands in the pyramid
/// works' unlock area, which is set to cost exactly those 100 (paid in bundles of five, so 20 flown
/// pieces);</item>
/// <item>push: Driftwood Cove (mode 1); 100 box pieces are dropped one every 4 frames into the box
/// works' unlock area, which is set to cost 100 boxes.</item>
/// </list>
/// Each run goes from the first payment to the frame of the unlock (half a second after the last
/// payment, when the fade-out of the pieces is over), after a warm-up run of the same kind in a
/// scene of its own; the unlock's own frame, which switches the area's works on, is shown apart.
/// It prints the bytes of the whole stream per paid unit (each flown or dropped piece is a new
/// object with its components, a tween or two and a routine step), and what the frames in which
/// nothing was spawned allocated (expected 0).
/// </summary>
internal static class StationPaymentBench
{
    private const float FrameTime = 1f / 60f;
    private const int Units = 100;
    private static readonly bool Verbose = Environment.GetEnvironmentVariable("PROBE_VERBOSE") == "1";

    public static void Run(string[] args)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var carried = Carried();
            var push = Push();
            if (pass == 0) continue; // warm-up: first calls, list growth
            Console.WriteLine(carried.Format("carried"));
            Console.WriteLine(push.Format("push"));
        }
    }

    private sealed class Figures
    {
        public long Bytes, QuietMax, QuietBytes, UnlockBytes, QuietJitter, QuietOursMax;
        public int Frames, Quiet, QuietAllocating, Spawned, Paid;

        public string Format(string name) => string.Create(CultureInfo.InvariantCulture,
            $"{name,-8}: {Paid} units paid with {Spawned} spawned pieces in {Frames} frames: {Bytes / (double)Math.Max(1, Paid),7:0.#} B per paid unit; " +
            $"{Quiet} frames spawned nothing, {QuietAllocating} of them allocated ({QuietBytes} B in all, at most {QuietMax} B in one; inside Jitter2 {QuietJitter} B, the rest {QuietBytes - QuietJitter} B, at most {QuietOursMax} B in one); the unlock's frame {UnlockBytes} B");
    }

    private static (GameSession Session, Scene Scene) Open(int level, params (string Key, int Value)[] saved)
    {
        var levels = ContentLevels.Open(GameContent.DefaultRoot);
        var prefs = new MemoryPreferences();
        foreach (var (k, v) in saved) prefs.SetInt(k, v);
        prefs.SetInt(SaveKeys.Arrow, 1);
        var services = new EngineServices { Input = new ScriptedInput(), Preferences = prefs };
        services.Log.Sink = static (_, _) => { };
        var session = new GameSession(levels, services, seed: null);
        var scene = session.Load(level);
        return (session, scene);
    }

    private static UnlockArea Area(Scene scene, string key)
    {
        foreach (var area in GameManager.Instance!.unlockAreas)
            if (area.saveKey == key) return area;
        throw new InvalidOperationException($"no area {key} in {scene.Name}");
    }

    private static Figures Carried()
    {
        var (session, scene) = Open(0, ("BOXPRODUCT", Units));
        try
        {
            var area = Area(scene, "unlock_pyramid_works");
            area.UpgradeCosts = new[] { 0, 0, 0, Units, 0, 0 };
            for (int i = 0; i < 90; i++) session.Step(FrameTime);
            var player = GameManager.Instance!.player;
            var body = player.SceneObject.GetComponent<Rigidbody>()!;
            body.Position = area.Transform.Position + new Vector3(0.8f, 0f, -0.8f);
            return Measure(session, scene, area, spawn: null);
        }
        finally
        {
            scene.Unload();
        }
    }

    private static Figures Push()
    {
        var (session, scene) = Open(1);
        try
        {
            var area = Area(scene, "unlock_box_works");
            area.UpgradeCosts = new[] { Units, 0, 0, 0, 0, 0 };
            for (int i = 0; i < 90; i++) session.Step(FrameTime);
            var template = GameManager.Instance!.ResourceDatas[0].ResourcePrefab!;
            int dropped = 0;
            return Measure(session, scene, area, frame =>
            {
                if (dropped >= Units || frame % 4 != 0) return false;
                float a = dropped * 2.4f;
                var at = area.Transform.Position + new Vector3(MathF.Cos(a) * 1.1f, 0.6f, MathF.Sin(a) * 1.1f);
                scene.Instantiate(template, at, Quaternion.Identity);
                dropped++;
                return true;
            });
        }
        finally
        {
            scene.Unload();
        }
    }

    private static int CountPieces(Scene scene) => scene.FindAll<Resource>().Count;

    /// <summary>Steps until <paramref name="area"/> unlocks; a frame spawns when it drops a piece or flies one.</summary>
    private static Figures Measure(GameSession session, Scene scene, UnlockArea area, Func<int, bool>? spawn)
    {
        var f = new Figures();
        var sounds = scene.Services.Sounds;
        scene.Physics.CountJitter2Allocations = true;
        bool joining = false; // a flown piece waits for the next physics step to join the physics world
        long mark = 0, toPhysics = 0, toAnimation = 0;
        // With PROBE_VERBOSE=1: bytes by mark of the frame (the physics step's phases, updates, routines,
        // animation, tweens), kept without allocating and summed over the frames that spawn nothing.
        var marks = new (string Slot, long Bytes)[64];
        int markCount = 0;
        var quietBySlot = new Dictionary<string, long>(64);
        if (Verbose)
        {
            scene.FrameProbe = slot =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (slot is "T:updates" or "T:routines" or "animation" or "T:tweens") toAnimation += now - mark; else toPhysics += now - mark;
                if (now > mark && markCount < marks.Length) marks[markCount++] = (slot, now - mark);
                mark = GC.GetAllocatedBytesForCurrentThread();
            };
        }
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            toPhysics = toAnimation = 0;
            markCount = 0;
            int paysBefore = sounds.CountOf(SoundCue.Pay);
            long stepsBefore = scene.Time.FixedStepCount;
            long jitterBefore = scene.Physics.Jitter2AllocatedBytes;
            long start = GC.GetAllocatedBytesForCurrentThread();
            mark = start;
            bool dropped = spawn?.Invoke(frame) ?? false;
            session.Step(FrameTime);
            long end = GC.GetAllocatedBytesForCurrentThread();
            long bytes = end - start;
            if (end > mark && markCount < marks.Length) marks[markCount++] = ("rest of the frame", end - mark);
            int pays = sounds.CountOf(SoundCue.Pay) - paysBefore;
            // Carried delivery flies a new piece with each paying step; push delivery spawns only the
            // drops. A piece spawned after the physics step joins the physics world in the next physics
            // step, so the frame that runs it is the spawn's too.
            int spawnedNow = spawn is null ? pays : dropped ? 1 : 0;
            bool stepped = scene.Time.FixedStepCount != stepsBefore;
            bool spawning = spawnedNow > 0 || (joining && stepped);
            if (stepped) joining = false;
            if (spawn is null && spawnedNow > 0) joining = true;
            // The frame of the unlock switches the area's works on (their creation is theirs, not the
            // payment's): the stream ends there.
            if (scene.Services.Preferences.GetInt(area.saveKey) == UnlockArea.KeyBought)
            {
                f.UnlockBytes = bytes;
                break;
            }
            f.Spawned += spawnedNow;
            f.Bytes += bytes;
            f.Frames++;
            if (!spawning)
            {
                f.Quiet++;
                f.QuietBytes += bytes;
                if (bytes > 0) f.QuietAllocating++;
                f.QuietMax = Math.Max(f.QuietMax, bytes);
                long inJitter = scene.Physics.Jitter2AllocatedBytes - jitterBefore;
                f.QuietJitter += inJitter;
                f.QuietOursMax = Math.Max(f.QuietOursMax, bytes - inJitter);
                for (int m = 0; m < markCount; m++) quietBySlot[marks[m].Slot] = quietBySlot.GetValueOrDefault(marks[m].Slot) + marks[m].Bytes;
                if (bytes > 0 && Verbose)
                {
                    Console.WriteLine($"    frame {frame}: {bytes} B (to physics {toPhysics}, to animation and tweens {toAnimation}), {CountPieces(scene)} pieces");
                    for (int m = 0; m < markCount; m++) Console.WriteLine($"      {marks[m].Slot}: {marks[m].Bytes} B");
                }
            }
        }
        scene.FrameProbe = null;
        if (Verbose)
            foreach (var (slot, b) in quietBySlot) Console.WriteLine($"    frames spawning nothing, {slot}: {b} B in all");
        for (int i = 0; i < ResourceData.TypeCount; i++) f.Paid += area.currentUpgradeCosts[i];
        return f;
    }
}
