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
    /// of the format's size from the top. The rest stays in the deck in shuffled order.
    /// </summary>
    public void GenerateAndShuffleDeck(IReadOnlyList<PlayerData> seats, GameType format)
    {
        TwoCardDeck.AddRange(SequenceCards.CardDeck);
        TwoCardDeck.AddRange(SequenceCards.CardDeck);
        for (var i = 0; i < 3; i++) CSharpExtensions.Shuffle(TwoCardDeck, rng);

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
