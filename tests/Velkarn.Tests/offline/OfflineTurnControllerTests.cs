using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

public class OfflineTurnControllerTests
{
    /// <summary>
    /// The vibrator (a screen shake on the desktop) runs when the local turn begins and never for a bot's
    /// turn; with vibration switched off it never runs.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_local_turn_starts_with_a_vibration_when_it_is_switched_on(bool vibrate)
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        LocalPlayer.isVibrateEnabled = vibrate;
        var canvas = match.Host.Find(OfflineMatch.Canvas)!;
        // Let the shake of the first turn (if any) settle before taking the resting place.
        match.Host.Step(0.3f);
        var rest = canvas.localPosition;

        var shakenFrames = new Dictionary<string, int> { [OfflineMatch.LocalId] = 0, ["bot1"] = 0 };
        string previous = match.Manager.CurrentTurn;
        // Through the bot's turn into the next own turn, and a third of a second into it.
        int localTurnsBegun = 0, framesIntoOwnTurn = 0;
        for (int frame = 0; frame < 60 * 5 && framesIntoOwnTurn < 20; frame++)
        {
            match.Host.StepFrames(1);
            string turn = match.Manager.CurrentTurn;
            if (turn != previous && turn == OfflineMatch.LocalId)
                localTurnsBegun++;
            if (localTurnsBegun > 0)
                framesIntoOwnTurn++;
            previous = turn;
            if (canvas.localPosition != rest)
                shakenFrames[turn]++;
        }

        Assert.Equal(1, localTurnsBegun);
        Assert.Equal(0, shakenFrames["bot1"]);
        if (vibrate)
            Assert.InRange(shakenFrames[OfflineMatch.LocalId], 1, 2 * 10);
        else
            Assert.Equal(0, shakenFrames[OfflineMatch.LocalId]);
        Assert.Equal(rest, canvas.localPosition);
    }

    [Fact]
    public void A_turn_change_locks_the_table_for_others_and_opens_it_afresh_for_the_local_player()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        var table = match.Table;
        table.DeadCardReplaced = true;
        table.UsedHint = true;
        table.UseJocker = true;

        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 5);
        Assert.Equal((false, false, false), (table.CanPlaceChip, table.UsedHint, table.UseJocker));
        // The exchange of the last own turn still counts until the next own turn begins.
        Assert.True(table.DeadCardReplaced);
        Assert.Equal(("=1", "Bot1's Turn"), (match.Manager.ClockText!.text, match.Manager.Turntext!.text));

        match.Host.StepUntil(() => match.Manager.CurrentTurn == OfflineMatch.LocalId, 5);
        Assert.Equal((true, false), (table.CanPlaceChip, table.DeadCardReplaced));
        Assert.Equal(("=1", "Your Turn"), (match.Manager.ClockText.text, match.Manager.Turntext.text));
        Assert.Equal(match.Room.TwoCardDeck.Count, match.Manager.deckCount);
    }
}
