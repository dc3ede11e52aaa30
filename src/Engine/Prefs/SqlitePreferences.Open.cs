using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tideworks.Engine;

public sealed partial class SqlitePreferences
{
    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. A file there that cannot be used as our store
    /// (not a database, damaged, another program's database, a newer layout) is moved aside under a name stamped
    /// with <paramref name="clock"/>'s time, reported once on <paramref name="log"/> and in
    /// <see cref="RecoveryMessage"/>, and replaced by a fresh store.
    /// </summary>
    /// <exception cref="SaveLocationException">
    /// The folder or the file cannot be used at all (not writable, not a regular file, locked by another
    /// program, the disk full or failing). The message says why in plain words, and a store file that this call
    /// created is removed again.
    /// </exception>
    public static SqlitePreferences Open(string folder, DebugLog? log, IWallClock clock) =>
        Open(folder, log, clock, StoreOptions.Default);

    internal static SqlitePreferences Open(string folder, DebugLog? log, IWallClock clock, StoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(options);
        string fullFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        SaveLocation.Prepare(fullFolder);
        string path = Path.Combine(fullFolder, FileName);
        CheckKind(path);

        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a broken file must be closed
            // before it can be moved aside.
            Pooling = false,
            // Microsoft.Data.Sqlite's own retry on a busy file, on top of SQLite's busy_timeout; only the
            // commands run while opening go through it.
            DefaultTimeout = 1,
        }.ToString();

        // What was there before, so that a failure removes only what this call made.
        bool madeFile = !File.Exists(path) && new FileInfo(path).LinkTarget is null;
        bool[] hadCompanion = new bool[Companions.Length];
        for (int i = 0; i < Companions.Length; i++) hadCompanion[i] = File.Exists(path + Companions[i]);

        SqliteConnection? connection = null;
        SqliteConnection? second = null;
        string? movedTo = null;
        string? message = null;
        OpenStep step = OpenStep.Connect;
        try
        {
            options.BeforeStep?.Invoke(step);
            connection = Connect(connectionString, options.BusyTimeoutMs);
            // While the file is on trial, closing the connection must not fold a -wal into the file or delete
            // it: if the file is moved aside, its companions go with it as they were.
            SetCheckpointOnClose(connection, false);

            step = OpenStep.Examine;
            options.BeforeStep?.Invoke(step);
            StoreState state = Examine(connection, out string? reason);
            if (state == StoreState.Unusable)
            {
                connection.Dispose();
                connection = null;
                movedTo = MoveAside(path, clock.Now, hadCompanion);
                madeFile = true;
                Array.Clear(hadCompanion);
                message = $"Preferences store '{path}' could not be used ({reason}); " +
                    $"moved it to '{movedTo}' and started a fresh store.";
                log?.Warning(message);
                step = OpenStep.Connect;
                connection = Connect(connectionString, options.BusyTimeoutMs);
                state = StoreState.Empty;
            }
            else
            {
                SetCheckpointOnClose(connection, true);
            }

            step = OpenStep.Configure;
            options.BeforeStep?.Invoke(step);
            Configure(connection, path, log, options);
            if (state == StoreState.Empty)
            {
                step = OpenStep.CreateSchema;
                options.BeforeStep?.Invoke(step);
                CreateSchema(connection);
            }

            if (options.BackgroundCheckpoints)
            {
                step = OpenStep.SecondConnection;
                options.BeforeStep?.Invoke(step);
                second = Connect(connectionString, options.CheckpointerBusyTimeoutMs);
                Scalar(second, "PRAGMA synchronous = NORMAL");
                raw.sqlite3_wal_autocheckpoint(second.Handle!, 0);
            }

            step = OpenStep.Prepare;
            options.BeforeStep?.Invoke(step);
            return new SqlitePreferences(connection, path, log, options, second, movedTo, message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or SaveLocationException)
        {
            second?.Dispose();
            connection?.Dispose();
            RemoveMade(path, madeFile, hadCompanion);
            if (e is SaveLocationException) throw;
            throw SaveLocationException.ForStore(path, $"{StoreErrors.Plain(e)} ({Doing(step)})", e);
        }
    }

    private static string Doing(OpenStep step) => step switch
    {
        OpenStep.Connect => "while opening it",
        OpenStep.Examine => "while checking it",
        OpenStep.Configure => "while setting it up",
        OpenStep.CreateSchema => "while writing a new store",
        OpenStep.SecondConnection => "while opening its checkpoint connection",
        _ => "while getting it ready",
    };

    private enum StoreState { Ours, Empty, Unusable }

    /// <summary>
    /// Only a regular file (or a link to one), or nothing yet, may stand at the store's path. SQLite would
    /// follow a link to a device and put its journal beside the device (in /dev), or block on a named pipe.
    /// </summary>
    private static void CheckKind(string path)
    {
        var kind = StoreFileKind.Of(path);
        if (kind is FileKind.Missing or FileKind.Regular) return;
        string? target = null;
        try
        {
            if (new FileInfo(path).LinkTarget is not null) target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName;
        }
        catch (IOException)
        {
        }
        string what = kind switch
        {
            FileKind.Folder => "a folder",
            FileKind.Device => "a device",
            FileKind.Pipe => "a named pipe",
            FileKind.Socket => "a socket",
            _ => "not a regular file",
        };
        throw SaveLocationException.ForStore(path, target is null
            ? $"it is {what}, not a file"
            : $"it is a link to {what} ('{target}'), not to a file");
    }

