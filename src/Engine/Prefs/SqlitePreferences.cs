using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tideworks.Engine;

/// <summary>
/// The preferences store on disk: one SQLite file, <c>prefs.db</c>, in the save folder.
/// <para>
/// Every write is its own small transaction (a single autocommit upsert), so a crash or kill at any moment
/// loses at most the write under way and never leaves the file half-written. Reads go to the database, so two
/// instances on the same folder see each other's committed writes.
/// </para>
/// <para>
/// Keys are compared exactly (SQLite's BINARY collation: case-sensitive, ordinal). Keys that start with
/// <see cref="HostSettingsPrefix"/> ("settings.") are reserved for the host's own settings (window, volume,
/// key bindings); the game never uses them, and <see cref="DeleteAll"/> leaves them in place so that passing a
/// level does not reset the player's settings.
/// </para>
/// <para>
/// Store errors after opening (disk full, the file locked by another instance for too long) are not thrown
/// into the game: they are logged, a failed read gives 0 and a failed write is dropped.
/// Not thread-safe: the engine calls it from its main thread only.
/// </para>
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>Key prefix reserved for the host's settings; such keys survive <see cref="DeleteAll"/>.</summary>
    public const string HostSettingsPrefix = "settings.";

    /// <summary>Written to the file header (PRAGMA application_id) to mark the file as ours: "TWKS".</summary>
    internal const int ApplicationId = 0x54574B53;

    /// <summary>Layout version of the store (PRAGMA user_version).</summary>
    internal const int SchemaVersion = 1;

    private const string CreateSchemaSql =
        "CREATE TABLE IF NOT EXISTS prefs (" +
        " key TEXT PRIMARY KEY NOT NULL," +
        " value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)" +
        ") STRICT, WITHOUT ROWID";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _select;
    private readonly SqliteParameter _selectKey;
    private readonly SqliteCommand _deleteAll;
    private readonly DebugLog? _log;
    private bool _disposed;

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// When the file found at opening could not be used as a store: the path it was moved to (the fresh
    /// store then took its place). Null when the existing store opened normally or there was none.
    /// </summary>
    public string? RecoveredFrom { get; }

    /// <summary>The one-line report of that recovery, as logged; null when there was none.</summary>
    public string? RecoveryMessage { get; }

    private SqlitePreferences(SqliteConnection connection, string filePath, DebugLog? log,
        string? recoveredFrom, string? recoveryMessage)
    {
        _connection = connection;
        _log = log;
        FilePath = filePath;
        RecoveredFrom = recoveredFrom;
        RecoveryMessage = recoveryMessage;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();

        _select = connection.CreateCommand();
        _select.CommandText = "SELECT value FROM prefs WHERE key = $key";
        _selectKey = _select.Parameters.Add("$key", SqliteType.Text);
        _select.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs WHERE substr(key, 1, length($prefix)) <> $prefix";
        _deleteAll.Parameters.AddWithValue("$prefix", HostSettingsPrefix);
        _deleteAll.Prepare();
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. A file there that cannot be used as our store
    /// (not a database, damaged, another program's database, a newer layout) is moved aside under a timestamped
    /// name, reported once on <paramref name="log"/> and in <see cref="RecoveryMessage"/>, and replaced by a
    /// fresh store.
    /// </summary>
    /// <exception cref="SaveLocationException">The folder or the file cannot be used at all.</exception>
    // The store's own clock until the host passes one in; the only wall-clock use the engine keeps.
#pragma warning disable RS0030
    public static SqlitePreferences Open(string folder, DebugLog? log) => Open(folder, log, () => DateTime.Now);
#pragma warning restore RS0030

    /// <param name="now">Clock for the name of a moved-aside file.</param>
    /// <param name="busyTimeoutSeconds">How long a statement waits for a lock held by another instance.</param>
    internal static SqlitePreferences Open(string folder, DebugLog? log, Func<DateTime> now, int busyTimeoutSeconds = 1)
    {
        string fullFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        SaveLocation.Prepare(fullFolder);
        string path = Path.Combine(fullFolder, FileName);
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a broken file must be closed
            // before it can be moved aside.
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();

        bool[] hadCompanion = new bool[Companions.Length];
        for (int i = 0; i < Companions.Length; i++) hadCompanion[i] = File.Exists(path + Companions[i]);

        string? movedTo = null;
        string? message = null;
        SqliteConnection connection = Connect(connectionString, path);
        try
        {
            // While the file is on trial, closing the connection must not fold a -wal into the file or delete
            // it: if the file is moved aside, its companions go with it as they were.
            SetCheckpointOnClose(connection, false);
            StoreState state = Examine(connection, path, out string? reason);
            if (state == StoreState.Unusable)
            {
                connection.Dispose();
                movedTo = MoveAside(path, now(), hadCompanion);
                message = $"Preferences store '{path}' could not be used ({reason}); " +
                    $"moved it to '{movedTo}' and started a fresh store.";
                log?.Warning(message);
                connection = Connect(connectionString, path);
                state = StoreState.Empty;
            }
            else
            {
                SetCheckpointOnClose(connection, true);
            }

            Configure(connection, path, log);
            if (state == StoreState.Empty) CreateSchema(connection, path);
            return new SqlitePreferences(connection, path, log, movedTo, message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            _selectKey.Value = key;
            using var reader = _select.ExecuteReader();
            return reader.Read() ? reader.GetInt32(0) : 0;
        }
        catch (SqliteException e)
        {
            _log?.Warning($"Preferences: could not read '{key}' from '{FilePath}' ({e.Message}); using 0.");
            return 0;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            _upsertKey.Value = key;
            _upsertValue.Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log?.Warning($"Preferences: could not save '{key}' = {value} to '{FilePath}' ({e.Message}).");
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            _selectKey.Value = key;
            using var reader = _select.ExecuteReader();
            return reader.Read();
        }
        catch (SqliteException e)
        {
            _log?.Warning($"Preferences: could not look up '{key}' in '{FilePath}' ({e.Message}).");
            return false;
        }
    }

    /// <summary>Deletes every key except the host's settings (keys starting with "settings.").</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            _deleteAll.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log?.Warning($"Preferences: could not delete the keys in '{FilePath}' ({e.Message}).");
        }
    }

    /// <summary>Closes the store. Closing the last connection folds the WAL back into the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _select.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    /// <summary>Reads a PRAGMA on this store's connection (for checks of the configuration).</summary>
    internal string? Pragma(string name)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "PRAGMA " + name;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private enum StoreState { Ours, Empty, Unusable }

    private static SqliteConnection Connect(string connectionString, string path)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw SaveLocationException.ForStore(path, $"it cannot be opened ({e.Message})", e);
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle!, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE,
            enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>
    /// Decides whether the file is our store, an empty database (a new or zero-length file: nothing to lose),
    /// or something we cannot use. Reads only; nothing is written before the verdict.
    /// </summary>
    private static StoreState Examine(SqliteConnection connection, string path, out string? reason)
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
            catch (SqliteException e) when (e.SqliteErrorCode == SQLitePCL.raw.SQLITE_ERROR)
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
        catch (SqliteException e)
        {
            // Locked, unreadable, out of memory, ...: not evidence that the file is bad, so it is left alone.
            throw SaveLocationException.ForStore(path, $"it cannot be read ({e.Message})", e);
        }
    }

    private static bool IsDamage(SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xFF;
        return code is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_FORMAT;
    }

    private static void Configure(SqliteConnection connection, string path, DebugLog? log)
    {
        // WAL: a commit appends to prefs.db-wal, readers are never blocked by a writer, and the file stays
        // consistent after a crash at any point.
        string? mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            log?.Warning($"Preferences store '{path}' cannot use a write-ahead log here (journal mode {mode}).");

        // NORMAL in WAL mode syncs at checkpoints only, not at every commit: a power cut may lose the last few
        // commits but never corrupts the file, and a crash or kill of the game loses nothing committed. FULL
        // would add an fsync to every write, which the game makes one key at a time during play.
        Scalar(connection, "PRAGMA synchronous = NORMAL");
    }

    private static void CreateSchema(SqliteConnection connection, string path)
    {
        try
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
        catch (SqliteException e)
        {
            throw SaveLocationException.ForStore(path, $"a new store cannot be written ({e.Message})", e);
        }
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
