using System.Diagnostics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Search over the hidden cards. The cards this seat cannot see are the double deck less its own hand and
/// the cards seen leaving hands; each round deals them at random to the other seats (at their hand sizes)
/// and the deck, plays every candidate (the evaluator's best few) on that same deal, lets the evaluator play
/// every seat for a bounded number of turns (trying jacks only where a line is threatened) and scores the
/// end. Scores are pooled over the rounds; the best mean, nudged by the evaluator's ranking, wins. Anytime: it stops at the time or the playout budget, and with too few rounds to trust it
/// plays the evaluator's own choice.
/// </summary>
public sealed class HardBot : IMatchBot
{
    private const int Candidates = 4;
    private const int MinRounds = 3;
    private const float ScoreScale = 150f;

    // The evaluator's own ranking counts a little beside the playouts: a candidate it scores far below the
    // first must beat it clearly on the deals to be played.
    private const double PriorWeight = 0.1;
    private const double PriorScale = 50;

    // The search stops at this share of the time budget: past about a hundred and fifty deals more of them
    // hardly changes the choice, and the rest of the budget absorbs a loaded machine's preemptions.
    private const double SearchShare = 0.7;

    private readonly BotBudget budget;
    private readonly Random rng;
    private readonly LinePosition root = new();
    private readonly LinePosition trial = new();
    private readonly LineThreatEvaluator evaluator = new();
    private readonly List<int> unseen = new(104);
    private int[] ownHand = new int[8];
    private int[][] hands = [];
    private int[] handCounts = [];
    private int[] deck = new int[104];

    public HardBot(BotBudget budget, int? seed = null)
    {
        this.budget = budget;
        rng = seed is { } s ? new Random(s) : new Random();
    }

    public BotLevel Level => BotLevel.Hard;

    /// <summary>Rounds (deals) the last decision searched; 0 when it did not search.</summary>
    public int LastRounds { get; private set; }

    /// <summary>The last decision ran out of budget before it trusted its search and played the evaluator's choice.</summary>
    public bool LastFellBack { get; private set; }

    public BotDecision Decide(BotView view)
    {
        LastRounds = 0;
        LastFellBack = false;
        if (view.Team is < CellState.Team1 or > CellState.Team4) return new BotDecision { isPass = true };
        var started = Stopwatch.GetTimestamp();
        var team = (int)view.Team;
        var hand = ViewReading.Load(view, root, ref ownHand);
        var dead = ViewReading.DeadCard(view, root, hand);
        var candidates = evaluator.Ranked(root, team, hand, Candidates);
        if (candidates.Count == 0) return ViewReading.PassDecision(dead);
        if (candidates.Count == 1 || candidates[0].Score >= 50_000f) return ViewReading.Decision(view, candidates[0], dead);

        CollectUnseen(view, hand);
        var totals = new double[candidates.Count];
        var deadIndex = dead.Length > 0 ? IndexOf(view.Hand, dead) : -1;
        var roundsAllowed = Math.Max(1, budget.MaxIterations / candidates.Count);
        var limit = started + (long)(SearchShare * budget.Time.TotalSeconds * Stopwatch.Frequency);
        var rounds = 0;
        // A round is begun while two of the average round still fit before the limit. The average, not the
        // longest: on a loaded machine one preempted round would otherwise end the search far too early.
        long begun = Stopwatch.GetTimestamp(), now = begun;
        while (rounds < roundsAllowed && (rounds == 0 ? now < limit : now + 2 * (now - begun) / rounds < limit))
        {
            Shuffle(unseen);
            for (var c = 0; c < candidates.Count; c++)
                totals[c] += Playout(view, hand, deadIndex, candidates[c]);
            rounds++;
            now = Stopwatch.GetTimestamp();
        }
        LastRounds = rounds;
        if (rounds < MinRounds)
        {
            LastFellBack = true;
            return ViewReading.Decision(view, candidates[0], dead);
        }

        var best = 0;
        var value = new double[candidates.Count];
        for (var c = 0; c < candidates.Count; c++)
            value[c] = totals[c] / rounds + PriorWeight * Math.Tanh((candidates[c].Score - candidates[0].Score) / PriorScale);
        for (var c = 1; c < candidates.Count; c++)
            if (value[c] > value[best]) best = c;
        return ViewReading.Decision(view, candidates[best], dead);
    }

    /// <summary>The cards the seat cannot see, as it counts them: for checking the card tracking.</summary>
    internal List<string> UnseenCards(BotView view)
    {
        var hand = ViewReading.Load(view, root, ref ownHand);
        CollectUnseen(view, hand);
        var names = SequenceCards.CardDeck.ToDictionary(CardIds.Of);
        return unseen.Select(id => names[id]).ToList();
    }

