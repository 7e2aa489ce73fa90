/*
 * Checks that RandomSource is repeatable from its seed, keeps its draws within the stated bounds
 * and spreads them evenly. The statistical tests use fixed seeds, so a given implementation passes
 * or fails the same way on each run; their margins allow for sampling noise. One test also ties
 * the static Rand to the seed of a newly built Scene.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Core;

public class RandomSourceTests
{
    /// <summary>
    /// Mixes three kinds of draw in one list, so a kind that took its values from anything but the
    /// seed would break the comparison of two runs.
    /// </summary>
    private static List<float> Draw(RandomSource r, int n)
    {
        var list = new List<float>(n * 3);
        for (int i = 0; i < n; i++)
        {
            list.Add(r.Value);
            list.Add(r.Range(-3, 7));
            list.Add(r.InsideUnitCircle.X);
        }
        return list;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_restarts_it(int seed)
    {
        var first = Draw(new RandomSource(seed), 200);
        Assert.Equal(first, Draw(new RandomSource(seed), 200));
        // For int.MaxValue, seed + 1 wraps to int.MinValue in C#'s default unchecked arithmetic,
        // so that row still compares two different seeds.
        Assert.NotEqual(first, Draw(new RandomSource(seed + 1), 200));
        var r = new RandomSource(seed);
        // Moves the generator on first, so that Reseed has a used state to replace.
        Draw(r, 50);
        r.Reseed(seed);
        Assert.Equal(first, Draw(r, 200));
    }

    [Fact]
    public void The_scene_seed_drives_the_shared_source()
    {
        _ = new Scene(new SceneOptions { Seed = 99 });
        var own = new RandomSource(99);
        for (int i = 0; i < 20; i++) Assert.Equal(own.Range(0, 1000), Rand.Range(0, 1000));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    public void Float_ranges_stay_inside_both_ends_and_spread_across_them(float min, float max)
    {
        var r = new RandomSource(5);
        float lo = float.MaxValue, hi = float.MinValue;
        double sum = 0;
        const int N = 20000;
        for (int i = 0; i < N; i++)
        {
            float v = r.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            sum += v;
        }
        float span = max - min;
        // For -2.5 to 2.5 the span is 5, so the draws must reach -2.45 and 2.45. For 3 to 3 it is
        // 0, and the draws must hit 3 itself.
        Assert.True(lo <= min + span * 0.01f && hi >= max - span * 0.01f, $"draws only covered {lo}..{hi}");
        Assert.Equal((min + max) / 2f, (float)(sum / N), 1);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 1)]
    [InlineData(10, 11)]
    public void Integer_ranges_are_half_open_and_reach_every_value(int min, int max)
    {
        var r = new RandomSource(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void The_widest_integer_range_does_not_overflow()
    {
        var r = new RandomSource(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 200; i++)
        {
            // The width, 2^32 - 1, does not fit in an int and would wrap to -1. That would look
            // like an empty range and give int.MinValue each time, so the test asks for draws of
            // both signs.
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void Circle_points_lie_inside_and_fill_the_circle_evenly()
    {
        var r = new RandomSource(8);
        int inner = 0;
        var quadrants = new int[4];
        const int N = 20000;
        for (int i = 0; i < N; i++)
        {
            Vector2 p = r.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f + 1e-6f, $"{p} is outside");
            if (p.Length() < MathF.Sqrt(0.5f)) inner++;
            // Adds 1 for negative X and 2 for negative Y, so a point with both negative counts in
            // slot 3.
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
        }
        // half the area lies within radius √½: uniform over the area, not over the radius
        Assert.InRange(inner / (float)N, 0.47f, 0.53f);
        foreach (int q in quadrants) Assert.InRange(q / (float)N, 0.22f, 0.28f);
        for (int i = 0; i < 2000; i++) Assert.True(r.InsideUnitSphere.LengthSquared() <= 1f);
    }
}
