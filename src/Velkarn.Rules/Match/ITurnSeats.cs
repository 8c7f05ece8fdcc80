namespace QuillonFamilyGames.Sequence;

/// <summary>What a <see cref="TurnCycle"/> asks of the host that runs it.</summary>
public interface ITurnSeats
{
    int SeatCount { get; }

    bool IsBot(int seat);

    /// <summary>The seat still takes turns (a player who left does not).</summary>
    bool TakesTurns(int seat);

    /// <summary>A clock value of the current turn to show: the first one as the turn begins, then one per tick.</summary>
    void ShowClock(int seat, int secondsLeft);

    /// <summary>The bot of the current turn moves now; it plays through the host, which reports the play.</summary>
    void PlayBot(int seat);

    /// <summary>
    /// The turn ran out without a play. Return true to pass the turn on after the gap; false when the host
    /// has dealt with it itself (it removed the player, ended the match).
    /// </summary>
    bool TurnTimedOut(int seat);
}
