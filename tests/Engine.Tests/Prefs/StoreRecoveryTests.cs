/*
 * Checks what opening does with a file that is not a usable store: it is moved aside under a dated
 * name, reported, and replaced by an empty store. WriteUnusable builds the bad files, some from
 * raw bytes, some by damaging a real store and some as valid databases with the wrong marks or
 * tables. The tests then open the folder with a fixed clock, so the new name is known in advance,
 * and compare the moved bytes with those read before opening. Other tests cover cases that must
 * not be moved: a zero-length file, a store with writes still in its log, and a folder.
 */
using Microsoft.Data.Sqlite;

namespace Tideworks.Engine.Tests.Prefs;

public sealed class StoreRecoveryTests : IDisposable
{
    private static readonly DateTime Stamp = new(2026, 12, 22, 23, 15, 0);
    /// <summary>
    /// Spells out Stamp as year, month, day, then hour, minute, second: 23:15:00 on 22 December
    /// 2026 becomes 20261222-231500. Change the two together.
    /// </summary>
    private const string MovedName = "prefs.db.broken-20261222-231500";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Uses Stamp and not TempFolder.Clock, whose time would give a name that does not match
    /// MovedName.
    /// </summary>
    private SqlitePreferences Open(DebugLog? log = null) => SqlitePreferences.Open(_folder.Path, log, new FixedClock(Stamp));

