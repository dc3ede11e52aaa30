using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tideworks.Engine;

/// <summary>
/// The preferences store on disk: one SQLite file, <c>prefs.db</c>, in the save folder.
/// <para>
/// Every write is its own small committed transaction (a single autocommit upsert), so a crash or kill at any
/// moment loses at most the write under way and never leaves the file half-written. Reads go to the database,
/// so two instances on the same folder see each other's committed writes.
/// </para>
/// <para>
/// Keys are compared exactly (SQLite's BINARY collation: case-sensitive, ordinal). Keys that start with
/// <see cref="HostSettingsPrefix"/> ("settings.") are reserved for the host's own settings (window, volume,
/// key bindings); the game never uses them, and <see cref="DeleteAll"/> and <see cref="DeleteAllThenSet"/>
/// leave them in place so that passing a level does not reset the player's settings.
/// </para>
/// <para>
/// What a stored value reads as. The table takes only 32-bit integers, but a hand-edited or damaged store can
/// hold anything; no read throws. A number beyond 32 bits reads as the nearest 32-bit number (2147483647 or
/// -2147483648); a real number reads as its whole part (toward zero), clamped the same way; text that spells a
/// number reads as that number, other text as 0; NULL and binary data read as 0. Each such key is named once
/// per session in a warning. A later write of the key stores a proper integer over it.
/// </para>
/// <para>
/// Store errors after opening (disk full, I/O error, the file locked by another program for too long) are
/// not thrown into the game: they are logged, a failed write is dropped, and a failed read gives 0. A key
/// whose read failed is then never written this session: the game would be saving a value worked out from
/// that 0 over the value the file holds. The session goes on with what it has (the next reads of the key give
/// what the game last tried to save), and the warning says so once per key.
/// </para>
/// <para>
/// Checkpoints. SQLite's automatic checkpoint runs inside the write that crosses its threshold, fsync and all,
/// which stalls that frame; here it is off. <see cref="WalCheckpointer"/> folds the log into the file from a
/// second connection on a background thread, and if that falls behind, the write that finds the log too long
/// folds it itself, so the log stays bounded. The last, full checkpoint runs when the store is closed.
/// </para>
/// <para>Not thread-safe: the engine calls it from its main thread only.</para>
/// </summary>
public sealed partial class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>Key prefix reserved for the host's settings; such keys survive <see cref="DeleteAll"/>.</summary>
    public const string HostSettingsPrefix = IPreferences.HostSettingsPrefix;

    /// <summary>Written to the file header (PRAGMA application_id) to mark the file as ours: "TWKS".</summary>
    internal const int ApplicationId = 0x54574B53;

    /// <summary>Layout version of the store (PRAGMA user_version).</summary>
    internal const int SchemaVersion = 1;

    private const string CreateSchemaSql =
        "CREATE TABLE IF NOT EXISTS prefs (" +
        " key TEXT PRIMARY KEY NOT NULL," +
        " value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)" +
        ") STRICT, WITHOUT ROWID";

    private const int MessageTextLength = 40;

    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    private readonly StoreOptions _options;
    private readonly DebugLog? _log;
    private readonly WalCheckpointer? _checkpointer;
    private readonly Statement _upsert;
    private readonly Statement _select;
    private readonly Statement _deleteAll;
    private readonly Statement _begin;
    private readonly Statement _commit;
    private readonly Statement _rollback;

    /// <summary>UTF-8 of the key being bound; pinned, so SQLite may keep pointing at it until the statement runs.</summary>
    private byte[] _keyBytes = GC.AllocateArray<byte>(128, pinned: true);

    /// <summary>Keys whose read failed this session: never written over. Null until the first failure.</summary>
    private HashSet<string>? _unread;
    /// <summary>What the game tried to save under an unread key, so that its next read gives it back.</summary>
    private Dictionary<string, int>? _unsaved;
    /// <summary>Keys whose odd stored value has been reported.</summary>
    private HashSet<string>? _reported;

    private long _commits;
    private long _foldedHere;
    private long _retryFoldAt;
    private bool _fallbackReported;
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

    /// <summary>The background checkpointer; null when SQLite checkpoints by itself (a benchmark's baseline).</summary>
    internal WalCheckpointer? Checkpointer => _checkpointer;

    /// <summary>Write transactions committed through this store.</summary>
    internal long Commits => _commits;

    /// <summary>Checkpoints the frame thread had to run because the background ones fell behind.</summary>
    internal int FallbackCheckpoints { get; private set; }

    /// <summary>The closing checkpoint: frames in the log and frames folded into the file; null before closing.</summary>
    internal (int Log, int Folded)? FinalCheckpoint { get; private set; }

    private SqlitePreferences(SqliteConnection connection, string filePath, DebugLog? log, StoreOptions options,
        SqliteConnection? checkpointerConnection, string? recoveredFrom, string? recoveryMessage)
    {
        _connection = connection;
        _db = connection.Handle!;
        _log = log;
        _options = options;
        FilePath = filePath;
        RecoveredFrom = recoveredFrom;
        RecoveryMessage = recoveryMessage;

        var made = new List<Statement>();
        try
        {
            _upsert = Make("INSERT INTO prefs (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
            _select = Make("SELECT value FROM prefs WHERE key = ?1");
            _deleteAll = Make("DELETE FROM prefs WHERE substr(key, 1, length(?1)) <> ?1");
            raw.sqlite3_bind_text(_deleteAll.Handle, 1, HostSettingsPrefix); // bindings outlive resets
            _begin = Make("BEGIN IMMEDIATE");
            _commit = Make("COMMIT");
            _rollback = Make("ROLLBACK");
        }
        catch
        {
            foreach (var s in made) s.Dispose();
            throw;
        }
        if (checkpointerConnection is not null)
        {
            _checkpointer = new WalCheckpointer(checkpointerConnection, options.CheckpointEvery);
            _checkpointer.Start();
        }

        Statement Make(string sql)
        {
            var s = new Statement(_db, sql);
            made.Add(s);
            return s;
        }
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_unsaved is not null && _unsaved.TryGetValue(key, out int kept)) return kept;

        BindKey(_select, key);
        int rc = Step(_select, key);
        int value = 0;
        if (rc == raw.SQLITE_ROW) value = ReadValue(key);
        else if (rc != raw.SQLITE_DONE) ReadFailed(key, rc);
        _select.Reset();
        return value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_unsaved is not null && _unsaved.ContainsKey(key)) return true;

        BindKey(_select, key);
        int rc = Step(_select, key);
        if (rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE) ReadFailed(key, rc);
        _select.Reset();
        return rc == raw.SQLITE_ROW;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_unread is not null && _unread.Contains(key))
        {
            _unsaved![key] = value;
            return;
        }

        int rc = Upsert(key, value);
        if (rc == raw.SQLITE_DONE)
        {
            AfterCommit();
            return;
        }
        _log?.Warning($"Preferences: could not save '{key}' = {value} to '{FilePath}' ({StoreErrors.Plain(rc)}).");
    }

    /// <summary>Every stored key, in ordinal order (a recording's copy of the save); not for per-frame use.</summary>
    public IReadOnlyList<string> Keys()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT key FROM prefs";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) keys.Add(reader.GetString(0));
        }
        if (_unsaved is not null) keys.UnionWith(_unsaved.Keys);
        return new List<string>(keys);
    }

    /// <summary>Deletes every key except the host's settings (keys starting with "settings.").</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int rc = DeleteGameKeys();
        if (rc == raw.SQLITE_DONE)
        {
            ForgetUnreadGameKeys();
            AfterCommit();
            return;
        }
        _log?.Warning($"Preferences: could not delete the keys in '{FilePath}' ({StoreErrors.Plain(rc)}).");
    }

    /// <summary>
    /// Deletes every key except the host's settings and stores <paramref name="value"/> under
    /// <paramref name="key"/> in one transaction: a crash, a kill or an error on the way leaves the store as it
    /// was. On an error the store is left as it was and a warning says so.
    /// </summary>
    public void DeleteAllThenSet(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A host setting that could not be read survives the delete, so the rule for unread keys still holds.
        bool skipSet = _unread is not null && _unread.Contains(key) && IsHostSetting(key);

        int rc = _begin.Step();
        _begin.Reset();
        if (rc == raw.SQLITE_DONE) rc = DeleteGameKeys();
        if (rc == raw.SQLITE_DONE && !skipSet) rc = Upsert(key, value);
        if (rc == raw.SQLITE_DONE)
        {
            rc = _commit.Step();
            _commit.Reset();
        }
        if (rc == raw.SQLITE_DONE)
        {
            ForgetUnreadGameKeys();
            if (skipSet) _unsaved![key] = value;
            AfterCommit();
            return;
        }

        if (raw.sqlite3_get_autocommit(_db) == 0)
        {
            _rollback.Step();
            _rollback.Reset();
        }
        _log?.Warning($"Preferences: could not reset '{FilePath}' to '{key}' = {value} ({StoreErrors.Plain(rc)}); " +
            "the save is kept as it was.");
    }

    /// <summary>
    /// Closes the store: stops the background checkpointer and waits for it, then runs the full checkpoint that
    /// folds the whole log into the file. Closing the last connection removes the -wal and -shm files.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _checkpointer?.Dispose();

        raw.sqlite3_busy_timeout(_db, _options.ExitBusyTimeoutMs);
        int rc = raw.sqlite3_wal_checkpoint_v2(_db, null!, raw.SQLITE_CHECKPOINT_FULL, out int log, out int folded);
        if (rc == raw.SQLITE_OK) FinalCheckpoint = (log, folded);
        else _log?.Warning($"Preferences: the closing checkpoint of '{FilePath}' did not finish ({StoreErrors.Plain(rc)}); " +
            "the log keeps the rest and is folded in at the next start.");

        _upsert.Dispose();
        _select.Dispose();
        _deleteAll.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _connection.Dispose();
    }

    /// <summary>Reads a PRAGMA on this store's connection (for checks of the configuration).</summary>
    internal string? Pragma(string name) => PragmaOn(_connection, name);

    internal static string? PragmaOn(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA " + name;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static bool IsHostSetting(string key) => key.StartsWith(HostSettingsPrefix, StringComparison.Ordinal);

    private int Step(Statement statement, string key)
    {
        if (_options.ReadResult is { } fault && fault(key) is int forced and not 0) return forced;
        return statement.Step();
    }

    private int Upsert(string key, int value)
    {
        BindKey(_upsert, key);
        raw.sqlite3_bind_int64(_upsert.Handle, 2, value);
        int rc = _upsert.Step();
        _upsert.Reset();
        return rc;
    }

    private int DeleteGameKeys()
    {
        int rc = _deleteAll.Step();
        _deleteAll.Reset();
        return rc;
    }

    private void BindKey(Statement statement, string key)
    {
        int most = Encoding.UTF8.GetMaxByteCount(key.Length);
        if (most > _keyBytes.Length) _keyBytes = GC.AllocateArray<byte>(Math.Max(most, _keyBytes.Length * 2), pinned: true);
        int length = Encoding.UTF8.GetBytes(key, _keyBytes);
        raw.sqlite3_bind_text(statement.Handle, 1, new ReadOnlySpan<byte>(_keyBytes, 0, length));
    }

    /// <summary>The value of the current row of the select, by the rules in the class summary.</summary>
    private int ReadValue(string key)
    {
        var stmt = _select.Handle;
        switch (raw.sqlite3_column_type(stmt, 0))
        {
            case raw.SQLITE_INTEGER:
                {
                    long stored = raw.sqlite3_column_int64(stmt, 0);
                    if (stored is >= int.MinValue and <= int.MaxValue) return (int)stored;
                    int clamped = StoredValue.FromInteger(stored);
                    ReportOdd(key, stored.ToString(CultureInfo.InvariantCulture), clamped);
                    return clamped;
                }
            case raw.SQLITE_FLOAT:
                {
                    double stored = raw.sqlite3_column_double(stmt, 0);
                    int value = StoredValue.FromReal(stored);
                    ReportOdd(key, "the real number " + stored.ToString("R", CultureInfo.InvariantCulture), value);
                    return value;
                }
            case raw.SQLITE_TEXT:
                {
                    string stored = raw.sqlite3_column_text(stmt, 0).utf8_to_string() ?? "";
                    int value = StoredValue.FromText(stored);
                    ReportOdd(key, $"the text \"{Shorten(stored)}\"", value);
                    return value;
                }
            case raw.SQLITE_BLOB:
                ReportOdd(key, $"{raw.sqlite3_column_bytes(stmt, 0)} bytes of binary data", 0);
                return 0;
            default:
                ReportOdd(key, "NULL", 0);
                return 0;
        }
    }

    private static string Shorten(string text) =>
        text.Length <= MessageTextLength ? text : string.Concat(text.AsSpan(0, MessageTextLength), "...");

    private void ReportOdd(string key, string stored, int value)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_reported.Add(key)) return;
        _log?.Warning($"Preferences: '{key}' in '{FilePath}' holds {stored}, not a 32-bit integer; it reads as " +
            $"{value.ToString(CultureInfo.InvariantCulture)}.");
    }

    private void ReadFailed(string key, int rc)
    {
        _unread ??= new HashSet<string>(StringComparer.Ordinal);
        _unsaved ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (!_unread.Add(key)) return;
        _log?.Warning($"Preferences: could not read '{key}' from '{FilePath}' ({StoreErrors.Plain(rc)}); it reads as 0, " +
            "and this session will not save over what the file holds under it.");
    }

    /// <summary>After a delete of the game's keys, what the file held under them is gone: they may be saved again.</summary>
    private void ForgetUnreadGameKeys()
    {
        if (_unread is null) return;
        _unread.RemoveWhere(k => !IsHostSetting(k));
        if (_unsaved is null) return;
        foreach (var k in _unsaved.Keys)
            if (!IsHostSetting(k)) _unsaved.Remove(k);
    }

    private void AfterCommit()
    {
        _commits++;
        if (_checkpointer is null) return;
        _checkpointer.AfterCommit(_commits);
        if (_checkpointer.TakeError() is { } error)
            _log?.Warning($"Preferences: a background checkpoint of '{FilePath}' failed ({error}); saving goes on in the log.");

        // About how many frames the log holds: what the last pass saw plus the commits since, or the commits since
        // this thread last folded it in whole (the write after that started it over).
        long frames = _commits - Math.Max(_checkpointer.LogBase, _foldedHere);
        if (frames >= _options.FallbackAfter) FoldHere();
    }

    /// <summary>
    /// The fallback when the background checkpoints fall behind: a passive checkpoint on the frame thread. When
    /// it folds the whole log, the next write starts the log over from its beginning. While the checkpointer is
    /// in the middle of a pass this returns at once (the checkpointer starts no other meanwhile) and the next
    /// write tries again. When another program's reader keeps part of the log, or the checkpoint fails, it waits
    /// a quarter of the bound before trying again, rather than trying at every write.
    /// </summary>
    private void FoldHere()
    {
        if (_commits < _retryFoldAt) return;
        _checkpointer!.HoldOff = true;
        int rc = raw.sqlite3_wal_checkpoint_v2(_db, null!, raw.SQLITE_CHECKPOINT_PASSIVE, out int log, out int folded);
        if ((rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return;
        _checkpointer.HoldOff = false;
        if (rc != raw.SQLITE_OK || folded != log)
        {
            _retryFoldAt = _commits + Math.Max(1, _options.FallbackAfter / 4);
            if (rc != raw.SQLITE_OK)
                _log?.Warning($"Preferences: could not checkpoint '{FilePath}' ({StoreErrors.Plain(rc)}); saving goes on in the log.");
            return;
        }
        _foldedHere = _commits;
        FallbackCheckpoints++;
        if (_fallbackReported) return;
        _fallbackReported = true;
        _log?.Info($"Preferences: the background checkpoints of '{FilePath}' fell behind; the log was folded in on the game thread.");
    }

    /// <summary>A prepared statement on the raw connection: reused for every call, so a read or write allocates nothing.</summary>
    private sealed class Statement : IDisposable
    {
        public Statement(sqlite3 db, string sql)
        {
            int rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out sqlite3_stmt? handle);
            if (rc != raw.SQLITE_OK || handle is null)
            {
                handle?.Dispose();
                SqliteException.ThrowExceptionForRC(rc, db);
                throw new InvalidOperationException($"SQLite prepared nothing for '{sql}'");
            }
            Handle = handle;
        }

        public sqlite3_stmt Handle { get; }

        public int Step() => raw.sqlite3_step(Handle);

        public void Reset() => raw.sqlite3_reset(Handle);

        public void Dispose() => Handle.Dispose();
    }
}

