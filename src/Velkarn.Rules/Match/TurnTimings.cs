namespace QuillonFamilyGames.Sequence;

/// <summary>The pace of a <see cref="TurnCycle"/>, in milliseconds of whatever clock drives it.</summary>
public sealed class TurnTimings
{
    /// <summary>Clock values a turn shows, counting down from this.</summary>
    public int TurnSeconds = 30;

    public long ClockIntervalMs = 1000;

    /// <summary>From the start of a bot's turn to its move.</summary>
    public long BotMoveDelayMs = 1000;

    /// <summary>From the end of a turn to the start of the next.</summary>
    public long TurnGapMs = 500;

    /// <summary>
    /// A play is noticed at the turn's next clock tick, and the gap runs from there (the local host's
    /// one-second routine); otherwise the gap runs from the play itself (the server).
    /// </summary>
    public bool PlayNoticedAtTick;
}
