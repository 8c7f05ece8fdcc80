using System.Text.Json;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Hosting;

/// <summary>
/// The common case of the commonest message, a play ("place_chip" and the room code), read straight from its
/// bytes with no document and no text made for what is known already: the sender's id and the card names
/// come back as the strings the server holds. Anything off the plain shape (another member, one twice, a
/// null, an escape, a number that is not one) is left to the general reader, which gives the same record
/// or the same refusal; so this reader only ever answers what that one would.
/// </summary>
public static class PlayFrameReader
{
    /// <summary>The longest room code read here; a longer one goes the general way.</summary>
    public const int MaxCodeLength = 64;

    private static readonly string[] KnownCards = [.. SequenceCards.CardDeck, SequenceCards.Pass, SequenceCards.WildCard];

    /// <summary>
    /// True with the play and its room code (ASCII bytes) when the text is a plain "place_chip" of
    /// <paramref name="sender"/>; false when the general reader must read it.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> json, string sender, out MadePlay play, out ReadOnlySpan<byte> roomCode)
    {
        play = null!;
        roomCode = default;
        ReadOnlySpan<byte> typePrefix = "{\"type\":\"place_chip"u8;
        if (!json.StartsWith(typePrefix))
        {
            return false;
        }

        var reader = new Utf8JsonReader(json);
        string? connectionId = null, card = null, player = null, fromDeck = null;
        float x = 0, y = 0;
        bool seenType = false, seenPosition = false;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }

        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    break;
                }

                if (reader.TokenType != JsonTokenType.PropertyName || reader.ValueIsEscaped)
                {
                    return false;
                }

                if (reader.ValueTextEquals("type"u8))
                {
                    if (seenType || !NextString(ref reader) || reader.ValueSpan.Length > "place_chip"u8.Length + MaxCodeLength)
                    {
                        return false;
                    }

                    seenType = true;
                    roomCode = reader.ValueSpan["place_chip"u8.Length..];
                }
                else if (reader.ValueTextEquals("ConnectionId"u8))
                {
                    if (connectionId is not null || !NextString(ref reader))
                    {
                        return false;
                    }

                    connectionId = Known(reader.ValueSpan, sender);
                }
                else if (reader.ValueTextEquals("Cardname"u8))
                {
                    if (card is not null || !NextString(ref reader))
                    {
                        return false;
                    }

                    card = Known(reader.ValueSpan, sender);
                }
                else if (reader.ValueTextEquals("playerId"u8))
                {
                    if (player is not null || !NextString(ref reader))
                    {
                        return false;
                    }

                    player = Known(reader.ValueSpan, sender);
                }
                else if (reader.ValueTextEquals("CardFromDeck"u8))
                {
                    if (fromDeck is not null || !NextString(ref reader))
                    {
                        return false;
                    }

                    fromDeck = Known(reader.ValueSpan, sender);
                }
                else if (reader.ValueTextEquals("CardsPlayedPos"u8))
                {
                    if (seenPosition || !ReadPosition(ref reader, out x, out y))
                    {
                        return false;
                    }

                    seenPosition = true;
                }
                else
                {
                    return false;
                }
            }

            // Nothing may follow the object (the general reader refuses trailing text).
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return false;
            }
        }
        catch (JsonException)
        {
            return false;
        }

        if (!seenType)
        {
            return false;
        }

        play = new MadePlay
        {
            type = QuillonFamilyGames.ServerResponses.MessageTypes.place_chip,
            ConnectionId = connectionId ?? string.Empty,
            Cardname = card ?? string.Empty,
            playerId = player ?? string.Empty,
            CardFromDeck = fromDeck ?? string.Empty,
            CardsPlayedPos = new System.Numerics.Vector2(x, y),
        };
        return true;
    }

    private static bool NextString(ref Utf8JsonReader reader) =>
        reader.Read() && reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped;

    // {"x": number, "y": number}, each at most once and nothing else.
    private static bool ReadPosition(ref Utf8JsonReader reader, out float x, out float y)
    {
        x = 0;
        y = 0;
        bool seenX = false, seenY = false;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isX = reader.ValueTextEquals("x"u8);
            if ((!isX && !reader.ValueTextEquals("y"u8)) || (isX ? seenX : seenY)
                || !reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double value))
            {
                return false;
            }

            if (isX)
            {
                (x, seenX) = ((float)value, true);
            }
            else
            {
                (y, seenY) = ((float)value, true);
            }
        }

        return reader.TokenType == JsonTokenType.EndObject;
    }

    // The sender's id, a card name or empty as the strings already held; anything else as new text.
    private static string Known(ReadOnlySpan<byte> value, string sender)
    {
        if (value.IsEmpty)
        {
            return string.Empty;
        }

        if (System.Text.Ascii.Equals(value, sender))
        {
            return sender;
        }

        if (value.Length <= 4)
        {
            foreach (string card in KnownCards)
            {
                if (System.Text.Ascii.Equals(value, card))
                {
                    return card;
                }
            }
        }

        return System.Text.Encoding.ASCII.GetString(value);
    }
}
