using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>One match format: how many seats, in how many teams of how many players, the hand size and its name.</summary>
public sealed record MatchFormat(GameType Type, int Seats, int Teams, int PlayersPerTeam, int HandSize, string DisplayName);

/// <summary>
/// The eight formats in one table: the team rules, the lobby, both match screens and the server all read
/// seats, teams, hand sizes and names from here.
/// </summary>
public static class MatchFormats
{
    /// <summary>Hand size where no format applies.</summary>
    public const int DefaultHandSize = 7;

    public static IReadOnlyList<MatchFormat> All { get; } =
    [
        new(GameType.Two_player, 2, 2, 1, 7, "ONE VS ONE"),
        new(GameType.Three_player, 3, 3, 1, 6, "ONE VS ONE VS ONE"),
        new(GameType.Four_player, 4, 4, 1, 6, "ONE VS ONE VS ONE VS ONE"),
        new(GameType.TwoVsTwo, 4, 2, 2, 6, "TWO VS TWO"),
        new(GameType.TwoVsTwoVsTwo, 6, 3, 2, 5, "TWO VS TWO VS TWO"),
        new(GameType.Two_Vs_Two_Vs_Two_Vs_Two, 8, 4, 2, 4, "TWO VS TWO VS TWO VS TWO"),
        new(GameType.ThreeVsThree, 6, 2, 3, 5, "THREE VS THREE"),
        new(GameType.FourVsFour, 8, 2, 4, 4, "FOUR VS FOUR"),
    ];

    /// <summary>The format's row; null for NotDefined or any number outside the eight.</summary>
    public static MatchFormat? Of(GameType type)
    {
        var i = (int)type - 1;
        return i >= 0 && i < All.Count ? All[i] : null;
    }

    /// <summary>Teams of a format; 0 outside the eight.</summary>
    public static int TeamCount(GameType type) => Of(type)?.Teams ?? 0;
}
