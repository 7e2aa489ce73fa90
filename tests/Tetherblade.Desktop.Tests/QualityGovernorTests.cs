using Tetherblade.Desktop.Hosting;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Tests;

public class QualityGovernorTests
{
    private const double Budget = 1000.0 / 60.0;

    /// <summary>Feeds whole decision windows of one frame cost; the steps taken.</summary>
    private static int Feed(QualityGovernor q, double frameMs, int windows)
    {
        int steps = 0;
        int frames = QualityGovernor.SettleFrames + windows * (QualityGovernor.WindowFrames + QualityGovernor.SettleFrames);
        for (int i = 0; i < frames; i++) if (q.Observe(frameMs, Budget)) steps++;
        return steps;
    }

    [Fact]
    public void A_slow_machine_steps_down_multisampling_first_then_resolution_and_keeps_each_step()
    {
        var store = new MemoryKeyValueStore();
        var q = new QualityGovernor(store, null);
        Assert.Equal((4, 4, 100, false), (q.WindowMsaa, q.Msaa, q.ScalePercent, q.Offscreen));

        Assert.Equal(1, Feed(q, 40.0, 1));
        Assert.Equal((0, 100, true), (q.Msaa, q.ScalePercent, q.Offscreen));   // the window still has it: drawn off-screen
        Assert.Equal("0", store.GetString(QualityGovernor.MsaaKey));

        // the window still pays for its multisampling, so this run's frames say nothing more
        Assert.False(q.Adapting);
        Assert.Equal(0, Feed(q, 40.0, 3));

        // the next start, in a window without it, goes on down the resolution
        var next = new QualityGovernor(store, null);
        Assert.Equal((0, 0, 100, false, true), (next.WindowMsaa, next.Msaa, next.ScalePercent, next.Offscreen, next.Adapting));
        Assert.Equal(2, Feed(next, 40.0, 10));
        Assert.Equal((0, 50, true), (next.Msaa, next.ScalePercent, next.Offscreen));
        Assert.False(next.Adapting);   // nothing lower is left
        Assert.Equal("50", store.GetString(QualityGovernor.ScaleKey));
        var third = new QualityGovernor(store, null);
        Assert.Equal((0, 50), (third.Msaa, third.ScalePercent));
    }

    [Theory]
    [InlineData(5.0)]    // easily
    [InlineData(14.9)]   // just inside the headroom
    public void A_machine_that_holds_the_rate_keeps_full_quality_and_stops_timing(double frameMs)
    {
        var store = new MemoryKeyValueStore();
        var q = new QualityGovernor(store, null);
        Feed(q, frameMs, 1);
        Assert.False(q.Adapting);
        // later slow frames (a heavy moment, another program) no longer lower it: it never swings
        Assert.Equal(0, Feed(q, 50.0, 3));
        Assert.Equal((4, 100, 0), (q.Msaa, q.ScalePercent, q.Steps));
        Assert.Null(store.GetString(QualityGovernor.MsaaKey));
    }

    [Fact]
    public void A_few_slow_frames_in_a_window_do_not_step_down_the_median_decides()
    {
        var q = new QualityGovernor(new MemoryKeyValueStore(), null);
        for (int i = 0; i < QualityGovernor.SettleFrames; i++) q.Observe(200.0, Budget);   // loading is not timed
        for (int i = 0; i < QualityGovernor.WindowFrames; i++) Assert.False(q.Observe(i % 3 == 0 ? 60.0 : 8.0, Budget));
        Assert.Equal((4, 100, false), (q.Msaa, q.ScalePercent, q.Adapting));
    }

    [Fact]
    public void The_budget_follows_the_cap()
    {
        // 25 ms frames miss 60 fps but hold 30
        var q = new QualityGovernor(new MemoryKeyValueStore(), null);
        for (int i = 0; i < QualityGovernor.SettleFrames + QualityGovernor.WindowFrames; i++) q.Observe(25.0, 1000.0 / 30.0);
        Assert.Equal((4, false), (q.Msaa, q.Adapting));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Msaa_asked_for_is_stored_resets_the_resolution_and_stops_the_choosing(int msaa)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(QualityGovernor.ScaleKey, 50);
        var q = new QualityGovernor(store, msaa);
        Assert.Equal((msaa, msaa, 100, false), (q.WindowMsaa, q.Msaa, q.ScalePercent, q.Adapting));
        Assert.Equal(0, Feed(q, 80.0, 2));
        var next = new QualityGovernor(store, null);
        Assert.Equal((msaa, 100, false), (next.Msaa, next.ScalePercent, next.Adapting));
    }

    [Theory]
    [InlineData("quality", "0", 0, 100)]            // the older switch: 0 turned multisampling off
    [InlineData("quality", "1", 4, 100)]
    [InlineData("quality.scale", "60", 4, 50)]      // an edited value goes to the nearest step
    [InlineData("quality.scale", "-5", 4, 50)]
    [InlineData("quality.msaa", "3", 4, 100)]
    [InlineData("quality.msaa", "lots", 4, 100)]    // unreadable: the default
    public void Stored_values_are_read_to_the_nearest_supported_step(string key, string value, int msaa, int scale)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(key, value);
        var q = new QualityGovernor(store, null);
        Assert.Equal((msaa, scale), (q.Msaa, q.ScalePercent));
    }
}
