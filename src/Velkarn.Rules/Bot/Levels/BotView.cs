using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// What one seat may know when it decides: its own hand, the board, the deck size, every seat's team and
/// hand size, the sequence counts and the cards it has watched leave hands. The others' cards are not here.
/// </summary>
public sealed class BotView
{
    public required int Seat { get; init; }

    public required CellState Team { get; init; }

    public required IReadOnlyList<string> Hand { get; init; }

    public required BoardCells Board { get; init; }

    public required int DeckCount { get; init; }

    /// <summary>Team of each seat, in seat (turn) order.</summary>
    public required IReadOnlyList<CellState> SeatTeams { get; init; }

    /// <summary>How many cards each seat holds.</summary>
    public required IReadOnlyList<int> HandSizes { get; init; }

    public int SequencesNeeded { get; init; } = 1;

    /// <summary>Completed sequences per team; missing teams have none.</summary>
    public IReadOnlyDictionary<CellState, int>? Sequences { get; init; }

    /// <summary>Cards seen leaving hands this match; null when the host does not track them.</summary>
    public SeenCards? Seen { get; init; }

    /// <summary>A dead card may still be exchanged this turn.</summary>
    public bool MayExchange { get; init; } = true;

    /// <summary>
    /// The view of a seat of a match on the engine: only what that seat could see. With
    /// <paramref name="ownBoard"/> the board is a copy, for a bot that thinks on another thread.
    /// </summary>
    public static BotView Of(MatchEngine engine, int seat, SeenCards? seen, bool mayExchange = true, bool ownBoard = false) => new()
    {
        Seat = seat,
        Team = engine.Seats[seat].PlayerTeam,
        Hand = engine.Seats[seat].playerCards.ToArray(),
        Board = ownBoard ? Copy(engine.Cells) : engine.Cells,
        DeckCount = engine.DeckCount,
        SeatTeams = engine.Seats.Select(s => s.PlayerTeam).ToArray(),
        HandSizes = engine.Seats.Select(s => s.playerCards.Count).ToArray(),
        SequencesNeeded = engine.Core.SequenceCount,
        Sequences = new Dictionary<CellState, int>(engine.Core.TeamSequenceCount),
        Seen = seen,
        MayExchange = mayExchange,
    };

    private static BoardCells Copy(BoardCells cells)
    {
        var copy = new BoardCells(cells.Layout);
        for (var r = 0; r < BoardLayout.Size; r++)
        for (var c = 0; c < BoardLayout.Size; c++)
            copy[r, c] = cells[r, c];
        return copy;
    }
}
