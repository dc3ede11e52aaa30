/*
 * Makes opening fail and then checks both the exception and what is left on disk. The usual order
 * is WriteStore, a copy of the file's bytes, the fault, Refused, the end of the fault, a
 * comparison of the bytes, and AssertStoreHolds. The fault has to be over before AssertStoreHolds,
 * which opens the store normally. Most faults are real, such as links, pipes, locks and full
 * disks; the last test injects exceptions through StoreOptions.BeforeStep instead.
 */
using Microsoft.Data.Sqlite;

namespace Tideworks.Engine.Tests.Prefs;

/// <summary>
/// Stores that cannot be opened at all: each gives a <see cref="SaveLocationException"/> whose message names the
/// file and the reason in plain words, leaves no store file behind that was not there before, and leaves a store
/// that was there as it was.
/// </summary>
public sealed class StoreOpenFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Assert.Throws wants exactly this exception type, so a raw SqliteException fails the test.
    /// Dispose is there for an open that wrongly succeeds: the store is closed before the assertion
    /// fails.
    /// </summary>
    private static SaveLocationException Refused(string folder, StoreOptions? options = null) =>
        Assert.Throws<SaveLocationException>(() =>
            SqlitePreferences.Open(folder, new DebugLog(), TempFolder.Clock, options ?? StoreOptions.Default).Dispose());

    /// <summary>
    /// Leaves a closed store with two known values. Closing folds the log into the file, so callers
    /// can compare the bytes of that one file.
    /// </summary>
    private static void WriteStore(string folder)
    {
        using var prefs = SqlitePreferences.Open(folder, null, TempFolder.Clock);
        prefs.SetInt("BOXRESOURCE", 41);
        prefs.SetInt("arrow", 1);
    }

    private static void AssertStoreHolds(string folder)
    {
        using var prefs = SqlitePreferences.Open(folder, null, TempFolder.Clock);
        // Null here means the old store was opened, not moved aside and replaced by an empty one.
        Assert.Null(prefs.RecoveredFrom);
        Assert.Equal(41, prefs.GetInt("BOXRESOURCE"));
        Assert.Equal(1, prefs.GetInt("arrow"));
    }

    /// <summary>
    /// Some reasons stop at "(" because the link's target is a temp path known only at run time;
    /// the message is therefore compared by its start.
    /// </summary>
    [LinuxTheory]
    [InlineData("link to /dev/full", "it is a link to a device ('/dev/full'), not to a file")]
    [InlineData("link to /dev/null", "it is a link to a device ('/dev/null'), not to a file")]
    [InlineData("link to /dev/zero", "it is a link to a device ('/dev/zero'), not to a file")]
    [InlineData("named pipe", "it is a named pipe, not a file")]
    [InlineData("link to a named pipe", "it is a link to a named pipe (")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("link to a folder", "it is a link to a folder (")]
    public void Something_other_than_a_file_at_the_store_path_is_refused_and_left_alone(string kind, string reason)
    {
        string store = _folder.Store;
        // Link targets live in a second folder, so that the listing of the save folder shows only
        // what stands at the store path.
        using var elsewhere = new TempFolder();
        // Cuts "link to /dev/full" down to "/dev/full". The other kinds give null here, and the
        // two that are links get their target in the switch.
        string? linkTo = kind.StartsWith("link to /dev/") ? kind["link to ".Length..] : null;
        switch (kind)
        {
            case "named pipe": NamedPipe.Make(store); break;
            case "link to a named pipe": NamedPipe.Make(elsewhere.File("pipe")); linkTo = elsewhere.File("pipe"); break;
            case "folder": Directory.CreateDirectory(store); break;
            case "link to a folder": linkTo = Directory.CreateDirectory(elsewhere.File("dir")).FullName; break;
        }
        // For the plain pipe and the plain folder linkTo is still null, as they already stand at
        // the store path.
        if (linkTo is not null) File.CreateSymbolicLink(store, linkTo);

        var e = Refused(_folder.Path);

        Assert.Equal(store, e.Path);
        Assert.StartsWith($"Cannot use the preferences store '{store}': {reason}", e.Message);
        // Lists entries of all sorts, because FileNames returns files only and would miss the
        // folder case.
        Assert.Equal(new[] { SqlitePreferences.FileName }, Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName));
        if (linkTo is not null)
        {
            // LinkTarget reads the link itself, which shows that it was neither replaced nor
            // pointed elsewhere.
            Assert.Equal(linkTo, new FileInfo(store).LinkTarget);
            // SQLite follows links and puts its journal beside the target: nothing may appear there.
            foreach (var companion in new[] { "-journal", "-wal", "-shm" }) Assert.False(File.Exists(linkTo + companion), linkTo + companion);
        }
    }

    [Fact]
    public void A_store_another_program_holds_locked_is_reported_and_left_as_it_is()
    {
        WriteStore(_folder.Path);
        // Taken while no one has the store open, so it holds the complete content to compare with
        // later.
        byte[] before = File.ReadAllBytes(_folder.Store);

        using (var other = new SqliteConnection($"Data Source={_folder.Store};Pooling=False"))
        {
            other.Open();
            using (var command = other.CreateCommand())
            {
                // In a store with a write-ahead log, BEGIN EXCLUSIVE alone still lets others read.
                // The exclusive locking mode, set before the file is first used, shuts readers out
                // as well.
                command.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
                command.ExecuteNonQuery();
            }

            // Has to run inside the block, while the lock is held; the small timeout keeps the
            // wait short.
            var e = Refused(_folder.Path, new StoreOptions { BusyTimeoutMs = 20 });

            Assert.Contains($"'{_folder.Store}'", e.Message);
            Assert.Contains("another program has the file locked", e.Message);
            // The provider's own wording must not reach the message, which is meant for the
            // player.
            Assert.DoesNotContain("SQLite Error", e.Message);
        }

        Assert.Equal(before, File.ReadAllBytes(_folder.Store));
        // A locked store is not a broken one, so it must not be moved aside.
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".broken-"));
        AssertStoreHolds(_folder.Path);
    }

    [DiskFaultFact]
    public void A_store_file_that_cannot_be_written_is_reported_and_left_as_it_is()
    {
        WriteStore(_folder.Path);
        byte[] before = File.ReadAllBytes(_folder.Store);

        using (new Immutable(_folder.Store))
        {
            var e = Refused(_folder.Path);
            // The step named is the setting up, so a file that can only be read passes the
            // connecting and checking steps before it is refused.
            Assert.Equal($"Cannot use the preferences store '{_folder.Store}': the file can only be read, not written (while setting it up).", e.Message);
        }

        Assert.Equal(before, File.ReadAllBytes(_folder.Store));
        AssertStoreHolds(_folder.Path);
    }

    [DiskFaultFact]
    public void A_save_folder_that_cannot_be_written_is_reported_and_its_store_left_as_it_is()
    {
        WriteStore(_folder.Path);
        byte[] before = File.ReadAllBytes(_folder.Store);

        using (new Immutable(_folder.Path))
        {
            var e = Refused(_folder.Path);
            // Here the path is the folder, not the store file, since the folder is what cannot be
            // written.
            Assert.Equal(_folder.Path, e.Path);
            Assert.Equal($"Cannot use save folder '{_folder.Path}': the folder cannot be written (permission denied).", e.Message);
        }

        Assert.Equal(before, File.ReadAllBytes(_folder.Store));
        AssertStoreHolds(_folder.Path);
    }

    /// <summary>
    /// A fresh store on a disk with only a few kilobytes left: SQLite runs out at different steps (the header,
    /// the log, the index file, the first page of the table), and each ends the same way.
    /// </summary>
    [DiskFaultTheory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(24)]
    [InlineData(40)]
    public void A_full_disk_is_named_and_leaves_no_empty_store(int freeKilobytes)
    {
        using var disk = new SmallDisk(96);
        // The folder is made before the space is used up, so that only the opening of the store
        // can run out of room.
        string folder = disk.Folder("save");
        disk.LeaveFree(freeKilobytes);

        var e = Refused(folder);

        // The step in brackets is left open, because it depends on how much space was free.
        Assert.Matches(@"^Cannot use the preferences store '.+/save/prefs\.db': the disk is full \(while [a-z ]+\)\.$", e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [DiskFaultFact]
    public void A_full_disk_leaves_an_existing_store_as_it_is()
    {
        using var disk = new SmallDisk(256);
        string folder = disk.Folder("save");
        WriteStore(folder);
        byte[] before = File.ReadAllBytes(Path.Combine(folder, SqlitePreferences.FileName));
        // Comes after WriteStore, which needs room for its own file and log.
        disk.LeaveFree(8);

        var e = Refused(folder);

        Assert.Contains("the disk is full", e.Message);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, SqlitePreferences.FileName)));
        Assert.Equal(new[] { SqlitePreferences.FileName }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        // Gives the space back, since opening the store again may need to write.
        File.Delete(Path.Combine(disk.Path, "filler"));
        AssertStoreHolds(folder);
    }

    /// <summary>Failures that cannot be made for real here (an I/O error of the disk) at every step of opening.</summary>
    [Theory]
    [InlineData(nameof(OpenStep.Connect), "disk I/O error", 10, "the disk reported an input/output error (while opening it)")]
    [InlineData(nameof(OpenStep.Examine), "disk I/O error", 10, "the disk reported an input/output error (while checking it)")]
    [InlineData(nameof(OpenStep.Configure), "database or disk is full", 13, "the disk is full (while setting it up)")]
    [InlineData(nameof(OpenStep.CreateSchema), "disk I/O error", 10, "the disk reported an input/output error (while writing a new store)")]
    [InlineData(nameof(OpenStep.SecondConnection), "database or disk is full", 13, "the disk is full (while opening its checkpoint connection)")]
    [InlineData(nameof(OpenStep.Prepare), "disk I/O error", 10, "the disk reported an input/output error (while getting it ready)")]
    public void A_failing_step_of_opening_leaves_no_new_file_and_keeps_an_old_store(string step, string sqliteText, int code, string reason)
    {
        // The rows carry the step as text from nameof, so a renamed step breaks the build, not the
        // test run.
        var failing = Enum.Parse<OpenStep>(step);
        // The hook throws only before the chosen step. In the Examine row, connecting goes ahead,
        // code 10 is thrown before the check, and the message ends with "(while checking it)".
        var options = new StoreOptions
        {
            BeforeStep = at => { if (at == failing) throw new SqliteException(sqliteText, code); },
        };

        // The new and the old store get separate folders, so the empty listing below is not
        // disturbed by the other case.
        string fresh = Directory.CreateDirectory(_folder.File("fresh")).FullName;
        var e = Refused(fresh, options);
        Assert.Equal($"Cannot use the preferences store '{Path.Combine(fresh, SqlitePreferences.FileName)}': {reason}.", e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(fresh));

        if (failing == OpenStep.CreateSchema) return; // an existing store has its table already
        string old = Directory.CreateDirectory(_folder.File("old")).FullName;
        WriteStore(old);
        // The hook keeps no count, so the same options fail again at the same step.
        e = Refused(old, options);
        Assert.EndsWith(reason + ".", e.Message);
        AssertStoreHolds(old);
    }
}
