using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// One-ply greedy move chooser for a bot seat and for the hint booster. Every legal move of the hand is
/// tried on the board; a trial scores the five-cell lines through its target plus a bonus for nearby
/// empty cells the rest of the hand could take, jack moves are halved, and the first best option wins.
/// Works on its own snapshot, never on the caller's board. Holds scratch buffers: one instance per
/// thread (per table, per server room).
/// </summary>
public sealed class BotMoveChooser
{
    private const int Cells = BoardLayout.Size * BoardLayout.Size;
    private const float RelatedCardBonus = 1.5f;

    public readonly Dictionary<string, float> probabilityValues = new();

    /// <summary>Options of the last decision, in creation order; kept only when <see cref="KeepOptions"/> or <see cref="Log"/> is set.</summary>
    public readonly List<BotCardsProbability> botCardProbability = new();

    public List<string> botCards = new();
    public CellState botTeam;
    public CellState botTeamWin;
    public string deadCardName = "";
    public bool isPass;

    /// <summary>Keep every option of a decision in <see cref="botCardProbability"/> (logs, tests).</summary>
    public bool KeepOptions;

    /// <summary>Diagnostic log sink; nothing is formatted while it is null.</summary>
    public Action<string>? Log;

    private readonly float constantFactor, emptyWeight, developWeight, blockWeight, completeBonus, removeBonus;

    private readonly int[] states = new int[Cells];
    private readonly int[] cardIds = new int[Cells];
    private readonly string[] cardNames = new string[Cells];
    private readonly int[] lineCounts = new int[BoardLines.LineCount * 10];
    private readonly int[] handCount = new int[CardIds.Count];
    private readonly int[] occupiedCount = new int[CardIds.Count];
    private readonly int[] firstMet = new int[CardIds.Count];

    private const int StateCount = (int)CellState.CORNER + 1;
    private const int KindCount = (int)CardKind.Pass + 1;

    // The play rules tabulated once, as bit masks over cell states per (team x kinds + kind): the states a
    // card kind may place on and remove from for a team. A board card is only tested on the cells found
    // showing it, so its face matches.
    private static readonly uint[] PlaceMasks = StateMasks(PlayAction.Place);
    private static readonly uint[] RemoveMasks = StateMasks(PlayAction.Remove);

    private float bestScore;
    private int bestIndex, bestCell, team, teamWin;

    public BotMoveChooser()
    {
        probabilityValues.Add("ConstantFactor", 2f);
        probabilityValues.Add("Empty", 1f);
        probabilityValues.Add("TeamSequenceDevelop", 2f);
        probabilityValues.Add("EnemySequenceBlock", 2.25f);
        probabilityValues.Add("TeamSequenceComplete", probabilityValues["ConstantFactor"] * 100);
        probabilityValues.Add("EnemySequenceRemove", probabilityValues["ConstantFactor"] * 75);
        constantFactor = probabilityValues["ConstantFactor"];
        emptyWeight = probabilityValues["Empty"];
        developWeight = probabilityValues["TeamSequenceDevelop"];
        blockWeight = probabilityValues["EnemySequenceBlock"];
        completeBonus = probabilityValues["TeamSequenceComplete"];
        removeBonus = probabilityValues["EnemySequenceRemove"];
    }

    /// <summary>The decision in the shape the tables and the room host use; a seat without a team passes.</summary>
    public void botDecision(List<string> cards, CellState team, BoardItem[,] gameboard, int deckCount,
        out string CardName, out Vector2 ChipPos, out string DeadCardName, out bool isPass)
    {
        var d = DecideForSeat(cards, team, gameboard, deckCount);
        CardName = d.CardName;
        ChipPos = d.ChipPos;
        DeadCardName = d.DeadCardName;
        isPass = d.isPass;
    }

    /// <summary>The hint booster: what the bot logic would play for this hand (deck count taken as 0).</summary>
    public BotDecision Hint(IReadOnlyList<string> hand, CellState team, BoardItem[,] gameboard) =>
        Decide(hand, team, gameboard, 0);

