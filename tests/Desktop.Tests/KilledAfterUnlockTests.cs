using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tideworks.Engine;
using Tideworks.Game.Tests;

namespace Tideworks.Desktop.Tests;

/// <summary>The program killed outright just after it saved an unlock: the unlock is there on the next start.</summary>
[Collection(GameStateCollection.Name)]
public sealed class KilledAfterUnlockTests : IDisposable
{
    private const int SigKill = 9;
    private readonly string _save = Directory.CreateTempSubdirectory("tideworks-kill-").FullName;
    private static readonly FixedClock Clock = new(new DateTime(2026, 1, 1));

    public void Dispose()
    {
        try { Directory.Delete(_save, true); } catch (IOException) { }
    }

    /// <summary>The value under <paramref name="key"/> as another program reads the file now, or null when it cannot be read.</summary>
    private static long? Peek(string folder, string key)
    {
        string file = Path.Combine(folder, "prefs.db");
        if (!File.Exists(file)) return null;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM prefs WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() as long?;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    [Fact]
    public async Task Killed_right_after_an_unlock_is_saved_the_next_start_restores_it_and_the_upgrade_once()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // In-process runs of the program by earlier tests leave their level loaded (the program
        // ends there); its game manager would keep the singleton from this test's levels.
        if (Game.GameManager.Instance is { } stale) stale.Scene.Unload();
        using var content = FixtureLevels.SaveRestartContent();
        using (var store = SqlitePreferences.Open(_save, null, Clock)) SaveRestartFixture.Seed(store);

        using var p = Process.Start(ProcessTests.Program("--headless", "--seconds", "3600", "--mute", "--content", content.Root, "--save-dir", _save))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool unlocked;
        try
        {
            // Polled as often as the file allows, and killed the moment the unlock shows.
            unlocked = await WaitForKey(() => p.HasExited, SaveRestartFixture.AreaKey, 2, 60);
            if (unlocked) ProcessTests.Signal(p.Id, SigKill);
            Assert.True(p.WaitForExit(60_000), "the run did not stop");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.True(unlocked, $"the unlock was never saved\n{await stdout}\n{await stderr}");
        Assert.Equal(128 + SigKill, p.ExitCode);
        Assert.False(LauncherTests.StoreClosed(_save), "the store was closed cleanly, so this was no kill");

        // The next start, in this process: the store opens as it was left, with no repair.
        var library = content.Load();
        using (var store = SqlitePreferences.Open(_save, null, Clock))
        {
            Assert.Null(store.RecoveredFrom);
            Assert.Equal(2, store.GetInt(SaveRestartFixture.AreaKey));
            Assert.Equal(0, store.GetInt("BOXRESOURCE"));
            // The kill may have come before the upgrade was paid: then the restored station takes the
            // carried pyramid now, once; either way the tool ends with the first upgrade exactly once.
            if (store.GetInt(FixtureLevels.StickUpgrade) == 0) PayTheStation(library, store);
            SaveRestartFixture.SeesRestored(library, store);
        }

        // And the program itself starts on that store and runs.
        using var again = Process.Start(ProcessTests.Program("--headless", "--seconds", "3", "--mute", "--content", content.Root, "--save-dir", _save))!;
        string err = await again.StandardError.ReadToEndAsync();
        string output = await again.StandardOutput.ReadToEndAsync();
        Assert.True(again.WaitForExit(60_000));
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{output}\n{err}");
        Assert.Matches(@"^level 0 \(Save Restart\): 3\.00 s game time", output);
        Assert.Equal(2L, Peek(_save, SaveRestartFixture.AreaKey));
        Assert.Equal(1L, Peek(_save, FixtureLevels.StickUpgrade));
    }

    /// <summary>Polls the file every 5 ms until <paramref name="key"/> holds <paramref name="value"/>; false if the program ends first or time runs out.</summary>
    private async Task<bool> WaitForKey(Func<bool> exited, string key, long value, double seconds)
    {
        for (int polls = (int)(seconds / 0.005); polls > 0; polls--)
        {
            if (Peek(_save, key) == value) return true;
            if (exited()) return false;
            await Task.Delay(5);
        }
        return false;
    }

    /// <summary>Starts the fixture on the restored area and lets the player, still inside the upgrade station, pay it.</summary>
    private static void PayTheStation(ContentLibrary library, IPreferences store)
    {
        var scene = library.BuildScene(0, new EngineServices { Preferences = store, Input = new ScriptedInput() });
        try
        {
            var runner = new SceneRunner(scene, 0.02f);
            Assert.True(runner.Until(() => store.GetInt(FixtureLevels.StickUpgrade) == 1, 10f), "the restored station was not paid");
            runner.Seconds(1f);
        }
        finally
        {
            scene.Unload();
        }
    }
}
