/*
 * Checks that the server's own frame encoders give exactly the bytes of the shared Packet class.
 * Each test builds the reference with Packet, then compares it with the text encoder or with the
 * two record encoders, which skip the intermediate JSON text.
 */
using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Connections;

namespace Velkarn.Server.Tests.Units;

public sealed class ServerFramesTests
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"type\":\"clock\",\"ConnectionId\":\"\"}")]
    [InlineData("{\"playerName\":\"Zoë ☺\"}")]
    public void Json_packets_are_byte_for_byte_what_the_shared_codec_writes(string json)
    {
        // The length is written last because it depends on what is already in the packet. The
        // sample with "ë" and "☺" has more UTF-8 bytes than characters, so a length counted in
        // characters would differ.
        using var packet = new Packet((int)ServerPackets.Json);
        packet.Write(json);
        packet.WriteLength();

        Assert.Equal(packet.ToArray(), ServerFrames.Json(json));
    }

    public static TheoryData<string, object> Records => new()
    {
        { "clock", new Clock { type = "clock", PlayerId = "p1", ClockTime = 7, Totaltime = 30, PlayerName = "Ann", deckCount = 81 } },
        { "play with a position", new MadePlay { type = "place_chip", CardsPlayedPos = new Vector2(9, 0.5f), Cardname = "JS", playerId = "p2" } },
        { "name beyond ascii", new PlayerData { playerName = "Zoë ☺ 😀", PlayerTeam = CellState.Team3, playerCards = ["AS", "2C"] } },
        { "nested seats", new TableInfo { type = "table_info", players = [new PlayerData { playerName = "Bo", isBot = true }], BoardData = ["CORNER", "6D"] } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_encoded_without_text_is_what_the_shared_codec_writes_for_its_text(string name, object record)
    {
        using var packet = new Packet((int)ServerPackets.Json);
        packet.Write(Velkarn.Rules.Json.RecordJson.ToJson(record));
        packet.WriteLength();

        using PooledFrame frame = ServerFrames.Encode(record);

        // Encode gives a disposable frame, read here before it is disposed; Record must give the
        // same bytes as an array.
        Assert.True(packet.ToArray().AsSpan().SequenceEqual(frame.Span), name);
        Assert.Equal(packet.ToArray(), ServerFrames.Record(record));
    }
}
