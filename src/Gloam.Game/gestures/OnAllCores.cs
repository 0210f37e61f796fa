using System.Runtime.ExceptionServices;

namespace Gloam.Game.Gestures;

/// <summary>Runs the iterations of a loop on all cores, on plain threads with the calling one taking part.</summary>
/// <remarks>
/// Plain threads rather than <c>Parallel.For</c>: a command-line run over a few hundred files would spend more on the
/// first use of the task machinery (about 20 ms) than on its work. The culture flows to the threads, as
/// <see cref="Thread.Start()"/> carries the caller's execution context.
/// </remarks>
internal static class OnAllCores
{
    /// <summary>
    /// Calls <paramref name="body"/> once for each index below <paramref name="count"/>, in no set order, and returns
    /// when all are done. Every index runs even when a call throws (a call may wait for others to finish); the first
    /// exception thrown is thrown again here.
    /// </summary>
    public static void For(int count, Action<int> body)
    {
        int helpers = Math.Min(Environment.ProcessorCount, count) - 1;
        int next = -1;
        ExceptionDispatchInfo? failure = null;
        void Work()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                try { body(i); }
                catch (Exception ex) { Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(ex), null); }
            }
        }
        var threads = new Thread[Math.Max(0, helpers)];
        for (int k = 0; k < threads.Length; k++)
        {
            threads[k] = new Thread(Work) { IsBackground = true, Name = "gestures" };
            threads[k].Start();
        }
        Work();
        foreach (var thread in threads) thread.Join();
        failure?.Throw();
    }
}
