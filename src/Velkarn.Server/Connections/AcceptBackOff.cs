namespace Velkarn.Server.Connections;

/// <summary>Doubling waits between failed accepts, so a process short of descriptors is not kept busy retrying.</summary>
public sealed class AcceptBackOff
{
    public static readonly TimeSpan Shortest = TimeSpan.FromMilliseconds(10);
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(1);

    private int failures;

    /// <summary>True right after the first failure of a run of them.</summary>
    public bool IsFirst => failures == 1;

    public TimeSpan Next()
    {
        failures++;
        double ms = Shortest.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 16));
        return TimeSpan.FromMilliseconds(Math.Min(ms, Longest.TotalMilliseconds));
    }

    /// <summary>An accept succeeded: true (with the count) when it ends a run of failures.</summary>
    public bool Reset(out int ended)
    {
        ended = failures;
        failures = 0;
        return ended > 0;
    }
}