    /// <summary>The double deck less the own hand and every card seen leaving a hand.</summary>
    private void CollectUnseen(BotView view, ReadOnlySpan<int> hand)
    {
        unseen.Clear();
        Span<int> left = stackalloc int[CardIds.Count];
        left.Fill(2);
        foreach (var id in hand)
            if (id >= 0) left[id]--;
        for (var id = 0; id < CardIds.Count; id++)
        {
            var n = left[id] - (view.Seen?.Count(id) ?? 0);
            for (var k = 0; k < n; k++) unseen.Add(id);
        }
    }

    /// <summary>One candidate on the current deal: the play, then the evaluator for every seat; the end scored for this team in [-1, 1].</summary>
    private double Playout(BotView view, ReadOnlySpan<int> hand, int deadIndex, LineMove move)
    {
        var seats = view.SeatTeams.Count;
        Deal(view, hand);
        trial.CopyFrom(root);
        var team = (int)view.Team;
        var me = view.Seat;
        var deckTop = 0;
        var deckSize = Math.Min(view.DeckCount, unseen.Count - DealtToOthers(view));

        // The own hand as it is after this turn's exchange and play.
        var mine = hands[me];
        if (deadIndex >= 0 && deckTop < deckSize) mine[deadIndex] = deck[deckTop++];
        Apply(trial, team, move.Cell, move.Removal);
        mine[move.HandIndex] = deckTop < deckSize ? deck[deckTop++] : -1;

        // About three turns a seat, at least ten in all: far enough to see a four answered or completed (in a
        // match of two the longer look ahead wins more often).
        var turns = Math.Clamp(seats * 3, 10, 12);
        for (var t = 1; t <= turns && trial.Winner() == 0; t++)
        {
            var seat = (me + t) % seats;
            var seatTeam = (int)view.SeatTeams[seat];
            if (seatTeam is < 1 or > 4) continue;
            var cards = hands[seat].AsSpan(0, handCounts[seat]);
            if (deckTop < deckSize)
                for (var i = 0; i < cards.Length; i++)
                    if (cards[i] >= 0 && trial.IsDead(cards[i])) { cards[i] = deck[deckTop++]; break; }
            if (!evaluator.BestQuick(trial, seatTeam, cards, out var m)) continue;
            Apply(trial, seatTeam, m.Cell, m.Removal);
            cards[m.HandIndex] = deckTop < deckSize ? deck[deckTop++] : -1;
        }

        var winner = trial.Winner();
        if (winner != 0) return winner == team ? 1 : -1;
        return Math.Tanh(LineThreatEvaluator.Position(trial, team) / ScoreScale);
    }

    private static void Apply(LinePosition p, int team, int cell, bool removal)
    {
        if (removal) p.Set(cell, 0);
        else p.Place(cell, team);
    }

    private int DealtToOthers(BotView view)
    {
        var n = 0;
        for (var s = 0; s < view.SeatTeams.Count; s++)
            if (s != view.Seat) n += view.HandSizes[s];
        return Math.Min(n, unseen.Count);
    }

    /// <summary>Copies the own hand and deals the shuffled unseen cards: the others' hands first, the rest is the deck.</summary>
    private void Deal(BotView view, ReadOnlySpan<int> hand)
    {
        var seats = view.SeatTeams.Count;
        if (hands.Length != seats)
        {
            hands = new int[seats][];
            handCounts = new int[seats];
        }
        var next = 0;
        for (var s = 0; s < seats; s++)
        {
            var size = s == view.Seat ? hand.Length : view.HandSizes[s];
            if (hands[s] is null || hands[s].Length < size) hands[s] = new int[Math.Max(size, 8)];
            if (s == view.Seat)
            {
                hand.CopyTo(hands[s]);
                handCounts[s] = hand.Length;
                continue;
            }
            var n = 0;
            for (; n < size && next < unseen.Count; n++) hands[s][n] = unseen[next++];
            handCounts[s] = n;
        }
        var rest = unseen.Count - next;
        if (deck.Length < rest) deck = new int[rest];
        for (var i = 0; i < rest; i++) deck[i] = unseen[next + i];
    }

    private void Shuffle(List<int> cards)
    {
        for (var i = cards.Count - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
    }

    private static int IndexOf(IReadOnlyList<string> hand, string card)
    {
        for (var i = 0; i < hand.Count; i++)
            if (hand[i] == card) return i;
        return -1;
    }
}
