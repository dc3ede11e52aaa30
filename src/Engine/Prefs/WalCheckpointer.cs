using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tideworks.Engine;

/// <summary>
/// Folds the preferences store's write-ahead log back into the database file on a background thread, so that
/// no save waits for a checkpoint and its fsync.
/// <para>
/// This is the one place in the game where a second thread runs. It owns a second SQLite connection to the
/// store file and touches nothing else: no scene, no component, no log. It meets the frame thread only through
/// the fields below (volatile reads and writes, one counter, one wake-up event), and a failure it meets is left
/// in <see cref="TakeError"/> for the frame thread to report.
/// </para>
/// <para>
/// A pass is a passive checkpoint: it copies what it can of the log into the file and syncs it without taking
/// the write lock, so a save running at the same time neither waits for it nor is refused. A write that begins
/// while the whole log is folded in starts the log over from its beginning. The frame thread asks for a pass
/// every <c>every</c> commits; while saves keep coming, passes follow each other so that what is not yet folded
/// stays small. If writes never pause long enough for the log to start over, it would grow without end:
/// <see cref="SqlitePreferences"/> then folds it on its own thread (see <see cref="LogBase"/>).
/// </para>
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly int _every;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly AutoResetEvent _passed = new(false);
    private volatile bool _stopping;

    // Frame thread only.
    private long _lastAsked;

    // Written by the frame thread, read by the checkpointer.
    private long _commits;

    // Written by the checkpointer, read by the frame thread.
    private long _logBase;
    private int _passes;
    private volatile string? _error;
    private volatile bool _holdOff;

    public WalCheckpointer(SqliteConnection connection, int every)
    {
        _connection = connection;
        _every = Math.Max(1, every);
        _thread = new Thread(Run)
        {
            Name = "Preferences checkpointer",
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
        };
    }

    /// <summary>
    /// What the last pass saw: the frame thread's commit count when it began, less the frames the log held.
    /// The log holds about as many frames as the commits counted since this (a commit of one key adds one page),
    /// or fewer; it cannot hold more, unless the log has not started over since.
    /// </summary>
    public long LogBase => Volatile.Read(ref _logBase);

    /// <summary>Passes run so far.</summary>
    public int Passes => Volatile.Read(ref _passes);

    public bool IsRunning => _thread.IsAlive;

    internal SqliteConnection Connection => _connection;

    public void Start() => _thread.Start();

    /// <summary>Frame thread, after each commit: asks for a pass every <c>every</c> commits.</summary>
    public void AfterCommit(long commits)
    {
        Volatile.Write(ref _commits, commits);
        if (commits - _lastAsked < _every) return;
        _lastAsked = commits;
        _wake.Set();
    }

    /// <summary>Frame thread: the failure of a pass since the last call, in plain words, or null.</summary>
    public string? TakeError() => _error is null ? null : Interlocked.Exchange(ref _error, null);

    /// <summary>Tests: waits until at least <paramref name="passes"/> passes have run, or about <paramref name="timeout"/>.</summary>
    internal bool WaitForPasses(int passes, TimeSpan timeout)
    {
        const int Slices = 100;
        for (int i = 0; i < Slices && Passes < passes; i++) _passed.WaitOne(timeout / Slices);
        return Passes >= passes;
    }

    /// <summary>
    /// Set by the frame thread while it wants to fold the log itself (the fallback): the checkpointer finishes
    /// the pass under way and starts no other until this is cleared, so that the frame thread's own checkpoint
    /// is not refused for the checkpoint lock.
    /// </summary>
    public bool HoldOff
    {
        get => _holdOff;
        set => _holdOff = value;
    }

    /// <summary>How long the checkpointer waits before trying again when saves came during its pass.</summary>
    private static readonly TimeSpan RetryWait = TimeSpan.FromMilliseconds(2);

    /// <summary>Tries after one request before the checkpointer waits for the next.</summary>
    private const int MaxRetries = 50;

    private void Run()
    {
        int retries = 0;
        int lastFolded = -1;
        while (true)
        {
            if (retries == 0) _wake.WaitOne();
            else _wake.WaitOne(RetryWait); // a request or the stop ends the wait early
            if (_stopping) return;
            if (_holdOff)
            {
                retries = 0;
                continue;
            }

            long commits = Volatile.Read(ref _commits);
            int rc = raw.sqlite3_wal_checkpoint_v2(_connection.Handle!, null!, raw.SQLITE_CHECKPOINT_PASSIVE,
                out int log, out int folded);
            bool tryAgain = false;
            if (rc == raw.SQLITE_OK)
            {
                if (log >= 0) Volatile.Write(ref _logBase, commits - log);
                bool quiet = Volatile.Read(ref _commits) == commits;
                if (folded == log)
                {
                    // All folded in; the log can start over unless saves came meanwhile, then try again shortly.
                    if (log > 1 && quiet && !_holdOff) StartLogOver();
                    else tryAgain = log > 1 && !quiet;
                }
                else
                {
                    // Still behind (saves keep coming): go again, so the part not yet folded stays small. A pass
                    // that moved nothing (another program's reader holds old frames) waits for the next request.
                    tryAgain = folded > lastFolded;
                }
                lastFolded = folded < log ? folded : -1;
            }
            else if ((rc & 0xFF) is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
            {
                // Busy means another checkpoint is under way (the frame thread's, or another program's).
                _error = StoreErrors.Plain(rc);
            }
            retries = tryAgain && retries < MaxRetries ? retries + 1 : 0;
            Interlocked.Increment(ref _passes);
            _passed.Set();
        }
    }

    /// <summary>
    /// The log is folded in whole and no save came during the pass: a write now starts the log over from its
    /// beginning, and the one that does pays for syncing the log's new header. This writes the store's layout
    /// version again (the same value; nothing changes) so that this thread pays it, not the next save.
    /// </summary>
    private void StartLogOver()
    {
        int rc = raw.sqlite3_exec(_connection.Handle!, $"PRAGMA user_version = {SqlitePreferences.SchemaVersion}");
        if (rc == raw.SQLITE_OK) Interlocked.Increment(ref _restarts);
        else if ((rc & 0xFF) is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED)) _error = StoreErrors.Plain(rc);
    }

    private int _restarts;

    /// <summary>Times this thread started the log over.</summary>
    public int Restarts => Volatile.Read(ref _restarts);

    /// <summary>Stops the thread, waits for a pass under way to end, and closes the connection.</summary>
    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        if (_thread.IsAlive) _thread.Join();
        _connection.Dispose();
        _wake.Dispose();
        _passed.Dispose();
    }
}