    /// <summary>Writes a file that is not a usable store at <paramref name="path"/>.</summary>
    private static void WriteUnusable(string kind, string path, string folder)
    {
        // The path must be the store file inside the folder, because three kinds let
        // SqlitePreferences write there first and then damage the result.
        switch (kind)
        {
            case "garbage":
                {
                    var bytes = new byte[8192];
                    // The fixed seed gives the same bytes on every run, so a failure can be
                    // repeated.
                    new Random(17).NextBytes(bytes);
                    File.WriteAllBytes(path, bytes);
                    break;
                }
            case "zero-filled":
                // Unlike a file of zero length, this one has content without a valid header, so it
                // counts as unusable.
                File.WriteAllBytes(path, new byte[8192]);
                break;
            case "truncated":
            case "header only":
            case "scrambled pages":
                {
                    // The store is closed before its bytes are read; until then most of the pages
                    // could still be in the -wal file.
                    using (var prefs = SqlitePreferences.Open(folder, null, TempFolder.Clock))
                    {
                        for (int i = 0; i < 400; i++) prefs.SetInt("a fairly long key for the pages number " + i, i);
                    }
                    byte[] whole = File.ReadAllBytes(path);
                    // More than 16384 bytes are needed so that the cuts and overwrites below reach
                    // past the first pages, where the schema is.
                    Assert.True(whole.Length > 4 * 4096, "the store should span several pages");
                    if (kind == "scrambled pages")
                    {
                        // Same length, schema intact, some data pages overwritten: only a check of the pages finds it.
                        new Random(5).NextBytes(whole.AsSpan(whole.Length / 2, whole.Length / 4));
                        File.WriteAllBytes(path, whole);
                    }
                    else
                    {
                        // Truncated keeps the first half, say 12288 of 24576 bytes. Header only
                        // keeps 60 bytes, less than the 100 bytes of an SQLite header.
                        File.WriteAllBytes(path, whole[..(kind == "truncated" ? whole.Length / 2 : 60)]);
                    }
                    break;
                }
            case "another program's database":
                RunSql(path,
                    "CREATE TABLE highscores (name TEXT, score INTEGER);" +
                    "INSERT INTO highscores VALUES ('ann', 10), ('bo', 20);");
                break;
            case "same table, not ours":
                // The table has the expected name and holds a row, but no application id is set. A
                // matching table is not enough to be taken for ours.
                RunSql(path,
                    "CREATE TABLE prefs (key TEXT PRIMARY KEY, value INTEGER NOT NULL);" +
                    "INSERT INTO prefs VALUES ('arrow', 1);");
                break;
            case "newer layout":
                // The application id is ours but the version is 7, so the version has to be
                // checked as well as the id.
                RunSql(path,
                    "CREATE TABLE prefs (key TEXT PRIMARY KEY, value INTEGER NOT NULL, changed INTEGER);" +
                    $"PRAGMA application_id = {SqlitePreferences.ApplicationId};" +
                    "PRAGMA user_version = 7;");
                break;
            case "ours without its table":
                // Both marks are right and only the table is missing, which shows that the marks
                // alone are not enough either.
                RunSql(path,
                    "CREATE TABLE other (x);" +
                    $"PRAGMA application_id = {SqlitePreferences.ApplicationId};" +
                    $"PRAGMA user_version = {SqlitePreferences.SchemaVersion};");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    private static void RunSql(string path, string sql)
    {
        // Without pooling the file is closed on return, so the tests can read, move or replace it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("zero-filled")]
    [InlineData("truncated")]
    [InlineData("header only")]
    [InlineData("scrambled pages")]
    [InlineData("another program's database")]
    [InlineData("same table, not ours")]
    [InlineData("newer layout")]
    [InlineData("ours without its table")]
    public void An_unusable_file_is_moved_aside_reported_once_and_replaced(string kind)
    {
        WriteUnusable(kind, _folder.Store, _folder.Path);
        // Read before opening, as afterwards this path holds the new store.
        byte[] original = File.ReadAllBytes(_folder.Store);
        var log = new DebugLog();

        using (var prefs = Open(log))
        {
            string moved = _folder.File(MovedName);
            Assert.Equal(moved, prefs.RecoveredFrom);
            Assert.Equal(original, File.ReadAllBytes(moved)); // kept byte for byte

            Assert.NotNull(prefs.RecoveryMessage);
            Assert.Contains(_folder.Store, prefs.RecoveryMessage);
            Assert.Contains(moved, prefs.RecoveryMessage);
            Assert.Equal(1, log.Count(prefs.RecoveryMessage));
            // Together with the count above, this means one entry in all: the recovery message and
            // nothing else.
            Assert.Single(log.Entries);

            // The file of the kind "same table, not ours" does hold this key, so the check shows
            // that no rows are carried over.
            Assert.False(prefs.HasKey("arrow"));
            prefs.SetInt("arrow", 1);
        }

        var later = new DebugLog();
        using (var reopened = Open(later))
        {
            Assert.Null(reopened.RecoveredFrom);
            // The replacement is a proper store, so the next opening finds nothing to recover or
            // report.
            Assert.Empty(later.Entries);
            Assert.Equal(1, reopened.GetInt("arrow"));
        }
        Assert.Equal(new[] { SqlitePreferences.FileName, MovedName }, _folder.FileNames());
    }

    [Fact]
    public void A_zero_length_file_becomes_the_store_in_place()
    {
        // SQLite reads a zero-length file as an empty database: there is nothing in it to keep, so it is
        // initialised where it is and not reported.
        File.WriteAllBytes(_folder.Store, Array.Empty<byte>());
        var log = new DebugLog();

        using (var prefs = Open(log))
        {
            Assert.Null(prefs.RecoveredFrom);
            Assert.Empty(log.Entries);
            prefs.SetInt("BOXRESOURCE", 9);
        }
        using (var reopened = Open())
        {
            Assert.Equal(9, reopened.GetInt("BOXRESOURCE"));
        }
        Assert.Equal(new[] { SqlitePreferences.FileName }, _folder.FileNames());
    }

    [Fact]
    public void A_store_whose_committed_writes_are_still_in_the_log_is_opened_not_discarded()
    {
        // Copies the file and its -wal while the writer still has them open, as a crash would leave them:
        // the writes live only in the log, and they must be found there.
        using var copy = new TempFolder();
        using (var prefs = SqlitePreferences.Open(_folder.Path, null, TempFolder.Clock))
        {
            prefs.SetInt("BOXRESOURCE", 5);
            prefs.SetInt("arrow", 1);
            // Both copies are made before the block ends, since closing would fold the log into
            // the file and delete it. The -shm file is left out because SQLite can rebuild it from
            // the log.
            File.Copy(_folder.Store, copy.Store);
            File.Copy(_folder.Store + "-wal", copy.Store + "-wal");
        }

        var log = new DebugLog();
        using var restored = SqlitePreferences.Open(copy.Path, log, TempFolder.Clock);
        Assert.Null(restored.RecoveredFrom);
        Assert.Empty(log.Entries);
        Assert.Equal(5, restored.GetInt("BOXRESOURCE"));
        Assert.Equal(1, restored.GetInt("arrow"));
    }

    [Fact]
    public void The_companion_files_go_with_the_moved_file()
    {
        WriteUnusable("garbage", _folder.Store, _folder.Path);
        // If these stayed behind, the new store would start beside a log that belongs to another
        // file.
        File.WriteAllText(_folder.Store + "-wal", "old log");
        File.WriteAllText(_folder.Store + "-shm", "old index");

        using (var prefs = Open())
        {
            Assert.Equal(_folder.File(MovedName), prefs.RecoveredFrom);
            prefs.SetInt("arrow", 1);
        }

        Assert.Equal("old log", File.ReadAllText(_folder.File(MovedName + "-wal")));
        Assert.True(File.Exists(_folder.File(MovedName + "-shm"))); // an index SQLite may rebuild: kept, not compared
        // FileNames sorts by character code, so the order is fixed and -shm comes before -wal.
        Assert.Equal(new[] { SqlitePreferences.FileName, MovedName, MovedName + "-shm", MovedName + "-wal" },
            _folder.FileNames());
    }

    [Fact]
    public void A_foreign_database_keeps_its_unfolded_log_when_moved()
    {
        // Another program's database left with committed rows only in its -wal: moving it aside must not
        // fold the log into it or delete the log on the way.
        using var source = new TempFolder();
        string db = source.Store;
        using (var connection = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText =
                "PRAGMA journal_mode = WAL; CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('keep me');";
            command.ExecuteNonQuery();
            // Copied while the connection is open, because closing the last connection would fold
            // the row into the file and remove the log.
            File.Copy(db, _folder.Store);
            File.Copy(db + "-wal", _folder.Store + "-wal");
        }
        byte[] file = File.ReadAllBytes(_folder.Store);
        byte[] log = File.ReadAllBytes(_folder.Store + "-wal");
        // Guards the comparison at the end: with an empty log it would prove little.
        Assert.NotEmpty(log);

        using (var prefs = Open())
            Assert.Equal(_folder.File(MovedName), prefs.RecoveredFrom);

        Assert.Equal(file, File.ReadAllBytes(_folder.File(MovedName)));
        Assert.Equal(log, File.ReadAllBytes(_folder.File(MovedName + "-wal")));
    }

    [Fact]
    public void An_earlier_moved_file_of_the_same_second_is_never_overwritten()
    {
        // Takes the name that the first recovery would choose.
        File.WriteAllText(_folder.File(MovedName), "the first broken store");

        WriteUnusable("garbage", _folder.Store, _folder.Path);
        using (var prefs = Open())
            Assert.Equal(_folder.File(MovedName + "-2"), prefs.RecoveredFrom);

        // Breaks the replacement store that the block above created and closed. The clock has not
        // moved, so the plain name and -2 are both taken and the next free one is -3.
        WriteUnusable("zero-filled", _folder.Store, _folder.Path);
        using (var prefs = Open())
            Assert.Equal(_folder.File(MovedName + "-3"), prefs.RecoveredFrom);

        Assert.Equal("the first broken store", File.ReadAllText(_folder.File(MovedName)));
        // The zeros under -3 show that the latest file went there and not over an earlier one.
        Assert.Equal(new byte[8192], File.ReadAllBytes(_folder.File(MovedName + "-3")));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_file_is_reported_not_moved()
    {
        Directory.CreateDirectory(_folder.Store);
        // A folder is no damaged store, so opening throws and does not recover.
        var e = Assert.Throws<SaveLocationException>(() => Open());
        Assert.Equal(_folder.Store, e.Path);
        Assert.Contains(_folder.Store, e.Message);
        Assert.True(Directory.Exists(_folder.Store));
    }
}
