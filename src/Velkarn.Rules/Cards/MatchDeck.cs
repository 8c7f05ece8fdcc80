using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace QuillonFamilyGames.Sequence;

/// <summary>The double deck of one match: built, shuffled, dealt and drawn from the top (index 0).</summary>
public sealed class MatchDeck
{
    private readonly Random rng;

    public readonly List<string> TwoCardDeck = new(104);

    public MatchDeck(Random? rng = null) => this.rng = rng ?? CSharpExtensions.rng;

    public int Count => TwoCardDeck.Count;

    /// <summary>
    /// Appends the single deck twice, shuffles three times and deals each seat, in seat order, a new hand
    /// of the format's size from the top. The rest stays in the deck in shuffled order. Cards named in
    /// <paramref name="top"/> are taken out of the shuffled deck and put on top in that order first, so the
    /// first hands and draws are known.
    /// </summary>
    public void GenerateAndShuffleDeck(IReadOnlyList<PlayerData> seats, GameType format, IReadOnlyList<string>? top = null)
    {
        TwoCardDeck.AddRange(SequenceCards.CardDeck);
        TwoCardDeck.AddRange(SequenceCards.CardDeck);
        for (var i = 0; i < 3; i++) CSharpExtensions.Shuffle(TwoCardDeck, rng);
        for (var i = 0; i < (top?.Count ?? 0); i++)
        {
            var at = TwoCardDeck.IndexOf(top![i], i);
            if (at < 0) throw new ArgumentException($"the deck holds no more {top[i]} to put on top", nameof(top));
            TwoCardDeck.RemoveAt(at);
            TwoCardDeck.Insert(i, top[i]);
        }

        var perPlayer = TeamRules.CardsToDistributeToEachPlayer(format);
        foreach (var seat in seats)
        {
            seat.playerCards = new List<string>(perPlayer);
            for (var k = 0; k < perPlayer && TwoCardDeck.Count > 0; k++)
                seat.playerCards.Add(getCardfromDeck());
        }
    }

    /// <summary>Top card, removed; "" when the deck is empty.</summary>
    public string getCardfromDeck()
    {
        if (TwoCardDeck.Count == 0) return "";
        var card = TwoCardDeck[0];
        TwoCardDeck.RemoveAt(0);
        return card;
    }
}
