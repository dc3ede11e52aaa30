using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>A level played from its first payment to the boat, and the same level after the pass.</summary>
[Collection(SceneCollection.Name)]
public class LevelPassRunTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void From_the_first_payment_to_the_boat_the_level_passes_and_starts_again_without_camera_shots()
    {
        using var content = new ContentCopy().Write("levels/boat_run.level.json", FixtureLevels.BoatRun).OnlyLevel("levels/boat_run.level.json");
        var prefs = new MemoryPreferences();
        prefs.SetInt("BOXRESOURCE", 3);
        prefs.SetInt("arrow", 1);
        var services = new EngineServices { Preferences = prefs, Input = new ScriptedInput() };
        var scenes = content.Load().CreateSceneManager(services);
        var first = scenes.Load(0);
        try
        {
            var manager = GameManager.Instance!;
            var area = first.FindAll<UnlockArea>().Single();
            var builder = first.FindAll<BoatBuilder>().Single().SceneObject;
            var focus = manager.secondCam!;
            var player = manager.player;

            // Every moment the run reaches, in game seconds.
            float t = 0f, shotOnArea = -1, firstPaid = -1, lastPaid = -1, bought = -1, boarded = -1, shotOnBuilder = -1, coverStarts = -1, covered = -1;
            float alphaBeforeCover = 0f;
            bool builderOn = false;
            while (scenes.LoadCount == 1 && t < 30f)
            {
                scenes.Step(Dt);
                t += Dt;
                if (shotOnArea < 0 && focus.Priority == GameManager.FocusPriority && focus.Follow == area.Transform) shotOnArea = t;
                int held = prefs.GetInt("BOXRESOURCE");
                if (firstPaid < 0 && held == 2) firstPaid = t;
                if (lastPaid < 0 && held == 0 && prefs.Values.ContainsKey("BOXRESOURCE")) lastPaid = t;
                if (bought < 0 && prefs.GetInt("unlock_shipyard") == 2) bought = t;
                if (boarded < 0 && player.Parent == manager.BoatPlayerPos)
                {
                    boarded = t;
                    builderOn = builder.ActiveSelf;
                }
                if (shotOnBuilder < 0 && focus.Priority == GameManager.FocusPriority && focus.Follow == builder.Transform) shotOnBuilder = t;
                if (scenes.LoadCount == 1 && manager.LevelPass.alpha > 0f && boarded > 0)
                {
                    if (coverStarts < 0) coverStarts = t;
                    if (manager.LevelPass.alpha >= 1f && covered < 0) covered = t;
                }
                if (boarded > 0 && coverStarts < 0) alphaBeforeCover = manager.LevelPass.alpha;
            }

            Assert.Equal(2, scenes.LoadCount);
            // The opening step shows the area, then the player pays it unit by unit.
            Assert.InRange(shotOnArea, 1.45f, 1.6f);
            Assert.True(firstPaid > shotOnArea, $"first payment at {firstPaid} s");
            Assert.True(lastPaid > firstPaid);
            // Half a second after the last unit the builder switches on, the player boards, and the area is saved as bought.
            Assert.InRange(boarded - lastPaid, 0.45f, 0.6f);
            Assert.Equal(boarded, bought);
            Assert.True(builderOn);
            Assert.Equal(1, services.Sounds.CountOf(SoundCue.Boat));
            Assert.InRange(shotOnBuilder - boarded, 1.45f, 1.6f); // the builder's onboarding shows the shipyard as the boat leaves
            // Five seconds later the overlay fades in over about a second; then the save is wiped and the level reloads.
            Assert.Equal(0f, alphaBeforeCover);
            Assert.InRange(coverStarts - boarded, 4.95f, 5.1f);
            Assert.InRange(covered - coverStarts, 0.9f, 1.1f);
            Assert.True(first.IsUnloaded);
            Assert.Equal(0, scenes.ActiveBuildIndex);
            Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1 }, prefs.Values);
        }
        finally
        {
            if (!first.IsUnloaded) first.Unload();
        }

        var second = scenes.ActiveScene!;
        try
        {
            var manager = GameManager.Instance!;
            Assert.Same(second, manager.Scene);
            var area = second.FindAll<UnlockArea>().Single();
            Assert.False(area.SceneObject.ActiveSelf);
            Assert.Null(manager.player.Parent);
            var focus = manager.secondCam!;
            float t = 0f, revealed = -1;
            bool shot = false;
            while (t < 5f)
            {
                scenes.Step(Dt);
                t += Dt;
                shot |= focus.Priority == GameManager.FocusPriority;
                if (revealed < 0 && area.SceneObject.ActiveSelf) revealed = t;
            }
            // After a pass the opening step reveals the area after half a second, with no camera shot.
            Assert.InRange(revealed, 0.45f, 0.6f);
            Assert.False(shot);
            Assert.Null(focus.Follow);
            Assert.True(manager.player.SceneObject.GetComponent<MovementController>()!.canMove);
            Assert.Equal(1, prefs.GetInt("unlock_shipyard")); // on offer again, from zero
            Assert.Equal(0, prefs.GetInt("BOXRESOURCE"));
            Assert.False(second.FindAll<BoatBuilder>().Single().SceneObject.ActiveSelf);
            Assert.Equal(2, scenes.LoadCount); // no further reload
        }
        finally
        {
            second.Unload();
        }
    }
}
