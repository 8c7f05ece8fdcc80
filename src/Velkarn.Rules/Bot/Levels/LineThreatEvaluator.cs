namespace QuillonFamilyGames.Sequence;

/// <summary>One legal play on a <see cref="LinePosition"/>: the hand card at an index on a cell, placing or removing.</summary>
internal readonly record struct LineMove(int HandIndex, int Cell, bool Removal, float Score);

/// <summary>
/// Scores every legal play of a hand by how it changes the value of each five-cell line through its cell for
/// every team: a line still open to one team is worth more the more of its chips it holds (four of five far
/// more), the own team's lines count for it and the others' against it, a little more heavily; completing a
/// sequence is worth most, winning with it more still. A four whose last cell the rest of the hand can take
/// earns a bonus, and spending a jack costs. It reads only the board, the hand and the sequence counts.
/// </summary>
internal sealed class LineThreatEvaluator
{
    // Value of a line open to a team by its chips there (corners included), 0..5.
    private static readonly float[] ChipValue = [0f, 1f, 4f, 12f, 60f, 600f];
    private const float Defence = 1.1f;
    private const float FillBonus = 20f;

    // A jack saved for a four is worth more than a small gain now (measured against the Easy chooser).
    private const float TwoEyedCost = 60f;
    private const float OneEyedCost = 45f;
    private const float WinBonus = 100_000f;

    /// <summary>The best play of the hand; false when no card has a legal play.</summary>
    public bool Best(LinePosition p, int team, ReadOnlySpan<int> hand, out LineMove best)
    {
        best = default;
        var found = false;
        for (var h = 0; h < hand.Length; h++)
        {
            var id = hand[h];
            if (id < 0) continue;
            if (JackIds.IsTwoEyed(id))
            {
                for (var c = 0; c < p.Cells.Length; c++)
                    if (p.Cells[c] == 0) Consider(ref best, ref found, new LineMove(h, c, false, Score(p, team, hand, h, c, false)));
            }
            else if (JackIds.IsOneEyed(id))
            {
                for (var c = 0; c < p.Cells.Length; c++)
                    if (p.IsOpponentChip(c, team)) Consider(ref best, ref found, new LineMove(h, c, true, Score(p, team, hand, h, c, true)));
            }
            else
            {
                for (var k = 0; k < 2; k++)
                {
                    var c = p.Layout.CardCells[id * 2 + k];
                    if (c >= 0 && p.Cells[c] == 0) Consider(ref best, ref found, new LineMove(h, c, false, Score(p, team, hand, h, c, false)));
                }
            }
        }
        return found;
    }

    private readonly bool[] hotEmpty = new bool[BoardCells.Count];
    private readonly bool[] hotChip = new bool[BoardCells.Count];

    /// <summary>
    /// The best play as <see cref="Best"/> finds it, but a jack is tried only on cells of lines where some
    /// team already has three of five: elsewhere its cost outweighs what it gains, and trying every cell
    /// for it is most of the work of a playout.
    /// </summary>
    public bool BestQuick(LinePosition p, int team, ReadOnlySpan<int> hand, out LineMove best)
    {
        best = default;
        var found = false;
        var marked = false;
        for (var h = 0; h < hand.Length; h++)
        {
            var id = hand[h];
            if (id < 0) continue;
            var twoEyed = JackIds.IsTwoEyed(id);
            if (twoEyed || JackIds.IsOneEyed(id))
            {
                if (!marked) MarkHot(p);
                marked = true;
                var cells = twoEyed ? hotEmpty : hotChip;
                for (var c = 0; c < cells.Length; c++)
                {
                    if (!cells[c] || (!twoEyed && !p.IsOpponentChip(c, team))) continue;
                    Consider(ref best, ref found, new LineMove(h, c, !twoEyed, Score(p, team, hand, h, c, !twoEyed)));
                }
            }
            else
            {
                for (var k = 0; k < 2; k++)
                {
                    var c = p.Layout.CardCells[id * 2 + k];
                    if (c >= 0 && p.Cells[c] == 0) Consider(ref best, ref found, new LineMove(h, c, false, Score(p, team, hand, h, c, false)));
                }
            }
        }
        return found;
    }

    private void MarkHot(LinePosition p)
    {
        Array.Clear(hotEmpty);
        Array.Clear(hotChip);
        var counts = p.LineCounts;
        for (var k = 0; k < BoardLines.LineCount; k++)
        {
            var b = k * 10;
            var e = counts[b];
            if (e == 0) continue;
            var corner = counts[b + LinePosition.Corner];
            for (var x = 1; x <= 4; x++)
            {
                var win = counts[b + x + 4];
                var chips = counts[b + x] + win;
                if (win > 1 || chips + corner < 3 || chips + corner + e != 5) continue;
                for (var m = 0; m < 5; m++)
                {
                    var c = BoardLines.LineCells[k * 5 + m];
                    if (p.Cells[c] == 0) hotEmpty[c] = true;
                    else if (p.Cells[c] == x) hotChip[c] = true;
                }
            }
        }
    }

