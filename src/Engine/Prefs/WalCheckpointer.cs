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
/// the write lock, so a save running at the same time neither waits for it nor is refused. When a pass finds the
/// log folded in whole, the next write starts the log over from its beginning. The frame thread asks for a pass
/// every <c>every</c> commits; if writes never pause long enough for a pass to fold the whole log,
/// <see cref="SqlitePreferences"/> falls back to folding it on its own thread (see <see cref="FoldedAt"/>).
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
    private long _askedAt;

    // Written by the checkpointer, read by the frame thread.
    private long _foldedAt;
    private int _passes;
    private volatile string? _error;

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
    /// The commit count of the frame thread at the last pass that found the log folded in whole: since then the
    /// log has held no more than the commits after it.
    /// </summary>
    public long FoldedAt => Volatile.Read(ref _foldedAt);

    /// <summary>Passes run so far.</summary>
    public int Passes => Volatile.Read(ref _passes);

    public bool IsRunning => _thread.IsAlive;

    internal SqliteConnection Connection => _connection;

    public void Start() => _thread.Start();

    /// <summary>Frame thread, after each commit: asks for a pass every <c>every</c> commits.</summary>
    public void AfterCommit(long commits)
    {
        if (commits - _lastAsked < _every) return;
        _lastAsked = commits;
        Volatile.Write(ref _askedAt, commits);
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

    private void Run()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping) return;
            long asked = Volatile.Read(ref _askedAt);
            int rc = raw.sqlite3_wal_checkpoint_v2(_connection.Handle!, null!, raw.SQLITE_CHECKPOINT_PASSIVE,
                out int log, out int folded);
            if (rc == raw.SQLITE_OK)
            {
                if (folded == log) Volatile.Write(ref _foldedAt, asked);
            }
            else if ((rc & 0xFF) is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
            {
                // Busy means another program's checkpoint is under way: nothing to report.
                _error = StoreErrors.Plain(rc);
            }
            Interlocked.Increment(ref _passes);
            _passed.Set();
        }
    }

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