/// <summary>Settings of a store that tests and the benchmark change; the game uses <see cref="Default"/>.</summary>
internal sealed record StoreOptions
{
    public static readonly StoreOptions Default = new();

    /// <summary>How long a read or write waits for a lock that another program holds, in ms.</summary>
    public int BusyTimeoutMs { get; init; } = 250;

    /// <summary>The same for the background checkpointer's connection.</summary>
    public int CheckpointerBusyTimeoutMs { get; init; } = 1000;

    /// <summary>How long the closing checkpoint waits for another program's readers and writers, in ms.</summary>
    public int ExitBusyTimeoutMs { get; init; } = 2000;

    /// <summary>Commits between two background checkpoints (each adds a page of about 4 KB to the log).</summary>
    public int CheckpointEvery { get; init; } = 1000;

    /// <summary>Frames in the log (about one a commit) from which the writing thread folds it in itself.</summary>
    public int FallbackAfter { get; init; } = 4000;

    /// <summary>False: no checkpointer thread, SQLite's automatic checkpoints inside the writes (the old way).</summary>
    public bool BackgroundCheckpoints { get; init; } = true;

    /// <summary>Tests: called before each step of opening; throwing there simulates a failure of that step.</summary>
    public Action<OpenStep>? BeforeStep { get; init; }

