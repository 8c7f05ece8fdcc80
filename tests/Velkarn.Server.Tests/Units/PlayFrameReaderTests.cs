/*
 * Checks the quick reader for place_chip frames against the general JSON reader. It may decline a
 * text, which is then left to the general reader, but whatever it accepts must give the same
 * values. The table says for each text whether it is to be accepted, and the test parses accepted
 * texts a second time with RecordJson to compare. A second test checks that known strings are
 * reused instead of allocated again.
 */
using System.Text;
using System.Text.Json;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Tests.Units;

public class PlayFrameReaderTests
{
    private const string Sender = "load42";

    /// <summary>
    /// Accepting a text says nothing about whether the play is allowed: an unknown card, a
    /// fractional position or another player's id are all read. Declined are texts where a simple
    /// reader could differ from the general one, such as repeated members, nulls, escapes, wrong
    /// value types or anything after the closing brace.
    /// </summary>
    public static TheoryData<string, string, bool> Texts => new()
    {
        // name, text, read here (false: left to the general reader)
        { "plain", """{"type":"place_chip1M7","ConnectionId":"","CardsPlayedPos":{"x":4,"y":7},"Cardname":"7H","playerId":"load42","CardFromDeck":""}""", true },
        { "members in another order", """{"type":"place_chip1M7","Cardname":"JC","playerId":"load42","CardsPlayedPos":{"y":0,"x":9}}""", true },
        { "a pass without position", """{"type":"place_chip1M7","Cardname":"PASS"}""", true },
        { "fractional position", """{"type":"place_chip1M7","CardsPlayedPos":{"x":4.5,"y":-1},"Cardname":"7H"}""", true },
        { "unknown card and other connection id", """{"type":"place_chip1M7","ConnectionId":"x1","Cardname":"ZZ","playerId":"load42"}""", true },
        { "another player", """{"type":"place_chip1M7","Cardname":"7H","playerId":"load43"}""", true },
        { "member twice", """{"type":"place_chip1M7","Cardname":"7H","Cardname":"8H"}""", false },
        { "type twice", """{"type":"place_chip1M7","type":"place_chip1M8","Cardname":"7H"}""", false },
        { "null member", """{"type":"place_chip1M7","Cardname":null}""", false },
        { "escaped text", """{"type":"place_chip1M7","Cardname":"7\u0048"}""", false },
        { "unknown member", """{"type":"place_chip1M7","Cardname":"7H","extra":1}""", false },
        { "position with z", """{"type":"place_chip1M7","CardsPlayedPos":{"x":1,"y":2,"z":3}}""", false },
        { "position as text", """{"type":"place_chip1M7","CardsPlayedPos":{"x":"1","y":2}}""", false },
        { "card as number", """{"type":"place_chip1M7","Cardname":7}""", false },
        { "trailing text", """{"type":"place_chip1M7","Cardname":"7H"} x""", false },
        { "not a play", """{"type":"remove_chip1M7","Cardname":"JD"}""", false },
        { "type not first", """{"Cardname":"7H","type":"place_chip1M7"}""", false },
        { "cut short", "{\"type\":\"place_chip1M7\",\"Cardname\":\"7H", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_only_the_plain_shape_and_then_exactly_what_the_general_reader_reads(string _, string text, bool readHere)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text);

        bool read = PlayFrameReader.TryRead(bytes, Sender, out MadePlay fast, out ReadOnlySpan<byte> code);

        Assert.Equal(readHere, read);
        if (!read)
        {
            return;
        }

        using JsonDocument document = RecordJson.ParseObject(bytes);
        MadePlay general = RecordJson.FromElement<MadePlay>(document.RootElement);
        // The code is the rest of the type after "place_chip": "place_chip1M7" gives "1M7".
        Assert.Equal("1M7", Encoding.ASCII.GetString(code));
        // Members missing from the text may be null from the general reader but are empty strings
        // from the quick one, so nulls are turned into "" before comparing.
        Assert.Equal((general.ConnectionId ?? "", general.Cardname ?? "", general.playerId ?? "", general.CardFromDeck ?? "", general.CardsPlayedPos),
            (fast.ConnectionId, fast.Cardname, fast.playerId, fast.CardFromDeck, fast.CardsPlayedPos));
    }

    [Fact]
    public void The_sender_and_the_card_come_back_as_the_strings_already_held()
    {
        byte[] bytes = """{"type":"place_chip1M7","Cardname":"7H","playerId":"load42"}"""u8.ToArray();
        string sender = new string('l', 1) + "oad42"; // not the literal, so sameness means it was handed back

        Assert.True(PlayFrameReader.TryRead(bytes, sender, out MadePlay play, out _));
        Assert.Same(sender, play.playerId);
        // Same compares references: the card must be the deck's own string object, not an equal
        // copy made from the bytes.
        Assert.Same(QuillonFamilyGames.Sequence.SequenceCards.CardDeck.First(c => c == "7H"), play.Cardname);
    }
}
