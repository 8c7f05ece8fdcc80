namespace Velkarn.LoadTest;

/// <summary>Latencies in whole microseconds up to one second, counted lock-free from any thread.</summary>
public sealed class LatencyHistogram
{
    private const int MaxMicros = 1_000_000;
    private readonly long[] counts = new long[MaxMicros + 1];
    private long total;

    public long Count => Interlocked.Read(ref total);

    public void Record(double micros)
    {
        int bucket = (int)Math.Clamp(micros, 0, MaxMicros);
        Interlocked.Increment(ref counts[bucket]);
        Interlocked.Increment(ref total);
    }

    /// <summary>The latency at or below which the given share of samples fall, in microseconds.</summary>
    public double Percentile(double share)
    {
        long n = Count;
        if (n == 0)
        {
            return double.NaN;
        }

        long rank = (long)Math.Ceiling(share * n);
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += Interlocked.Read(ref counts[i]);
            if (seen >= rank)
            {
                return i;
            }
        }

        return MaxMicros;
    }

    public string Summary() =>
        $"n={Count} p50={Percentile(0.50) / 1000:0.000} ms p90={Percentile(0.90) / 1000:0.000} ms " +
        $"p99={Percentile(0.99) / 1000:0.000} ms p99.9={Percentile(0.999) / 1000:0.000} ms max={Percentile(1.0) / 1000:0.000} ms";
}
