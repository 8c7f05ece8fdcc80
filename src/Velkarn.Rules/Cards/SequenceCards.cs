namespace QuillonFamilyGames.Sequence;

/// <summary>Card names, the single deck, the standard layout and the jack sets.</summary>
public static class SequenceCards
{
    public const string Corner = "CORNER";
    public const string WildCard = "JJ";
    public const string Pass = "PASS";

    /// <summary>Two-eyed jacks: place on any empty cell.</summary>
    public static readonly string[] doubleEyedJack = ["JC", "JS"];

    /// <summary>One-eyed jacks: remove an opponent chip that is not part of a sequence.</summary>
    public static readonly string[] singleEyedJack = ["JD", "JH"];

    /// <summary>The 52 cards in the deck's starting order (the order only seeds the shuffle).</summary>
    public static readonly IReadOnlyList<string> CardDeck =
    [
        "2C", "2D", "2H", "2S", "3C", "3D", "3H", "3S", "4C", "4D", "4H", "4S", "5C", "5D", "5H", "5S",
        "6C", "6D", "6H", "6S", "7C", "7D", "7H", "7S", "8C", "8D", "8H", "8S", "9C", "9D", "9H", "9S",
        "AC", "AD", "AH", "AS", "JC", "JH", "JD", "JS", "KC", "KD", "KS", "KH", "QC", "QD", "QS", "QH",
        "TC", "TD", "TH", "TS",
    ];

    /// <summary>The standard board, row-major (index = row x 10 + column).</summary>
    public static readonly IReadOnlyList<string> StandardBoard =
    [
        "CORNER", "6D", "7D", "8D", "9D", "TD", "QD", "KD", "AD", "CORNER",
        "5D", "3H", "2H", "2S", "3S", "4S", "5S", "6S", "7S", "AC",
        "4D", "4H", "KD", "AD", "AC", "KC", "QC", "TC", "8S", "KC",
        "3D", "5H", "QD", "QH", "TH", "9H", "8H", "9C", "9S", "QC",
        "2D", "6H", "TD", "KH", "3H", "2H", "7H", "8C", "TS", "TC",
        "AS", "7H", "9D", "AH", "4H", "5H", "6H", "7C", "QS", "9C",
        "KS", "8H", "8D", "2C", "3C", "4C", "5C", "6C", "KS", "8C",
        "QS", "9H", "7D", "6D", "5D", "4D", "3D", "2D", "AS", "7C",
        "TS", "TH", "QH", "KH", "AH", "2C", "3C", "4C", "5C", "6C",
        "CORNER", "9S", "8S", "7S", "6S", "5S", "4S", "3S", "2S", "CORNER",
    ];

    /// <summary>The standard board without its corners (96 names, layout order); input of the shuffled layout.</summary>
    public static readonly IReadOnlyList<string> StandardBoardCards = StandardBoard.Where(c => c != Corner).ToArray();

    /// <summary>The jacks that place a chip on any empty cell.</summary>
    public static readonly IReadOnlyList<string> TwoEyedJacks = ["JC", "JS"];

    /// <summary>The jacks that take an opponent's chip away.</summary>
    public static readonly IReadOnlyList<string> OneEyedJacks = ["JH", "JD"];

    public static bool IsTwoEyedJack(string card) => card == "JC" || card == "JS";

    public static bool IsOneEyedJack(string card) => card == "JD" || card == "JH";

    public static bool IsJack(string card) => card.Length == 2 && card[0] == 'J';
}
