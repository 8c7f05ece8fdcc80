/*
 * Maps a match format to its seats, hand size, display name and teams, and converts a team to and
 * from its win state and zero-based index. The format's number minus one indexes three parallel
 * tables, while switches pick the teams. An unknown format does not throw but gets a default;
 * MatchSimulator rejects a format by its seat count of 0.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>Formats, seats, teams and the team/win-state/index mappings shared by every screen and the server.</summary>
public static class TeamRules
{
    /// <summary>
    /// Entry i belongs to GameType i + 1 in this and the next two tables, so a new format needs an
    /// entry in each and a longer range in AllFormats.
    /// </summary>
    private static readonly int[] CardsPerPlayer = [7, 6, 6, 6, 5, 4, 5, 4];
    private static readonly int[] SeatCounts = [2, 3, 4, 4, 6, 8, 6, 8];

    private static readonly string[] DisplayNames =
    [
        "ONE VS ONE", "ONE VS ONE VS ONE", "ONE VS ONE VS ONE VS ONE", "TWO VS TWO", "TWO VS TWO VS TWO",
        "TWO VS TWO VS TWO VS TWO", "THREE VS THREE", "FOUR VS FOUR",
    ];

    /// <summary>
    /// Handed out only as clones, so a caller that changes its array leaves these shared ones
    /// intact.
    /// </summary>
    private static readonly CellState[] TwoTeams = [CellState.Team1, CellState.Team2];
    private static readonly CellState[] ThreeTeams = [CellState.Team1, CellState.Team2, CellState.Team3];
    private static readonly CellState[] FourTeams = [CellState.Team1, CellState.Team2, CellState.Team3, CellState.Team4];

    public static IReadOnlyList<GameType> AllFormats { get; } = Enumerable.Range(1, 8).Select(i => (GameType)i).ToArray();

    public static int CardsToDistributeToEachPlayer(GameType format)
    {
        var i = (int)format - 1;
        // NotDefined gives index -1 and falls back to 7; TwoVsTwo (4) reads entry 3, 6 cards.
        return i >= 0 && i < CardsPerPlayer.Length ? CardsPerPlayer[i] : 7;
    }

    /// <summary>Seats of a format; 0 for NotDefined.</summary>
    public static int SeatCount(GameType format)
    {
        var i = (int)format - 1;
        return i >= 0 && i < SeatCounts.Length ? SeatCounts[i] : 0;
    }

    public static string DisplayName(GameType format)
    {
        var i = (int)format - 1;
        return i >= 0 && i < DisplayNames.Length ? DisplayNames[i] : "";
    }

    /// <summary>The teams of a format in team order; empty for NotDefined.</summary>
    public static CellState[] SetteamSelectionArray(GameType format) => format switch
    {
        GameType.Two_player or GameType.TwoVsTwo or GameType.ThreeVsThree or GameType.FourVsFour => (CellState[])TwoTeams.Clone(),
        GameType.Three_player or GameType.TwoVsTwoVsTwo => (CellState[])ThreeTeams.Clone(),
        GameType.Four_player or GameType.Two_Vs_Two_Vs_Two_Vs_Two => (CellState[])FourTeams.Clone(),
        _ => [],
    };

    /// <summary>Team of a seat (seats from 0). Team formats with several players alternate starting at Team2.</summary>
    public static CellState setPlayerTeam(GameType format, int seat)
    {
        if (seat < 0) return CellState.Empty;
        switch (format)
        {
            case GameType.Two_player:
            case GameType.Three_player:
            case GameType.Four_player:
                var teams = SetteamSelectionArray(format);
                return seat < teams.Length ? teams[seat] : CellState.Empty;
            case GameType.TwoVsTwo:
            case GameType.ThreeVsThree:
            case GameType.FourVsFour:
                // Parity alone decides, with no upper limit on the seat.
                return seat % 2 == 0 ? CellState.Team2 : CellState.Team1;
            case GameType.TwoVsTwoVsTwo:
            case GameType.Two_Vs_Two_Vs_Two_Vs_Two:
                // Neighbours pair up here instead of alternating: seats 2 and 3 both give 2. Seat
                // 6 gives 4, which is Empty in TwoVsTwoVsTwo with its three teams. The cast needs
                // CellState to number the teams from 1.
                var team = seat / 2 + 1;
                return team <= SetteamSelectionArray(format).Length ? (CellState)team : CellState.Empty;
            default:
                return CellState.Empty;
        }
    }

    /// <summary>
    /// Relies on each win state lying four above its team in CellState; other values come back
    /// unchanged.
    /// </summary>
    public static CellState getPlayerWinState(CellState team) =>
        team is >= CellState.Team1 and <= CellState.Team4 ? team + 4 : team;

    public static CellState getTeamFromWinState(CellState winState) =>
        winState is >= CellState.Team1Win and <= CellState.Team4Win ? winState - 4 : winState;

    /// <summary>
    /// Empty and win states also give 0, like Team1, so convert a win state with
    /// getTeamFromWinState first.
    /// </summary>
    public static int GetTeamIndex(CellState team) => team switch
    {
        CellState.Team2 => 1,
        CellState.Team3 => 2,
        CellState.Team4 => 3,
        _ => 0,
    };

    public static CellState GetTeam(int index) => index switch
    {
        1 => CellState.Team2,
        2 => CellState.Team3,
        3 => CellState.Team4,
        _ => CellState.Team1,
    };

    /// <summary>Entry of a four-entry chip list for a team (the tables keep the pictures).</summary>
    public static T GetChip<T>(IReadOnlyList<T> teamChips, CellState team) => teamChips[GetTeamIndex(team)];
}
