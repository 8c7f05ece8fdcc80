using Velkarn.Platform;
using QuillonFamilyGames.ServerResponses;

namespace QuillonFamilyGames;

/// <summary>
/// What the server's answer to a watch said of the room. The match screen is not up yet when it comes, nor
/// when the first spectator count follows it, so the screen reads both from here. The table the room sends a
/// spectator (at once mid-match, or when a watched lobby starts) can arrive between the menu's listeners and the
/// match screen's: it waits here for the screen too.
/// </summary>
public static class WatchedRoom
{
    sealed class State
    {
        public int Watchers;
        public long EntryFee;
        public string? PendingTable;
    }

    static State S => AppInstance.Current.Part<State>();

    public static int Watchers => S.Watchers;

    public static long EntryFee => S.EntryFee;

    public static void Remember(WatchRoom reply)
    {
        S.Watchers = reply.watchers;
        S.EntryFee = long.TryParse(reply.entryfee, out long fee) && fee > 0 ? fee : 0;
        S.PendingTable = null;
        // Heard only while no screen listens for tables.
        ServerResponseHandler.AddServerResposeListner1(MessageTypes.table_info, KeepTable);
    }

    /// <summary>Keeps a spectator's table for the match screen that is yet to listen.</summary>
    public static void KeepTable(string rawJson)
    {
        if (LocalVariable.isSpectator)
            S.PendingTable = rawJson;
    }

    /// <summary>The table that came while no screen listened, once; null when none did.</summary>
    public static string? TakePendingTable()
    {
        var table = S.PendingTable;
        S.PendingTable = null;
        return table;
    }

    /// <summary>What a seat of the team at this rank took: the fee back on a draw, twice the fee for a win.</summary>
    public static long Prize(bool isDraw, int rank) => isDraw ? EntryFee : rank == 0 ? 2 * EntryFee : 0;

    public static string WatchingText(int watchers) => watchers > 0 ? $"{watchers} watching" : "";
}
