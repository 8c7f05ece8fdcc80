/*
 * Runs a seeded bot match in MatchSimulator and passes its plays to a MatchRecorder, which then
 * writes out the finished record. Tests use it to get a realistic record without driving any
 * screen.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Replay;
using Velkarn.Rules.Simulation;

namespace Velkarn.Tests.Replay;

/// <summary>Whole bot matches written down as a host does, for the history and replay screens.</summary>
internal static class Records
{
    public static MatchRecord Played(GameType format = GameType.Two_player, int seed = 5, int sequences = 2, long endedAt = 1_798_000_000_000,
        string mode = "offline", int localSeat = 0, long prize = 0)
    {
        var sim = new MatchSimulator(format, shuffledBoard: false, sequences, new Random(seed));
        var recorder = new MatchRecorder(sim.Engine, mode);
        // Subscribed before Run, since plays are reported only as they are applied and an earlier
        // one would be missing from the record.
        sim.PlayApplied += (_, play) =>
        {
            // One simulated play can carry an exchange as well, so the exchange is recorded first,
            // followed by the move made after it.
            if (play.DeadCard.Length > 0)
                recorder.Exchanged(play.Seat, new DeadCardReplace { CardToReplace = play.DeadCard, ReplacedCard = play.ReplacedCard });
            if (play.Kind == SimulatedPlayKind.Remove)
                recorder.Removed(play.Seat, new ChipRemove { Cardname = play.CardName, ChipPos = play.Position, CardFromDeck = play.CardFromDeck });
            else if (play.Kind == SimulatedPlayKind.Place)
                recorder.Placed(play.Seat, new MadePlay { Cardname = play.CardName, CardsPlayedPos = play.Position, CardFromDeck = play.CardFromDeck });
            else
                recorder.Placed(play.Seat, new MadePlay { Cardname = SequenceCards.Pass });
        };
        // The argument bounds the run.
        sim.Run(2_000);
        return recorder.Finish(endedAt, localSeat, prize);
    }
}