    private static SqliteConnection Connect(string connectionString, int busyTimeoutMs)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            raw.sqlite3_busy_timeout(connection.Handle!, busyTimeoutMs);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = raw.sqlite3_db_config(connection.Handle!, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>
    /// Decides whether the file is our store, an empty database (a new or zero-length file: nothing to lose),
    /// or something we cannot use. Reads only; nothing is written before the verdict. Errors that are not
    /// evidence of a bad file (locked, unreadable, out of memory) are thrown: the file is then left alone.
    /// </summary>
    private static StoreState Examine(SqliteConnection connection, out string? reason)
    {
        reason = null;
        try
        {
            string? check = Scalar(connection, "PRAGMA quick_check(1)") as string;
            if (check != "ok")
            {
                reason = $"it is damaged: {check}";
                return StoreState.Unusable;
            }

            long objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema")!;
            long applicationId = (long)Scalar(connection, "PRAGMA application_id")!;
            long version = (long)Scalar(connection, "PRAGMA user_version")!;

            if (objects == 0 && applicationId == 0 && version == 0) return StoreState.Empty;
            if (applicationId != ApplicationId)
            {
                reason = "it is not a Tideworks preferences store but another program's database";
                return StoreState.Unusable;
            }
            if (version != SchemaVersion)
            {
                reason = $"its layout version is {version}, this build reads version {SchemaVersion}";
                return StoreState.Unusable;
            }
            try
            {
                Scalar(connection, "SELECT key, value FROM prefs LIMIT 0");
            }
            catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_ERROR)
            {
                reason = $"its table is missing or wrong ({e.Message})";
                return StoreState.Unusable;
            }
            return StoreState.Ours;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            reason = e.Message;
            return StoreState.Unusable;
        }
    }

    private static bool IsDamage(SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xFF;
        return code is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB or raw.SQLITE_FORMAT;
    }

    private static void Configure(SqliteConnection connection, string path, DebugLog? log, StoreOptions options)
    {
        // SQLite opens a file it may not write read-only without a word; every save would then fail.
        if (raw.sqlite3_db_readonly(connection.Handle!, "main") == 1)
            throw new SqliteException("attempt to write a readonly database", raw.SQLITE_READONLY);

        // WAL: a commit appends to prefs.db-wal, readers are never blocked by a writer, and the file stays
        // consistent after a crash at any point.
        string? mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            log?.Warning($"Preferences store '{path}' cannot use a write-ahead log here (journal mode {mode}).");

        // NORMAL in WAL mode syncs at checkpoints only, not at every commit: a power cut may lose the last few
        // commits but never corrupts the file, and a crash or kill of the game loses nothing committed. FULL
        // would add an fsync to every write, which the game makes one key at a time during play.
        Scalar(connection, "PRAGMA synchronous = NORMAL");

        // Checkpoints are the background thread's (and the fallback's), never a side effect of a write.
        if (options.BackgroundCheckpoints) raw.sqlite3_wal_autocheckpoint(connection.Handle!, 0);
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // One transaction, so another instance never sees the table without the markers or the reverse.
        using var transaction = connection.BeginTransaction(deferred: false);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText =
            CreateSchemaSql + ";" +
            $"PRAGMA application_id = {ApplicationId};" +
            $"PRAGMA user_version = {SchemaVersion};";
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>
    /// Moves the file and its -wal/-shm/-journal companions to "prefs.db.broken-yyyyMMdd-HHmmss" (plus "-2",
    /// "-3", ... if that name is taken). Never replaces an existing file. Companions that were not there
    /// before the file was examined were made by SQLite while looking at it and hold nothing (an index, an
    /// empty log); those are removed instead. Returns the new path of the file.
    /// </summary>
    private static string MoveAside(string path, DateTime now, bool[] hadCompanion)
    {
        string stem = path + ".broken-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; Taken(target); n++) target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            File.Move(path, target, overwrite: false);
            for (int i = 0; i < Companions.Length; i++)
            {
                string companion = path + Companions[i];
                if (!File.Exists(companion)) continue;
                bool madeWhileExamining = !hadCompanion[i]
                    && (Companions[i] == "-shm" || new FileInfo(companion).Length == 0);
                if (madeWhileExamining) File.Delete(companion);
                else File.Move(companion, target + Companions[i], overwrite: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw SaveLocationException.ForStore(path,
                $"it is not a usable store and could not be moved aside to '{target}' ({e.Message})", e);
        }
        return target;
    }

    /// <summary>
    /// After a failed open: removes the store file if this call made it, and the companions it made. Beside a
    /// store that was there before, only companions that hold nothing (the -shm index, an empty log) are removed.
    /// </summary>
    private static void RemoveMade(string path, bool madeFile, bool[] hadCompanion)
    {
        try
        {
            if (madeFile && StoreFileKind.Of(path) == FileKind.Regular) File.Delete(path);
            for (int i = 0; i < Companions.Length; i++)
            {
                string companion = path + Companions[i];
                if (hadCompanion[i] || !File.Exists(companion)) continue;
                if (madeFile || Companions[i] == "-shm" || new FileInfo(companion).Length == 0) File.Delete(companion);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The report of the failure itself matters more; an empty file left here opens as a fresh store.
        }
    }

    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    private static bool Taken(string target)
    {
        if (File.Exists(target) || Directory.Exists(target)) return true;
        foreach (string companion in Companions)
        {
            if (File.Exists(target + companion) || Directory.Exists(target + companion)) return true;
        }
        return false;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
