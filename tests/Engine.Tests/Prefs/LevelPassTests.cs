/*
 * Checks DeleteAllThenSet, which wipes the game's keys and stores one flag in a single
 * transaction, on the SQLite store and on the in-memory one. Save seeds the same four keys for
 * each test, then the pass runs and the keys are read back, mostly through a second or reopened
 * store so that the file itself is judged. Failures are staged with triggers added by RunSql or
 * with a write lock held on another connection. In both cases the old values must survive and one
 * line be logged.
 */
using Microsoft.Data.Sqlite;

namespace Tideworks.Engine.Tests.Prefs;

/// <summary>The level pass: every game key deleted and "frompasslevel" = 1 saved, as one transaction.</summary>
public sealed class LevelPassTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private SqlitePreferences Open(DebugLog? log = null) => SqlitePreferences.Open(_folder.Path, log, TempFolder.Clock);

    /// <summary>
    /// Three game keys, which a pass must delete, and one under "settings.", which it must spare.
    /// HarbourGate has to be among them, because the trigger that refuses the delete fires on that
    /// key alone.
    /// </summary>
    private static void Save(IPreferences prefs)
    {
        prefs.SetInt("BOXPRODUCT", 7);
        prefs.SetInt("arrow", 1);
        prefs.SetInt("HarbourGate", 2);
        prefs.SetInt("settings.window.width", 1600);
    }

    private void RunSql(string sql)
    {
        // A raw connection gets past the store to change the schema. Without pooling, disposing it
        // really closes the file, so no idle handle is left when the store opens next.
        using var connection = new SqliteConnection($"Data Source={_folder.Store};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void A_level_pass_leaves_only_the_flag_and_the_hosts_settings()
    {
        // The second store is open before the pass runs, so its reads show the committed result
        // reaching a connection that already existed.
        using (var prefs = Open())
        using (var other = Open())
        {
            Save(prefs);
            prefs.DeleteAllThenSet("frompasslevel", 1);

            Assert.False(other.HasKey("BOXPRODUCT"));
            Assert.False(other.HasKey("arrow"));
            Assert.Equal(1, other.GetInt("frompasslevel"));
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("BOXPRODUCT"));
        Assert.False(reopened.HasKey("arrow"));
        Assert.False(reopened.HasKey("HarbourGate"));
        Assert.Equal(1, reopened.GetInt("frompasslevel"));
        Assert.Equal(1600, reopened.GetInt("settings.window.width"));
    }

    /// <summary>
    /// A failure between the two steps, made real by a trigger in the file that refuses the flag (or the
    /// delete): the whole pass is undone, as a crash at that point would undo it.
    /// </summary>
    [Theory]
    [InlineData("CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'frompasslevel' BEGIN SELECT RAISE(ABORT, 'no flag'); END")]
    [InlineData("CREATE TRIGGER refuse BEFORE DELETE ON prefs WHEN OLD.key = 'HarbourGate' BEGIN SELECT RAISE(ABORT, 'no delete'); END")]
    public void A_level_pass_that_fails_on_the_way_leaves_the_old_save_whole(string trigger)
    {
        using (var prefs = Open())
        {
            Save(prefs);
        }
        // RAISE(ABORT) undoes only the statement that hit it and leaves the transaction open. When
        // the flag is refused, the keys already deleted therefore come back only if the store
        // rolls the whole transaction back.
        RunSql(trigger);

        var log = new DebugLog();
        using (var prefs = Open(log))
        {
            prefs.DeleteAllThenSet("frompasslevel", 1);

            Assert.Equal($"Preferences: could not reset '{_folder.Store}' to 'frompasslevel' = 1 (the store refused the value); the save is kept as it was.",
                Assert.Single(log.Lines));
            Assert.Equal(7, prefs.GetInt("BOXPRODUCT"));
            Assert.Equal(2, prefs.GetInt("HarbourGate"));
            Assert.False(prefs.HasKey("frompasslevel"));

            // The failed pass left no transaction open: the store goes on saving, each write on its own.
            prefs.SetInt("arrow", 0);
        }

        using (var reopened = Open())
        {
            Assert.Equal(7, reopened.GetInt("BOXPRODUCT"));
            Assert.Equal(2, reopened.GetInt("HarbourGate"));
            // Save wrote 1 and the write after the failed pass wrote 0. Reading 0 here proves that
            // write was committed, since one caught in a leftover transaction would be lost on
            // close.
            Assert.Equal(0, reopened.GetInt("arrow"));
            Assert.False(reopened.HasKey("frompasslevel"));
        }

        // The trigger is part of the file's schema and outlives each open, so it must be dropped
        // before the same file can pass.
        RunSql("DROP TRIGGER refuse");
        using (var prefs = Open())
            prefs.DeleteAllThenSet("frompasslevel", 1);
        using var passed = Open();
        Assert.False(passed.HasKey("BOXPRODUCT"));
        Assert.Equal(1, passed.GetInt("frompasslevel"));
    }

    [Fact]
    public void A_level_pass_waits_for_no_other_writer_longer_than_the_busy_timeout_and_then_keeps_the_save()
    {
        var log = new DebugLog();
        using var prefs = SqlitePreferences.Open(_folder.Path, log, TempFolder.Clock, new StoreOptions { BusyTimeoutMs = 20 });
        Save(prefs);
        using (var other = new SqliteConnection($"Data Source={_folder.Store};Pooling=False"))
        {
            other.Open();
            // A transaction that is not deferred takes the write lock at once, without writing
            // anything. It is released at the closing brace, before the reads below.
            using var hold = other.BeginTransaction(deferred: false);
            prefs.DeleteAllThenSet("frompasslevel", 1);
        }

        Assert.Contains("the save is kept as it was", Assert.Single(log.Lines));
        Assert.Equal(7, prefs.GetInt("BOXPRODUCT"));
        Assert.False(prefs.HasKey("frompasslevel"));
    }

    [Fact]
    public void The_memory_store_passes_a_level_the_same_way()
    {
        var prefs = new MemoryPreferences();
        Save(prefs);
        prefs.DeleteAllThenSet("frompasslevel", 1);
        // Comparing the whole dictionary also catches a game key that survived, whichever it is.
        Assert.Equal(new Dictionary<string, int> { ["frompasslevel"] = 1, ["settings.window.width"] = 1600 }, prefs.Values);
    }
}
