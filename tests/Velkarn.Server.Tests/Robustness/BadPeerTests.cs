/*
 * Misuses the server with malformed, silent, flooding or non-reading peers and checks that it
 * drops them and keeps serving the others. Most tests run a BackgroundMatch beside the abuse and
 * require further plays from it afterwards. RawAsync opens a plain socket, Frame builds the bytes
 * to send, and AssertClosedByServerAsync reads until the stream ends. Because a connection can be
 * closed for several reasons, the tests also wait for the log line that names the expected one.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Robustness;

/// <summary>Each abuse closes the abuser's connection only, while a match elsewhere goes on.</summary>
public sealed class BadPeerTests
{
    [Fact]
    public async Task Random_bytes_close_that_connection_only()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        using Socket peer = await RawAsync(server);

        var garbage = new byte[4096];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(1234).NextBytes(garbage);
        await peer.SendAsync(garbage);

        await AssertClosedByServerAsync(peer);
        await server.Log.WaitForAsync("bad frame");
        await background.AssertAliveAsync();
    }

    [Fact]
    public async Task A_length_over_the_limit_closes_at_once_without_waiting_for_the_body()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        using Socket peer = await RawAsync(server);

        // A frame starts with its length and then its id, four bytes each. 64 * 1024 + 1 is 65537,
        // one more than the largest length allowed. No body is ever sent, so a server that waited
        // for one would leave the socket open and fail the test.
        var header = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(header, 64 * 1024 + 1);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 2);
        await peer.SendAsync(header);

        await AssertClosedByServerAsync(peer);
        await server.Log.WaitForAsync("outside 12..65536");
        await background.AssertAliveAsync();
    }

    [Fact]
    public async Task A_connection_that_stops_mid_frame_is_closed_after_the_idle_time()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.IdleTimeout = TimeSpan.FromSeconds(1));
        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        using Socket peer = await RawAsync(server);

        byte[] frame = Frame(2, "{\"type\":\"server_check\"}");
        // Nine bytes are the length, the id and the first byte of the client id: a well-formed
        // start whose remainder never comes.
        await peer.SendAsync(frame.AsMemory(0, 9));

        await background.AssertAliveAsync();
        await AssertClosedByServerAsync(peer, TimeSpan.FromSeconds(5));
        await server.Log.WaitForAsync("sent nothing for 1 s");
        await background.AssertAliveAsync();
    }

    /// <summary>
    /// Pins the limit down to the second: after ten silent seconds the connection is still open,
    /// and at the eleventh it is closed.
    /// </summary>
    [Fact]
    public async Task A_connection_is_closed_only_once_it_has_been_silent_for_longer_than_the_idle_time()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer server = await TestServer.StartAsync(o => o.IdleTimeout = TimeSpan.FromSeconds(10), clock);
        await using ProtocolClient quiet = await server.ConnectAsync("5101");
        await using ProtocolClient talker = await server.ConnectAsync("5102");

        // The sweep runs every second of the server's clock; the talker speaks once a second.
        for (int second = 1; second <= 11; second++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            // Advance runs the timers that have fallen due before it returns, so the log can be
            // read at once. The line must be missing for seconds 1 to 10 and present at 11.
            Assert.Equal(second > 10, server.Log.Has("(5101) sent nothing for 10 s"));
            await talker.SendAsync(Requests.Plain(MessageTypes.server_check, "5102"));
            // Waiting for the answer makes sure the server has taken in the talker's message
            // before the clock moves again; otherwise its silence could appear longer than it was.
            await talker.WaitForAsync<ServerBase>(MessageTypes.server_check);
        }

        await quiet.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(talker.Closed.IsCompleted);
        Assert.False(server.Log.Has("(5102) sent nothing"));
    }

    [Fact]
    public async Task A_flood_beyond_the_rate_closes_the_flooder()
    {
        // The limits are lowered so that the 500 messages sent below are five times the burst, far
        // more than 50 a second can make up for.
        await using TestServer server = await TestServer.StartAsync(o => (o.MessagesPerSecond, o.MessageBurst) = (50, 100));
        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        using Socket peer = await RawAsync(server);

        byte[] check = Frame(2, "{\"type\":\"server_check\",\"ConnectionId\":\"\"}");
        byte[] burst = Enumerable.Range(0, 500).SelectMany(_ => check).ToArray();
        try
        {
            await peer.SendAsync(burst);
        }
        catch (SocketException)
        {
            // the server may already have closed it
        }

        await AssertClosedByServerAsync(peer);
        await server.Log.WaitForAsync("exceeded 50/s");
        await background.AssertAliveAsync();
    }

    /// <summary>
    /// Makes the answers, not the requests, the problem: a small request draws a large reply, and
    /// the peer never reads one.
    /// </summary>
    [Fact]
    public async Task A_client_that_never_reads_is_dropped_when_its_queue_overflows()
    {
        // The rate limit is raised out of reach so that it cannot close the connection first, and
        // the send queue is made small so that it overflows soon: it cannot hold two answers of 40
        // KB.
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            (o.MessagesPerSecond, o.MessageBurst) = (100_000, 100_000);
            o.SendQueueBytes = 64 * 1024;
        });
        // A hundred notices of 200 characters put 20,000 characters of text alone into each inbox
        // answer.
        for (int i = 0; i < 100; i++)
        {
            server.Host.Context.Inbox.Add("slow", "notice", "Title " + i, new string('n', 200), 0, DateTime.UtcNow.AddDays(1));
        }

        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        // A small receive buffer leaves less room in the kernel for unread answers, so they back
        // up into the server's queue sooner.
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 1024 };
        await peer.ConnectAsync(IPAddress.Loopback, server.Port);
        // The peer has to identify itself as "slow" before it can ask for that inbox: first a
        // frame with its id, then a record with the token for it.
        await peer.SendAsync(Frame(1, "slow", clientId: 0));
        await peer.SendAsync(Frame(2, RecordJson.ToJson(Requests.AddServerId("slow", TestTokens.For("slow")))));

        // Each answer is ~40 KB; nobody reads them, so kernel buffers fill and then the server's queue.
        byte[] ask = Frame(2, RecordJson.ToJson(new ServerBase { type = MessageTypes.check_inbox, ConnectionId = "slow" }));
        byte[] many = Enumerable.Range(0, 400).SelectMany(_ => ask).ToArray();
        // The send is not awaited because it may stall or fail once the server stops taking data;
        // the log line below decides the outcome.
        _ = peer.SendAsync(many);

        await server.Log.WaitForAsync("(slow) is not reading", TimeSpan.FromSeconds(20));
        await background.AssertAliveAsync();
    }

    /// <summary>
    /// The stalled peer is a seated player here, so the room itself has to carry on while one of
    /// its members is dropped.
    /// </summary>
    [Fact]
    public async Task A_member_that_stops_reading_is_dropped_and_the_match_goes_on_for_the_others()
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            (o.MessagesPerSecond, o.MessageBurst) = (100_000, 100_000);
            o.SendQueueBytes = 64 * 1024;
        });
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "4701", "4702", turnSeconds: 200);
        (TableInfo table, _) = await match.BothTablesAsync();
        // The message shows that the match has begun with 4701 to move, which the play further
        // down relies on. It has to be read now, before this client stops reading.
        await match.Second.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "4701");

        // Each board is several kilobytes; the stalled member asks for thousands and reads none.
        match.Second.StopReading();
        await match.Second.SendRawAsync(Enumerable.Range(0, 3000)
            .SelectMany(_ => Frame(2, RecordJson.ToJson(Requests.BoardUpdate("4702", match.Room)), match.Second.ClientId)).ToArray());
        await server.Log.WaitForAsync("(4702) is not reading", TimeSpan.FromSeconds(20));

        // The room still serves the one who reads: a legal play goes through and its draw comes back.
        string card = table.players[0].playerCards.First(c => !QuillonFamilyGames.Sequence.SequenceCards.IsJack(c));
        int cell = table.BoardData.IndexOf(card);
        await match.First.SendAsync(Requests.Place("4701", match.Room, card, cell / 10, cell % 10));
        MadePlay relayed = await match.First.WaitForAsync<MadePlay>(MessageTypes.place_chip);
        Assert.Equal((card, "4701"), (relayed.Cardname, relayed.playerId));
        // The turn still passes to 4702 although its connection was dropped.
        await match.First.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "4702");
        Assert.True((await match.First.RoundTripAsync(match.Room)).success);
        Assert.False(match.First.Closed.IsCompleted);
    }

    /// <summary>
    /// The caller owns the returned socket and disposes of it. Nothing is sent on connecting, so
    /// the test decides the very first byte.
    /// </summary>
    private static async Task<Socket> RawAsync(TestServer server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);
        return socket;
    }

    /// <summary>
    /// Builds one complete frame. The length is written last because it is known only when the
    /// client id and the text are in the packet.
    /// </summary>
    private static byte[] Frame(int id, string text, int clientId = 0)
    {
        using var packet = new Packet(id);
        packet.Write(clientId);
        packet.Write(text);
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>Reads (and discards) until the server ends the stream.</summary>
    private static async Task AssertClosedByServerAsync(Socket socket, TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(5));
        var buffer = new byte[4096];
        try
        {
            // A result of zero means the server has ended the stream. Data received before that is
            // thrown away, since answers may still be under way when it closes.
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
        }
        catch (SocketException)
        {
            // reset: closed as well
        }
        catch (OperationCanceledException)
        {
            // The time ran out while the socket was still open, which is the one outcome that
            // counts as a failure.
            Assert.Fail("the server kept the connection open");
        }
    }
}
