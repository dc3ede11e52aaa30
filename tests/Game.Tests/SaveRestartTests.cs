/*
 * Plays the save fixture on a SQLite store in a temporary directory, closes that store, then
 * reopens it from the same directory and checks twice that a newly built scene restores the unlock
 * and the upgrade.
 */
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Unlocks and upgrades kept in the real store across a restart.</summary>
[Collection(SceneCollection.Name)]
public sealed class SaveRestartTests : IDisposable
{
    private readonly string _saveDir = Directory.CreateTempSubdirectory("tideworks-save-").FullName;
    private static readonly FixedClock Clock = new(new DateTime(2026, 1, 1));

    public void Dispose()
    {
        try { Directory.Delete(_saveDir, true); } catch (IOException) { }
    }

    [Fact]
    public void An_unlock_and_an_upgrade_come_back_after_the_store_is_closed_and_reopened()
    {
        using var content = FixtureLevels.SaveRestartContent();
        var library = content.Load();
        using (var store = SqlitePreferences.Open(_saveDir, null, Clock))
        {
            SaveRestartFixture.Seed(store);
            SaveRestartFixture.PlayToUnlockAndUpgrade(library, store);
        }
        // Only the directory links this store to the first one, which its using block has already
        // disposed, so what is restored here must have been persisted.
        using (var store = SqlitePreferences.Open(_saveDir, null, Clock))
        {
            Assert.Null(store.RecoveredFrom);
            SaveRestartFixture.SeesRestored(library, store);
            // A second restart is the same: nothing was applied or saved twice.
            SaveRestartFixture.SeesRestored(library, store);
        }
    }
}
