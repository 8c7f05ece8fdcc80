/*
 * Plays a seeded bot match in MatchSimulator and, through its PlayApplied event, passes each play
 * to a MatchRecorder while Look copies the table. Seen starts with the deal and gains one entry
 * per applied play, which lets a test match it index by index with replay frames. The recorder and
 * the handler must be in place before Run, or the first plays would be missed.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Replay;
using Velkarn.Rules.Simulation;

namespace Velkarn.Rules.Tests.Replay;

/// <summary>A simulated bot match written down by the recorder as a host would, with the table seen after every turn.</summary>
internal sealed class RecordedMatch
{
    public required MatchRecord Record;
    public required List<(CellState[] Cells, string[][] Hands, string[] Deck, MatchOutcomeKind Outcome)> Seen;

    public static RecordedMatch Play(GameType format, int seed, bool shuffled = false, int sequences = 1)
    {
        var sim = new MatchSimulator(format, shuffled, sequences, new Random(seed));
        var recorder = new MatchRecorder(sim.Engine, "offline", shuffled);
        var seen = new List<(CellState[], string[][], string[], MatchOutcomeKind)> { Look(sim) };
        sim.PlayApplied += (s, play) =>
        {
            var id = s.Seats[play.Seat].playerServerId;
            // The exchange goes first, since the recorder attaches it to the play the same seat
            // makes next.
            if (play.DeadCard.Length > 0)
                recorder.Exchanged(play.Seat, new DeadCardReplace { CardToReplace = play.DeadCard, ReplacedCard = play.ReplacedCard });
            switch (play.Kind)
            {
                case SimulatedPlayKind.Remove:
                    recorder.Removed(play.Seat, new ChipRemove { Cardname = play.CardName, ChipPos = play.Position, CardFromDeck = play.CardFromDeck, playerId = id });
                    break;
                case SimulatedPlayKind.Place:
                    recorder.Placed(play.Seat, new MadePlay { Cardname = play.CardName, CardsPlayedPos = play.Position, CardFromDeck = play.CardFromDeck, playerId = id });
                    break;
                // A pass is recorded as a placement of the Pass card, with no cell and no drawn
                // card.
                default:
                    recorder.Placed(play.Seat, new MadePlay { Cardname = SequenceCards.Pass, playerId = id });
                    break;
            }
            seen.Add(Look(s));
        };
        sim.Run(2_000);
        return new RecordedMatch { Record = recorder.Finish(1_700_000_000_000), Seen = seen };
    }

    /// <summary>
    /// ToArray is needed at each level: the match goes on changing these collections, and entries
    /// sharing them would all end up showing the last table.
    /// </summary>
    private static (CellState[], string[][], string[], MatchOutcomeKind) Look(MatchSimulator sim) =>
        (sim.Cells.States.ToArray(), sim.Seats.Select(p => p.playerCards.ToArray()).ToArray(), sim.Deck.TwoCardDeck.ToArray(), sim.Outcome.Kind);
}
