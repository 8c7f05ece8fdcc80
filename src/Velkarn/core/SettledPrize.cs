using Velkarn.Platform;
/// <summary>
/// The coins a match's result paid the player, as its history line shows them. The record is often kept before
/// the result screen settles the match (the server's comes as the match ends, the offline one at the decision),
/// and a player who leaves during the ending is never paid: so a record holds 0 until the result pays, and
/// takes the paid amount then.
/// </summary>
public static class SettledPrize
{
    sealed class State
    {
        public string? UnsettledFile;
        public long? Paid;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>A new match: nothing kept for it, nothing paid.</summary>
    public static void MatchStarted()
    {
        S.UnsettledFile = null;
        S.Paid = null;
    }

    /// <summary>The prize to keep in a record of the current match now.</summary>
    public static long ForRecord => S.Paid ?? 0;

    /// <summary>The current match's record was kept in that file (null when recording is off).</summary>
    public static void Kept(string? file)
    {
        if (S.Paid is null)
            S.UnsettledFile = file;
    }

    /// <summary>The result paid this much (0 for a loss); a record kept before now is brought up to date.</summary>
    public static void Settled(long amount)
    {
        var state = S;
        state.Paid = amount;
        if (state.UnsettledFile is { } file)
        {
            state.UnsettledFile = null;
            MatchHistory.SetPrize(file, amount);
        }
    }
}
