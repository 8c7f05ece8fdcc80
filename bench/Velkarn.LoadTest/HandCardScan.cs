using System.Text.Json;

namespace Velkarn.LoadTest;

/// <summary>Whether a message shows a card of a hand: a hand's cards, a drawn card or a dead card's replacement.</summary>
public static class HandCardScan
{
    public static bool ShowsHandCard(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                {
                    continue;
                }

                if (reader.ValueTextEquals("playerCards"u8))
                {
                    if (reader.Read() && reader.TokenType == JsonTokenType.StartArray && reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        return true;
                    }
                }
                else if (reader.ValueTextEquals("CardFromDeck"u8) || reader.ValueTextEquals("ReplacedCard"u8))
                {
                    if (reader.Read() && reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length > 0)
                    {
                        return true;
                    }
                }
            }
        }
        catch (JsonException)
        {
            // Not a record: nothing of a hand can be read from it.
        }

        return false;
    }
}
