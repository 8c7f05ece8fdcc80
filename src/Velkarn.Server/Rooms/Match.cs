using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

/// <summary>
/// The authoritative state of one match: layout, board, deck, hands and sequence counts. It checks
/// a play against the cards and the board and applies it; whose turn it is belongs to the room.
/// A refused play changes nothing.
/// </summary>
public sealed class Match
{
    private readonly MatchDeck deck;

    public Match(GameType format, int sequenceCount, IReadOnlyList<PlayerData> seats, bool shuffled, Random rng)
    {
        Format = format;
        Seats = seats;
        Layout = shuffled ? BoardLayout.Shuffled(rng) : BoardLayout.Standard();
        Board = BoardLayout.CreateGrid(Layout);
        Core = new SequenceRuleCore(Board) { SequenceCount = sequenceCount };
        deck = new MatchDeck(rng);
        deck.GenerateAndShuffleDeck(seats, format);
    }

    public GameType Format { get; }

    public IReadOnlyList<PlayerData> Seats { get; }

    public List<string> Layout { get; }

    public BoardItem[,] Board { get; }

    public SequenceRuleCore Core { get; }

    public int DeckCount => deck.Count;

    internal MatchDeck Deck => deck;

    public MatchOutcome Outcome { get; private set; } = MatchOutcome.Continue;

    /// <summary>
    /// Seats whose hands count for the draw test. Every seat by default: the players' screens keep a
    /// departed player's last hand and count it, and the room must end the match when they do.
    /// </summary>
    public Func<int, bool> SeatInPlay { get; set; } = _ => true;

    /// <summary>
    /// The deck size the players' screens hold this turn: the one the turn's first clock carried. The
    /// draw test uses it so that the room ends the match on the play on which the screens end it; when
    /// unset the live count is used.
    /// </summary>
    public int? TurnDeckCount { get; set; }

    private int KnownDeckCount => TurnDeckCount ?? DeckCount;

    /// <summary>Checks and applies a "place_chip" (placement, wild card or pass). Fills the drawn card.</summary>
    public string? TryPlace(int seat, MadePlay play)
    {
        PlayerData player = Seats[seat];
        string card = play.Cardname ?? string.Empty;
        play.CardFromDeck = string.Empty;
        if (card == SequenceCards.Pass)
        {
            Outcome = Core.DecideOutcome(KnownDeckCount, HandsInPlay());
            return null;
        }

        if (!TryCell(play.CardsPlayedPos, out BoardItem? cell))
        {
            return $"position {play.CardsPlayedPos} is off the board";
        }

        if (cell.state != CellState.Empty)
        {
            return $"cell {cell.Row},{cell.Column} is not empty";
        }

        bool wild = card == SequenceCards.WildCard;
        if (!wild)
        {
            if (SequenceCards.IsOneEyedJack(card))
            {
                return $"{card} removes chips, it cannot place one";
            }

            if (!player.playerCards.Contains(card))
            {
                return $"{card} is not in the hand";
            }

            if (!SequenceCards.IsTwoEyedJack(card) && cell.CardName != card)
            {
                return $"cell {cell.Row},{cell.Column} shows {cell.CardName}, not {card}";
            }

            player.playerCards.Remove(card);
            play.CardFromDeck = Draw(player);
        }

        cell.state = player.PlayerTeam;
        Core.CheckForSequence(player.PlayerTeam);
        Outcome = Core.DecideOutcome(KnownDeckCount, HandsInPlay());
        return null;
    }

    /// <summary>Checks and applies a "remove_chip" (one-eyed jack or wild card). Fills the drawn card.</summary>
    public string? TryRemove(int seat, ChipRemove play)
    {
        PlayerData player = Seats[seat];
        string card = play.Cardname ?? string.Empty;
        play.CardFromDeck = string.Empty;
        bool wild = card == SequenceCards.WildCard;
        if (!wild && !SequenceCards.IsOneEyedJack(card))
        {
            return $"{card} cannot remove a chip";
        }

        if (!wild && !player.playerCards.Contains(card))
        {
            return $"{card} is not in the hand";
        }

        if (!TryCell(play.ChipPos, out BoardItem? cell))
        {
            return $"position {play.ChipPos} is off the board";
        }

        if (!SequenceRuleCore.IsRemovable(cell.state) || cell.state == player.PlayerTeam)
        {
            return $"chip at {cell.Row},{cell.Column} ({cell.state}) cannot be removed by {player.PlayerTeam}";
        }

        cell.state = CellState.Empty;
        if (!wild)
        {
            player.playerCards.Remove(card);
            play.CardFromDeck = Draw(player);
        }

        // The screens run their win and draw decision after a removal as after a placement.
        Outcome = Core.DecideOutcome(KnownDeckCount, HandsInPlay());
        return null;
    }

    /// <summary>Checks and applies a dead-card exchange: a board card whose two cells are both taken.</summary>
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
        string drawn = deck.getCardfromDeck();
        if (drawn.Length > 0)
        {
            player.playerCards.Remove(card);
            player.playerCards.Add(drawn);
        }

        replace.ReplacedCard = drawn;
        return null;
    }

    public bool IsDead(string card)
    {
        if (SequenceCards.IsJack(card))
        {
            return false;
        }

        int onBoard = 0;
        foreach (BoardItem cell in Board)
        {
            if (cell.CardName == card)
            {
                if (cell.state == CellState.Empty)
                {
                    return false;
                }

                onBoard++;
            }
        }

        return onBoard > 0;
    }

    /// <summary>Ends the match from outside the rules (everyone else left).</summary>
    public void Abandon(CellState winner) =>
        Outcome = winner == CellState.Empty
            ? MatchOutcome.Drawn
            : new MatchOutcome(MatchOutcomeKind.Win, winner, Core.TeamSequenceCount.GetValueOrDefault(winner));

    private string Draw(PlayerData player)
    {
        string drawn = deck.getCardfromDeck();
        if (drawn.Length > 0)
        {
            player.playerCards.Add(drawn);
        }

        return drawn;
    }

    private IEnumerable<IEnumerable<string>> HandsInPlay()
    {
        for (int i = 0; i < Seats.Count; i++)
        {
            if (SeatInPlay(i))
            {
                yield return Seats[i].playerCards;
            }
        }
    }

    private bool TryCell(Vector2 pos, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BoardItem? cell)
    {
        cell = null;
        if (pos.X < 0 || pos.X > 9 || pos.Y < 0 || pos.Y > 9 || pos.X != MathF.Floor(pos.X) || pos.Y != MathF.Floor(pos.Y))
        {
            return false;
        }

        cell = Board[(int)pos.X, (int)pos.Y];
        return true;
    }
}
