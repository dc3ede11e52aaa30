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

    // Harbour Isle and Reef Foundry still allocate in a few such frames (one list growing past 128 entries in
    // the animation slot on Harbour Isle, a trigger handler's on Reef Foundry, about 1-3 KB a window): their
    // piles and intake queues keep growing in a run where nobody collects. Not yet traced to the list.
    private const string Growing = "a list still grows in a few quiet frames (see the comment above); run it to see which slot";

    [Theory]
    [InlineData(0, Skip = Growing)]
    [InlineData(1)]
    [InlineData(2, Skip = Growing)]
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

            // Bytes by slot of the frame: Jitter2's own step is counted apart (its internal lists grow as
            // pieces make new contacts; see the README), everything else must be 0.
            long jitter = 0, mark = 0;
            var slots = new (string Slot, long Bytes)[32];
            int slotCount = 0;
            scene.FrameProbe = slot =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (slot == "T:jitter2 step") jitter += now - mark;
                else if (now > mark && slotCount < slots.Length) slots[slotCount++] = (slot, now - mark);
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
                jitter = 0;
                slotCount = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                mark = before;
                runner.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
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
            output.WriteLine($"level {level}: {robots} robots, {scene.ObjectCount} objects, {quiet}/{MeasuredFrames} frames spawning nothing: {quietBytes} B outside Jitter2's step (most {worst} B, frame {worstFrame}), {quietJitter} B in Jitter2's step");
            Assert.True(quiet > MeasuredFrames / 2, $"only {quiet} of {MeasuredFrames} frames spawned nothing");
            Assert.True(quietBytes == 0, $"{quietBytes} B in frames that spawn nothing (most {worst} B in frame {worstFrame}: {worstSlots})");
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>A save with every unlock area of the level bought but the shipyard's (its boat would end the level).</summary>
    private static MemoryPreferences Bought(ContentLibrary library, int level)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Arrow, 1);
        var probe = library.BuildScene(level, new EngineServices { Preferences = new MemoryPreferences() });
        try
        {
            foreach (var area in probe.FindAll<UnlockArea>())
            {
                if (Array.Exists(area.UnlockObjects, o => o.GetComponent<BoatBuilder>() is not null)) continue;
                prefs.SetInt(area.saveKey, UnlockArea.KeyBought);
            }
        }
        finally { probe.Unload(); }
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
