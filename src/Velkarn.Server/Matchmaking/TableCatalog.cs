using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Server.Matchmaking;

/// <summary>
/// The stakes of the client's online tables, by 1-based table number: what the server reports back
/// when a player asks about a running matchmade room.
/// </summary>
public static class TableCatalog
{
    private static readonly long[] EntryFees = [50, 100, 500, 2500, 5000, 10000, 25000, 25000];

    public static IReadOnlyList<long> TableFees => EntryFees;

    public static string EntryFee(long roomIndex) =>
        roomIndex >= 1 && roomIndex <= EntryFees.Length ? EntryFees[roomIndex - 1].ToString() : "0";

    /// <summary>Two-seat tables play to two sequences, larger ones to one.</summary>
    public static int SequencesToWin(GameType format) => format == GameType.Two_player ? 2 : 1;
}
