using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// A board as the levels above Easy read it: cell states as numbers, the count of each state on every
/// five-cell line kept up to date on each change, and the sequences per team. Playouts mark a sequence when
/// a placement fills a line with the team's chips (reusing at most one chip of an earlier sequence), which
/// is how the referee counts them on the lines a playout makes.
/// </summary>
internal sealed class LinePosition
{
    public const int Corner = (int)CellState.CORNER;

    public readonly int[] Cells = new int[BoardCells.Count];
    public readonly int[] LineCounts = new int[BoardLines.LineCount * 10];

    /// <summary>Sequences per team number (1..4).</summary>
    public readonly int[] Sequences = new int[5];

    public LayoutIndex Layout = null!;
    public int SequencesNeeded = 1;

    public void Load(BoardCells board, IReadOnlyDictionary<CellState, int>? sequences, int needed)
    {
        Layout = LayoutIndex.For(board.Layout);
        var states = board.States;
        for (var i = 0; i < Cells.Length; i++) Cells[i] = (int)states[i];
        Array.Clear(Sequences);
        if (sequences is not null)
            foreach (var (team, n) in sequences)
                if (team is >= CellState.Team1 and <= CellState.Team4) Sequences[(int)team] = n;
        SequencesNeeded = Math.Max(1, needed);
        Recount();
    }

    public void CopyFrom(LinePosition other)
    {
        Layout = other.Layout;
        SequencesNeeded = other.SequencesNeeded;
        Array.Copy(other.Cells, Cells, Cells.Length);
        Array.Copy(other.LineCounts, LineCounts, LineCounts.Length);
        Array.Copy(other.Sequences, Sequences, Sequences.Length);
    }

    private void Recount()
    {
        Array.Clear(LineCounts);
        var lineCells = BoardLines.LineCells;
        for (var k = 0; k < BoardLines.LineCount; k++)
            for (var m = 0; m < 5; m++)
                LineCounts[k * 10 + Cells[lineCells[k * 5 + m]]]++;
    }

    public void Set(int cell, int state)
    {
        var old = Cells[cell];
        if (old == state) return;
        Cells[cell] = state;
        foreach (var k in BoardLines.LinesThroughCell[cell])
        {
            LineCounts[k * 10 + old]--;
            LineCounts[k * 10 + state]++;
        }
    }

    /// <summary>A chip of the team on the cell, then the sequences it completes; returns how many.</summary>
    public int Place(int cell, int team)
    {
        Set(cell, team);
        var made = 0;
        foreach (var k in BoardLines.LinesThroughCell[cell])
        {
            var b = k * 10;
            var win = LineCounts[b + team + 4];
            if (win > 1 || LineCounts[b + team] + win + LineCounts[b + Corner] != 5) continue;
            for (var m = 0; m < 5; m++)
            {
                var c = BoardLines.LineCells[k * 5 + m];
                if (Cells[c] == team) Set(c, team + 4);
            }
            made++;
        }
        Sequences[team] += made;
        return made;
    }

    /// <summary>A removable chip of another team.</summary>
    public bool IsOpponentChip(int cell, int team)
    {
        var s = Cells[cell];
        return s is >= 1 and <= 4 && s != team;
    }

    /// <summary>Both cells showing the card are taken (a jack is never dead).</summary>
    public bool IsDead(int cardId)
    {
        var a = Layout.CardCells[cardId * 2];
        if (a < 0) return false;
        var b = Layout.CardCells[cardId * 2 + 1];
        return Cells[a] != 0 && (b < 0 || Cells[b] != 0);
    }

    /// <summary>The team that has reached the sequences needed, or 0.</summary>
    public int Winner()
    {
        for (var t = 1; t <= 4; t++)
            if (Sequences[t] >= SequencesNeeded) return t;
        return 0;
    }
}
