namespace Gloam.Engine.Core;

/// <summary>Work split into numbered items that may run on any thread in any order; see <see cref="WorkerPool"/>.</summary>
public interface IParallelWork
{
    /// <summary>Does item <paramref name="item"/> on worker <paramref name="worker"/> (0 is the calling thread).</summary>
    void Execute(int item, int worker);
}

/// <summary>
/// A fixed set of background threads that share out the items of one <see cref="IParallelWork"/> at a time with the
/// calling thread. The threads live as long as the pool and wait between runs, so a run makes no task, closure or
/// other garbage; items are handed out one by one from a shared counter, so uneven items balance themselves.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim[] _wake;
    private readonly ManualResetEventSlim _finished = new(false);
    private IParallelWork? _work;
    private int _itemCount;
    private int _nextItem;
    private int _running;
    private Exception? _failure;
    private volatile bool _disposed;
    // Runtimes on different threads may share a pool; their runs take turns.
    private readonly Lock _runLock = new();
    private static readonly Lock s_sharedLock = new();
    private static readonly Dictionary<int, WorkerPool> s_shared = [];

    /// <summary>Makes a pool of <paramref name="workers"/> workers in all: the calling thread and workers − 1 background threads.</summary>
    public WorkerPool(int workers)
    {
        if (workers < 1) throw new ArgumentOutOfRangeException(nameof(workers), workers, "a worker pool needs at least one worker");
        Workers = workers;
        _threads = new Thread[workers - 1];
        _wake = new SemaphoreSlim[workers - 1];
        for (int i = 0; i < _threads.Length; i++)
        {
            _wake[i] = new SemaphoreSlim(0);
            int worker = i + 1;
            _threads[i] = new Thread(() => Loop(worker)) { IsBackground = true, Name = "Gloam worker " + worker };
            _threads[i].Start();
        }
    }

    /// <summary>Number of workers, the calling thread included.</summary>
    public int Workers { get; }

    /// <summary>The worker count a runtime takes unless told otherwise: one per core, at most 8, at least 1.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>The process's one pool of <paramref name="workers"/> workers, made on first use and kept for the process's life.</summary>
    public static WorkerPool Shared(int workers)
    {
        lock (s_sharedLock)
        {
            if (!s_shared.TryGetValue(workers, out var pool)) s_shared[workers] = pool = new WorkerPool(workers);
            return pool;
        }
    }

    /// <summary>
    /// Runs items 0 to <paramref name="itemCount"/> − 1 of <paramref name="work"/> and returns when all are done. With
    /// one worker, or one item, everything runs on the calling thread. The first exception an item throws is rethrown
    /// here once every item has finished; items should catch their own.
    /// </summary>
    public void Run(IParallelWork work, int itemCount)
    {
        ArgumentNullException.ThrowIfNull(work);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (itemCount <= 0) return;
        if (_threads.Length == 0 || itemCount == 1)
        {
            for (int i = 0; i < itemCount; i++) work.Execute(i, 0);
            return;
        }

        lock (_runLock) RunShared(work, itemCount);
    }

    private void RunShared(IParallelWork work, int itemCount)
    {
        _work = work;
        _itemCount = itemCount;
        _nextItem = 0;
        _failure = null;
        // Wake no more threads than there are items beyond the caller's first.
        int helpers = Math.Min(_threads.Length, itemCount - 1);
        _running = helpers;
        _finished.Reset();
        for (int i = 0; i < helpers; i++) _wake[i].Release();
        Drain(0);
        if (helpers > 0) _finished.Wait();
        _work = null;
        if (_failure is { } failure) { _failure = null; throw new AggregateException("a parallel work item failed", failure); }
    }

    private void Loop(int worker)
    {
        var wake = _wake[worker - 1];
        while (true)
        {
            wake.Wait();
            if (_disposed) return;
            Drain(worker);
            if (Interlocked.Decrement(ref _running) == 0) _finished.Set();
        }
    }

    private void Drain(int worker)
    {
        var work = _work!;
        int count = _itemCount;
        for (int item = Interlocked.Increment(ref _nextItem) - 1; item < count; item = Interlocked.Increment(ref _nextItem) - 1)
        {
            try { work.Execute(item, worker); }
            catch (Exception ex) { Interlocked.CompareExchange(ref _failure, ex, null); }
        }
    }

    /// <summary>Stops the background threads; call it from the thread that runs, never during a run.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _wake.Length; i++) _wake[i].Release();
        for (int i = 0; i < _threads.Length; i++) _threads[i].Join();
        for (int i = 0; i < _wake.Length; i++) _wake[i].Dispose();
        _finished.Dispose();
    }
}
