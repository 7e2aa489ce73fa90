using System.Text.Json;
using Tetherblade.Game.Autoplay;

namespace Tetherblade.Game.Tests.Autoplay;

public class RunStatsTests
{
    [Fact]
    public void Mean_p99_and_steady_allocation_come_from_the_recorded_frames()
    {
        var stats = new RunStats(expectedFrames: 8) { WarmupFrames = 2 };
        // 100 frames: 98 at 1 ms and two spikes; allocation during warm-up and once later
        for (int i = 0; i < 100; i++)
        {
            double ms = i == 50 ? 30 : i == 70 ? 20 : 1;
            long bytes = i < 2 ? 1_000_000 : i == 80 ? 392 : 0;
            stats.RecordFrame(ms, bytes);
        }
        Assert.Equal(100, stats.Frames);
        Assert.Equal((98 + 30 + 20) / 100.0, stats.SimMsMean, 4);
        Assert.Equal(20.0, stats.SimMsP99, 4); // rank 99 of 100: the smaller spike
        Assert.Equal(4, stats.BytesPerFrame);  // 392 bytes over 98 steady frames
    }

    [Fact]
    public void File_carries_every_member_with_budget_shares()
    {
        var stats = new RunStats { LevelReached = 4, Errors = 1 };
        for (int i = 0; i < 10; i++) stats.RecordFrame(RunStats.FrameBudgetMs / 10, 0);
        stats.RoundStarted(); stats.RoundStarted(); stats.RoundWon(); stats.RoundLost();
        string path = Path.Combine(Path.GetTempPath(), "tb-stats-" + Guid.NewGuid().ToString("N"), "S.json");
        stats.Write(path);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(10, root.GetProperty("frames").GetInt32());
        Assert.Equal(0.1, root.GetProperty("budget_share_mean").GetDouble(), 4);
        Assert.Equal(0.1, root.GetProperty("budget_share_p99").GetDouble(), 4);
        Assert.Equal(RunStats.FrameBudgetMs / 10, root.GetProperty("sim_ms_mean").GetDouble(), 3);
        Assert.Equal(0, root.GetProperty("bytes_per_frame").GetInt64()); // all frames were warm-up
        Assert.Equal(2, root.GetProperty("rounds_started").GetInt32());
        Assert.Equal(1, root.GetProperty("rounds_won").GetInt32());
        Assert.Equal(1, root.GetProperty("rounds_lost").GetInt32());
        Assert.Equal(4, root.GetProperty("level_reached").GetInt32());
        Assert.Equal(1, root.GetProperty("errors").GetInt32());
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void An_empty_run_reports_zeros()
    {
        var stats = new RunStats();
        Assert.Equal(0, stats.SimMsMean);
        Assert.Equal(0, stats.SimMsP99);
        Assert.Equal(0, stats.BytesPerFrame);
    }
}
