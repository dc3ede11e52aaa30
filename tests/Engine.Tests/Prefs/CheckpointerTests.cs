using Microsoft.Data.Sqlite;

namespace Tideworks.Engine.Tests.Prefs;

/// <summary>Checkpoints off the frame thread: the background pass, the fallback that bounds the log, the close.</summary>
public sealed class CheckpointerTests : IDisposable
{
    /// <summary>One frame of the log: a page of 4096 bytes and its 24-byte header.</summary>
    private const int FrameBytes = 4096 + 24;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private SqlitePreferences Open(StoreOptions options, DebugLog? log = null) =>
        SqlitePreferences.Open(_folder.Path, log, TempFolder.Clock, options);

    /// <summary>The rows of the store file alone, without its log: what checkpoints have folded in.</summary>
    private Dictionary<string, long> FileAlone()
    {
        using var copy = new TempFolder();
        File.Copy(_folder.Store, copy.Store);
        using var connection = new SqliteConnection($"Data Source={copy.Store};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs";
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, long>();
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetInt64(1);
        return rows;
    }

    private long LogLength => File.Exists(_folder.Store + "-wal") ? new FileInfo(_folder.Store + "-wal").Length : 0;

    [Fact]
    public void Both_connections_wait_for_locks_and_neither_checkpoints_inside_a_write()
    {
        using var prefs = Open(StoreOptions.Default);
        var checkpointer = prefs.Checkpointer!;
        Assert.True(checkpointer.IsRunning);

        Assert.Equal("0", prefs.Pragma("wal_autocheckpoint"));
        Assert.Equal("250", prefs.Pragma("busy_timeout"));
        Assert.Equal("0", SqlitePreferences.PragmaOn(checkpointer.Connection, "wal_autocheckpoint"));
        Assert.Equal("1000", SqlitePreferences.PragmaOn(checkpointer.Connection, "busy_timeout"));
        Assert.Equal("1", SqlitePreferences.PragmaOn(checkpointer.Connection, "synchronous"));
    }

    [Fact]
    public void The_background_pass_folds_the_log_into_the_file_while_the_game_saves()
    {
        using var prefs = Open(new StoreOptions { CheckpointEvery = 25 });
        for (int i = 0; i < 25; i++) prefs.SetInt("key" + i, i);

        Assert.True(prefs.Checkpointer!.WaitForPasses(1, Patience));
        var folded = FileAlone();
        Assert.Equal(25, folded.Count);
        for (int i = 0; i < 25; i++) Assert.Equal(i, folded["key" + i]);
        Assert.Equal(0, prefs.FallbackCheckpoints);

        // Saves with pauses between them, as in play: each pass folds the whole log in, and the next write
        // starts the log over, so it stays as short as the saves between two passes.
        for (int round = 0; round < 40; round++)
        {
            for (int i = 0; i < 25; i++) prefs.SetInt("key" + i, round);
            Assert.True(prefs.Checkpointer.WaitForPasses(round + 2, Patience));
        }
        Assert.InRange(LogLength, 1, 30 * FrameBytes);
        Assert.Equal(0, prefs.FallbackCheckpoints);
        // The checkpointer starts the log over itself after a quiet pass, so no save pays for the new header.
        Assert.InRange(prefs.Checkpointer.Restarts, 30, 41);
    }

    /// <summary>
    /// A checkpointer that never gets to run (it is never asked here): the write that finds the log too long
    /// folds it itself, and the log stays within the bound; without the fallback it grows with every write.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(int.MaxValue, false)]
    public void The_log_stays_bounded_when_the_background_checkpoints_fall_behind(int fallbackAfter, bool bounded)
    {
        var log = new DebugLog();
        using var prefs = Open(new StoreOptions { CheckpointEvery = int.MaxValue, FallbackAfter = fallbackAfter }, log);
        for (int i = 0; i < 2000; i++) prefs.SetInt("key" + (i % 8), i);

        Assert.Equal(0, prefs.Checkpointer!.Passes);
        if (bounded)
        {
            Assert.InRange(LogLength, 1, (fallbackAfter + 10) * FrameBytes);
            Assert.InRange(prefs.FallbackCheckpoints, 19, 20);
            Assert.Equal($"Preferences: the background checkpoints of '{_folder.Store}' fell behind; the log was folded in on the game thread.",
                Assert.Single(log.Lines));
        }
        else
        {
            Assert.True(LogLength >= 2000 * FrameBytes, $"log of {LogLength} bytes");
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void Another_programs_long_read_keeps_the_log_long_and_saving_goes_on()
    {
        var log = new DebugLog();
        using var prefs = Open(new StoreOptions { CheckpointEvery = int.MaxValue, FallbackAfter = 100 }, log);
        prefs.SetInt("key0", -1);
        using (var reader = new SqliteConnection($"Data Source={_folder.Store};Pooling=False"))
        {
            reader.Open();
            using var read = reader.BeginTransaction(deferred: true);
            using (var command = reader.CreateCommand())
            {
                command.Transaction = read;
                command.CommandText = "SELECT count(*) FROM prefs";
                command.ExecuteScalar(); // holds its snapshot: the frames after it cannot be folded in
            }
            for (int i = 0; i < 1000; i++) prefs.SetInt("key" + (i % 8), i);
            Assert.Equal(0, prefs.FallbackCheckpoints);
            Assert.Equal(992, prefs.GetInt("key0"));
        }

        for (int i = 0; i < 1000; i++) prefs.SetInt("key" + (i % 8), i);
        Assert.InRange(prefs.FallbackCheckpoints, 1, 10);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Closing_stops_the_checkpointer_then_folds_the_whole_log_into_the_file()
    {
        var prefs = Open(new StoreOptions { CheckpointEvery = 1 });
        for (int i = 0; i < 500; i++) prefs.SetInt("key" + (i % 50), i);
        var checkpointer = prefs.Checkpointer!;

        prefs.Dispose(); // while passes are still asked for and running

        Assert.False(checkpointer.IsRunning);
        var (logFrames, folded) = Assert.NotNull(prefs.FinalCheckpoint);
        Assert.Equal(logFrames, folded);
        Assert.Equal(new[] { SqlitePreferences.FileName }, _folder.FileNames());
        var rows = FileAlone();
        Assert.Equal(50, rows.Count);
        for (int k = 0; k < 50; k++) Assert.Equal(450 + k, rows["key" + k]);
    }

    [Fact]
    public void Without_background_checkpoints_SQLite_checkpoints_by_itself()
    {
        using var prefs = Open(new StoreOptions { BackgroundCheckpoints = false });
        Assert.Null(prefs.Checkpointer);
        Assert.Equal("1000", prefs.Pragma("wal_autocheckpoint"));
        for (int i = 0; i < 1500; i++) prefs.SetInt("arrow", i);
        Assert.InRange(LogLength, 1, 1010 * FrameBytes);
    }
}
