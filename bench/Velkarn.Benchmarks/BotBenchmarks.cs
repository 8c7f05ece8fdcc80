using BenchmarkDotNet.Attributes;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Benchmarks;

/// <summary>One bot decision on an opening (6 chips), mid-game (40) and late (80) board with a hand of 7 holding both jack kinds.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class BotBenchmarks
{
    private readonly BotMoveChooser chooser = new();
    private BoardItem[,] board = null!;
    private List<string> hand = null!;

    [Params(6, 40, 80)]
    public int Chips;

    [GlobalSetup]
    public void Setup()
    {
        board = BenchBoards.WithChips(Chips, 42);
        hand = BenchBoards.HandFor(board);
    }

    [Benchmark]
    public BotDecision BotDecision() => chooser.Decide(hand, CellState.Team1, board, 40);
}
