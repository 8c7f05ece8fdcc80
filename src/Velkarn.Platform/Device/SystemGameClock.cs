/*
 * Real time counts from this object's construction on the stopwatch, so changes to the system date
 * don't move it.
 */
using System.Diagnostics;

namespace Velkarn.Platform;

/// <summary>The machine's clocks.</summary>
public sealed class SystemGameClock : IGameClock
{
    readonly long _start = Stopwatch.GetTimestamp();

    public double RealtimeSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}
