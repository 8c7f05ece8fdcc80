/*
 * Flattens the messages a ProtocolClient has recorded into lists of strings that tests can
 * compare. Both public methods start from Everything(), so messages already taken by a wait still
 * count. They parse the raw JSON instead of the typed records, so a field that a record type
 * doesn't declare would still show up.
 */
using System.Text.Json;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Tests.Support;

/// <summary>What a client was shown, read from the messages as the server sent them.</summary>
public static class Seen
{
    /// <summary>Every play a client was told of, in order, as who played what where.</summary>
    public static List<string> Plays(ProtocolClient client) => client.Everything()
        .Where(m => m.Type is MessageTypes.place_chip or MessageTypes.remove_chip or MessageTypes.card_replace)
        .Select(m =>
        {
            using JsonDocument json = JsonDocument.Parse(m.Json);
            JsonElement root = json.RootElement;
            // The sender sits in either field depending on the record; Text gives "" for an absent
            // one, so joining them yields whichever is filled.
            string who = Text(root, "playerId") + Text(root, "ConnectionId");
            string card = Text(root, "Cardname") + Text(root, "CardToReplace");
            // The raw text is a string of its own, so it outlives the parsed document, which is
            // disposed when the lambda returns.
            string where = root.TryGetProperty("CardsPlayedPos", out JsonElement p) || root.TryGetProperty("ChipPos", out p) ? p.GetRawText() : "";
            return $"{m.Type} {who} {card} {where}";
        })
        .ToList();

    /// <summary>Every card of a hand and every drawn card in anything the client received.</summary>
    public static List<string> Cards(ProtocolClient client)
    {
        var cards = new List<string>();
        foreach ((string _, string text) in client.Everything())
        {
            using JsonDocument json = JsonDocument.Parse(text);
            Collect(json.RootElement, cards);
        }

        return cards;
    }

    /// <summary>
    /// Walks the whole tree, so hands are found at any depth and duplicates are kept. For example,
    /// {"players":[{"playerCards":["6D","7D"]}],"CardFromDeck":""} adds 6D and 7D only.
    /// </summary>
    private static void Collect(JsonElement element, List<string> cards)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty member in element.EnumerateObject())
                {
                    if (member.Name is "playerCards" && member.Value.ValueKind == JsonValueKind.Array)
                    {
                        cards.AddRange(member.Value.EnumerateArray().Select(c => c.ToString()));
                    }
                    else if (member.Name is "CardFromDeck" or "ReplacedCard" && member.Value.GetString() is { Length: > 0 } drawn)
                    {
                        cards.Add(drawn);
                    }
                    else
                    {
                        // A null hand or an empty drawn card also lands here and adds nothing,
                        // because scalars match no case of the switch.
                        Collect(member.Value, cards);
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                {
                    Collect(item, cards);
                }

                break;
        }
    }

    /// <summary>
    /// Yields "" for a missing or non-string property, which lets callers join alternatives without
    /// checking.
    /// </summary>
    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
