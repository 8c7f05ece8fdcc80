/*
 * Checks the turn clock and header of an offline match as the player sees them. Most tests start
 * an OfflineMatch with a short turn time, step its host until a clock text or turn change appears,
 * and then read colours, sounds and toasts. WatchOwnTurn gathers what the clock showed over one
 * local turn, so it has to be called while that turn is running. The last test calls
 * TurnClockView.ResultHeader directly and needs no match.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

/// <summary>The clock's last seconds, a turn that runs out, and the header once the match is decided.</summary>
public class OfflineClockFeelTests
{
    /// <summary>Every second the clock showed during the local turn: its text, colour and whether the tick sounded.</summary>
    static List<(string text, Color colour, bool tick)> WatchOwnTurn(OfflineMatch match)
    {
        var seen = new List<(string, Color, bool)>();
        // The clock is sampled on every step but recorded only when its text changes, so each
        // second gives one entry. Colour and tick are read at that same moment.
        string last = "";
        match.Host.StepUntil(() =>
        {
            var text = match.Manager.ClockText!.text;
            if (match.Manager.CurrentTurn == OfflineMatch.LocalId && text != last)
            {
                last = text;
                seen.Add((text, match.Manager.ClockText.color, OfflineMatch.Playing(TurnClockView.TickClip)));
            }
            return match.Manager.CurrentTurn != OfflineMatch.LocalId;
        }, 20);
        return seen;
    }

    [Fact]
    public void The_last_five_seconds_of_a_turn_show_in_the_warning_colour_each_with_a_tick()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 8);
        var seen = WatchOwnTurn(match);

        Assert.Equal(["=8", "=7", "=6", "=5", "=4", "=3", "=2", "=1"], seen.Select(s => s.text));
        foreach (var (text, colour, tick) in seen)
        {
            // The text carries a leading "=", so "=5" is cut to 5 before it is compared with the
            // warning limit.
            bool last = int.Parse(text[1..]) <= TurnClockView.WarningSeconds;
            Assert.Equal(last ? TurnClockView.WarningColour : TurnClockView.NormalColour, colour);
            Assert.Equal(last, tick);
        }
        // The next turn starts in the normal colour again.
        match.Host.StepUntil(() => match.Manager.ClockText!.text == "=8", 5);
        Assert.Equal(TurnClockView.NormalColour, match.Manager.ClockText!.color);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_local_turn_left_to_run_out_ends_with_a_times_up_toast(bool play, bool toast)
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 3);
        match.SetHand("3H", "2S");
        if (play)
            match.Play("3H", match.CellsOf("3H")[0].row, match.CellsOf("3H")[0].col);
        // A play and a timeout both move the turn on, so this wait serves both cases. Only the
        // timeout may leave the toast, and exactly one of it.
        match.Host.StepUntil(() => match.Manager.CurrentTurn != OfflineMatch.LocalId, 10);
        Assert.Equal(toast ? 1 : 0, match.Toasts().Count(t => t == TurnClockView.TimesUpText));
    }

    [Fact]
    public void Once_the_match_is_won_the_header_names_the_result_and_the_clock_stands_still()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 8, sequences: 1);
        match.Host.StepUntil(() => match.Manager.ClockText!.text == "=4", 10);
        Assert.Equal(TurnClockView.WarningColour, match.Manager.ClockText!.color);

        // Three chips beside the corner (0,0) leave the row one short. The "9D" chip at (0,4)
        // completes it, and with sequences set to 1 that ends the match.
        match.Put(CellState.Team1, (0, 1), (0, 2), (0, 3));
        match.SetHand("9D");
        match.Play("9D", 0, 4);
        match.Host.Step(0.3f);

        Assert.Equal("Your team won!", match.Manager.Turntext!.text);
        Assert.Equal(TurnClockView.StoppedColour, match.Manager.ClockText.color);
        string shown = match.Manager.ClockText.text;
        // The clock stood near "=4", so stepping 4 more would change the text or run the turn out
        // if it were still counting.
        match.Host.Step(4f);
        Assert.Equal(shown, match.Manager.ClockText.text);
        Assert.Equal("Your team won!", match.Manager.Turntext.text);
        Assert.False(OfflineMatch.Playing(TurnClockView.TickClip));
        Assert.DoesNotContain(TurnClockView.TimesUpText, match.Toasts());

        match.Answer("OK Button");
        Assert.True(match.Manager.ResultPanel!.activeSelf);
        Assert.Equal("Your team won!", match.Manager.Turntext.text);
    }

    [Theory]
    [InlineData(MatchOutcomeKind.Win, CellState.Team1, CellState.Team1, "Your team won!")]
    [InlineData(MatchOutcomeKind.Win, CellState.Team3, CellState.Team1, "Team3 won the match")]
    [InlineData(MatchOutcomeKind.Draw, CellState.Empty, CellState.Team2, "Match drawn")]
    public void The_result_header_reads_from_the_local_team_side(MatchOutcomeKind kind, CellState winner, CellState local, string header) =>
        Assert.Equal(header, TurnClockView.ResultHeader(kind, winner, local));
}
