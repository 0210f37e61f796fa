/*
 * Checks that OnAllCores.For runs each index once, and that an exception neither stops the other
 * iterations nor reaches the caller wrapped, since Assert.Throws accepts the exact type only.
 */
using Gloam.Game.Gestures;

namespace Gloam.Game.Tests.Gestures;

public class OnAllCoresTests
{
    [Fact]
    public void Every_index_runs_exactly_once()
    {
        var hits = new int[1000];

        OnAllCores.For(hits.Length, i => Interlocked.Increment(ref hits[i]));

        Assert.All(hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void An_exception_in_one_iteration_reaches_the_caller_after_all_the_others_ran()
    {
        int ran = 0;

        var ex = Assert.Throws<InvalidOperationException>(() => OnAllCores.For(1000, i =>
        {
            // Thrown before the increment, so ran ends at 1000 − 1 = 999.
            if (i == 500) throw new InvalidOperationException("iteration 500");
            Interlocked.Increment(ref ran);
        }));

        Assert.Equal("iteration 500", ex.Message);
        Assert.Equal(999, ran);
    }
}
