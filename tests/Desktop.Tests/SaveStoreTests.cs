/*
 * Launches the game in-process on save stores damaged beforehand, and checks the exit code and the
 * wording on the error stream. A second group opens stores directly and follows the start notice
 * built from them, from full opacity to gone. xUnit builds a new instance for each test case, so
 * each gets its own temporary directory from the field initialiser, and Dispose removes it with
 * whatever was written there. Stores opened by a test must therefore be closed before it ends.
 */
using Microsoft.Data.Sqlite;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

/// <summary>
/// Runs of the program that must not overlap any other test: in-process launches share the game's static save
/// face and singletons with the other launcher tests, and window runs start an X server of their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    /// <summary>
    /// A constant because attribute arguments need one; the definition and the test class must give
    /// the same string to be joined.
    /// </summary>
    public const string Name = "Runs alone";
}

/// <summary>The program run on damaged and unusable save stores: it plays on, or names the fault in plain words.</summary>
[Collection(AloneCollection.Name)]
public sealed class SaveStoreTests : IDisposable
{
    private static readonly IWallClock Clock = new FixedClock(new DateTime(2026, 5, 4, 3, 2, 1));
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-saves-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// Returns the exit code with both captured streams, so a test can check a failed start without
    /// a second process.
    /// </summary>
    private static (int Code, string Out, string Err) Launch(params string[] args) =>
        InProcessLaunch.Run(Shipped, args);

    /// <summary>
    /// Out-of-range numbers clamp to the nearest limit, fractions are cut (4.5 gives 4), and NULL
    /// or text counts as 0. The first argument is spliced into SQL as it stands, hence the inner
    /// quotes around the text case.
    /// </summary>
    [Theory]
    [InlineData("5000000000", "holds 5000000000, not a 32-bit integer; it reads as 2147483647.")]
    [InlineData("NULL", "holds NULL, not a 32-bit integer; it reads as 0.")]
    [InlineData("'a dozen'", "holds the text \"a dozen\", not a 32-bit integer; it reads as 0.")]
    [InlineData("4.5", "holds the real number 4.5, not a 32-bit integer; it reads as 4.")]
    public void A_hand_edited_carried_count_is_named_and_the_level_plays_on(string sqlValue, string says)
    {
        // Harbour Isle carries counts (mode 2): its player reads BOXRESOURCE before the first frame.
        string save = Path.Combine(_dir, "save");
        // Creates the table and the row that the UPDATE below needs to match; disposed at once, so
        // the store is closed before raw SQL rebuilds it.
        using (var prefs = SqlitePreferences.Open(save, null, Clock)) prefs.SetInt("BOXRESOURCE", 3);
        string store = Path.Combine(save, SqlitePreferences.FileName);
        // Without pooling, disposing the connection really closes the file, leaving no handle to
        // hinder the launch or the directory's removal.
        using (var connection = new SqliteConnection($"Data Source={store};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The replacement column has no declared type or constraint, so SQLite keeps NULL,
            // text or a real number just as written.
            command.CommandText =
                "CREATE TABLE loose (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;" +
                "INSERT INTO loose SELECT key, value FROM prefs; DROP TABLE prefs; ALTER TABLE loose RENAME TO prefs;" +
                $"UPDATE prefs SET value = {sqlValue} WHERE key = 'BOXRESOURCE';";
            command.ExecuteNonQuery();
        }

        var (code, output, err) = Launch("--headless", "--seconds", "0.5", "--level", "0", "--save-dir", save);

        Assert.True(code == 0, err);
        Assert.StartsWith("level 0 ", output);
        Assert.Contains($"[Warning] Preferences: 'BOXRESOURCE' in '{store}' {says}", err);
        // Stack frames in .NET traces begin with this text, so its absence shows the fault was
        // reported in words only.
        Assert.DoesNotContain("   at ", err);
    }

    [LinuxFact]
    public void A_save_that_is_a_link_to_a_device_is_named_without_a_stack_trace()
    {
        string save = Directory.CreateDirectory(Path.Combine(_dir, "save")).FullName;
        string store = Path.Combine(save, SqlitePreferences.FileName);
        // Reads from this device yield zero bytes and writes fail as if the disk were full.
        File.CreateSymbolicLink(store, "/dev/full");

        var (code, _, err) = Launch("--headless", "--seconds", "0.5", "--save-dir", save);

        Assert.NotEqual(0, code);
        Assert.Contains($"Cannot use the preferences store '{store}': it is a link to a device ('/dev/full'), not to a file.", err);
        Assert.DoesNotContain("   at ", err);
        // SQLite names its rollback journal by adding "-journal" to the database path, so such a
        // file would show that the link had been followed and written through.
        Assert.False(File.Exists("/dev/full-journal"));
        Assert.Equal("/dev/full", new FileInfo(store).LinkTarget);
    }
}

/// <summary>A test that needs Linux's device files.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        // xUnit reports a test with a Skip reason as skipped, so other systems neither run nor
        // fail it.
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (device files)";
    }
}

/// <summary>
/// Launches nothing and shares no directory, so it needs no place in the collection that runs
/// alone.
/// </summary>
public sealed class StartNoticeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-notice-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_moved_aside_store_is_announced_for_a_few_seconds_then_fades()
    {
        File.WriteAllText(Path.Combine(_dir, SqlitePreferences.FileName), "not a database, but long enough to be read as one's header....");
        // The fixed clock makes the moved file's name predictable: 03:02:01 becomes the suffix
        // 030201.
        using var prefs = SqlitePreferences.Open(_dir, null, new FixedClock(new DateTime(2026, 5, 4, 3, 2, 1)));
        var notice = StartNotice.ForStore(prefs);

        Assert.Equal("Your save could not be read, so a fresh one was started.", notice.Title);
        Assert.Equal("The old file is kept as prefs.db.broken-20260504-030201 beside the new one.", notice.Detail);
        Assert.Equal(1f, notice.Alpha);
        // Advance adds up elapsed seconds: 4.9 is still opaque, 5.5 is half faded and 6.0 is gone,
        // which fits five full seconds and a one-second linear fade.
        notice.Advance(4.9f);
        Assert.Equal(1f, notice.Alpha);
        notice.Advance(0.6f);
        Assert.Equal(0.5f, notice.Alpha, 3);
        notice.Advance(0.5f);
        Assert.Equal(0f, notice.Alpha);
    }

    [Fact]
    public void A_store_that_opened_normally_has_nothing_to_announce()
    {
        // The directory is empty here, so a store created from nothing must not count as one that
        // was replaced.
        using var prefs = SqlitePreferences.Open(_dir, null, new FixedClock(new DateTime(2026, 5, 4)));
        Assert.Equal(0f, StartNotice.ForStore(prefs).Alpha);
        Assert.Equal(0f, StartNotice.ForStore(new MemoryPreferences()).Alpha);
    }
}
