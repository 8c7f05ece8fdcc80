using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using static Velkarn.Tests.Online.OnlineScreen;

namespace Velkarn.Tests.Online;

/// <summary>The online clock: the warning while the match runs, and clock records that keep arriving after it.</summary>
public class OnlineClockFeelTests
{
    const string Me = "P100";

    static OnlineScreen TwoPlayers()
    {
        var s = new OnlineScreen();
        s.Table_(Player(Me, CellState.Team1, "2S"), Player("P200", CellState.Team2));
        s.Clock(Me);
        return s;
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(5, true)]
    [InlineData(1, true)]
    public void The_clock_turns_to_the_warning_colour_for_the_last_five_seconds(int seconds, bool warning)
    {
        using var s = TwoPlayers();
        s.Clock(Me, seconds);
        Assert.Equal(warning, s.Manager.TurnClock.isWarning);
        Assert.Equal(warning ? TurnClockView.WarningColour : TurnClockView.NormalColour, s.Manager.ClockText!.color);
    }

    [Fact]
    public void A_local_turn_the_server_moves_on_from_unplayed_says_times_up()
    {
        using var s = TwoPlayers();
        s.Clock(Me, 1);
        s.Clock("P200", 20);
        Assert.Contains(TurnClockView.TimesUpText, s.Toasts());
    }

    [Fact]
    public void After_the_match_the_header_names_the_result_yet_later_clock_records_still_write_the_texts_behind_the_result()
    {
        using var s = TwoPlayers();
        s.Deliver(MessageTypes.player_left, new PlayerLeft { playerId = "P200" });
        Assert.Equal("Your team won!", s.Manager.Turntext!.text);
        Assert.True(s.Manager.TurnClock.isStopped);
        s.Host.Step(0.5f);
        s.Menu.Answer("OK Button");
        Assert.True(s.Manager.isResultShown);

        s.Clock(Me, 3);
        Assert.Equal(("=3", "Your Turn"), (s.Manager.ClockText!.text, s.Manager.Turntext.text));
        // Written, but as a stopped clock: no warning and no tick over a finished match.
        Assert.False(s.Manager.TurnClock.isWarning);
        Assert.Equal(TurnClockView.StoppedColour, s.Manager.ClockText.color);

        // A record for another player moves the texts on; the local turn it ends was no turn that ran out.
        s.Clock("P200", 2);
        Assert.Equal(("=2", "NameP200's Turn"), (s.Manager.ClockText.text, s.Manager.Turntext.text));
        Assert.Equal(TurnClockView.StoppedColour, s.Manager.ClockText.color);
        Assert.DoesNotContain(TurnClockView.TimesUpText, s.Toasts());
    }
}
