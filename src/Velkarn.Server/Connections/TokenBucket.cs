namespace Velkarn.Server.Connections;

/// <summary>Message-rate allowance of one connection. Used by its receive loop only, so no lock.</summary>
public sealed class TokenBucket
{
    private readonly double ratePerTick;
    private readonly double capacity;
    private double tokens;
    private long lastTimestamp;

    public TokenBucket(double perSecond, int burst, TimeProvider time)
    {
        ratePerTick = perSecond / time.TimestampFrequency;
        capacity = burst;
        tokens = burst;
        lastTimestamp = time.GetTimestamp();
    }

    /// <summary><paramref name="now"/> is a timestamp of the provider the bucket was made with.</summary>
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
