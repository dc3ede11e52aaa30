using System.Runtime.ExceptionServices;

namespace Tideworks.Desktop.Render;

/// <summary>
/// A few background threads that run the numbered parts of one job alongside the calling thread, for
/// the frame gather. Nothing is allocated per run: the job is a delegate made once by its owner, the
/// parts are claimed by number, and waiting is on events made once. The calling thread works too and
/// waits only for the parts, not for workers that wake late (those find nothing left and go back to
/// sleep), so a loaded machine costs at worst the serial time. One job runs at a time: a second
/// caller meanwhile gets false from <see cref="TryRun"/> and runs its parts itself.
/// </summary>
internal sealed class GatherWorkers
{
    /// <summary>The process's pool: one thread fewer than the cores, at most seven.</summary>
    public static readonly GatherWorkers Shared = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 7));

    private readonly int _workerCount;
    private Thread[]? _threads;
    private readonly SemaphoreSlim _go = new(0);
    private readonly ManualResetEventSlim _done = new(false, 64);
    private readonly object _gate = new();

    private Action<int>? _job;
    private int _count;
    private int _next;
    private int _remaining;
    // Workers inside a run's claiming loop, and whether a run is open for them to join (Dekker pair, both interlocked).
    private int _busy;
    private int _open;
    private Exception? _fault;
    private long _workerBytes;

    public GatherWorkers(int workers) => _workerCount = workers;

    /// <summary>Threads that can work besides the caller.</summary>
    public int WorkerCount => _workerCount;

    /// <summary>Bytes the worker threads allocated inside parts so far (the caller's own show in its thread's count).</summary>
    public long WorkerAllocatedBytes => Interlocked.Read(ref _workerBytes);

    /// <summary>
    /// Runs <paramref name="job"/>(0 … <paramref name="count"/> − 1), each once, on the workers and the
    /// calling thread, and returns when all are done. False (nothing run) when the pool has no workers or
    /// another caller is using it.
    /// </summary>
    public bool TryRun(Action<int> job, int count)
    {
        if (_workerCount == 0 || count <= 0 || !Monitor.TryEnter(_gate)) return false;
        try
        {
            EnsureThreads();
            // Close the previous run to late workers and let those still in its loop leave it.
            Interlocked.Exchange(ref _open, 0);
            var spin = new SpinWait();
            while (Volatile.Read(ref _busy) != 0) spin.SpinOnce(-1);
            _job = job;
            _count = count;
            _next = 0;
            _remaining = count;
            _fault = null;
            _done.Reset();
            Interlocked.Exchange(ref _open, 1);
            _go.Release(Math.Min(_workerCount, count - 1 > 0 ? count - 1 : 0));
            Drain();
            while (Volatile.Read(ref _remaining) != 0)
            {
                _done.Wait();
                _done.Reset();
            }
            Interlocked.Exchange(ref _open, 0);
            _job = null;
            if (_fault is { } fault) ExceptionDispatchInfo.Capture(fault).Throw();
            return true;
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    private void EnsureThreads()
    {
        if (_threads is not null) return;
        _threads = new Thread[_workerCount];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "gather worker " + i };
            _threads[i].Start();
        }
    }

    private void Work()
    {
        while (true)
        {
            _go.Wait();
            Interlocked.Increment(ref _busy);
            if (Volatile.Read(ref _open) == 1)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Drain();
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                if (made != 0) Interlocked.Add(ref _workerBytes, made);
            }
            Interlocked.Decrement(ref _busy);
        }
    }

    private void Drain()
    {
        var job = _job!;
        int count = _count;
        while (true)
        {
            int i = Interlocked.Increment(ref _next) - 1;
            if (i >= count) return;
            try
            {
                job(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _fault, e, null);
            }
            if (Interlocked.Decrement(ref _remaining) == 0) _done.Set();
        }
    }
}
