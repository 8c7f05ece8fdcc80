using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The referee of one match, held in one place: layout, board, deck, hands and sequence counts. The game
/// server, the local host of a match against bots and the simulator all play through it. It checks each
/// play against the hand and the board, applies it with the card drawn after it, runs the sequence check
/// (a placement only) and decides the outcome after every placement, removal and pass, once the hand has
/// been updated. Whose turn it is belongs to the caller (<see cref="TurnCycle"/>). A refused play changes
/// nothing and comes back as the reason; an accepted one returns null.
/// </summary>
public class MatchEngine
{
    /// <param name="layout">Only read, never changed: matches may share one.</param>
    public MatchEngine(GameType format, int sequenceCount, IReadOnlyList<PlayerData> seats, IReadOnlyList<string> layout, Random rng,
        IReadOnlyList<string>? deckTop = null)
    {
        Format = format;
        Seats = seats;
        Cells = new BoardCells(layout);
        Core = new SequenceRuleCore(Cells) { SequenceCount = sequenceCount };
        Deck = new MatchDeck(rng);
        Deck.GenerateAndShuffleDeck(seats, format, deckTop);
        WildCards = new WildCardAllowance(seats.Count);
    }

    private readonly List<IEnumerable<string>> handsInPlay = new();

    /// <summary>Wild cards each seat has played this turn and this match.</summary>
    public WildCardAllowance WildCards { get; }

    /// <summary>Marks the start of a turn for the once-a-turn limits.</summary>
    public void BeginTurn() => WildCards.NewTurn();

    public GameType Format { get; }

    public IReadOnlyList<PlayerData> Seats { get; }

    /// <summary>The card names, row-major.</summary>
    public IReadOnlyList<string> Layout => Cells.Layout;

    /// <summary>The cell states over the layout.</summary>
    public BoardCells Cells { get; }

    public SequenceRuleCore Core { get; }

    public MatchDeck Deck { get; }

    public int DeckCount => Deck.Count;

    public MatchOutcome Outcome { get; private set; } = MatchOutcome.Continue;

    /// <summary>
    /// Seats whose hands count for the draw test. Every seat by default: the players' screens keep a
    /// departed player's last hand and count it, and the match must end when they do.
    /// </summary>
    public Func<int, bool> SeatInPlay { get; set; } = _ => true;

    /// <summary>
    /// The deck size the players' screens hold this turn: the one the turn's first clock carried. The draw
    /// test uses it so that the match ends on the play on which the screens end it; when unset the live
    /// count is used.
    /// </summary>
    public int? TurnDeckCount { get; set; }

    private int KnownDeckCount => TurnDeckCount ?? DeckCount;

    /// <summary>
    /// Checks and applies a placement (a board card, a two-eyed jack, the wild card) or a pass ("PASS") by
    /// the seat, then marks sequences and decides. Fills the record's drawn card. Null when accepted.
    /// </summary>
    public string? TryPlace(int seat, MadePlay play)
    {
        PlayerData player = Seats[seat];
        string card = play.Cardname ?? string.Empty;
        play.CardFromDeck = string.Empty;
        CardKind kind = PlayRules.Classify(card);
        if (kind == CardKind.Pass)
        {
            Decide();
            return null;
        }

        if (!TryCell(play.CardsPlayedPos, out int row, out int column))
        {
            return $"position {play.CardsPlayedPos} is off the board";
        }

        CellState state = Cells[row, column];
        string face = Cells.CardName(row, column);
        bool held = kind == CardKind.WildCard || player.playerCards.Contains(card);
        if (kind == CardKind.WildCard && WildCards.PlayRefusal(seat) is { } overLimit)
        {
            return overLimit;
        }

        if (PlayRules.ActionOn(kind, state, face == card, player.PlayerTeam) != PlayAction.Place)
        {
            return state != CellState.Empty ? $"cell {row},{column} is not empty"
                : kind == CardKind.OneEyedJack ? $"{card} removes chips, it cannot place one"
                : !held ? $"{card} is not in the hand"
                : $"cell {row},{column} shows {face}, not {card}";
        }

        if (!held)
        {
            return $"{card} is not in the hand";
        }

        if (kind == CardKind.WildCard)
        {
            WildCards.Play(seat);
        }

        play.CardFromDeck = PlayRules.DrawAfter(card, Deck);
        PlayRules.ApplyToHand(player.playerCards, card, play.CardFromDeck);
        Cells[row, column] = player.PlayerTeam;
        Core.CheckForSequence(player.PlayerTeam);
        Decide();
        return null;
    }

