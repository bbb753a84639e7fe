using Ludo.Tools;

namespace Ludo.Tests.Tools;

public class FrameStatsTests
{
    [Fact]
    public void The_report_leaves_out_each_scenes_warm_up_and_gives_nearest_rank_percentiles()
    {
        var stats = new FrameStats();
        for (var i = 0; i < FrameStats.WarmUpFrames; i++)
        {
            stats.Record(1.0, 1 << 20);
        }

        // 100 frames of 1 … 100 µs, one of which allocated 64 bytes, with a scene loaded halfway whose first
        // frames are as slow as the first scene's.
        for (var i = 1; i <= 100; i++)
        {
            stats.Record(i * 1e-6, i == 50 ? 64 : 0);
            if (i == 60)
            {
                stats.SceneLoaded();
                for (var j = 0; j < FrameStats.WarmUpFrames; j++)
                {
                    stats.Record(1.0, 1 << 20);
                }
            }
        }

        var report = stats.Report();
        Assert.Equal(100, stats.Frames);
        Assert.Contains("p50 0.050  p90 0.090  p99 0.099  max 0.100", report);
        Assert.Contains("mean 0.6  max 64  frames that allocated 1", report);
    }
}
