using Tideworks.Engine;
using Xunit.Abstractions;

namespace Tideworks.Game.Tests;

/// <summary>
/// A shipped level late in play (every unlock area but the shipyard bought, the robot station's robots
/// bought, belts full and factories working): the frames in which nothing spawns allocate nothing.
/// </summary>
[Collection(SceneCollection.Name)]
public class ProductionQuietFrameTests(ITestOutputHelper output)
{
    private const float FrameTime = 1f / 30f;
    private const float WarmSeconds = 180f;
    private const int MeasuredFrames = 900;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_in_full_production_allocates_nothing_in_frames_that_spawn_nothing(int level)
    {
        var library = GameContent.Load();
        var prefs = Bought(library, level);
        var input = new ScriptedInput();
        var scene = library.BuildScene(level, new EngineServices { Input = input, Preferences = prefs });
        try
        {
            var runner = new SceneRunner(scene, FrameTime);
            runner.Frames(2);
            // An area shows itself when the one before it is bought in play: show the bought ones, each restores its works.
            foreach (var area in scene.FindAll<UnlockArea>())
                if (prefs.GetInt(area.saveKey) == UnlockArea.KeyBought && !area.SceneObject.ActiveSelf) area.SceneObject.SetActive(true);
            runner.Frames(2);
            int robots = BuyRobots(scene, runner);
            runner.Seconds(WarmSeconds);

            // Bytes by slot of the frame. What Jitter2 allocates inside (its step and the island and contact
            // bookkeeping it redoes when bodies change: lists that grow as pieces make new contacts; see the
            // README) is counted apart; everything else must be 0.
            long mark = 0;
            var slots = new (string Slot, long Bytes)[32];
            int slotCount = 0;
            var physics = scene.Physics;
            physics.CountJitter2Allocations = true;
            long jitterMark = 0;
            scene.FrameProbe = slot =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                long inJitter = physics.Jitter2AllocatedBytes - jitterMark;
                jitterMark = physics.Jitter2AllocatedBytes;
                if (now - mark > inJitter && slotCount < slots.Length) slots[slotCount++] = (slot, now - mark - inJitter);
                mark = GC.GetAllocatedBytesForCurrentThread();
            };
            string worstSlots = "";
            long quietBytes = 0, quietJitter = 0, worst = 0;
            int quiet = 0, worstFrame = -1;
            long spawnedBefore = scene.InstantiatedCount;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long made = scene.InstantiatedCount, gone = scene.DestroyedCount;
                // A piece spawned after the physics step joins the physics world in the next frame's step.
                bool joining = made != spawnedBefore;
                spawnedBefore = made;
                slotCount = 0;
                long jitterBefore = physics.Jitter2AllocatedBytes;
                jitterMark = jitterBefore;
                long before = GC.GetAllocatedBytesForCurrentThread();
                mark = before;
                runner.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                long jitter = physics.Jitter2AllocatedBytes - jitterBefore;
                if (joining || scene.InstantiatedCount != made || scene.DestroyedCount != gone) continue;
                quiet++;
                quietJitter += jitter;
                long ours = bytes - jitter;
                quietBytes += ours;
                if (ours > worst)
                {
                    worst = ours;
                    worstFrame = i;
                    worstSlots = string.Join(", ", slots.Take(slotCount).Select(x => $"{x.Slot} {x.Bytes} B"));
                }
            }
            scene.FrameProbe = null;
            physics.CountJitter2Allocations = false;
            output.WriteLine($"level {level}: {robots} robots, {scene.ObjectCount} objects, {quiet}/{MeasuredFrames} frames spawning nothing: {quietBytes} B outside Jitter2 (most {worst} B, frame {worstFrame}), {quietJitter} B inside Jitter2");
            Assert.True(quiet > MeasuredFrames / 2, $"only {quiet} of {MeasuredFrames} frames spawned nothing");
            Assert.True(quietBytes == 0, $"{quietBytes} B in frames that spawn nothing (most {worst} B in frame {worstFrame}: {worstSlots})");
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>A save with every unlock area of the level bought but the shipyard's (its boat would end the level), the arrow tutorial done.</summary>
    private static MemoryPreferences Bought(ContentLibrary library, int level)
    {
        var prefs = Unlocked.Store(library, level);
        prefs.SetInt(SaveKeys.Arrow, 1);
        return prefs;
    }

    /// <summary>Pays every purchase of every robot station standing in the level; returns the robots bought.</summary>
    private static int BuyRobots(Scene scene, SceneRunner runner)
    {
        int robots = 0;
        foreach (var station in scene.FindAll<AutoCollectorParent>())
        {
            if (!station.SceneObject.ActiveInHierarchy) continue;
            for (int entry = 0; entry < station.UpdateSequence.Length; entry++)
            {
                for (int i = 0; i < ResourceData.TypeCount; i++)
                {
                    int left = station.CheckIfThisResourceNecessary(i);
                    if (left > 0) station.AddResourceToCost(i, left);
                }
                runner.Seconds(ResourceTaker.CompletionDelay + 0.2f);
            }
            robots += station.Robots.Count;
        }
        return robots;
    }
}
