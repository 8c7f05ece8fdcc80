using System.Diagnostics;

namespace Velkarn.Server.Connections;

/// <summary>Message-rate allowance of one connection. Used by its receive loop only, so no lock.</summary>
public sealed class TokenBucket
{
    private readonly double ratePerTick;
    private readonly double capacity;
    private double tokens;
    private long lastTimestamp;

    public TokenBucket(double perSecond, int burst)
    {
        ratePerTick = perSecond / Stopwatch.Frequency;
        capacity = burst;
        tokens = burst;
        lastTimestamp = Stopwatch.GetTimestamp();
    }

    public bool TryTake(long now)
    {
        tokens = Math.Min(capacity, tokens + (now - lastTimestamp) * ratePerTick);
        lastTimestamp = now;
        if (tokens < 1)
        {
            return false;
        }

        tokens -= 1;
        return true;
    }
}
