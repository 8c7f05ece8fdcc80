/*
 * Keeps recent frame times in a fixed-size ring, where Record overwrites the oldest once it is
 * full; the percentile and maximum are computed from the filled part on each read.
 */
namespace Velkarn.Platform;

/// <summary>CPU time per frame (update and render, not the wait for the next frame), in milliseconds.</summary>
public sealed class FrameStats
{
    readonly double[] _ring;
    int _next;

    public FrameStats(int capacity = 10_000) => _ring = new double[capacity];

    public int count { get; private set; }

    public double lastMilliseconds { get; private set; }

    public void Record(double milliseconds)
    {
        lastMilliseconds = milliseconds;
        _ring[_next] = milliseconds;
        _next = (_next + 1) % _ring.Length;
        if (count < _ring.Length) count++;
    }

    public double Percentile(double p)
    {
        if (count == 0) return 0;
        // Sorting a copy keeps the ring in write order.
        var sorted = _ring.Take(count).ToArray();
        Array.Sort(sorted);
        // Nearest rank: with 5 samples, p = 90 gives 3.6, which rounds to index 4.
        var idx = (int)Math.Clamp(Math.Round(p / 100.0 * (count - 1)), 0, count - 1);
        return sorted[idx];
    }

    public double median => Percentile(50);

    public double max => count == 0 ? 0 : _ring.Take(count).Max();

    public void Clear()
    {
        count = 0;
        _next = 0;
    }
}
