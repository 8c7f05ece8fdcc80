using System.Runtime.CompilerServices;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The rules of one play: what a card does on a cell for a team, which held cards are dead, and what a play
/// takes from and gives to the hand and the deck. The server's match, the offline host, table and seats,
/// the bot chooser and the simulator all ask here; no caller tests card names itself.
/// </summary>
public static class PlayRules
{
    public static CardKind Classify(string? card)
    {
        if (string.IsNullOrEmpty(card)) return CardKind.None;
        // Most cards are board cards: one cheap test settles them (the wild card's name is a jack's too).
        if (!SequenceCards.IsJack(card)) return card == SequenceCards.Pass ? CardKind.Pass : CardKind.BoardCard;
        if (card == SequenceCards.WildCard) return CardKind.WildCard;
        if (SequenceCards.IsTwoEyedJack(card)) return CardKind.TwoEyedJack;
        if (SequenceCards.IsOneEyedJack(card)) return CardKind.OneEyedJack;
        return CardKind.BoardCard;
    }

    public static bool IsWildCard(string? card) => card == SequenceCards.WildCard;

    public static bool IsPass(string? card) => card == SequenceCards.Pass;

    /// <summary>
    /// What a card of this kind does to a cell in this state for the team. <paramref name="faceMatches"/>: the
    /// cell shows the card (only a board card needs it). Team-mates share the team's chips, so they are never
    /// removal targets; neither are corners and chips of a completed sequence.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PlayAction ActionOn(CardKind kind, CellState state, bool faceMatches, CellState team) => kind switch
    {
        CardKind.BoardCard => state == CellState.Empty && faceMatches ? PlayAction.Place : PlayAction.None,
        CardKind.TwoEyedJack => state == CellState.Empty ? PlayAction.Place : PlayAction.None,
        CardKind.OneEyedJack => IsOpponentChip(state, team) ? PlayAction.Remove : PlayAction.None,
        CardKind.WildCard => state == CellState.Empty ? PlayAction.Place
            : IsOpponentChip(state, team) ? PlayAction.Remove : PlayAction.None,
        _ => PlayAction.None,
    };

    public static PlayAction ActionOn(string? card, BoardItem cell, CellState team) =>
        ActionOn(Classify(card), cell.state, cell.CardName == card, team);

    /// <summary>A chip of another team that is not part of a completed sequence.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOpponentChip(CellState state, CellState team) => SequenceRuleCore.IsRemovable(state) && state != team;

    /// <summary>A board card none of whose cells is free; a jack (on no cell) is never dead.</summary>
    public static bool IsDead(string card, BoardItem[,] board)
    {
        if (Classify(card) != CardKind.BoardCard) return false;
        var onBoard = 0;
        foreach (var cell in board)
        {
            if (cell.CardName != card) continue;
            if (cell.state == CellState.Empty) return false;
            onBoard++;
        }
        return onBoard > 0;
    }

    /// <summary><see cref="IsDead(string, BoardItem[,])"/> on a flat block.</summary>
    public static bool IsDead(string card, BoardCells board)
    {
        if (Classify(card) != CardKind.BoardCard) return false;
        var onBoard = 0;
        var states = board.States;
        for (var i = 0; i < states.Length; i++)
        {
            if (board.Layout[i] != card) continue;
            if (states[i] == CellState.Empty) return false;
            onBoard++;
        }
        return onBoard > 0;
    }

    /// <summary>The played card leaves the hand and a card is drawn for it: every play but the wild card and a pass.</summary>
    public static bool SpendsCard(string? card) => Classify(card) is not (CardKind.WildCard or CardKind.Pass);

    /// <summary>The card drawn after a play: the top of the deck, or "" when the play spends no card or the deck is empty.</summary>
    public static string DrawAfter(string? card, MatchDeck deck) => SpendsCard(card) ? deck.getCardfromDeck() : "";

    /// <summary>A play applied to the player's hand: the spent card out (one copy), the drawn card in when there is one.</summary>
    public static void ApplyToHand(List<string> hand, string? card, string? drawn)
    {
        if (!SpendsCard(card)) return;
        hand.Remove(card!);
        if (!string.IsNullOrEmpty(drawn)) hand.Add(drawn);
    }

    /// <summary>
    /// A dead-card exchange applied to the hand. With nothing drawn (the deck was empty) the dead card stays;
    /// returns whether the exchange took place.
    /// </summary>
    public static bool ApplyExchange(List<string> hand, string? dead, string? replacement)
    {
        if (string.IsNullOrEmpty(replacement)) return false;
        hand.Remove(dead ?? "");
        hand.Add(replacement);
        return true;
    }
}
