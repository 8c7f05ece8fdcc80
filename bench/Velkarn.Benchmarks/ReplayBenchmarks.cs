using BenchmarkDotNet.Attributes;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Replay;
using Velkarn.Rules.Simulation;

namespace Velkarn.Benchmarks;

/// <summary>
/// Opening a replay of a 100-turn match from its file: read, parse, re-run every turn on the engine and keep
/// the table after each one (what the replay screen does before its first frame). Target: 100 ms or less.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ReplayBenchmarks
{
    private const int Turns = 100;
    private string file = "";

    [GlobalSetup]
    public void Setup()
    {
        file = Path.Combine(Path.GetTempPath(), "velkarn-replay-bench-" + Environment.ProcessId + ".json");
        File.WriteAllText(file, MatchRecordJson.Write(HundredTurns()));
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);

    [Benchmark]
    public int OpenHundredTurnReplay() => MatchRecordJson.Open(File.ReadAllText(file)).PlayCount;

    /// <summary>The first 100 turns of a long four-against-four bot match, written down as the hosts do.</summary>
    private static MatchRecord HundredTurns()
    {
        for (var seed = 1; ; seed++)
        {
            var sim = new MatchSimulator(GameType.FourVsFour, shuffledBoard: false, sequenceCount: 3, new Random(seed));
            var recorder = new MatchRecorder(sim.Engine, "offline");
            sim.PlayApplied += (_, play) =>
            {
                if (recorder.TurnCount == Turns) return;
                if (play.DeadCard.Length > 0)
                    recorder.Exchanged(play.Seat, new DeadCardReplace { CardToReplace = play.DeadCard, ReplacedCard = play.ReplacedCard });
                if (play.Kind == SimulatedPlayKind.Remove)
                    recorder.Removed(play.Seat, new ChipRemove { Cardname = play.CardName, ChipPos = play.Position, CardFromDeck = play.CardFromDeck });
                else
                    recorder.Placed(play.Seat, new MadePlay
                    {
                        Cardname = play.Kind == SimulatedPlayKind.Pass ? SequenceCards.Pass : play.CardName,
                        CardsPlayedPos = play.Position,
                        CardFromDeck = play.CardFromDeck,
                    });
            };
            sim.Run(Turns + 1);
            if (sim.Turns <= Turns) continue;
            // Stopped before the result: the record ends at turn 100 with no outcome.
            var record = recorder.Finish(0);
            record.Outcome = new RecordedOutcome();
            if (MatchReplay.Load(record).PlayCount == Turns) return record;
        }
    }
}
