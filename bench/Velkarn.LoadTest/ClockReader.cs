using System.Text.Json;

namespace Velkarn.LoadTest;

/// <summary>What a simulated player needs from a turn clock.</summary>
public readonly record struct ClockTick(string PlayerId, int ClockTime, int Totaltime, int DeckCount);

/// <summary>
/// Reads a turn clock straight from the frame's bytes. The clock is the message every client gets
/// every second; building a document and a record for each one was most of the generator's garbage.
/// </summary>
public static class ClockReader
{
    /// <summary>
    /// False when the text is not a flat object with the clock's fields. A player id equal to one of
    /// the known ids comes back as that same string, so a steady clock allocates nothing.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> json, string knownA, string knownB, out ClockTick tick)
    {
        tick = default;
        string? player = null;
        int clockTime = 0, totalTime = 0, deckCount = 0;
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("PlayerId"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                    {
                        return false;
                    }

                    player = reader.ValueTextEquals(knownA) ? knownA : reader.ValueTextEquals(knownB) ? knownB : reader.GetString();
                }
                else if (reader.ValueTextEquals("ClockTime"u8))
                {
                    if (!reader.Read() || !reader.TryGetInt32(out clockTime))
                    {
                        return false;
                    }
                }
                else if (reader.ValueTextEquals("Totaltime"u8))
                {
                    if (!reader.Read() || !reader.TryGetInt32(out totalTime))
                    {
                        return false;
                    }
                }
                else if (reader.ValueTextEquals("deckCount"u8))
                {
                    if (!reader.Read() || !reader.TryGetInt32(out deckCount))
                    {
                        return false;
                    }
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject || player is null)
            {
                return false;
            }
        }
        catch (JsonException)
        {
            return false;
        }

        tick = new ClockTick(player, clockTime, totalTime, deckCount);
        return true;
    }
}
