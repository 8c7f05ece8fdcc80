using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>The one-ply line-threat evaluator behind the bot interface.</summary>
public sealed class NormalBot : IMatchBot
{
    private readonly LinePosition position = new();
    private readonly LineThreatEvaluator evaluator = new();
    private int[] hand = new int[8];

    public BotLevel Level => BotLevel.Normal;

    public BotDecision Decide(BotView view)
    {
        if (view.Team is < CellState.Team1 or > CellState.Team4) return new BotDecision { isPass = true };
        var cards = ViewReading.Load(view, position, ref hand);
        var dead = ViewReading.DeadCard(view, position, cards);
        return evaluator.Best(position, (int)view.Team, cards, out var move)
            ? ViewReading.Decision(view, move, dead)
            : ViewReading.PassDecision(dead);
    }
}

/// <summary>Turning a seat's view into the evaluator's numbers and a chosen play back into a decision.</summary>
internal static class ViewReading
{
    /// <summary>Loads the board into the position and the hand as card ids (-1 for names that are no card).</summary>
    public static ReadOnlySpan<int> Load(BotView view, LinePosition position, ref int[] hand)
    {
        position.Load(view.Board, view.Sequences, view.SequencesNeeded);
        if (hand.Length < view.Hand.Count) hand = new int[view.Hand.Count];
        for (var i = 0; i < view.Hand.Count; i++) hand[i] = CardIds.Of(view.Hand[i]);
        return hand.AsSpan(0, view.Hand.Count);
    }

    /// <summary>The held card to exchange first: a dead one, while the turn allows it and the deck can replace it.</summary>
    public static string DeadCard(BotView view, LinePosition position, ReadOnlySpan<int> hand)
    {
        if (!view.MayExchange || view.DeckCount <= 0) return "";
        for (var i = 0; i < hand.Length; i++)
            if (hand[i] >= 0 && position.IsDead(hand[i])) return view.Hand[i];
        return "";
    }

    public static BotDecision Decision(BotView view, LineMove move, string dead) => new()
    {
        CardIndex = move.HandIndex,
        CardName = view.Hand[move.HandIndex],
        ChipPos = new Vector2(move.Cell / BoardLayout.Size, move.Cell % BoardLayout.Size),
        IsRemoval = move.Removal,
        DeadCardName = dead,
        Score = move.Score,
    };

    /// <summary>Nothing to play; the dead card still goes when it can, the turn passes.</summary>
    public static BotDecision PassDecision(string dead) => new() { isPass = true, DeadCardName = dead };
}
