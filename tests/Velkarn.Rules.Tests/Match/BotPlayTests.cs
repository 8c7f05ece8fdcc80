/*
 * Covers the path from a bot's choice to the messages it sends. BotMoveChooser yields a
 * BotDecision, and BotPlay.From turns that into an optional card exchange followed by either a
 * placement or a removal. The tests check that split, the choice the wild card makes on open and
 * full boards, the pass of a seat without a playing team, and bot naming.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Tests.Board;

namespace Velkarn.Rules.Tests.Match;

public class BotPlayTests
{
    public enum Expect { Pass, Place, Remove }

    [Theory]
    [InlineData(true, "2C", "", Expect.Pass, false)] // a pass goes alone, the dead card is dropped
    [InlineData(false, "2C", "JH", Expect.Remove, true)]
    [InlineData(false, "", "JD", Expect.Remove, false)]
    [InlineData(false, "2C", "5H", Expect.Place, true)]
    [InlineData(false, "", "JC", Expect.Place, false)]
    public void A_decision_becomes_the_exchange_then_the_play(bool pass, string dead, string card, Expect expect, bool exchanges)
    {
        // IsRemoval is set explicitly because the card alone can't settle it: the wild card may
        // place or remove.
        var decision = new BotDecision
        {
            isPass = pass,
            DeadCardName = dead,
            CardName = pass ? "" : card,
            ChipPos = pass ? default : new Vector2(4, 6),
            IsRemoval = expect == Expect.Remove,
        };

        var play = BotPlay.From(decision, "bot3");

        Assert.Equal(exchanges, play.Exchange is not null);
        // The exchange carries the bot's id in ConnectionId, while the play itself carries it in
        // playerId.
        if (exchanges)
            Assert.Equal((dead, "bot3"), (play.Exchange!.CardToReplace, play.Exchange.ConnectionId));
        Assert.Equal(expect == Expect.Remove, play.Removal is not null);
        // Exactly one of Removal and Placement is set; a pass counts as a placement.
        Assert.Equal(expect != Expect.Remove, play.Placement is not null);
        switch (expect)
        {
            case Expect.Pass:
                // A pass travels as a placement of the PASS card at (0,0), so whoever handles it
                // must look at the card name before using the position.
                Assert.Equal((SequenceCards.Pass, Vector2.Zero, "bot3"), (play.Placement!.Cardname, play.Placement.CardsPlayedPos, play.Placement.playerId));
                break;
            case Expect.Place:
                Assert.Equal((card, new Vector2(4, 6), "bot3"), (play.Placement!.Cardname, play.Placement.CardsPlayedPos, play.Placement.playerId));
                break;
            default:
                Assert.Equal((card, new Vector2(4, 6), "bot3"), (play.Removal!.Cardname, play.Removal.ChipPos, play.Removal.playerId));
                break;
        }
    }

    /// <summary>The wild card places on a board with room and removes on a full one: the decision says which.</summary>
    [Theory]
    [InlineData('.', false)]
    [InlineData('2', true)]
    public void A_wild_card_decision_says_whether_it_removes(char filler, bool removes)
    {
        // '.' leaves the cells empty, while '2' fills each of them with a Team2 chip, so Team1 has
        // nowhere to place and can only remove.
        var rows = BoardFixture.EmptyRows.Select(r => r.Replace('.', filler)).ToArray();
        var board = BoardFixture.Parse(rows);

        var d = new BotMoveChooser().Decide([SequenceCards.WildCard], CellState.Team1, board, 10);

        Assert.False(d.isPass);
        Assert.Equal(removes, d.IsRemoval);
        // The chosen target must suit the move: an opponent's chip for a removal, an empty cell
        // for a placement.
        var target = board[(int)d.ChipPos.X, (int)d.ChipPos.Y].state;
        Assert.Equal(removes ? CellState.Team2 : CellState.Empty, target);
    }

    [Theory]
    [InlineData(CellState.Empty)]
    [InlineData(CellState.Team2Win)]
    [InlineData(CellState.CORNER)]
    public void A_seat_without_a_team_passes(CellState team)
    {
        // The hand holds JC and the board is empty, so a move would be available; only the team
        // value leads to the pass.
        var d = new BotMoveChooser().DecideForSeat(["JC", "5H"], team, BoardFixture.Parse(BoardFixture.EmptyRows), 40);
        Assert.Equal((true, "", ""), (d.isPass, d.CardName, d.DeadCardName));
    }

    /// <summary>
    /// Seats up to 4 show their plain number and from 5 on 1000 is added, so seat 5 is "Bot1005".
    /// The id keeps the plain seat number throughout.
    /// </summary>
    [Theory]
    [InlineData(1, "Bot1", "bot1")]
    [InlineData(4, "Bot4", "bot4")]
    [InlineData(5, "Bot1005", "bot5")]
    [InlineData(7, "Bot1007", "bot7")]
    public void Bot_seats_are_named_by_seat(int seat, string name, string id) =>
        Assert.Equal((name, id), (BotNames.Name(seat), BotNames.ServerId(seat)));
}
