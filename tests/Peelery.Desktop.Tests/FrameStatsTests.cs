namespace Peelery.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_use_nearest_rank()
    {
        var s = new FrameStats();
        for (int i = 1; i <= 100; i++) s.Add(i, 0);
        Assert.Equal(50, s.Percentile(50));
        Assert.Equal(99, s.Percentile(99));
        Assert.Equal(100, s.Max());
    }

    [Fact]
    public void Allocation_median_looks_only_at_the_last_half()
    {
        var s = new FrameStats();
        // A noisy start (loading) followed by a steady state of 16 bytes a frame, with one spike.
        for (int i = 0; i < 2000; i++) s.Add(1, i < 1000 ? 100_000 : (i == 1500 ? 9_999_999 : 16));
        Assert.Equal(16, s.MedianAllocatedLastHalf());
        // The spike the median hides shows in the mean and the largest; one frame in a thousand stays under p99.
        var (median, mean, p99, max) = s.AllocationLastHalf();
        Assert.Equal(16, median);
        Assert.Equal((999 * 16 + 9_999_999) / 1000.0, mean, 3);
        Assert.Equal(16, p99);
        Assert.Equal(9_999_999, max);
    }

    [Fact]
    public void Empty_stats_are_zero()
    {
        var s = new FrameStats();
        Assert.Equal(0, s.Percentile(50));
        Assert.Equal(0, s.Max());
        Assert.Equal(0, s.MedianAllocatedLastHalf());
        Assert.Equal((0L, 0.0, 0L, 0L), s.AllocationLastHalf());
    }
}
