namespace Velkarn.Platform;

/// <summary>The host's source of time: a monotonic real-time counter and the wall-clock date.</summary>
public interface IGameClock
{
    /// <summary>Seconds since some fixed moment; only differences matter.</summary>
    double RealtimeSeconds { get; }

    DateTime Now { get; }

    DateTime UtcNow { get; }
}
