namespace Velkarn.Platform;

/// <summary>Waits this many seconds of the clock's real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;

    public float waitTime { get; }
}
