using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>Formats, seats, teams and the team/win-state/index mappings shared by every screen and the server.</summary>
public static class TeamRules
{
    /// <summary>
    /// Handed out only as clones, so a caller that changes its array leaves these shared ones
    /// intact.
    /// </summary>
    private static readonly CellState[] TwoTeams = [CellState.Team1, CellState.Team2];
    private static readonly CellState[] ThreeTeams = [CellState.Team1, CellState.Team2, CellState.Team3];
    private static readonly CellState[] FourTeams = [CellState.Team1, CellState.Team2, CellState.Team3, CellState.Team4];

    public static IReadOnlyList<GameType> AllFormats { get; } = MatchFormats.All.Select(f => f.Type).ToArray();

    public static int CardsToDistributeToEachPlayer(GameType format) => MatchFormats.Of(format)?.HandSize ?? MatchFormats.DefaultHandSize;

    /// <summary>Seats of a format; 0 for NotDefined.</summary>
    public static int SeatCount(GameType format) => MatchFormats.Of(format)?.Seats ?? 0;

    public static string DisplayName(GameType format) => MatchFormats.Of(format)?.DisplayName ?? "";

    /// <summary>The teams of a format in team order; empty for NotDefined.</summary>
    public static CellState[] SetteamSelectionArray(GameType format) => MatchFormats.TeamCount(format) switch
    {
        2 => (CellState[])TwoTeams.Clone(),
        3 => (CellState[])ThreeTeams.Clone(),
        4 => (CellState[])FourTeams.Clone(),
        _ => [],
    };

    /// <summary>
    /// Team of a seat (seats from 0): one player a team takes the teams in order; two teams of several
    /// players alternate starting at Team2; more teams of several players sit team by team.
    /// </summary>
    public static CellState setPlayerTeam(GameType format, int seat)
    {
        if (seat < 0 || MatchFormats.Of(format) is not { } f) return CellState.Empty;
        if (f.PlayersPerTeam > 1 && f.Teams == 2) return seat % 2 == 0 ? CellState.Team2 : CellState.Team1;
        var team = seat / f.PlayersPerTeam;
        return team < f.Teams ? (CellState)(team + 1) : CellState.Empty;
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
