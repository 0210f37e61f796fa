using System.Diagnostics;
using System.Globalization;

namespace Gloam.Engine.Core;

/// <summary>Summary of a run: step time per frame in milliseconds, bytes the game thread allocated, collections per generation.</summary>
public readonly record struct FrameStatsSummary(
    int Frames, double MinMs, double MedianMs, double P99Ms, double MaxMs, long AllocatedBytes, int Gen0, int Gen1, int Gen2)
{
    /// <summary>One line for logs and the console, in invariant number format so tools can read it back.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames, step time ms: min {MinMs:0.000}, median {MedianMs:0.000}, p99 {P99Ms:0.000}, max {MaxMs:0.000}; " +
        $"allocated {AllocatedBytes} B; collections gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2}");
}

/// <summary>
/// Records how long the runtime's own steps took each frame (rendering excluded) and what the run allocated.
/// Recording allocates nothing: the buffer is sized up front, and a ring keeps the latest frames for live display.
/// </summary>
public sealed class FrameStats
{
    private double[] _all;
    private int _count;
    private readonly double[] _recent;
    private int _recentCount, _recentNext;
    private long _startBytes;
    private int _start0, _start1, _start2;
    private long _endBytes;
    private int _end0, _end1, _end2;
    private readonly double[] _sortScratch;

    /// <param name="expectedFrames">Frames the run will record; more are kept by growing the buffer.</param>
    /// <param name="recentFrames">Frames kept for the live figures.</param>
    public FrameStats(int expectedFrames = 4096, int recentFrames = 240)
    {
        _all = new double[Math.Max(16, expectedFrames)];
        _recent = new double[recentFrames];
        _sortScratch = new double[recentFrames];
        Reset();
    }

    /// <summary>Frames recorded since the last <see cref="Reset"/>.</summary>
    public int Frames => _count;

    /// <summary>Starts counting allocations and collections from now and forgets recorded frames.</summary>
    public void Reset()
    {
        _count = 0;
        _recentCount = _recentNext = 0;
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _start0 = GC.CollectionCount(0);
        _start1 = GC.CollectionCount(1);
        _start2 = GC.CollectionCount(2);
    }

    /// <summary>Records one frame's step time in milliseconds and the allocations and collections so far; allocates nothing until the buffer is full.</summary>
    public void Record(double stepMilliseconds)
    {
        if (_count == _all.Length) Array.Resize(ref _all, _all.Length * 2);
        _all[_count++] = stepMilliseconds;
        _recent[_recentNext] = stepMilliseconds;
        _recentNext = (_recentNext + 1) % _recent.Length;
        if (_recentCount < _recent.Length) _recentCount++;
        _endBytes = GC.GetAllocatedBytesForCurrentThread();
        _end0 = GC.CollectionCount(0);
        _end1 = GC.CollectionCount(1);
        _end2 = GC.CollectionCount(2);
    }

    /// <summary>Figures over every recorded frame.</summary>
    public FrameStatsSummary Summarize()
    {
        var (bytes, g0, g1, g2) = Counters();
        var sorted = _all.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return Build(sorted, bytes, g0, g1, g2);
    }

    /// <summary>Figures over the latest frames only, without allocating (for a live overlay).</summary>
    public FrameStatsSummary SummarizeRecent()
    {
        var span = _sortScratch.AsSpan(0, _recentCount);
        _recent.AsSpan(0, _recentCount).CopyTo(span);
        span.Sort();
        var (bytes, g0, g1, g2) = Counters();
        return Build(span, bytes, g0, g1, g2);
    }

    // Figures as of the last recorded frame, so summarising (and compiling the summary code) never counts as the run's garbage.
    private (long Bytes, int Gen0, int Gen1, int Gen2) Counters() =>
        _count == 0 ? (0, 0, 0, 0) : (_endBytes - _startBytes, _end0 - _start0, _end1 - _start1, _end2 - _start2);

    private static FrameStatsSummary Build(ReadOnlySpan<double> sorted, long bytes, int g0, int g1, int g2)
    {
        if (sorted.Length == 0) return new FrameStatsSummary(0, 0, 0, 0, 0, bytes, g0, g1, g2);
        return new FrameStatsSummary(sorted.Length, sorted[0], Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted[^1], bytes, g0, g1, g2);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    internal static double Percentile(ReadOnlySpan<double> sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Milliseconds between two <see cref="Stopwatch.GetTimestamp"/> readings.</summary>
    public static double Milliseconds(long start, long end) => (end - start) * 1000.0 / Stopwatch.Frequency;
}
