using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Robustness;

/// <summary>
/// How the receive loop cuts frames out of whatever the socket hands it. Each case asks "check_room"
/// for a room that does not exist, whose answer echoes the room code it read.
/// </summary>
public sealed class FramingTests
{
    /// <summary>A client JSON frame with the text as raw bytes, so a test can put any byte in it.</summary>
    private static byte[] RawFrame(int clientId, byte[] text, int packetId = 2, int? count = null)
    {
        // Four little-endian integers come before the text: length, packet id, client id and text
        // count. The length leaves out its own 4 bytes, so "{}" makes an 18-byte frame whose
        // length field says 14.
        var frame = new byte[16 + text.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 12 + text.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), packetId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), clientId);
        // An explicit count lets a test contradict the real text size while the length field stays
        // right.
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), count ?? text.Length);
        text.CopyTo(frame, 16);
        return frame;
    }

    private static byte[] CheckRoom(ProtocolClient client, string room) =>
        RawFrame(client.ClientId, Encoding.ASCII.GetBytes(RecordJson.ToJson(
            new AssignServerId { type = MessageTypes.check_room, playerId = client.ServerId, roomID = room })));

    [Theory]
    [InlineData(1)] // inside the length
    [InlineData(4)] // right after the length
    [InlineData(10)] // inside the header
    [InlineData(16)] // right after the header
    [InlineData(40)] // inside the text
    [InlineData(-1)] // all but the last byte
    public async Task A_frame_split_across_reads_is_read_once_it_is_whole(int split)
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient client = await server.ConnectAsync("4101");
        byte[] frame = CheckRoom(client, "R-split");
        int at = split < 0 ? frame.Length + split : split;

        await client.SendRawAsync(frame[..at]);
        await Task.Delay(50); // a separate read on the server's side
        await client.SendRawAsync(frame[at..]);

        // Answers come in the order the frames were read: a frame after the split one is answered after it, so
        // by then an early answer to the first part, or a second one to the whole, would be there too.
        await client.RoundTripAsync("R-after");
        Assert.Equal(["R-split", "R-after"], client.All<AssignServerId>(MessageTypes.check_room).Select(a => a.roomID));
    }

    [Fact]
    public async Task Many_frames_in_one_write_are_each_answered_in_order()
    {
        // Both rate options are set far above the 200 frames sent at once, so that the burst is
        // not held up by them.
        await using TestServer server = await TestServer.StartAsync(o => (o.MessagesPerSecond, o.MessageBurst) = (10_000, 10_000));
        await using ProtocolClient client = await server.ConnectAsync("4102");
        string[] rooms = Enumerable.Range(0, 200).Select(i => "R" + i).ToArray();

        await client.SendRawAsync(rooms.SelectMany(r => CheckRoom(client, r)).ToArray());

        // Waiting for R199, the last room, lets the full list be compared; it is kept in arrival
        // order, so a lost, repeated or swapped answer fails.
        await client.WaitForAsync<AssignServerId>(MessageTypes.check_room, a => a.roomID == rooms[^1]);
        Assert.Equal(rooms, client.All<AssignServerId>(MessageTypes.check_room).Select(a => a.roomID));
    }

    [Fact]
    public async Task A_frame_over_several_buffers_with_bytes_above_ascii_reads_them_as_question_marks()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient client = await server.ConnectAsync("4103");
        // Longer than one 4 KB receive buffer, so the text arrives in more than one piece.
        string room = new string('r', 3000) + "\u00e9" + new string('s', 3000);
        byte[] json = Encoding.Latin1.GetBytes(RecordJson.ToJson(
            new AssignServerId { type = MessageTypes.check_room, playerId = client.ServerId, roomID = room }));

        await client.SendRawAsync(RawFrame(client.ClientId, json));

        AssignServerId answer = await client.WaitForAsync<AssignServerId>(MessageTypes.check_room);
        Assert.Equal(room.Replace('\u00e9', '?'), answer.roomID);
    }

    /// <summary>
    /// The smallest length accepted here would be 12, the three integers after the length. The two
    /// cases that send only four bytes must be refused on the length alone, since no body ever
    /// follows. The last two have a correct length of 14 and fail on the packet id or on a count of
    /// 5 for 2 bytes of text.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "length below the header", [8, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0] },
        { "zero length", [0, 0, 0, 0, .. RawFrame(0, "{}"u8.ToArray())] },
        { "negative length", [.. BitConverter.GetBytes(-16), .. RawFrame(0, "{}"u8.ToArray())] },
        { "the lowest length", BitConverter.GetBytes(int.MinValue) },
        { "length over the limit", BitConverter.GetBytes(64 * 1024 + 1) },
        { "unknown packet id", RawFrame(0, "{}"u8.ToArray(), packetId: 7) },
        { "text count that disagrees with the length", RawFrame(0, "{}"u8.ToArray(), count: 5) },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_frame_that_cannot_be_cut_closes_that_connection(string name, byte[] bytes)
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient bystander = await server.ConnectAsync("4104");
        // A plain socket sends the bad bytes as the first thing on the connection, without the
        // handshake replies that ProtocolClient would send.
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await peer.ConnectAsync(IPAddress.Loopback, server.Port);

        await peer.SendAsync(bytes);

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var sink = new byte[4096];
        try
        {
            // Reads and discards whatever the server sent earlier; a read of 0 bytes means it
            // closed the connection.
            while (await peer.ReceiveAsync(sink, SocketFlags.None, timeout.Token) > 0)
            {
            }
        }
        catch (SocketException)
        {
            // reset: closed as well
        }

        Assert.False(timeout.IsCancellationRequested, name + ": the server kept the connection open");
        await server.Log.WaitForAsync("bad frame");
        // The bystander connected before the bad frame, so its answer shows that only the
        // offending connection was dropped.
        Assert.Equal("R-after", (await bystander.RoundTripAsync("R-after")).roomID);
    }
}
