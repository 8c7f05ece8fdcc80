/*
 * Gives each card name a dense index, so the bot's move chooser can count cards in plain arrays of
 * Count slots.
 */
namespace QuillonFamilyGames.Sequence;

/// <summary>Maps a two-character card name to 0..51 (rank x 4 + suit) without hashing; -1 for anything else.</summary>
internal static class CardIds
{
    public const int Count = 52;

    public static int Of(string? card)
    {
        if (card is null || card.Length != 2) return -1;
        var rank = card[0] switch
        {
            >= '2' and <= '9' => card[0] - '2',
            'T' => 8,
            'J' => 9,
            'Q' => 10,
            'K' => 11,
            'A' => 12,
            _ => -1,
        };
        var suit = card[1] switch
        {
            'C' => 0,
            'D' => 1,
            'H' => 2,
            'S' => 3,
            _ => -1,
        };
        // "TD" gives 8 * 4 + 1 = 33; "JJ" has a rank but no suit, so -1, which callers must test
        // before indexing.
        return rank < 0 || suit < 0 ? -1 : rank * 4 + suit;
    }
}
