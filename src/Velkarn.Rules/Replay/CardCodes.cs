using QuillonFamilyGames.Sequence;

namespace Velkarn.Rules.Replay;

/// <summary>
/// Card names as small numbers while a match is written down, so a record in progress holds a few bytes a turn
/// instead of strings and objects. The deck's cards, the wild card, "PASS", "" and null have fixed codes; any
/// other text (never seen from an engine that accepted the play, but kept all the same) gets a code of its own.
/// </summary>
internal sealed class CardCodes
{
    private const ushort Empty = 0;
    private const ushort Null = 1;
    private const ushort FirstCard = 2;
    private const ushort PassCode = FirstCard + CardIds.Count;
    private const ushort WildCode = PassCode + 1;
    private const ushort FirstOther = WildCode + 1;

    private static readonly string?[] Fixed = FixedNames();

    private List<string>? others;

    public ushort Of(string? card)
    {
        if (card is null) return Null;
        if (card.Length == 0) return Empty;
        var id = CardIds.Of(card);
        if (id >= 0) return (ushort)(FirstCard + id);
        if (card == SequenceCards.Pass) return PassCode;
        if (card == SequenceCards.WildCard) return WildCode;
        others ??= new List<string>();
        var at = others.IndexOf(card);
        if (at < 0)
        {
            at = others.Count;
            others.Add(card);
        }
        return (ushort)(FirstOther + at);
    }

    public string? Name(ushort code) => code < FirstOther ? Fixed[code] : others![code - FirstOther];

    private static string?[] FixedNames()
    {
        var names = new string?[FirstOther];
        names[Empty] = "";
        foreach (var card in SequenceCards.CardDeck) names[FirstCard + CardIds.Of(card)] = card;
        names[PassCode] = SequenceCards.Pass;
        names[WildCode] = SequenceCards.WildCard;
        return names;
    }
}
