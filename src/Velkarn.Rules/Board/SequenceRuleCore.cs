using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Sequence marking, counts, the win/draw decision and the possible-win search on one 10 x 10 grid.
/// The offline table, the online table and the server each hold one; what they show or send
/// (frames, blinks, sounds, statistics, dialogs) hangs off the events, so the rules exist once.
/// The grid's cells may be the very records the table's cell views own: marking writes their state.
/// A server match works on a flat <see cref="BoardCells"/> block instead; the events and searches then
/// hand out records made for the occasion.
/// </summary>
public sealed class SequenceRuleCore
{
    private const int N = BoardLayout.Size;

    private static readonly (int dr, int dc)[] Steps = [(0, 1), (1, 0), (1, 1), (1, -1)];

    private readonly BoardItem[,]? grid;

    /// <summary>
    /// The grid, [row, column]. On a flat block (<see cref="Cells"/>) a new grid copying it at each
    /// call: reading works the same, writing to it changes nothing.
    /// </summary>
    public BoardItem[,] Board => grid ?? Cells!.ToGrid();

    /// <summary>The flat block the core works on; null when it works on a grid of records.</summary>
    public readonly BoardCells? Cells;

    /// <summary>Win chips of the tested team met in the line under test.</summary>
    public int WinStateCount;

    /// <summary>Completed sequences per team, Team1..Team4 in that order. May be shared with a controller.</summary>
    public Dictionary<CellState, int> TeamSequenceCount;

    /// <summary>Sequences a team needs to win.</summary>
    public int SequenceCount = 1;

    /// <summary>Empty cells that would complete a sequence for some team; rebuilt by each search.</summary>
    public List<BoardItem> PossibeWinPos = new();

    private readonly BoardItem[] lineCells = new BoardItem[5];

    /// <summary>A sequence of the team was marked; the five cells, start cell first.</summary>
    public event Action<CellState, IReadOnlyList<BoardItem>, SequenceDirection>? SequenceMarked;

    /// <summary>After a scan: the team and its sequence count (stats panel).</summary>
    public event Action<CellState, int>? SequenceCountUpdated;

    /// <summary>End of every scan: the controller decides win or draw now.</summary>
    public event Action<CellState>? GameWinCheckRequested;

    /// <summary>The possible-win search has rebuilt <see cref="PossibeWinPos"/>.</summary>
    public event Action<IReadOnlyList<BoardItem>>? PossibleWinsReady;

    public SequenceRuleCore(BoardItem[,] board, Dictionary<CellState, int>? teamSequenceCount = null)
    {
        if (board.GetLength(0) != N || board.GetLength(1) != N)
            throw new ArgumentException("The board must be 10 x 10.", nameof(board));
        grid = board;
        TeamSequenceCount = teamSequenceCount ?? PopulateDict();
    }

    public SequenceRuleCore(BoardCells cells, Dictionary<CellState, int>? teamSequenceCount = null)
    {
        Cells = cells;
        TeamSequenceCount = teamSequenceCount ?? PopulateDict();
    }

    private CellState State(int r, int c) => grid is not null ? grid[r, c].state : Cells![r, c];

    private void SetState(int r, int c, CellState state)
    {
        if (grid is not null) grid[r, c].state = state;
        else Cells![r, c] = state;
    }

    private string Name(int r, int c) => grid is not null ? grid[r, c].CardName : Cells!.CardName(r, c);

    /// <summary>The grid's own record, or a record made now from the flat block.</summary>
    private BoardItem Item(int r, int c) => grid is not null ? grid[r, c] : Cells!.Record(r, c);

    /// <summary>The per-team sequence counts at match start: Team1..Team4, all 0, in that order.</summary>
    public static Dictionary<CellState, int> PopulateDict() => new()
    {
        [CellState.Team1] = 0,
        [CellState.Team2] = 0,
        [CellState.Team3] = 0,
        [CellState.Team4] = 0,
    };

    /// <summary>How a cell counts for the team in a sequence line: corners count, and only one win chip of the team.</summary>
    public CellState getCellState(CellState itemState, CellState team)
    {
        if (itemState == CellState.CORNER) return team;
        if (itemState == TeamRules.getPlayerWinState(team))
        {
            WinStateCount++;
            return WinStateCount == 1 ? team : CellState.Empty;
        }
        return itemState;
    }

    /// <summary>The possible-win search's variant: corners read as empty, every win chip of the team counts.</summary>
    public CellState getCellStateSequenceCheck(CellState itemState, CellState team)
    {
        if (itemState == CellState.CORNER) return CellState.Empty;
        if (itemState == TeamRules.getPlayerWinState(team))
        {
            WinStateCount++;
            return team;
        }
        return itemState;
    }