    /// <summary>
    /// The decision for a seat as a host asks it. A seat without a team (more seats than the format has, or
    /// no format) has no lines to score: it passes, so the turns go on.
    /// </summary>
    public BotDecision DecideForSeat(IReadOnlyList<string> hand, CellState team, BoardItem[,] gameboard, int deckCount) =>
        team is >= CellState.Team1 and <= CellState.Team4
            ? Decide(hand, team, gameboard, deckCount)
            : new BotDecision { isPass = true };

    /// <summary><see cref="DecideForSeat(IReadOnlyList{string}, CellState, BoardItem[,], int)"/> on a flat block.</summary>
    public BotDecision DecideForSeat(IReadOnlyList<string> hand, CellState team, BoardCells board, int deckCount) =>
        team is >= CellState.Team1 and <= CellState.Team4
            ? Decide(hand, team, board.States, board.Layout, deckCount)
            : new BotDecision { isPass = true };

    public BotDecision Decide(IReadOnlyList<string> hand, CellState team, BoardItem[,] gameboard, int deckCount)
    {
        for (var r = 0; r < BoardLayout.Size; r++)
        for (var c = 0; c < BoardLayout.Size; c++)
        {
            var cell = gameboard[r, c];
            var i = r * BoardLayout.Size + c;
            states[i] = (int)cell.state;
            cardNames[i] = cell.CardName;
            cardIds[i] = CardIds.Of(cell.CardName);
        }
        return DecideOnSnapshot(hand, team, deckCount);
    }

    /// <summary>The same decision from row-major cell states and card names (server rooms keep those).</summary>
    public BotDecision Decide(IReadOnlyList<string> hand, CellState team, ReadOnlySpan<CellState> cellStates,
        IReadOnlyList<string> names, int deckCount)
    {
        if (cellStates.Length != Cells || names.Count != Cells)
            throw new ArgumentException("A board has 100 cells.");
        for (var i = 0; i < Cells; i++)
        {
            states[i] = (int)cellStates[i];
            cardNames[i] = names[i];
            cardIds[i] = CardIds.Of(names[i]);
        }
        return DecideOnSnapshot(hand, team, deckCount);
    }

    private BotDecision DecideOnSnapshot(IReadOnlyList<string> hand, CellState teamState, int deckCount)
    {
        if (teamState is < CellState.Team1 or > CellState.Team4)
            throw new ArgumentOutOfRangeException(nameof(teamState), teamState, "A bot plays for Team1..Team4.");
        botCards = hand as List<string> ?? hand.ToList();
        botTeam = teamState;
        botTeamWin = TeamRules.getPlayerWinState(teamState);
        team = (int)botTeam;
        teamWin = (int)botTeamWin;
        Log?.Invoke("BOT// Enum Details:: Team: " + botTeam + " TeamWin: " + botTeamWin);

        checkDeadCards(hand, deckCount);
        var result = new BotDecision { DeadCardName = deadCardName, isPass = isPass };
        if (isPass) return result;

        CalcProbability(hand);
        if (Log is not null)
            foreach (var o in botCardProbability)
                Log("BOT// Final Probability for " + o.botCardName + " : " + o.pb + " :: " + o.pos.X + "," + o.pos.Y);
        if (bestIndex < 0)
        {
            // Nothing playable: every card is dead and there is no jack.
            isPass = true;
            result.isPass = true;
            return result;
        }
        result.CardIndex = bestIndex;
        result.CardName = hand[bestIndex];
        result.ChipPos = new Vector2(bestCell / BoardLayout.Size, bestCell % BoardLayout.Size);
        // Placements go on empty cells, so a chosen cell holding a chip is a removal.
        result.IsRemoval = states[bestCell] != (int)CellState.Empty;
        result.Score = bestScore;
        return result;
    }