    /// <summary>Every legal play of the hand, best first (the first found wins a tie), at most <paramref name="limit"/>.</summary>
    public List<LineMove> Ranked(LinePosition p, int team, ReadOnlySpan<int> hand, int limit)
    {
        var all = new List<LineMove>();
        for (var h = 0; h < hand.Length; h++)
        {
            var id = hand[h];
            if (id < 0) continue;
            // Two copies of a card make the same plays: the first stands for both.
            if (hand[..h].Contains(id)) continue;
            if (JackIds.IsTwoEyed(id))
            {
                for (var c = 0; c < p.Cells.Length; c++)
                    if (p.Cells[c] == 0) all.Add(new LineMove(h, c, false, Score(p, team, hand, h, c, false)));
            }
            else if (JackIds.IsOneEyed(id))
            {
                for (var c = 0; c < p.Cells.Length; c++)
                    if (p.IsOpponentChip(c, team)) all.Add(new LineMove(h, c, true, Score(p, team, hand, h, c, true)));
            }
            else
            {
                for (var k = 0; k < 2; k++)
                {
                    var c = p.Layout.CardCells[id * 2 + k];
                    if (c >= 0 && p.Cells[c] == 0) all.Add(new LineMove(h, c, false, Score(p, team, hand, h, c, false)));
                }
            }
        }
        var order = all.Select((m, i) => (m, i)).OrderByDescending(x => x.m.Score).ThenBy(x => x.i).Select(x => x.m);
        return order.Take(limit).ToList();
    }

    private static void Consider(ref LineMove best, ref bool found, LineMove m)
    {
        if (found && m.Score <= best.Score) return;
        best = m;
        found = true;
    }

    /// <summary>The change a play makes to the value of the lines through its cell, with the bonuses and costs.</summary>
    public float Score(LinePosition p, int team, ReadOnlySpan<int> hand, int handIndex, int cell, bool removal)
    {
        var counts = p.LineCounts;
        var old = p.Cells[cell];
        var trial = removal ? 0 : team;
        float delta = 0;
        var completes = 0;
        var fill = false;
        foreach (var k in BoardLines.LinesThroughCell[cell])
        {
            var b = k * 10;
            var before = LineValue(counts, b, team);
            counts[b + old]--;
            counts[b + trial]++;
            delta += LineValue(counts, b, team);
            if (!removal)
            {
                int own = counts[b + team] + counts[b + team + 4] + counts[b + LinePosition.Corner], win = counts[b + team + 4];
                if (win <= 1 && own == 5) completes++;
                else if (!fill && win <= 1 && own == 4 && counts[b] == 1) fill = CanFill(p, k, hand, handIndex, cell);
            }
            counts[b + trial]--;
            counts[b + old]++;
            delta -= before;
        }

        var id = hand[handIndex];
        if (JackIds.IsTwoEyed(id)) delta -= TwoEyedCost;
        else if (JackIds.IsOneEyed(id)) delta -= OneEyedCost;
        if (fill) delta += FillBonus;
        if (completes > 0 && p.Sequences[team] + completes >= p.SequencesNeeded) delta += WinBonus;
        return delta;
    }

    /// <summary>The rest of the hand can take the last empty cell of line k (the played cell counted as taken).</summary>
    private static bool CanFill(LinePosition p, int k, ReadOnlySpan<int> hand, int handIndex, int played)
    {
        var empty = -1;
        for (var m = 0; m < 5; m++)
        {
            var c = BoardLines.LineCells[k * 5 + m];
            if (c != played && p.Cells[c] == 0) { empty = c; break; }
        }
        if (empty < 0) return false;
        var face = p.Layout.CellCard[empty];
        for (var h = 0; h < hand.Length; h++)
            if (h != handIndex && (hand[h] == face || JackIds.IsTwoEyed(hand[h]))) return true;
        return false;
    }

    /// <summary>Value of line (counts at base b) for the team: its own open lines count for it, others' against.</summary>
    public static float LineValue(int[] counts, int b, int team)
    {
        var free = counts[b] + counts[b + LinePosition.Corner];
        if (free >= 5) return 0;
        // A line is open to one team only, the one that holds every chip on it: the first team found with a chip.
        var x = 1;
        while (counts[b + x] + counts[b + x + 4] == 0) x++;
        var win = counts[b + x + 4];
        var chips = counts[b + x] + win;
        if (win > 1 || chips + free != 5) return 0;
        var v = ChipValue[chips + counts[b + LinePosition.Corner]];
        return x == team ? v : -Defence * v;
    }

    /// <summary>The value of the whole board for the team, with its sequences against the best other team's.</summary>
    public static float Position(LinePosition p, int team)
    {
        float total = 0;
        for (var k = 0; k < BoardLines.LineCount; k++) total += LineValue(p.LineCounts, k * 10, team);
        var best = 0;
        for (var t = 1; t <= 4; t++)
            if (t != team) best = Math.Max(best, p.Sequences[t]);
        return total + 300f * (p.Sequences[team] - best);
    }
}