    /// <summary>
    /// Marks every newly completed sequence of the team (start cells row-major; row, column, down-right,
    /// down-left), updates its count, then asks for the win/draw decision. Returns the sequences added.
    /// </summary>
    public int CheckForSequence(CellState team)
    {
        // Only a team's chip can complete a line. Any other state would read empty cells (or corners) as its
        // own and count phantom sequences, so the decision is still asked for but nothing is scanned.
        if (team is < CellState.Team1 or > CellState.Team4)
        {
            GameWinCheckRequested?.Invoke(team);
            return 0;
        }
        var win = TeamRules.getPlayerWinState(team);
        var added = 0;
        for (var i = 0; i < N; i++)
        for (var j = 0; j < N; j++)
        {
            for (var d = 0; d < 4; d++)
            {
                if (!LineFits(i, j, d)) continue;
                // The start cell is evaluated again for every line: a row just marked from it has turned it
                // into a win chip, and a line may reuse only one win chip.
                WinStateCount = 0;
                if (getCellState(State(i, j), team) != team) break;
                var (dr, dc) = Steps[d];
                var complete = true;
                for (var k = 1; k < 5 && complete; k++)
                    complete = getCellState(State(i + dr * k, j + dc * k), team) == team;
                if (!complete) continue;

                for (var k = 0; k < 5; k++)
                {
                    int r = i + dr * k, c = j + dc * k;
                    if (State(r, c) != CellState.CORNER) SetState(r, c, win);
                    lineCells[k] = Item(r, c);
                }
                TeamSequenceCount[team] = TeamSequenceCount.GetValueOrDefault(team) + 1;
                added++;
                SequenceMarked?.Invoke(team, (BoardItem[])lineCells.Clone(), (SequenceDirection)d);
            }
        }
        SequenceCountUpdated?.Invoke(team, TeamSequenceCount.GetValueOrDefault(team));
        GameWinCheckRequested?.Invoke(team);
        return added;
    }

    private static bool LineFits(int i, int j, int direction) => direction switch
    {
        0 => j <= 5,
        1 => i <= 5,
        2 => i <= 5 && j <= 5,
        _ => i <= 5 && j >= 4,
    };

    /// <summary>
    /// Rebuilds <see cref="PossibeWinPos"/>: for each team given (the teams of the match, in order), every
    /// empty cell that alone is missing from a five-cell line of that team. A cell may appear more than once.
    /// </summary>
    public List<BoardItem> CheckifPlayerCanWin(IEnumerable<CellState> teams)
    {
        PossibeWinPos = new List<BoardItem>();
        foreach (var team in teams)
        {
            for (var i = 0; i < N; i++)
            for (var j = 0; j < N; j++)
            for (var d = 0; d < 4; d++)
            {
                if (!LineFits(i, j, d)) continue;
                var (dr, dc) = Steps[d];
                WinStateCount = 0;
                var others = 0;
                (int r, int c) empty = default;
                var empties = 0;
                var abandoned = false;
                for (var k = 0; k < 5; k++)
                {
                    int r = i + dr * k, c = j + dc * k;
                    var state = State(r, c);
                    if (getCellStateSequenceCheck(state, team) == team) continue;
                    if (state == CellState.CORNER) continue;
                    others++;
                    if (state == CellState.Empty)
                    {
                        empty = (r, c);
                        if (++empties > 1) { abandoned = true; break; }
                    }
                }
                if (!abandoned && others == 1 && empties == 1 && WinStateCount <= 1)
                    PossibeWinPos.Add(Item(empty.r, empty.c).Copy());
            }
        }
        PossibleWinsReady?.Invoke(PossibeWinPos);
        return PossibeWinPos;
    }

    /// <summary>
    /// Drawn when the board is full, or when the deck is empty and every distinct card anybody holds
    /// is a board card with both its cells taken (a jack, or a card with a free cell, prevents it).
    /// </summary>
    public bool CheckDraw(int deckCount, IEnumerable<IEnumerable<string>> hands)
    {
        var anyEmpty = false;
        for (var i = 0; i < N && !anyEmpty; i++)
        for (var j = 0; j < N; j++)
            if (State(i, j) == CellState.Empty) { anyEmpty = true; break; }
        if (!anyEmpty) return true;
        if (deckCount > 0) return false;

        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var hand in hands)
        foreach (var card in hand)
            held.Add(card);

        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < N; i++)
        for (var j = 0; j < N; j++)
        {
            var name = Name(i, j);
            if (State(i, j) != CellState.Empty && held.Contains(name))
                counts[name] = counts.GetValueOrDefault(name) + 1;
        }

        var tally = new DeadCardTally();
        foreach (var c in counts.Values) tally.Count(c);
        return tally.OnlyDeadCards(held.Count);
    }

    /// <summary>
    /// The decision after a placement: the first team (Team1..Team4) at the required count wins; otherwise
    /// the draw test. A placement that both wins and draws is a win only, so the match is announced once.
    /// </summary>
    public MatchOutcome DecideOutcome(int deckCount, IEnumerable<IEnumerable<string>> hands)
    {
        // Team1..Team4 in that order whatever order the dictionary was filled in (a board update may rebuild it).
        for (var team = CellState.Team1; team <= CellState.Team4; team++)
            if (TeamSequenceCount.TryGetValue(team, out var count) && count >= SequenceCount)
                return new MatchOutcome(MatchOutcomeKind.Win, team, count);
        return CheckDraw(deckCount, hands) ? MatchOutcome.Drawn : MatchOutcome.Continue;
    }

    /// <summary>A chip a one-eyed jack or the wild card may take off: any team chip not in a sequence.</summary>
    public static bool IsRemovable(CellState state) => state is >= CellState.Team1 and <= CellState.Team4;

    /// <summary>The cell's record: the grid's own, or on a flat block a record made now.</summary>
    public BoardItem CellAt(System.Numerics.Vector2 pos) => Item((int)pos.X, (int)pos.Y);
}
