using Velkarn.Platform;
using QuillonFamilyGames.ServerResponses;

namespace QuillonFamilyGames;

/// <summary>
/// What the server's answer to a watch said of the room. The match screen is not up yet when it comes, nor
/// when the first spectator count follows it, so the screen reads both from here.
/// </summary>
public static class WatchedRoom
{
    sealed class State
    {
        public int Watchers;
        public long EntryFee;
    }

    static State S => AppInstance.Current.Part<State>();

    public static int Watchers => S.Watchers;

    public static long EntryFee => S.EntryFee;

    public static void Remember(WatchRoom reply)
    {
        S.Watchers = reply.watchers;
        S.EntryFee = long.TryParse(reply.entryfee, out long fee) && fee > 0 ? fee : 0;
    }

    /// <summary>What a seat of the team at this rank took: the fee back on a draw, twice the fee for a win.</summary>
    public static long Prize(bool isDraw, int rank) => isDraw ? EntryFee : rank == 0 ? 2 * EntryFee : 0;

    public static string WatchingText(int watchers) => watchers > 0 ? $"{watchers} watching" : "";
}
