/*
 * Pins the lookup tables of TeamRules and the numbers behind GameType and CellState. The theories
 * carry their expected values as literals in the rows, so a changed rule fails the row of the
 * format or state it concerns. Teams are cast to and from integers throughout, which is why the
 * order of CellState has a test of its own. The tests share no state and need no order.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Tests.Teams;

public class TeamRulesTests
{
    // Seat teams as digits, seat 0 first.
    [Theory]
    [InlineData(GameType.Two_player, 1, 2, 2, 1, "12", 7, "ONE VS ONE")]
    [InlineData(GameType.Three_player, 2, 3, 3, 1, "123", 6, "ONE VS ONE VS ONE")]
    [InlineData(GameType.Four_player, 3, 4, 4, 1, "1234", 6, "ONE VS ONE VS ONE VS ONE")]
    [InlineData(GameType.TwoVsTwo, 4, 4, 2, 2, "2121", 6, "TWO VS TWO")]
    [InlineData(GameType.TwoVsTwoVsTwo, 5, 6, 3, 2, "112233", 5, "TWO VS TWO VS TWO")]
    [InlineData(GameType.Two_Vs_Two_Vs_Two_Vs_Two, 6, 8, 4, 2, "11223344", 4, "TWO VS TWO VS TWO VS TWO")]
    [InlineData(GameType.ThreeVsThree, 7, 6, 2, 3, "212121", 5, "THREE VS THREE")]
    [InlineData(GameType.FourVsFour, 8, 8, 2, 4, "21212121", 4, "FOUR VS FOUR")]
    public void Seats_teams_hand_size_and_name_of_each_format(GameType format, int value, int seats, int teamCount, int perTeam,
        string seatTeams, int cards, string display)
    {
        // Turns each seat's team number into one digit, so TwoVsTwo with teams 2, 1, 2, 1 reads
        // "2121" and compares with the row in one step.
        var teams = Enumerable.Range(0, TeamRules.SeatCount(format)).Select(s => (char)('0' + (int)TeamRules.setPlayerTeam(format, s)));

        Assert.Equal(value, (int)format);
        Assert.Equal(seats, TeamRules.SeatCount(format));
        Assert.Equal(seatTeams, string.Concat(teams));
        Assert.Equal(cards, TeamRules.CardsToDistributeToEachPlayer(format));
        Assert.Equal(display, TeamRules.DisplayName(format));
        var teamArray = TeamRules.SetteamSelectionArray(format);
        Assert.Equal(Enumerable.Range(1, teamCount).Select(t => (CellState)t), teamArray);
        // The seat string was matched against setPlayerTeam above, so counting its digits checks
        // team sizes: in "112233" each of the three teams occurs twice.
        Assert.All(teamArray, t => Assert.Equal(perTeam, seatTeams.Count(c => c == (char)('0' + (int)t))));
    }

    [Fact]
    public void Cell_states_keep_their_numbers()
    {
        // A number without a name prints as its digits, so a gap or a shifted member shows up as a
        // mismatch at that position.
        Assert.Equal(
            ["Empty", "Team1", "Team2", "Team3", "Team4", "Team1Win", "Team2Win", "Team3Win", "Team4Win", "CORNER"],
            Enumerable.Range(0, 10).Select(v => ((CellState)v).ToString()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-3)]
    public void Undefined_formats_have_no_seats_and_seven_cards(int value)
    {
        // A cast to an enum is not range-checked, so 0, 9 and -3 reach TeamRules as they are.
        var format = (GameType)value;

        Assert.Equal(7, TeamRules.CardsToDistributeToEachPlayer(format));
        Assert.Equal(CellState.Empty, TeamRules.setPlayerTeam(format, 0));
        Assert.Equal("", TeamRules.DisplayName(format));
        Assert.Empty(TeamRules.SetteamSelectionArray(format));
    }

    [Theory]
    [InlineData(CellState.Empty, CellState.Empty, CellState.Empty, 0)]
    [InlineData(CellState.Team1, CellState.Team1Win, CellState.Team1, 0)]
    [InlineData(CellState.Team2, CellState.Team2Win, CellState.Team2, 1)]
    [InlineData(CellState.Team3, CellState.Team3Win, CellState.Team3, 2)]
    [InlineData(CellState.Team4, CellState.Team4Win, CellState.Team4, 3)]
    [InlineData(CellState.Team2Win, CellState.Team2Win, CellState.Team2, 0)]
    [InlineData(CellState.CORNER, CellState.CORNER, CellState.CORNER, 0)]
    public void Win_state_and_team_index_mappings(CellState s, CellState winState, CellState teamOfState, int index)
    {
        Assert.Equal(winState, TeamRules.getPlayerWinState(s));
        // Team1 to Team4 are checked as a round trip through their win state, Team2 to Team2Win
        // and back; other states are passed directly.
        Assert.Equal(teamOfState, TeamRules.getTeamFromWinState(s is >= CellState.Team1 and <= CellState.Team4 ? winState : s));
        // Index 0 does not identify Team1: Empty, CORNER and even Team2Win give 0 as well.
        Assert.Equal(index, TeamRules.GetTeamIndex(s));
    }

    [Theory]
    [InlineData(0, CellState.Team1, "chip1")]
    [InlineData(1, CellState.Team2, "chip2")]
    [InlineData(2, CellState.Team3, "chip3")]
    [InlineData(3, CellState.Team4, "chip4")]
    [InlineData(4, CellState.Team1, "chip1")]
    [InlineData(-1, CellState.Team1, "chip1")]
    public void Team_from_index_and_its_chip(int index, CellState team, string chip)
    {
        string[] chips = ["chip1", "chip2", "chip3", "chip4"];

        // Indexes outside 0 to 3 fall back to Team1, as the rows for 4 and -1 show.
        Assert.Equal(team, TeamRules.GetTeam(index));
        Assert.Equal(chip, TeamRules.GetChip(chips, team));
    }

    [Theory]
    [InlineData(CellState.Empty)]
    [InlineData(CellState.Team3Win)]
    [InlineData(CellState.CORNER)]
    public void A_state_that_is_no_team_takes_the_first_chip(CellState state)
    {
        Assert.Equal("chip1", TeamRules.GetChip(["chip1", "chip2", "chip3", "chip4"], state));
    }
}
