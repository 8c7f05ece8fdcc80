/*
 * Checks how the server takes odd or broken JSON when the frame around it is correct. Both
 * theories build their bytes with Frame and push them through SendRawAsync, so no serializer on
 * the client side can tidy them up first. Readings holds JSON that must be understood, and the
 * check_room answer shows which room code was read. Abuses holds JSON that must be refused, with a
 * flag for whether the connection ends as well. Each case starts its own server and judges the
 * outcome by the replies, the connection state and that server's log.
 */
using System.Buffers.Binary;
using System.Text;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Tests.Robustness;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Attacks;

/// <summary>
/// JSON that is odd or hostile but arrives in a well-formed frame. The server reads it straight from
/// the received bytes, so each case checks what it reads, or that the sender alone pays for it.
/// </summary>
public sealed class HostileTextTests
{
    /// <summary>A client JSON frame holding <paramref name="text"/> byte for byte.</summary>
    private static byte[] Frame(int clientId, byte[] text)
    {
        // Four little-endian integers of 4 bytes come before the text, hence 16. The first counts
        // what follows it, so it is 12 plus the text: the 10 bytes of {"type":5} give a frame of
        // 26 bytes that starts with 22. A wrong count would test the framing instead of the JSON.
        var frame = new byte[16 + text.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 12 + text.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 2);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), clientId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), text.Length);
        text.CopyTo(frame, 16);
        return frame;
    }

    /// <summary>What a client reads back when the server sends <paramref name="room"/> through the shared codec.</summary>
    private static string ThroughSharedCodec(string room)
    {
        using var packet = new Packet((int)ServerPackets.Json);
        packet.Write(RecordJson.ToJson(new AssignServerId { type = MessageTypes.check_room, roomID = room }));
        packet.WriteLength();
        using var read = new Packet(packet.ToArray());
        // Reading moves forward through the packet, so the two integers ahead of the string must
        // be consumed before ReadString.
        read.ReadInt();
        read.ReadInt();
        return RecordJson.FromJson<AssignServerId>(read.ReadString()).roomID;
    }

    // Each "check_room" for an unknown room is answered with the room code the server read.
    public static TheoryData<string, byte[], string> Readings => new()
    {
        { "escaped member names", "{\"t\\u0079pe\":\"check_room\",\"room\\u0049D\":\"R-1\"}"u8.ToArray(), "R-1" },
        { "a duplicate member: the last wins", "{\"type\":\"check_room\",\"roomID\":\"R-a\",\"roomID\":\"R-b\"}"u8.ToArray(), "R-b" },
        { "a duplicate type: the last wins", "{\"type\":\"server_check\",\"type\":\"check_room\",\"roomID\":\"R-3\"}"u8.ToArray(), "R-3" },
        { "escapes beyond ascii go back as the shared codec sends them", "{\"type\":\"check_room\",\"roomID\":\"R-\\u00e9\\ud83d\\ude00\"}"u8.ToArray(),
            ThroughSharedCodec("R-\u00e9\ud83d\ude00") },
        { "invalid UTF-8 reads as ?", [.. "{\"type\":\"check_room\",\"roomID\":\"R-"u8, 0xC3, 0x28, 0xFF, .. "\"}"u8], "R-?(?" },
        { "unknown members of any shape are skipped", "{\"type\":\"check_room\",\"x\":{\"a\":[1,{\"b\":null}],\"c\":1e400},\"roomID\":\"R-5\"}"u8.ToArray(), "R-5" },
        { "a null member keeps its default", "{\"type\":\"check_room\",\"roomID\":null,\"roomID\":\"R-6\",\"playerId\":null}"u8.ToArray(), "R-6" },
    };

    /// <summary>
    /// The broken UTF-8 case shows the replacement rule: 0xC3 needs a continuation byte and 0x28 is
    /// not one, so it becomes ?, 0x28 stays as (, and 0xFF becomes ?, which gives R-?(?. In the
    /// null case the later roomID still sets R-6, so a null neither fails the message nor blocks
    /// the member.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readings))]
    public async Task Odd_but_valid_json_is_read_member_by_member_as_text_would_be(string name, byte[] json, string room)
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient client = await server.ConnectAsync("4301");

        await client.SendRawAsync(Frame(client.ClientId, json));

        AssignServerId answer = await client.WaitForAsync<AssignServerId>(MessageTypes.check_room);
        Assert.True(room == answer.roomID, $"{name}: read '{answer.roomID}', expected '{room}'");
        // The code names no room on this fresh server, so the answer echoes it with success false.
        Assert.False(answer.success, name);
    }

    // true: the sender is closed for sending something that is not a message; false: the message is
    // refused and the connection goes on.
    public static TheoryData<string, string, bool> Abuses => new()
    {
        { "not an object", "[1,2,3]", true },
        { "nesting past the limit", "{\"type\":\"check_room\",\"x\":" + new string('[', 200) + new string(']', 200) + "}", true },
        { "a type that is a number", "{\"type\":5}", true },
        { "a lone surrogate in the type", "{\"type\":\"check_room\\ud800\"}", true },
        { "a lone surrogate in a member name", "{\"type\":\"check_room\",\"\\udc00\":1}", true },
        { "a lone surrogate in a room message's member name", "{\"type\":\"place_chipR\",\"\\udc00\":1}", true },
        { "a lone surrogate in a nested member name", "{\"type\":\"find_room\",\"player\":{\"\\udc00\":1}}", false },
        { "a lone surrogate in a value", "{\"type\":\"check_room\",\"roomID\":\"\\ud800\"}", false },
        { "a number past every integer", "{\"type\":\"find_room\",\"room_index\":1e400}", false },
        { "a fraction for an integer", "{\"type\":\"find_room\",\"room_time\":2.5}", false },
        { "text for a position", "{\"type\":\"place_chipR\",\"CardsPlayedPos\":\"x\"}", false },
        { "an enumeration name that does not exist", "{\"type\":\"find_room\",\"game_type\":\"Nine_player\"}", false },
        { "an object for a list", "{\"type\":\"start_roomR\",\"private_players\":{}}", false },
        { "a null seat in a list", "{\"type\":\"update_playersR\",\"players\":[null]}", false },
    };

    /// <summary>
    /// Where the fault sits decides the outcome. A lone surrogate in the type or in a top-level
    /// member name closes the sender, while the same fault inside player or in a value costs only
    /// that message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Abuses))]
    public async Task Hostile_json_costs_the_sender_at_most_its_connection_and_never_fails_the_reader(
        string name, string json, bool closes)
    {
        await using TestServer server = await TestServer.StartAsync();
        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        await using ProtocolClient client = await server.ConnectAsync("4302");

        // ASCII is enough because the cases spell surrogates as escapes, which the server has to
        // decode itself.
        await client.SendRawAsync(Frame(client.ClientId, Encoding.ASCII.GetBytes(json)));

        if (closes)
        {
            // The delay bounds the wait, so a connection that stays open fails the assert after
            // five seconds instead of hanging the test.
            Task closed = await Task.WhenAny(client.Closed, Task.Delay(TimeSpan.FromSeconds(5)));
            Assert.True(closed == client.Closed, name + ": the sender was not closed");
            await server.Log.WaitForAsync("not a JSON message");
        }
        else
        {
            // The refusal was handled before the round trip behind it.
            Assert.Equal("R-after", (await client.RoundTripAsync("R-after")).roomID);
            Assert.False(client.Closed.IsCompleted, name);
        }

        // This must hold for both outcomes: even a close has to come from a deliberate refusal,
        // not from an error while receiving.
        Assert.False(server.Log.Has("receive failed"), name + ": " + string.Join("\n", server.Log.Lines));
        await background.AssertAliveAsync();
    }
}
