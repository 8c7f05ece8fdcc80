using BenchmarkDotNet.Attributes;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Benchmarks;

/// <summary>
/// One decision of each bot level, through the bot interface, in the opening (6 chips, full deck), the middle
/// (40 chips) and the end (80 chips, deck nearly out) of a one-against-one match; Hard at the server's budget.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BotLevelBenchmarks
{
    private IMatchBot bot = null!;
    private BotView view = null!;

    [Params(BotLevel.Easy, BotLevel.Normal, BotLevel.Hard)]
    public BotLevel Level;

    [Params("opening", "middle", "end")]
    public string Phase = "opening";

    [GlobalSetup]
    public void Setup()
    {
        var (chips, deck) = Phase switch { "opening" => (6, 86), "middle" => (40, 50), _ => (80, 4) };
        var grid = BenchBoards.WithChips(chips, 42);
        var cells = new BoardCells(SequenceCards.StandardBoard);
        for (var r = 0; r < 10; r++)
        for (var c = 0; c < 10; c++)
            cells[r, c] = grid[r, c].state;
        var hand = BenchBoards.HandFor(grid);
        var seen = new SeenCards();
        // The chips on the board came from played cards.
        foreach (var item in grid)
            if (item.state is CellState.Team1 or CellState.Team2) seen.Saw(item.CardName);
        view = new BotView
        {
            Seat = 0,
            Team = CellState.Team1,
            Hand = hand,
            Board = cells,
            DeckCount = deck,
            SeatTeams = [CellState.Team1, CellState.Team2],
            HandSizes = [hand.Count, 7],
            SequencesNeeded = 2,
            Seen = seen,
        };
        bot = MatchBots.Create(Level, BotBudget.Server, seed: 1);
    }

    [Benchmark]
    public BotDecision Decide() => bot.Decide(view);
}
