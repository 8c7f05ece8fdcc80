namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The cards every seat has watched leave a hand in one match: played cards and dead cards given up. With a
/// seat's own hand they tell the cards it cannot see (the deck and the others' hands). One per match is
/// enough: what is counted here is public.
/// </summary>
public sealed class SeenCards
{
    private readonly int[] counts = new int[CardIds.Count];

    public int Total { get; private set; }

    /// <summary>A card seen leaving a hand; names that are no card (the wild card, a pass) are not counted.</summary>
    public void Saw(string? card)
    {
        var id = CardIds.Of(card);
        if (id < 0 || PlayRules.IsWildCard(card)) return;
        counts[id]++;
        Total++;
    }

    public int Count(string card) => CardIds.Of(card) is var id and >= 0 ? counts[id] : 0;

    internal int Count(int id) => counts[id];

    /// <summary>The counts as they stand, for a bot that thinks on another thread while the match goes on.</summary>
    public SeenCards Copy()
    {
        var copy = new SeenCards { Total = Total };
        Array.Copy(counts, copy.counts, counts.Length);
        return copy;
    }

    public void Clear()
    {
        Array.Clear(counts);
        Total = 0;
    }
}
