namespace Lanelight.Engine;

/// <summary>
/// Frame times in logarithmic buckets, each 1% wider than the one before, from one microsecond to ten seconds:
/// a run of any length fits in the same few kilobytes, made once, and a percentile read from it is within half a
/// percent of the true one. Times outside the range land in the first or the last bucket; the smallest and the
/// largest are kept exactly.
/// </summary>
public sealed class FrameStatsHistogram
{
    private const double SmallestMs = 0.001;
    private const double LargestMs = 10_000;
    private const double Ratio = 1.01;

    private static readonly double LogRatio = Math.Log(Ratio);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(LargestMs / SmallestMs) / LogRatio) + 1;

    private readonly int[] _counts = new int[BucketCount];

    public int Count { get; private set; }
    public double MinMs { get; private set; }
    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        if (double.IsNaN(ms)) return;
        _counts[BucketOf(ms)]++;
        if (Count == 0 || ms < MinMs) MinMs = ms;
        if (Count == 0 || ms > MaxMs) MaxMs = ms;
        Count++;
    }

    /// <summary>
    /// The time that <paramref name="fraction"/> of the frames took at most (0.5: the median, 0.99: the 99th
    /// percentile); 0 when nothing was added.
    /// </summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        // The rank of the wanted frame among all, sorted, counting from 1.
        long rank = Math.Clamp((long)Math.Ceiling(fraction * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen < rank) continue;
            // The end buckets also hold everything beyond them: the extremes kept are the better answer there.
            if (i == 0) return MinMs;
            if (i == _counts.Length - 1) return MaxMs;
            return Math.Clamp(Middle(i), MinMs, MaxMs);
        }
        return MaxMs;
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = 0;
        MinMs = 0;
        MaxMs = 0;
    }

    private static int BucketOf(double ms)
    {
        if (ms <= SmallestMs) return 0;
        int i = (int)(Math.Log(ms / SmallestMs) / LogRatio);
        return Math.Min(i, BucketCount - 1);
    }

    /// <summary>The geometric middle of a bucket: no time in it is more than half a percent away.</summary>
    private static double Middle(int bucket) => SmallestMs * Math.Pow(Ratio, bucket + 0.5);
}
