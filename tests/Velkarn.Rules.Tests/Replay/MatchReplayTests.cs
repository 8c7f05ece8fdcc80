/*
 * Takes matches through the recorder, JSON and the replay, and checks that the table comes out the
 * same. RecordedMatch.Play supplies simulated matches with a snapshot per turn; the timeout test
 * drives an engine and a recorder by hand. MatchRecordJson.Open goes from text straight to a
 * replay, Read stops at the record, and MatchReplay.Load needs no JSON. Frame 0 is the deal and
 * frame k the table after k turns, so there is one frame more than there are turns.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Replay;

namespace Velkarn.Rules.Tests.Replay;

/// <summary>A recorded match, written to JSON and read back, replays to the very table the host saw at every turn.</summary>
public class MatchReplayTests
{
    public static TheoryData<GameType, int, bool, int> Matches()
    {
        var data = new TheoryData<GameType, int, bool, int>();
        // Four seeds give each format the four pairings of board and sequence count: 1 is standard
        // with one sequence, 2 shuffled with one, 3 standard with two, 4 shuffled with two. Adding
        // the format's number varies the random seed between formats.
        foreach (var format in MatchFormats.All)
            for (var seed = 1; seed <= 4; seed++)
                data.Add(format.Type, seed * 7919 + (int)format.Type, seed % 2 == 0, seed <= 2 ? 1 : 2);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void Every_turn_of_a_random_match_replays_to_the_table_the_host_saw(GameType format, int seed, bool shuffled, int sequences)
    {
        var match = RecordedMatch.Play(format, seed, shuffled, sequences);

        var replay = MatchRecordJson.Open(MatchRecordJson.Write(match.Record));

        Assert.Equal(match.Seen.Count, replay.Frames.Count);
        for (var turn = 0; turn < match.Seen.Count; turn++)
        {
            var (cells, hands, deck, outcome) = match.Seen[turn];
            var frame = replay.Frames[turn];
            // Compared by hand so that a failure names the turn instead of printing two boards;
            // turn 0 is the deal.
            Assert.True(cells.SequenceEqual(frame.Cells), $"board differs after turn {turn}");
            Assert.Equal(hands, frame.Hands);
            Assert.Equal(deck, frame.Deck);
            Assert.Equal(outcome, frame.Outcome.Kind);
        }
        Assert.Equal(match.Record.Outcome.Turn, replay.PlayCount);
    }

    [Fact]
    public void The_record_names_the_format_layout_seats_and_outcome_it_was_played_with()
    {
        var match = RecordedMatch.Play(GameType.TwoVsTwo, 11, shuffled: true);

        var back = MatchRecordJson.Read(MatchRecordJson.Write(match.Record));

        Assert.Equal((GameType.TwoVsTwo, true, 1), (back.Format, back.ShuffledBoard, back.SequencesRequired));
        Assert.Equal(match.Record.Layout, back.Layout);
        // Without this, the layout check above would also pass if the shuffle had left the
        // standard board in place.
        Assert.NotEqual(SequenceCards.StandardBoard, back.Layout);
        Assert.All(back.Seats, s => Assert.True(s.IsBot));
        Assert.Equal(match.Record.Outcome.Winner, back.Outcome.Winner);
        Assert.True(back.Outcome.Kind is RecordedOutcomeKind.Win or RecordedOutcomeKind.Draw);
    }

    [Fact]
    public void A_sequence_is_found_on_the_turn_that_made_it()
    {
        var replay = MatchReplay.Load(RecordedMatch.Play(GameType.Two_player, 5, sequences: 2).Record);

        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(replay.SequenceTurns);
        foreach (var turn in replay.SequenceTurns)
            Assert.True(replay.Frames[turn].TeamSequences.Sum() > replay.Frames[turn - 1].TeamSequences.Sum());
    }

    [Fact]
    public void A_timed_out_turn_changes_nothing_and_the_next_seat_plays_on()
    {
        var seats = new[] { new PlayerData { PlayerTeam = CellState.Team1, playerServerId = "a" }, new PlayerData { PlayerTeam = CellState.Team2, playerServerId = "b" } };
        var engine = new MatchEngine(GameType.Two_player, 1, seats, SequenceCards.StandardBoard, new Random(2));
        var recorder = new MatchRecorder(engine, "offline");
        recorder.TimedOut(0);
        // A jack has no cell of its own on the board, so the search below needs a card classed as
        // a board card.
        var card = seats[1].playerCards.First(c => PlayRules.Classify(c) == CardKind.BoardCard);
        // Cells are numbered row by row: index 37 is row 3, column 7.
        var cell = Enumerable.Range(0, 100).First(i => engine.Layout[i] == card);
        var play = new MadePlay { Cardname = card, CardsPlayedPos = new(cell / 10, cell % 10), playerId = "b" };
        // Null means the engine accepted the play; it is recorded only after that, as a host would
        // do.
        Assert.Null(engine.TryPlace(1, play));
        recorder.Placed(1, play);

        var replay = MatchRecordJson.Open(MatchRecordJson.Write(recorder.Finish(0)));

        // Frame 1 follows the timeout and frame 2 the placement, so the first two must match.
        Assert.Equal(replay.Frames[0].Cells, replay.Frames[1].Cells);
        Assert.Equal(replay.Frames[0].Hands, replay.Frames[1].Hands);
        Assert.Equal(CellState.Team2, replay.Frames[2].Cells[cell]);
        Assert.Equal(RecordedOutcomeKind.Unfinished, replay.Record.Outcome.Kind);
    }
}
