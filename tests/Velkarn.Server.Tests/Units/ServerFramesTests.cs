using QuillonFamilyGames;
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
        using var packet = new Packet((int)ServerPackets.Json);
        packet.Write(json);
        packet.WriteLength();

        Assert.Equal(packet.ToArray(), ServerFrames.Json(json));
    }
}
