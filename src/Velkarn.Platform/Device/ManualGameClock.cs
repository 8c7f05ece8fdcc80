namespace Velkarn.Platform;

/// <summary>A clock that moves only when told to; the date moves along with real time.</summary>
public sealed class ManualGameClock : IGameClock
{
    readonly object _gate = new();
    double _realtime;
    DateTime _now;

    public ManualGameClock(DateTime? now = null) => _now = now ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local);

    public double RealtimeSeconds
    {
        get
        {
            lock (_gate) return _realtime;
        }
    }

    public DateTime Now
    {
        get
        {
            lock (_gate) return _now;
        }
    }

    public DateTime UtcNow => Now.ToUniversalTime();

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock does not run backwards");
        lock (_gate)
        {
            _realtime += seconds;
            _now = _now.AddSeconds(seconds);
        }
    }

    /// <summary>Sets the wall-clock date; real time is not touched.</summary>
    public void SetNow(DateTime now)
    {
        lock (_gate) _now = now.Kind == DateTimeKind.Utc ? now.ToLocalTime() : now;
    }
}