    /// <summary>
    /// Checks and applies a removal by a one-eyed jack or the wild card, then decides (a removal makes no
    /// sequence). Fills the record's drawn card. Null when accepted.
    /// </summary>
    public string? TryRemove(int seat, ChipRemove play)
    {
        PlayerData player = Seats[seat];
        string card = play.Cardname ?? string.Empty;
        play.CardFromDeck = string.Empty;
        CardKind kind = PlayRules.Classify(card);
        if (kind is not (CardKind.OneEyedJack or CardKind.WildCard))
        {
            return $"{card} cannot remove a chip";
        }

        if (kind != CardKind.WildCard && !player.playerCards.Contains(card))
        {
            return $"{card} is not in the hand";
        }

        if (kind == CardKind.WildCard && WildCards.PlayRefusal(seat) is { } overLimit)
        {
            return overLimit;
        }

        if (!TryCell(play.ChipPos, out int row, out int column))
        {
            return $"position {play.ChipPos} is off the board";
        }

        if (PlayRules.ActionOn(kind, Cells[row, column], false, player.PlayerTeam) != PlayAction.Remove)
        {
            return $"chip at {row},{column} ({Cells[row, column]}) cannot be removed by {player.PlayerTeam}";
        }

        if (kind == CardKind.WildCard)
        {
            WildCards.Play(seat);
        }

        Cells[row, column] = CellState.Empty;
        play.CardFromDeck = PlayRules.DrawAfter(card, Deck);
        PlayRules.ApplyToHand(player.playerCards, card, play.CardFromDeck);

        // A removal can spend the last playable card (the jack) with the deck empty: a draw of dead hands.
        Decide();
        return null;
    }

    /// <summary>
    /// Checks and applies a dead-card exchange (a held board card whose two cells are both taken); decides
    /// nothing, the turn goes on. Fills the record's replacement card. Null when accepted.
    /// </summary>
    public string? TryReplace(int seat, DeadCardReplace replace)
    {
        PlayerData player = Seats[seat];
        string card = replace.CardToReplace ?? string.Empty;
        replace.ReplacedCard = string.Empty;
        if (!player.playerCards.Contains(card))
        {
            return $"{card} is not in the hand";
        }

        if (!IsDead(card))
        {
            return $"{card} is not a dead card";
        }

        // With the deck empty the dead card stays in the hand and the empty draw is still relayed.
        replace.ReplacedCard = Deck.getCardfromDeck();
        PlayRules.ApplyExchange(player.playerCards, card, replace.ReplacedCard);
        return null;
    }

    public bool IsDead(string card) => PlayRules.IsDead(card, Cells);

    /// <summary>Ends the match from outside the rules (everyone else left).</summary>
    public void Abandon(CellState winner) =>
        Outcome = winner == CellState.Empty
            ? MatchOutcome.Drawn
            : new MatchOutcome(MatchOutcomeKind.Win, winner, Core.TeamSequenceCount.GetValueOrDefault(winner));

    private void Decide()
    {
        // One list refilled per play rather than an iterator per play: a server decides thousands a second.
        handsInPlay.Clear();
        for (int i = 0; i < Seats.Count; i++)
        {
            if (SeatInPlay(i))
            {
                handsInPlay.Add(Seats[i].playerCards);
            }
        }

        Outcome = Core.DecideOutcome(KnownDeckCount, handsInPlay);
    }

    private static bool TryCell(Vector2 pos, out int row, out int column)
    {
        row = column = -1;
        if (pos.X < 0 || pos.X > 9 || pos.Y < 0 || pos.Y > 9 || pos.X != MathF.Floor(pos.X) || pos.Y != MathF.Floor(pos.Y))
        {
            return false;
        }

        (row, column) = ((int)pos.X, (int)pos.Y);
        return true;
    }
}
