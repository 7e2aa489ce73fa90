namespace Tetherblade.Game.Autoplay;

/// <summary>
/// Frame costs in milliseconds, counted in fixed buckets so an hour-long run costs the same memory as a
/// minute. Buckets are exact steps of 1/8 µs below 32 µs, then 128 steps per doubling, so a bucket is never
/// wider than 1/128 of the values in it. Each bucket keeps the sum of what fell in it, so a percentile is the
/// mean of its bucket: within 0.8 % of the exact value (or 1/8 µs, whichever is larger), and exact when the
/// bucket holds one value.
/// </summary>
public sealed class CostHistogram
{
    public const double UnitsPerMs = 8000;    // 1/8 µs
    private const int Linear = 256;           // exact buckets below 256 units
    private const int PerDoubling = 128;
    private const int MaxShift = 32;          // up to 2^40 units, about 38 hours; longer frames share one last bucket
    public const int BucketCount = Linear + MaxShift * PerDoubling + 1;

    private readonly int[] _counts = new int[BucketCount];
    private readonly double[] _sums = new double[BucketCount];
    private double _total;

    public int Count { get; private set; }

    public double Mean => Count == 0 ? 0 : _total / Count;

    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) ms = 0;   // a broken reading counts as a free frame
        int i = Bucket(ms);
        _counts[i]++;
        _sums[i] += ms;
        _total += ms;
        Count++;
    }

    /// <summary>Nearest-rank percentile (0 &lt; p ≤ 1): the smallest recorded cost with at least p of the
    /// frames at or below it, to the resolution above.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < BucketCount; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return _sums[i] / _counts[i];
        }
        return _sums[BucketCount - 1] / Math.Max(1, _counts[BucketCount - 1]);
    }

    internal static int Bucket(double ms)
    {
        double scaled = ms * UnitsPerMs;
        if (scaled >= (double)(1L << 40)) return BucketCount - 1;
        long t = (long)scaled;
        if (t < Linear) return (int)t;
        int shift = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)t) - 7;   // t >> shift is 128 … 255
        return Linear + (shift - 1) * PerDoubling + (int)((t >> shift) - PerDoubling);
    }
}
