/*
 * Plays a short match on a stacked deck, records it, and checks that the replay rebuilds the same
 * hands and board. Played makes each move on the engine first and gives it to the MatchRecorder
 * only once accepted, then returns the finished record and the card drawn in the exchange. One
 * test sends the record through JSON and looks at the frames; the other alters the exchange and
 * expects MatchReplay.Load to refuse it.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Replay;

namespace Velkarn.Rules.Tests.Replay;

/// <summary>
/// A dead-card exchange, a removal and a wild-card play, each made for real on a known deal: seat 0 holds 7D and
/// both 7D cells are taken by two-eyed jacks before its second turn.
/// </summary>
public class ExchangeReplayTests
{
    private static readonly string[] Hand0 = ["JC", "7D", "2S", "3S", "4S", "5S", "JD"];
    private static readonly string[] Hand1 = ["JS", "2C", "3C", "4C", "5C", "6C", "7C"];

    private static (MatchRecord record, string replacement) Played()
    {
        var seats = new[] { new PlayerData { PlayerTeam = CellState.Team1, playerServerId = "a" }, new PlayerData { PlayerTeam = CellState.Team2, playerServerId = "b" } };
        // The listed cards are the two hands and then the draws in order: the jack plays take 9H
        // and 8H, so the exchange gets 7H.
        var engine = new MatchEngine(GameType.Two_player, 1, seats, SequenceCards.StandardBoard, new Random(9), [.. Hand0, .. Hand1, "9H", "8H", "7H"]);
        var recorder = new MatchRecorder(engine, "offline");
        // The layout is a flat list of 100 cells, so index 37 would become row 3, column 7.
        var sevens = Enumerable.Range(0, 100).Where(i => engine.Layout[i] == "7D").Select(i => new Vector2(i / 10, i % 10)).ToArray();

        void Place(int seat, string card, Vector2 at)
        {
            engine.BeginTurn();
            var play = new MadePlay { Cardname = card, CardsPlayedPos = at };
            Assert.Null(engine.TryPlace(seat, play));
            recorder.Placed(seat, play);
        }

        Place(0, "JC", sevens[0]);
        Place(1, "JS", sevens[1]);
        engine.BeginTurn();
        var exchange = new DeadCardReplace { CardToReplace = "7D" };
        // The exchange must come before the removal: once JD clears sevens[1], a 7D cell is open
        // again and the card is no longer dead. Both belong to one turn, so BeginTurn is not
        // called between them.
        Assert.Null(engine.TryReplace(0, exchange));
        recorder.Exchanged(0, exchange);
        var removal = new ChipRemove { Cardname = "JD", ChipPos = sevens[1] };
        Assert.Null(engine.TryRemove(0, removal));
        recorder.Removed(0, removal);
        // Seat 1 retakes the cell just cleared, with a card that is not in its hand.
        Place(1, SequenceCards.WildCard, sevens[1]);
        return (recorder.Finish(0), exchange.ReplacedCard);
    }

    [Fact]
    public void The_exchange_removal_and_wild_card_replay_with_the_same_cards_drawn()
    {
        var (record, replacement) = Played();

        var replay = MatchRecordJson.Open(MatchRecordJson.Write(record));

        Assert.Equal("7H", replacement);
        var afterExchange = replay.Frames[3];
        Assert.DoesNotContain("7D", afterExchange.Hands[0]);
        Assert.DoesNotContain("JD", afterExchange.Hands[0]);
        Assert.Contains("7H", afterExchange.Hands[0]);
        // Turns[1] is the JS placement, so this is the cell that JD emptied, found as row times
        // ten plus column.
        Assert.Equal(CellState.Empty, afterExchange.Cells[(int)(record.Turns[1].Row * 10 + record.Turns[1].Column)]);
        var afterWild = replay.Frames[4];
        Assert.Equal(CellState.Team2, afterWild.Cells[record.Turns[1].Row * 10 + record.Turns[1].Column]);
        // The wild card costs no card: the hand is the one before it.
        Assert.Equal(replay.Frames[3].Hands[1], afterWild.Hands[1]);
    }

    [Theory]
    [InlineData("replacement", "the record says")]
    [InlineData("dead", "not in the hand")]
    public void An_edited_exchange_is_refused(string member, string expected)
    {
        var (record, _) = Played();
        // Turns[2] is the exchange, which the message calls turn 3. The deck gives 7H, not 2H, and
        // seat 0 never holds KH, so either edit contradicts the replay.
        var turn = record.Turns[2];
        if (member == "replacement") turn.Replacement = "2H";
        else turn.DeadCard = "KH";

        var error = Assert.Throws<MatchRecordException>(() => MatchReplay.Load(record));

        Assert.Contains("turn 3", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
