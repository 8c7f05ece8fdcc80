/// <summary>
/// The coins a match's result paid the player, as its history line shows them. The record is often kept before
/// the result screen settles the match (the server's comes as the match ends, the offline one at the decision),
/// and a player who leaves during the ending is never paid: so a record holds 0 until the result pays, and
/// takes the paid amount then. Held by the game, so one game's payout never lands in another's record.
/// </summary>
public static class SettledPrize
{
    sealed class State
    {
        public string? unsettledFile;
        public long? paid;
    }

    static State S => Velkarn.Platform.AppInstance.Current.Part<State>();

    /// <summary>A new match: nothing kept for it, nothing paid.</summary>
    public static void MatchStarted()
    {
        var s = S;
        s.unsettledFile = null;
        s.paid = null;
    }

    /// <summary>The prize to keep in a record of the current match now.</summary>
    public static long ForRecord => S.paid ?? 0;

    /// <summary>The current match's record was kept in that file (null when recording is off).</summary>
    public static void Kept(string? file)
    {
        var s = S;
        if (s.paid is null)
            s.unsettledFile = file;
    }

    /// <summary>The result paid this much (0 for a loss); a record kept before now is brought up to date.</summary>
    public static void Settled(long amount)
    {
        var s = S;
        s.paid = amount;
        if (s.unsettledFile is { } file)
        {
            s.unsettledFile = null;
            MatchHistory.SetPrize(file, amount);
        }
    }
}