    /// <summary>Tests: a non-zero SQLite result code for a key makes its reads fail with that code.</summary>
    public Func<string, int>? ReadResult { get; init; }
}

/// <summary>The steps of opening a store.</summary>
internal enum OpenStep { Connect, Examine, Configure, CreateSchema, SecondConnection, Prepare }

/// <summary>Converts what a damaged or hand-edited store holds under a key to the 32-bit value it reads as.</summary>
internal static class StoredValue
{
    public static int FromInteger(long stored) => (int)Math.Clamp(stored, int.MinValue, int.MaxValue);

    public static int FromReal(double stored)
    {
        if (double.IsNaN(stored)) return 0;
        double whole = Math.Truncate(stored);
        if (whole >= int.MaxValue) return int.MaxValue;
        if (whole <= int.MinValue) return int.MinValue;
        return (int)whole;
    }

    public static int FromText(string stored)
    {
        var trimmed = stored.AsSpan().Trim();
        if (long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
            return FromInteger(whole);
        if (double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out double real) && double.IsFinite(real))
            return FromReal(real);
        return 0;
    }
}

/// <summary>SQLite result codes in plain words, for messages a player may read.</summary>
internal static class StoreErrors
{
    /// <summary>SQLite's extended code for a failure to grow the -shm index file: on Linux, a full disk.</summary>
    private const int IoErrShmSize = raw.SQLITE_IOERR | (19 << 8);

    public static string Plain(int rc) => rc == IoErrShmSize ? "the disk is full" : (rc & 0xFF) switch
    {
        raw.SQLITE_FULL => "the disk is full",
        raw.SQLITE_IOERR => "the disk reported an input/output error",
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another program has the file locked (a second Tideworks?)",
        raw.SQLITE_READONLY => "the file can only be read, not written",
        raw.SQLITE_PERM or raw.SQLITE_AUTH => "permission denied",
        raw.SQLITE_CANTOPEN => "the file cannot be opened",
        raw.SQLITE_NOMEM => "out of memory",
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => "the file is damaged",
        raw.SQLITE_NOLFS => "the file is too large for this system",
        raw.SQLITE_CONSTRAINT => "the store refused the value",
        _ => raw.sqlite3_errstr(rc).utf8_to_string() ?? $"SQLite error {rc}",
    };

    public static string Plain(Exception e) => e switch
    {
        SqliteException s => Plain(s.SqliteExtendedErrorCode != 0 ? s.SqliteExtendedErrorCode : s.SqliteErrorCode),
        UnauthorizedAccessException => "permission denied",
        _ => e.Message,
    };
}
