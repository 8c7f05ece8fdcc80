/*
 * Scores bot moves the slow, direct way so that BotMoveChooserTests can compare them with the real
 * chooser. Options walks the hand and the board and calls Score for each legal target; Score
 * changes one cell on a copied board, adds LineValue for the five-cell lines through it and a
 * bonus for nearby cells that the remaining hand can fill. DeadCards is a separate scan that finds
 * a card with both cells taken and decides a forced pass. No state is kept between calls.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Tests.Bot;

/// <summary>
/// A deliberately naive bot scorer that follows the rules step by step on copied grids of cells:
/// a fresh trial board per option, lines enumerated by their start cells, a dictionary for the
/// dead-card scan. The real chooser keeps running counts instead; the two must agree on every option.
/// </summary>
internal static class ReferenceBot
{
    /// <summary>
    /// Index is the card's position in the hand, which tells two copies of a card apart. Being a
    /// record, it compares by value, which lets whole lists be checked with one Equal.
    /// </summary>
    public record Option(float Pb, int Row, int Col, int Index);

    /// <summary>
    /// Lists options by hand position and then row by row. The chooser must produce the same order,
    /// because the first of equal scores is played.
    /// </summary>
    public static List<Option> Options(BoardItem[,] board, List<string> hand, CellState team)
    {
        var options = new List<Option>();
        for (var i = 0; i < hand.Count; i++)
        {
            var card = hand[i];
            if (card is "JC" or "JS")
            {
                foreach (var cell in RowMajor(board))
                    if (cell.state == CellState.Empty) options.Add(Score(board, cell, hand, i, 1, team, team));
            }
            else if (card is "JD" or "JH")
            {
                // Values 5 to 8 are win chips and cannot be removed. The corner is 9 and would
                // pass the range test, so it is excluded separately.
                foreach (var cell in RowMajor(board))
                    if (cell.state != CellState.Empty && cell.state != team && (int)cell.state is < 5 or > 8 && cell.state != CellState.CORNER)
                        options.Add(Score(board, cell, hand, i, 2, CellState.Empty, team));
            }
            else
            {
                // Take comes before the check for an empty cell, so a taken cell still uses up one
                // of the card's two places.
                foreach (var cell in RowMajor(board).Where(c => c.CardName == card).Take(2))
                    if (cell.state == CellState.Empty) options.Add(Score(board, cell, hand, i, 0, team, team));
            }
        }
        return options;
    }

    private static IEnumerable<BoardItem> RowMajor(BoardItem[,] board)
    {
        for (var r = 0; r < 10; r++)
        for (var c = 0; c < 10; c++)
            yield return board[r, c];
    }

    private static Option Score(BoardItem[,] board, BoardItem target, List<string> hand, int index, int kind, CellState trialState, CellState team)
    {
        var trial = BoardLayout.copyGameBoard(board);
        int x = target.Row, y = target.Column;
        // Puts a new item in the copy instead of changing the target's state, so the item on the
        // caller's board is untouched when the next option is scored.
        trial[x, y] = new BoardItem(target.ItemPos, target.CardName, trialState);

        float w = 0;
        // A line of five stays on the board only if it starts at 0 to 5. For row 8 the starts
        // tried are 4 to 8, and 4 and 5 remain.
        for (var s = x - 4; s <= x; s++)
            if (s is >= 0 and <= 5) w += LineValue(Enumerable.Range(0, 5).Select(k => trial[s + k, y].state), team, kind);
        for (var s = y - 4; s <= y; s++)
            if (s is >= 0 and <= 5) w += LineValue(Enumerable.Range(0, 5).Select(k => trial[x, s + k].state), team, kind);
        for (var n = 4; n >= 0; n--)
            if (x - n is >= 0 and <= 5 && y - n is >= 0 and <= 5)
                w += LineValue(Enumerable.Range(0, 5).Select(k => trial[x - n + k, y - n + k].state), team, kind);
        // Rising diagonals start at their lower left end, so the row must be 4 to 9 and the column
        // 0 to 5.
        for (var n = 4; n >= 0; n--)
            if (x + n is >= 4 and <= 9 && y - n is >= 0 and <= 5)
                w += LineValue(Enumerable.Range(0, 5).Select(k => trial[x + n - k, y - n + k].state), team, kind);

        // Drops the played card by position and not by name, so a second copy in the hand still
        // earns the bonus.
        var others = hand.Where((_, i) => i != index).ToList();
        float r = 0;
        // Looks up to four steps both ways along the four axes. Chips in between do not stop the
        // search, and the target itself (d = 0) is skipped.
        for (var d = -4; d <= 4; d++)
        {
            if (d == 0) continue;
            foreach (var (rr, cc) in new[] { (x, y + d), (x + d, y), (x + d, y + d), (x - d, y + d) })
                if (rr is >= 0 and < 10 && cc is >= 0 and < 10 && trial[rr, cc].state == CellState.Empty && others.Contains(trial[rr, cc].CardName))
                    r += 1.5f;
        }
        var pb = w + r;
        // Jacks are halved after the bonus is added, so the bonus is halved too.
        if (kind != 0) pb /= 2;
        return new Option(pb, x, y, index);
    }

    public static float LineValue(IEnumerable<CellState> line, CellState team, int kind)
    {
        var s = line.ToList();
        int Count(CellState st) => s.Count(v => v == st);
        // A team's win chip has the team's value plus 4.
        var win = team + 4;
        int e = Count(CellState.Empty), c = Count(CellState.CORNER), t = Count(team), v = Count(win);
        // An own line needs all five cells empty, corner or own, with at most one win chip reused
        // from a finished line. Removals skip this and are first tried as enemy lines below.
        if (e + c + t + v == 5 && kind != 2 && v <= 1)
            return 1f * e + 2f * (c + t + v) + (e == 0 ? 200f : 0f);

        // The first other team is taken even with no chips on the line; a later one replaces it
        // only with strictly more chips and at most one win chip. The line is then judged for that
        // one enemy.
        CellState? k = null;
        foreach (var ws in new[] { CellState.Team1Win, CellState.Team2Win, CellState.Team3Win, CellState.Team4Win })
        {
            if (ws == win) continue;
            var x = ws - 4;
            if (k is null) { k = x; continue; }
            if (Count(ws) <= 1 && Count(x) + Count(ws) > Count(k.Value) + Count(k.Value + 4)) k = x;
        }
        int nk = Count(k!.Value), vk = Count(k.Value + 4);
        // Four matching cells are enough, since the fifth may be the chip just placed as a block.
        if (e + c + nk + vk < 4 || vk > 1)
        {
            if (e + c + t + v == 5 && kind == 2 && v <= 1)
                return 1f * e + 2f * (c + t + v) + (e == 2 ? 150f : 0f);
            return 0;
        }
        var value = 1f * e + 2.25f * (c + nk + vk);
        // The bonus rewards filling the last gap of an enemy four, or a removal that leaves three
        // enemy cells and two empty ones.
        if (e == 0 || (e == 2 && c + nk + vk == 3)) value += 150;
        return value;
    }

    public static (string Dead, bool Pass) DeadCards(BoardItem[,] board, List<string> hand, int deckCount)
    {
        var dead = "";
        var pass = false;
        // A list keeps the cards in the order they were first met, which decides the one reported
        // when several die in the same row.
        var counts = new List<KeyValuePair<string, int>>();
        for (var r = 0; r < 10; r++)
        {
            for (var c = 0; c < 10; c++)
            {
                var cell = board[r, c];
                if (cell.state == CellState.Empty || !hand.Contains(cell.CardName)) continue;
                var at = counts.FindIndex(p => p.Key == cell.CardName);
                if (at < 0) counts.Add(new(cell.CardName, 1));
                else counts[at] = new(cell.CardName, counts[at].Value + 1);
            }
            // Passing needs two taken cells for each distinct card in the hand. A jack has no cell
            // on the board, so holding one keeps the sum too low: 2S and JD need 4 but reach at
            // most 2.
            if (deckCount <= 0)
                pass = !counts.Any(p => p.Value <= 1) && counts.Sum(p => p.Value) >= 2 * hand.Distinct().Count();
            // Checked after a full row, so the scan stops at the first row that completes a card.
            // With no match the default pair has a null key.
            var first = counts.FirstOrDefault(p => p.Value >= 2);
            if (first.Key is not null) return (first.Key, pass);
        }
        return (dead, pass);
    }
}
