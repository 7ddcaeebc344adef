using Velumbra.Hosting;

namespace Velumbra.Tests.Hosting;

public class FrameStatsTests
{
    [Fact]
    public void One_stall_among_many_short_frames_sets_the_worst_but_not_the_99th_percentile()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 200; i++)
            stats.Add(0.004);
        stats.Add(0.120);

        Assert.Equal(120, stats.MaxMs, 6);
        Assert.Equal(4.5, stats.P99Ms, 6);
    }
}
