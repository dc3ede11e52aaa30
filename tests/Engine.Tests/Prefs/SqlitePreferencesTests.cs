/*
 * Checks the integer preferences store through its public calls, against a real SQLite file in a
 * temp folder. xUnit builds a new instance of the class for each test case, so no test sees
 * another's keys, and Dispose removes the folder afterwards. Tests of persistence write inside one
 * using block and read through a second Open, because only a closed and reopened store shows that
 * a value reached the disk. Where another writer is needed, a test opens a second store or a plain
 * SqliteConnection on the same file.
 */
using Microsoft.Data.Sqlite;

namespace Tideworks.Engine.Tests.Prefs;

public sealed class SqlitePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The path comes from _folder, so a second call within a test opens the same file again.
    /// </summary>
    private SqlitePreferences Open(DebugLog? log = null) => SqlitePreferences.Open(_folder.Path, log, TempFolder.Clock);

    [Fact]
    public void A_fresh_store_reads_zero_and_has_no_keys()
    {
        using var prefs = Open();
        // A missing key reads as 0, so GetInt alone cannot tell it from a stored 0; HasKey can.
        Assert.Equal(0, prefs.GetInt("BOXRESOURCE"));
        Assert.False(prefs.HasKey("BOXRESOURCE"));
        // Creating a new store does not count as a recovery, so both recovery properties stay
        // null.
        Assert.Null(prefs.RecoveredFrom);
        Assert.Null(prefs.RecoveryMessage);
        Assert.Equal(_folder.Store, prefs.FilePath);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-123456789)]
    public void Values_survive_closing_and_reopening(int value)
    {
        using (var prefs = Open())
        {
            prefs.SetInt("BOXRESOURCE", value);
            Assert.Equal(value, prefs.GetInt("BOXRESOURCE"));
            // Matters for the row with 0, where GetInt would give the same answer if nothing had
            // been stored.
            Assert.True(prefs.HasKey("BOXRESOURCE"));
        }
        using (var reopened = Open())
        {
            Assert.Equal(value, reopened.GetInt("BOXRESOURCE"));
            Assert.True(reopened.HasKey("BOXRESOURCE"));
            Assert.Null(reopened.RecoveredFrom);
        }
    }

    [Fact]
    public void Writing_a_key_again_replaces_its_value()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("area_dock", 1);
            prefs.SetInt("area_dock", 2);
            Assert.Equal(2, prefs.GetInt("area_dock"));
        }
        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("area_dock"));
    }

    [Fact]
    public void Keys_are_compared_exactly()
    {
        // The keys differ only by case, a trailing space or an accent. If case were ignored, the
        // second write would replace the first and "arrow" would read 2; if trailing spaces were
        // ignored, it would read 3.
        using var prefs = Open();
        prefs.SetInt("arrow", 1);
        prefs.SetInt("Arrow", 2);
        prefs.SetInt("arrow ", 3);
        prefs.SetInt("ärrow", 4);

        Assert.Equal(1, prefs.GetInt("arrow"));
        Assert.Equal(2, prefs.GetInt("Arrow"));
        Assert.Equal(3, prefs.GetInt("arrow "));
        Assert.Equal(4, prefs.GetInt("ärrow"));
        Assert.Equal(0, prefs.GetInt("ARROW"));
        Assert.False(prefs.HasKey("ARROW"));
        // A prefix of a stored key must not match, as it would in a pattern search.
        Assert.False(prefs.HasKey("arr"));
    }

    [Fact]
    public void The_empty_key_is_an_ordinary_key()
    {
        using var prefs = Open();
        prefs.SetInt("", 7);
        Assert.Equal(7, prefs.GetInt(""));
        Assert.False(prefs.HasKey(" "));
    }

    [Fact]
    public void DeleteAll_removes_every_game_key_for_good()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("BOXRESOURCE", 12);
            prefs.SetInt("arrow", 1);
            prefs.SetInt("Settings.volume", 3); // not the host's prefix: case differs
            prefs.SetInt("settings", 4);        // not the prefix either: no dot
            prefs.DeleteAll();
            // Written after DeleteAll, so the reopened store shows that the deletion lasted and
            // did not take later writes with it.
            prefs.SetInt("frompasslevel", 1);

            Assert.False(prefs.HasKey("BOXRESOURCE"));
            Assert.Equal(0, prefs.GetInt("BOXRESOURCE"));
            Assert.False(prefs.HasKey("arrow"));
            Assert.False(prefs.HasKey("Settings.volume"));
            Assert.False(prefs.HasKey("settings"));
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("BOXRESOURCE"));
        Assert.False(reopened.HasKey("arrow"));
        Assert.Equal(1, reopened.GetInt("frompasslevel"));
    }

    [Fact]
    public void DeleteAll_keeps_the_hosts_settings()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("settings.window.width", 1600);
            prefs.SetInt("settings.fullscreen", 1);
            prefs.SetInt("BOXRESOURCE", 5);
            prefs.DeleteAll();
            Assert.Equal(1600, prefs.GetInt("settings.window.width"));
        }
        using var reopened = Open();
        Assert.Equal(1600, reopened.GetInt("settings.window.width"));
        Assert.Equal(1, reopened.GetInt("settings.fullscreen"));
        Assert.False(reopened.HasKey("BOXRESOURCE"));
    }

    [Fact]
    public void Many_keys_keep_their_own_values()
    {
        using (var prefs = Open())
        {
            // Values run from -1000 to 1093 and are never 0, since 1000 is not a multiple of 7. A
            // lost key, which reads as 0, therefore fails the comparison.
            for (int i = 0; i < 300; i++) prefs.SetInt("key" + i, i * 7 - 1000);
        }
        using var reopened = Open();
        for (int i = 0; i < 300; i++) Assert.Equal(i * 7 - 1000, reopened.GetInt("key" + i));
    }

    [Fact]
    public void The_store_runs_with_a_write_ahead_log_and_normal_sync()
    {
        using var prefs = Open();
        Assert.Equal("wal", prefs.Pragma("journal_mode"));
        // This setting belongs to a connection and is not saved in the file, so it has to be asked
        // of the store itself.
        Assert.Equal("1", prefs.Pragma("synchronous")); // 1 = NORMAL
        Assert.Equal(SqlitePreferences.SchemaVersion.ToString(), prefs.Pragma("user_version"));
        Assert.Equal(SqlitePreferences.ApplicationId.ToString(), prefs.Pragma("application_id"));
    }

    [Fact]
    public void Two_instances_on_one_folder_see_each_others_commits()
    {
        using var first = Open();
        using var second = Open();

        first.SetInt("BOXPRODUCT", 3);
        // The second store was opened before this write, so a copy of the values taken at opening
        // would still answer 0.
        Assert.Equal(3, second.GetInt("BOXPRODUCT"));

        second.SetInt("BOXPRODUCT", 4);
        second.SetInt("arrow", 1);
        Assert.Equal(4, first.GetInt("BOXPRODUCT"));
        Assert.True(first.HasKey("arrow"));

        first.DeleteAll();
        Assert.False(second.HasKey("BOXPRODUCT"));
        Assert.False(second.HasKey("arrow"));
    }

    [Fact]
    public void A_write_blocked_by_another_writer_is_logged_not_thrown()
    {
        var log = new DebugLog();
        // The short busy timeout limits how long the blocked write below waits before it gives up.
        using var prefs = SqlitePreferences.Open(_folder.Path, log, TempFolder.Clock, new StoreOptions { BusyTimeoutMs = 100 });
        prefs.SetInt("BOXRESOURCE", 1);

        // Without pooling, disposing the connection really closes the file, so neither the lock
        // nor the handle outlives the block.
        using (var other = new SqliteConnection($"Data Source={_folder.Store};Pooling=False"))
        {
            other.Open();
            using var hold = other.BeginTransaction(deferred: false); // takes the write lock and keeps it

            prefs.SetInt("BOXRESOURCE", 2);

            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning
                && e.Text.Contains("'BOXRESOURCE' = 2") && e.Text.Contains(_folder.Store));
            Assert.Equal(1, prefs.GetInt("BOXRESOURCE")); // readers are not blocked by the writer
        }

        // Leaving the block rolled the other transaction back and freed the lock. The failed write
        // must not have spoiled the store for later ones.
        prefs.SetInt("BOXRESOURCE", 3);
        Assert.Equal(3, prefs.GetInt("BOXRESOURCE"));
    }

    [Fact]
    public void Closing_folds_the_log_back_into_the_file()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("arrow", 1);
            // Shows that there is a log to fold; without this, its absence after closing would
            // prove nothing.
            Assert.True(File.Exists(_folder.Store + "-wal"));
        }
        // The exact list also rules out a leftover -shm file.
        Assert.Equal(new[] { SqlitePreferences.FileName }, _folder.FileNames());
    }

    [Fact]
    public void A_closed_store_refuses_use()
    {
        var prefs = Open();
        prefs.Dispose();
        // A second Dispose must do nothing. After it SetInt throws, unlike a write that is merely
        // blocked, which is logged.
        prefs.Dispose();
        Assert.Throws<ObjectDisposedException>(() => prefs.GetInt("arrow"));
        Assert.Throws<ObjectDisposedException>(() => prefs.SetInt("arrow", 1));
    }
}
