/*
 * Times the sequence check and the possible-win search on two separate rule cores. One holds a
 * random 40-chip board whose sequences were counted during setup; the other starts without chips
 * and has a row filled in by the benchmark itself. Keeping them apart stops the completed row from
 * leaking into the other two measurements.
 */
using BenchmarkDotNet.Attributes;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Benchmarks;

/// <summary>The rule core after one placement on a 40-chip board: no new sequence, and one completed row.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SequenceBenchmarks
{
    private SequenceRuleCore core = null!;
    private SequenceRuleCore completing = null!;
    private readonly CellState[] teams = [CellState.Team1, CellState.Team2];

    [GlobalSetup]
    public void Setup()
    {
        core = new SequenceRuleCore(BenchBoards.WithChips(40, 42));
        // Running the check for both teams up front counts whatever the random chips already form,
        // so the measured call finds nothing new.
        core.CheckForSequence(CellState.Team1);
        core.CheckForSequence(CellState.Team2);

        completing = new SequenceRuleCore(BoardLayout.CreateGrid(BoardLayout.Standard()));
    }

    [Benchmark]
    public int CheckForSequence_NoNewSequence() => core.CheckForSequence(CellState.Team1);

    [Benchmark]
    public int CheckForSequence_CompletesRow()
    {
        var b = completing.Board;
        // Columns 2 to 6 of row 5 make five chips in a line. Cells and count are written again on
        // every call, before the check, because the previous iteration's check has already counted
        // this row; without the reset only the first iteration would start from zero.
        for (var c = 2; c < 7; c++) b[5, c].state = CellState.Team1;
        completing.TeamSequenceCount[CellState.Team1] = 0;
        return completing.CheckForSequence(CellState.Team1);
    }

    [Benchmark]
    public int PossibleWinSearch() => core.CheckifPlayerCanWin(teams).Count;
}
