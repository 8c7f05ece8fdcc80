/*
 * Feeds hand-made plays to a MatchRecorder and compares the record that Finish returns with them,
 * turn by turn. Dealt makes a real engine and a recorder over it; the engine supplies the seats,
 * deck, hands and board, and the plays bypass it. Fields turns a RecordedTurn into a tuple so that
 * a single comparison covers its eight values. The tests also pin down when a turn comes into
 * being: an exchange waits for its seat's play, and closes as a timeout if another seat or Finish
 * comes first.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Replay;

namespace Velkarn.Rules.Tests.Replay;

/// <summary>
/// The recorder is given plays directly (no engine checks them), so each field it keeps can be compared with
/// what it was told: card texts it has no fixed code for, empty and missing texts, exchanges closed by another
/// seat or by the end, and matches longer than its first block of turns.
/// </summary>
public class MatchRecorderTests
{
    private static (MatchEngine Engine, MatchRecorder Recorder) Dealt()
    {
        var seats = new[] { new PlayerData { PlayerTeam = CellState.Team1, playerServerId = "a" }, new PlayerData { PlayerTeam = CellState.Team2, playerServerId = "b" } };
        var engine = new MatchEngine(GameType.Two_player, 1, seats, SequenceCards.StandardBoard, new Random(4));
        return (engine, new MatchRecorder(engine, "online"));
    }

    private static (int Seat, string Dead, string Replacement, RecordedPlayKind Kind, string Card, int Row, int Column, string Drawn) Fields(RecordedTurn t) =>
        (t.Seat, t.DeadCard, t.Replacement, t.Kind, t.Card, t.Row, t.Column, t.Drawn);

    [Fact]
    public void Every_turn_comes_back_with_the_texts_and_cells_it_was_given()
    {
        var (_, recorder) = Dealt();
        recorder.Placed(0, new MadePlay { Cardname = "7D", CardsPlayedPos = new Vector2(2, 9), CardFromDeck = "QS" });
        // An exchange adds no turn by itself: KH is kept and shows up as the DeadCard of the
        // removal that seat 1 makes next.
        recorder.Exchanged(1, new DeadCardReplace { CardToReplace = "KH", ReplacedCard = "" });
        recorder.Removed(1, new ChipRemove { Cardname = "JD", ChipPos = new Vector2(9, 1), CardFromDeck = "odd card" });
        recorder.Placed(0, new MadePlay { Cardname = SequenceCards.WildCard, CardsPlayedPos = new Vector2(5, 5), CardFromDeck = null! });
        // No position is given, so the Vector2 stays at its default and the turn is expected at
        // row 0, column 0.
        recorder.Placed(1, new MadePlay { Cardname = SequenceCards.Pass, CardFromDeck = "odd card" });
        // An exchange the seat never followed with a play: closed as that seat's timeout when the next seat plays.
        recorder.Exchanged(0, new DeadCardReplace { CardToReplace = "2C", ReplacedCard = "another" });
        // This one call yields two turns: seat 0's open exchange closes as its timeout, then seat
        // 1's own timeout follows.
        recorder.TimedOut(1);
        // Nothing follows this exchange, so it is Finish that has to close it.
        recorder.Exchanged(0, new DeadCardReplace { CardToReplace = "3C", ReplacedCard = "4C" });

        var record = recorder.Finish(5);

        Assert.Equal(
        [
            (0, "", "", RecordedPlayKind.Place, "7D", 2, 9, "QS"),
            (1, "KH", "", RecordedPlayKind.Remove, "JD", 9, 1, "odd card"),
            (0, "", "", RecordedPlayKind.Place, "JJ", 5, 5, null!),
            (1, "", "", RecordedPlayKind.Pass, "PASS", 0, 0, "odd card"),
            (0, "2C", "another", RecordedPlayKind.Timeout, "", 0, 0, ""),
            (1, "", "", RecordedPlayKind.Timeout, "", 0, 0, ""),
            (0, "3C", "4C", RecordedPlayKind.Timeout, "", 0, 0, ""),
        ], record.Turns.Select(Fields));
        // Four plays, one timeout and two exchanges that closed as timeouts make seven.
        Assert.Equal(7, recorder.TurnCount);
    }

    [Fact]
    public void A_long_match_keeps_every_turn_in_order_and_the_deck_hands_and_layout_as_dealt()
    {
        var (engine, recorder) = Dealt();
        // Copies, because the live deck and a live hand are touched below, before Finish; the
        // record must still show the deal.
        var deck = engine.Deck.TwoCardDeck.ToArray();
        var hands = engine.Seats.Select(s => s.playerCards.ToArray()).ToArray();
        var cards = SequenceCards.CardDeck;
        // X becomes the row and Y the column: turn 123 is seat 1 at row 3, column 2. Cells repeat
        // after 100 turns, which no engine would be asked to allow here.
        for (var i = 0; i < 1_000; i++)
            recorder.Placed(i % 2, new MadePlay { Cardname = cards[i % cards.Count], CardsPlayedPos = new Vector2(i % 10, i / 10 % 10), CardFromDeck = cards[(i + 7) % cards.Count] });
        engine.Deck.getCardfromDeck();
        engine.Seats[0].playerCards.RemoveAt(0);

        var record = recorder.Finish(9, localSeat: 1, prize: 30);

        Assert.Equal(1_000, record.Turns.Count);
        for (var i = 0; i < 1_000; i++)
            Assert.Equal((i % 2, "", "", RecordedPlayKind.Place, cards[i % cards.Count], i % 10, i / 10 % 10, cards[(i + 7) % cards.Count]), Fields(record.Turns[i]));
        Assert.Equal(deck, record.Deck);
        Assert.Equal(hands, record.Seats.Select(s => s.Hand.ToArray()));
        Assert.Equal(["a", "b"], record.Seats.Select(s => s.PlayerId));
        Assert.Equal(SequenceCards.StandardBoard, record.Layout);
        Assert.Equal((9L, 1, 30L), (record.EndedAtUnixMs, record.LocalSeat, record.Prize));
    }

    [Fact]
    public void Turns_after_the_record_was_finished_still_reach_it()
    {
        var (_, recorder) = Dealt();
        recorder.TimedOut(0);
        var first = recorder.Finish(1);

        recorder.Placed(1, new MadePlay { Cardname = "5S", CardsPlayedPos = new Vector2(1, 6), CardFromDeck = "6S" });
        // The second Finish returns the same object, so a holder of the first result sees the
        // added turn and the new outcome too.
        var again = recorder.Finish(2, abandoned: true);

        Assert.Same(first, again);
        Assert.Equal((1, "", "", RecordedPlayKind.Place, "5S", 1, 6, "6S"), Fields(again.Turns[1]));
        // Two turns had been recorded by the second call, hence Turn 2.
        Assert.Equal((RecordedOutcomeKind.Abandoned, 2), (again.Outcome.Kind, again.Outcome.Turn));
    }
}
