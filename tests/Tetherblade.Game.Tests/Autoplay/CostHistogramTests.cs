/*
 * Tests CostHistogram, which sorts frame costs in milliseconds into buckets, by comparing its
 * percentiles with exact ones taken from the sorted values. Make builds repeatable samples of
 * several shapes and ExactNearestRank supplies the reference. Other tests probe the bucket
 * boundaries directly, feed in invalid costs, and drive the recording through RunStats to show
 * that a million frames allocate nothing.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;

namespace Tetherblade.Game.Tests.Autoplay;

[Collection(MeasurementCollection.Name)]
public class CostHistogramTests
{
    /// <summary>
    /// Takes the value at rank ceil(p * n), counted from 1: p = 0.5 of 20,000 values gives rank
    /// 10,000, index 9,999. The clamp keeps p = 0 on the first value. It sorts a clone, so the
    /// caller's order survives.
    /// </summary>
    private static double ExactNearestRank(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }

    public static TheoryData<string> Shapes => new() { "log-uniform", "steady-with-spikes", "tiny", "one-long-stall", "all-equal", "bimodal" };

    private static double[] Make(string shape)
    {
        var rng = new Random(11);
        const int N = 20_000;
        var v = new double[N];
        for (int i = 0; i < N; i++)
        {
            // The spikes fall on 207 of the 20,000 frames, just over 1 %, so p99 (rank 19,800)
            // lands on the seventh smallest spike and p90 stays in the steady part.
            v[i] = shape switch
            {
                "log-uniform" => Math.Pow(10, rng.NextDouble() * 7 - 4),      // 0.1 µs … 1,000 ms
                "steady-with-spikes" => i % 97 == 0 ? 12 + rng.NextDouble() * 40 : 0.4 + rng.NextDouble() * 0.2,
                "tiny" => rng.NextDouble() * 0.03,                             // the exact bottom buckets
                "one-long-stall" => i == 5 ? 3_600_000 * 50 : 1 + rng.NextDouble(), // a 50-hour frame
                "all-equal" => 2.718,
                _ => rng.Next(2) == 0 ? 0.9 + rng.NextDouble() * 0.01 : 15 + rng.NextDouble(),
            };
        }
        return v;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Percentiles_are_within_the_stated_resolution_and_the_mean_is_exact(string shape)
    {
        var values = Make(shape);
        var h = new CostHistogram();
        double sum = 0;
        foreach (var x in values) { h.Add(x); sum += x; }

        Assert.Equal(values.Length, h.Count);
        // Nine decimals hold only if the mean comes from the raw costs, since bucketed values may
        // be off by a 128th.
        Assert.Equal(sum / values.Length, h.Mean, 9);
        foreach (double p in new[] { 0.5, 0.9, 0.99, 0.999, 1.0 })
        {
            double exact = ExactNearestRank(values, p);
            double got = h.Percentile(p);
            // The relative limit shrinks to nothing near zero, so one histogram unit is the least
            // allowed.
            double tolerance = Math.Max(exact / 128, 1 / CostHistogram.UnitsPerMs);
            Assert.True(Math.Abs(got - exact) <= tolerance, $"{shape} p{p * 100}: {got} ms against {exact} ms (allowed {tolerance})");
        }
    }

    [Fact]
    public void Buckets_never_span_more_than_a_128th_of_their_values_and_follow_in_order()
    {
        int last = -1;
        // The small addend gets the loop off zero, where multiplying alone would stay for ever.
        for (double ms = 0; ms < 10_000; ms = ms * 1.0007 + 0.00001)
        {
            int b = CostHistogram.Bucket(ms);
            Assert.True(b >= last, $"bucket {b} for {ms} ms comes before {last}");
            last = b;
            // the next value that lands in another bucket is at most a 128th (or one step) away
            double step = Math.Max(ms / 128, 1 / CostHistogram.UnitsPerMs);
            Assert.NotEqual(b, CostHistogram.Bucket(ms + step * 1.0001));
        }
        Assert.Equal(CostHistogram.BucketCount - 1, CostHistogram.Bucket(double.MaxValue));
    }

    [Fact]
    public void Bad_costs_count_as_free_frames()
    {
        var h = new CostHistogram();
        // All three still count as frames; a NaN or infinity let into the sum would spoil the mean
        // for the rest of the run.
        h.Add(double.NaN); h.Add(-3); h.Add(double.PositiveInfinity);
        Assert.Equal(3, h.Count);
        Assert.Equal(0, h.Percentile(1.0));
        Assert.Equal(0, h.Mean);
    }

    [Fact]
    public void A_long_run_records_its_frames_without_allocating()
    {
        _ = new Scene(); // current, and without a game: no rounds to read
        var stats = new RunStats { WarmupFrames = 0 };
        // Recorded before the first reading so that one-time allocations stay out of the
        // measurement. It is also the extra 1 ms frame in the count and mean below.
        stats.RecordFrame(1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) stats.RecordFrame(i % 50 == 0 ? 9 : 0.5, 16);  // 2 % at 9 ms
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1_000_001, stats.Frames);
        // Rank 990,001 of 1,000,001 lies beyond the 980,001 cheaper frames, so p99 is a 9 ms
        // frame.
        Assert.Equal(9, stats.SimMsP99, 6);
        Assert.Equal((1 + 20_000 * 9 + 980_000 * 0.5) / 1_000_001, stats.SimMsMean, 6);
    }
}
