/*
 * Exercises FrameStats over a whole run, over a window of the latest frames and over allocations
 * since a reset, and checks that a runtime measures its own step. The times are made up, so their
 * figures compare exactly, while the allocation test makes real garbage and so checks bounds.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;


namespace Gloam.Engine.Tests.Core;

public class FrameStatsTests
{
    [Fact]
    public void Summary_gives_min_median_p99_and_max_of_recorded_frames()
    {
        var stats = new FrameStats(expectedFrames: 4);
        // 1..200 ms in shuffled order: nearest-rank median 100, p99 198.
        for (int i = 0; i < 200; i++) stats.Record((i * 37 % 200) + 1);

        var s = stats.Summarize();

        Assert.Equal(200, s.Frames);
        Assert.Equal(1, s.MinMs);
        Assert.Equal(100, s.MedianMs);
        Assert.Equal(198, s.P99Ms);
        Assert.Equal(200, s.MaxMs);
    }

    [Fact]
    public void Recent_figures_cover_only_the_latest_frames()
    {
        var stats = new FrameStats(recentFrames: 3);
        // The window of three drops 50 and 40, hence the maximum of 3.
        foreach (var ms in new double[] { 50, 40, 1, 2, 3 }) stats.Record(ms);

        var s = stats.SummarizeRecent();

        Assert.Equal(3, s.Frames);
        Assert.Equal(1, s.MinMs);
        Assert.Equal(3, s.MaxMs);
    }

    [Fact]
    public void Allocations_count_from_the_last_reset_to_the_last_recorded_frame()
    {
        var stats = new FrameStats();
        stats.Record(1);
        GC.KeepAlive(new byte[64 * 1024]);
        stats.Reset();
        stats.Record(1);
        var before = stats.Summarize().AllocatedBytes;
        GC.KeepAlive(new byte[10_000]);
        // The new array counts only once another frame is recorded; the upper bound leaves room
        // for its header and small extras.
        stats.Record(1);

        long after = stats.Summarize().AllocatedBytes;

        Assert.True(before < 1000, $"a reset should forget earlier garbage, got {before} B");
        Assert.InRange(after - before, 10_000, 11_000);
    }

    [Fact]
    public void Runtime_reports_its_step_time()
    {
        var host = new HeadlessHost();
        host.Frame();
        Assert.True(host.Runtime.LastStepMilliseconds > 0);
    }
}