    /// <summary>
    /// Finds the dead card (both cells occupied) and, with the deck empty, whether to pass. Occupied cells are
    /// counted row by row; the decision is re-taken after each row and the scan stops at the first row after
    /// which some held card has both its cells counted.
    /// </summary>
    private void checkDeadCards(IReadOnlyList<string> hand, int deckCount)
    {
        deadCardName = "";
        isPass = false;
        Array.Clear(handCount);
        Array.Clear(occupiedCount);
        var distinct = 0;
        for (var h = 0; h < hand.Count; h++)
        {
            var seen = false;
            for (var p = 0; p < h && !seen; p++) seen = hand[p] == hand[h];
            if (!seen) distinct++;
            var id = CardIds.Of(hand[h]);
            if (id >= 0) handCount[id]++;
        }

        var met = 0;
        for (var r = 0; r < BoardLayout.Size; r++)
        {
            for (var c = 0; c < BoardLayout.Size; c++)
            {
                var i = r * BoardLayout.Size + c;
                var id = cardIds[i];
                if (states[i] == (int)CellState.Empty || id < 0 || handCount[id] == 0) continue;
                if (occupiedCount[id]++ == 0) firstMet[met++] = id;
            }

            if (deckCount <= 0)
            {
                var tally = new DeadCardTally();
                for (var k = 0; k < met; k++) tally.Count(occupiedCount[firstMet[k]]);
                isPass = tally.OnlyDeadCards(distinct);
            }

            for (var k = 0; k < met; k++)
            {
                if (occupiedCount[firstMet[k]] < 2) continue;
                var id = firstMet[k];
                for (var h = 0; h < hand.Count; h++)
                    if (CardIds.Of(hand[h]) == id) { deadCardName = hand[h]; break; }
                return;
            }
        }
    }

    private void CalcProbability(IReadOnlyList<string> hand)
    {
        botCardProbability.Clear();
        bestScore = -1;
        bestIndex = -1;
        bestCell = -1;

        Array.Clear(lineCounts);
        var lineCells = BoardLines.LineCells;
        for (var k = 0; k < BoardLines.LineCount; k++)
            for (var m = 0; m < 5; m++)
                lineCounts[k * 10 + states[lineCells[k * 5 + m]]]++;

        for (var h = 0; h < hand.Count; h++)
        {
            var card = hand[h];
            var id = CardIds.Of(card);
            var kind = PlayRules.Classify(card);
            var places = PlaceMasks[team * KindCount + (int)kind];
            var removes = RemoveMasks[team * KindCount + (int)kind];
            if (kind == CardKind.TwoEyedJack)
            {
                for (var i = 0; i < Cells; i++)
                    if ((places & (1u << states[i])) != 0) AddOption(i, h, id, 1, team);
            }
            else if (kind == CardKind.OneEyedJack)
            {
                for (var i = 0; i < Cells; i++)
                    if ((removes & (1u << states[i])) != 0) AddOption(i, h, id, 2, (int)CellState.Empty);
            }
            else if (kind == CardKind.WildCard)
            {
                for (var i = 0; i < Cells; i++)
                {
                    var bit = 1u << states[i];
                    if ((places & bit) != 0) AddOption(i, h, id, 1, team);
                    else if ((removes & bit) != 0) AddOption(i, h, id, 2, (int)CellState.Empty);
                }
            }
            else if (kind == CardKind.BoardCard)
            {
                // Both cells are looked up before either is tried.
                int first = -1, second = -1;
                for (var i = 0; i < Cells; i++)
                {
                    if (cardNames[i] != card) continue;
                    Log?.Invoke("BOT// Searched Item CellState: " + (CellState)states[i]);
                    if (first < 0) first = i;
                    else { second = i; break; }
                }
                if (first < 0) Log?.Invoke("BOT// SearchInBoard: Null Returned for " + card);
                // A board card only ever places.
                if (first >= 0 && (places & (1u << states[first])) != 0) AddOption(first, h, id, 0, team);
                if (second >= 0 && (places & (1u << states[second])) != 0) AddOption(second, h, id, 0, team);
            }
        }
    }

