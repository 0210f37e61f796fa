using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

/// <summary>The worker pool runs every item of a run exactly once, on its workers, and returns when all are done.</summary>
public class WorkerPoolTests
{
    private sealed class Counting(int items) : IParallelWork
    {
        public readonly int[] Runs = new int[items];
        public readonly int[] Workers = new int[items];
        public void Execute(int item, int worker)
        {
            // Uneven items: some keep their worker busy while others are handed out.
            if (item % 7 == 0) Thread.SpinWait(20_000);
            Interlocked.Increment(ref Runs[item]);
            Workers[item] = worker;
        }
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 100)]
    [InlineData(8, 1000)]
    public void Every_item_runs_once_on_a_worker_of_the_pool(int workers, int items)
    {
        using var pool = new WorkerPool(workers);
        for (int run = 0; run < 3; run++)
        {
            var work = new Counting(items);
            pool.Run(work, items);
            Assert.All(work.Runs, n => Assert.Equal(1, n));
            Assert.All(work.Workers, w => Assert.InRange(w, 0, workers - 1));
        }
    }

    private sealed class Failing : IParallelWork
    {
        public int Done;
        public void Execute(int item, int worker)
        {
            if (item == 3) throw new InvalidOperationException("item 3");
            Interlocked.Increment(ref Done);
        }
    }

    [Fact]
    public void A_failing_item_is_rethrown_after_the_others_have_run()
    {
        using var pool = new WorkerPool(4);
        var work = new Failing();

        var ex = Assert.Throws<AggregateException>(() => pool.Run(work, 50));

        Assert.Equal("item 3", ex.InnerException!.Message);
        Assert.Equal(49, work.Done);
        // The pool is still usable after a failure.
        var next = new Counting(20);
        pool.Run(next, 20);
        Assert.All(next.Runs, n => Assert.Equal(1, n));
    }
}