    private static uint[] StateMasks(PlayAction wanted)
    {
        var masks = new uint[StateCount * KindCount];
        for (var t = 0; t < StateCount; t++)
        for (var k = 0; k < KindCount; k++)
        for (var s = 0; s < StateCount; s++)
            if (PlayRules.ActionOn((CardKind)k, (CellState)s, true, (CellState)t) == wanted)
                masks[t * KindCount + k] |= 1u << s;
        return masks;
    }

    private void AddOption(int target, int handIndex, int handCardId, int jackKind, int trialState)
    {
        var original = states[target];
        var lines = BoardLines.LinesThroughCell[target];
        float window = 0;
        foreach (var k in lines)
        {
            var b = k * 10;
            lineCounts[b + original]--;
            lineCounts[b + trialState]++;
            window += LineValue(lineCounts.AsSpan(b, 10), team, jackKind);
            lineCounts[b + trialState]--;
            lineCounts[b + original]++;
        }

        // The target itself is never a neighbour, so the trial board and the snapshot agree here.
        float related = 0;
        foreach (var nb in BoardLines.Neighbours[target])
        {
            if (states[nb] != (int)CellState.Empty) continue;
            var id = cardIds[nb];
            if (id >= 0 && handCount[id] - (id == handCardId ? 1 : 0) > 0) related += RelatedCardBonus;
        }

        var pb = window + related;
        if (jackKind != 0) pb /= constantFactor;

        if (KeepOptions || Log is not null)
            botCardProbability.Add(new BotCardsProbability
            {
                pb = pb,
                pos = new Vector2(target / BoardLayout.Size, target % BoardLayout.Size),
                botCardIndex = handIndex,
                botCardName = botCards[handIndex],
            });
        Log?.Invoke("BOT// Probability: " + pb + " :: CardName: " + botCards[handIndex]);

        if (pb > bestScore)
        {
            bestScore = pb;
            bestIndex = handIndex;
            bestCell = target;
        }
    }

    /// <summary>
    /// Value of one five-cell line for <paramref name="ownTeam"/>, from the counts of its cells per state
    /// (index = state value); <paramref name="jackKind"/> is 0 for a board card, 1 a two-eyed jack, 2 a removal.
    /// </summary>
    internal float LineValue(ReadOnlySpan<int> c, int ownTeam, int jackKind)
    {
        int e = c[0], corner = c[(int)CellState.CORNER], own = c[ownTeam], ownWin = c[ownTeam + 4];
        var ownLine = e + corner + own + ownWin == 5;
        if (ownLine && jackKind != 2 && ownWin <= 1)
        {
            var v = emptyWeight * e + developWeight * (corner + own + ownWin);
            return e == 0 ? v + completeBonus : v;
        }

        // The enemy line: the first other team, replaced only by a later one with strictly more chips.
        var enemy = -1;
        for (var x = 1; x <= 4; x++)
        {
            if (x == ownTeam) continue;
            if (enemy < 0) { enemy = x; continue; }
            if (c[x + 4] <= 1 && c[x] + c[x + 4] > c[enemy] + c[enemy + 4]) enemy = x;
        }
        var enemyWin = c[enemy + 4];
        var enemyChips = corner + c[enemy] + enemyWin;
        if (e + enemyChips < 4 || enemyWin > 1)
        {
            if (ownLine && jackKind == 2 && ownWin <= 1)
            {
                var v = emptyWeight * e + developWeight * (corner + own + ownWin);
                return e == 2 ? v + removeBonus : v;
            }
            return 0;
        }
        var value = emptyWeight * e + blockWeight * enemyChips;
        return e == 0 || (e == 2 && enemyChips == 3) ? value + removeBonus : value;
    }
}
