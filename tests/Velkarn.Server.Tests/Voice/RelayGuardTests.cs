/*
 * Starts a relay per test with tight limits and checks how it treats slow, flooding, oversized,
 * malformed and surplus connections. Options and Token share one signing key, so tests can mint
 * their own logins and joins without a game server. MemberAsync turns a raw connection into a
 * joined member, while the abuse cases write partial or bad bytes straight to the client's stream.
 * Most tests keep a well-behaved connection beside the bad one, or open one afterwards, to show
 * that the relay goes on serving.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velkarn.Rules.Voice;
using Velkarn.Server.Tests.Support;
using Velkarn.Server.Voice;

namespace Velkarn.Server.Tests.Voice;

/// <summary>The relay as a listener on the open network: what it does to connections that abuse it.</summary>
public sealed class RelayGuardTests
{
    const string Key = "voice-key-of-the-servers-0123456789";

    static VoiceRelayOptions Options(Action<VoiceRelayOptions>? change = null)
    {
        // Port 0 lets the system choose a free port, which tests read back from relay.Port. Both
        // deadlines are 400 ms so that a cut comes quickly.
        var options = new VoiceRelayOptions
        {
            Port = 0, SigningKey = Key, LoginDeadline = TimeSpan.FromMilliseconds(400), FrameDeadline = TimeSpan.FromMilliseconds(400),
        };
        // The change runs last, so a test's values override these defaults.
        change?.Invoke(options);
        return options;
    }

    /// <summary>
    /// By default members share the channel V_ROOM, so two of them hear each other when only
    /// account and member differ. Each call takes a new nonce and an expiry 60 seconds ahead.
    /// </summary>
    static string Token(string action, string account, string member = "p1", string channel = "V_ROOM") =>
        VoiceToken.Sign(Key, new VoiceClaims("velkarn", account, action, channel, member, "room-1", VoiceToken.NewNonce(),
            DateTimeOffset.UtcNow.AddSeconds(60).ToUnixTimeSeconds()));

    /// <summary>
    /// Login and join carry the same account and member. Both replies are awaited, so the returned
    /// client is already in the channel and misses nothing sent afterwards.
    /// </summary>
    static async Task<RelayClient> MemberAsync(int port, string account, string member)
    {
        RelayClient client = await RelayClient.ConnectAsync(port);
        Assert.True(await client.AskAsync(VoiceFrameKind.Login, Token(VoiceToken.Login, account, member)));
        Assert.True(await client.AskAsync(VoiceFrameKind.Join, Token(VoiceToken.Join, account, member)));
        return client;
    }

    /// <summary>
    /// Well above the 400 ms deadlines, to leave room for a slow machine, yet far below the 30
    /// second values that some tests set to rule a deadline out.
    /// </summary>
    static readonly TimeSpan Cut = TimeSpan.FromSeconds(3);

    [Theory]
    [InlineData("connects and sends nothing")]
    [InlineData("sends only a length")]
    [InlineData("trickles a login one byte at a time")]
    public async Task A_connection_that_does_not_log_in_in_time_is_cut(string how)
    {
        // A frame deadline of 30 seconds cannot fire within the 3 seconds of Cut, so a close seen
        // here comes from the login deadline, even with a frame half sent.
        await using VoiceRelayHost relay = await VoiceRelayHost.StartAsync(
            Options(o => o.FrameDeadline = TimeSpan.FromSeconds(30)), new TestLog());
        await using RelayClient client = await RelayClient.ConnectAsync(relay.Port);
        byte[] login = VoiceWire.Frame(VoiceFrameKind.Login, Encoding.UTF8.GetBytes(Token(VoiceToken.Login, "a")));
        using var stop = new CancellationTokenSource();
        Task sending = how switch
        {
            "sends only a length" => client.Stream.WriteAsync(login.AsMemory(0, 4)).AsTask(),
            "trickles a login one byte at a time" => Task.Run(async () =>
            {
                try
                {
                    for (int i = 0; i < login.Length && !stop.IsCancellationRequested; i++)
                    {
                        // One byte every 100 ms keeps the connection busy: a deadline that
                        // restarted on each byte would not expire. Once the relay has closed, a
                        // write throws IOException, which ends the loop quietly.
                        await client.Stream.WriteAsync(login.AsMemory(i, 1));
                        await Task.Delay(100);
                    }
                }
                catch (IOException)
                {
                }
            }),
            _ => Task.CompletedTask,
        };
        Assert.True(await client.ClosedWithinAsync(Cut), $"a connection that {how} was kept");
        // The trickling task uses the client's stream, so it is stopped and awaited before the
        // client is disposed.
        await stop.CancelAsync();
        await sending;
    }

    [Fact]
    public async Task A_member_that_leaves_a_frame_unfinished_is_cut_and_a_steady_one_is_kept()
    {
        await using VoiceRelayHost relay = await VoiceRelayHost.StartAsync(Options(), new TestLog());
        await using RelayClient slow = await MemberAsync(relay.Port, "slow", "p1");
        await using RelayClient steady = await MemberAsync(relay.Port, "steady", "p2");
        byte[] frame = VoiceWire.Frame(VoiceFrameKind.Audio, new byte[40]);
        // Six bytes are only the start of a frame with a 40 byte payload, so the relay is left
        // waiting for the rest.
        await slow.Stream.WriteAsync(frame.AsMemory(0, 6));
        var keepTalking = Task.Run(async () =>
        {
            // Fifteen sends 60 ms apart last about 900 ms, more than twice the frame deadline, so
            // the steady member is seen to outlive it while sending whole frames.
            for (int i = 0; i < 15; i++)
            {
                await steady.SendAsync(VoiceFrameKind.Audio, [1]);
                await Task.Delay(60);
            }
        });
        Assert.True(await slow.ClosedWithinAsync(Cut));
        await keepTalking;
        Assert.Equal(1, relay.ConnectionCount);
    }

    [Fact]
    public async Task A_flooding_member_is_held_to_its_rate()
    {
        await using VoiceRelayHost relay = await VoiceRelayHost.StartAsync(
            Options(o => (o.FramesPerSecond, o.FrameBurst) = (100, 50)), new TestLog());
        await using RelayClient talker = await MemberAsync(relay.Port, "talker", "p1");
        await using RelayClient listener = await MemberAsync(relay.Port, "listener", "p2");
        // Counting starts before the flood so that the listener drains frames as they come; it
        // ends after 700 ms without one.
        var counting = listener.CountAudioAsync(TimeSpan.FromMilliseconds(700));
        var started = DateTime.UtcNow;
        byte[] many = Enumerable.Range(0, 5000).SelectMany(_ => VoiceWire.Frame(VoiceFrameKind.Audio, new byte[20])).ToArray();
        // The write's duration is measured because tokens refill while it runs. A write of 0.5
        // seconds gives an upper bound of 50 + 100 = 150 out of 5000 frames.
        await talker.Stream.WriteAsync(many);
        double seconds = (DateTime.UtcNow - started).TotalSeconds;
        int relayed = await counting;
        // The burst (less the login and the join), and the steady rate for as long as the frames kept coming (with room for a slow machine).
        Assert.InRange(relayed, 40, 50 + (int)((seconds + 0.5) * 100));
    }

    [Fact]
    public async Task Oversized_audio_is_not_relayed()
    {
        await using VoiceRelayHost relay = await VoiceRelayHost.StartAsync(Options(), new TestLog());
        await using RelayClient talker = await MemberAsync(relay.Port, "talker", "p1");
        await using RelayClient listener = await MemberAsync(relay.Port, "listener", "p2");
        await talker.SendAsync(VoiceFrameKind.Audio, new byte[4000]);
        await talker.SendAsync(VoiceFrameKind.Audio, new byte[60]);
        // The oversized frame went first, so it would be read first if relayed. Reading 64 bytes,
        // the 60 sent plus 4 the relay adds, shows that it was dropped and the talker kept.
        var heard = await listener.ReadAsync();
        Assert.Equal(4 + 60, heard.payload.Length);
    }

    [Fact]
    public async Task Connections_past_the_total_or_one_address_cap_are_closed_at_once_and_served_again_when_room_is_made()
    {
        // The held connections never log in, so the login deadline is raised to 30 seconds to keep
        // it from freeing their places during the test.
        await using VoiceRelayHost relay = await VoiceRelayHost.StartAsync(
            Options(o => (o.MaxConnections, o.MaxConnectionsPerAddress, o.LoginDeadline) = (5, 3, TimeSpan.FromSeconds(30))), new TestLog());
        var from2 = IPAddress.Parse("127.0.0.2");
        var from3 = IPAddress.Parse("127.0.0.3");
        var held = new List<RelayClient>();
        for (int i = 0; i < 3; i++)
            held.Add(await RelayClient.ConnectAsync(relay.Port, from2));
        Assert.True(await RefusedAsync(relay.Port, from2), "a fourth connection from one address was kept");
        // Three connections from the first address and two from this one make the total of 5. This
        // address is still under its own cap of 3, so the next refusal comes from the total.
        for (int i = 0; i < 2; i++)
            held.Add(await RelayClient.ConnectAsync(relay.Port, from3));
        Assert.True(await RefusedAsync(relay.Port, from3), "a sixth connection was kept");
        Assert.Equal(2, relay.RefusedConnections);

        await held[0].DisposeAsync();
        // The relay notices the closed socket in its own time, so the test polls. Afterwards 4 are
        // held, 2 of them from the first address, which leaves room under both caps.
        await WaitUntil(() => relay.ConnectionCount == 4);
        await using RelayClient member = await RelayClient.ConnectAsync(relay.Port, from2);
        Assert.True(await member.AskAsync(VoiceFrameKind.Login, Token(VoiceToken.Login, "late")));
        foreach (RelayClient client in held.Skip(1))
            await client.DisposeAsync();
    }

    [Fact]
    public async Task The_accept_loop_goes_on_after_accept_fails()
    {
        int failures = 0;
        // Calls 1 and 2 fail and the third reaches the real accept. The client may connect before
        // that, since the system queues it, so the answered login is what proves the loop went on.
        ValueTask<Socket> FailingTwice(Socket listener, CancellationToken cancel) =>
            Interlocked.Increment(ref failures) <= 2
                ? ValueTask.FromException<Socket>(new SocketException((int)SocketError.TooManyOpenSockets))
                : listener.AcceptAsync(cancel);
        var log = new TestLog();
        await using VoiceRelayHost relay = await VoiceRelayHost.StartAsync(Options(), log, null, FailingTwice);
        await using RelayClient client = await RelayClient.ConnectAsync(relay.Port);
        Assert.True(await client.AskAsync(VoiceFrameKind.Login, Token(VoiceToken.Login, "after")));
        Assert.True(log.Has("accept failed"));
    }

    [Fact]
    public async Task A_broken_length_cuts_only_that_connection()
    {
        await using VoiceRelayHost relay = await VoiceRelayHost.StartAsync(Options(), new TestLog());
        await using RelayClient good = await MemberAsync(relay.Port, "good", "p1");
        await using RelayClient bad = await RelayClient.ConnectAsync(relay.Port);
        var head = new byte[5];
        // Announces a length of 1,073,741,824 in the first four bytes; the fifth stays zero.
        BinaryPrimitives.WriteInt32LittleEndian(head, 1 << 30);
        await bad.Stream.WriteAsync(head);
        Assert.True(await bad.ClosedWithinAsync(Cut));
        // Joins after the cut, so the frame that reaches the good member shows both the old
        // connection and new ones still working.
        await using RelayClient other = await MemberAsync(relay.Port, "other", "p2");
        await other.SendAsync(VoiceFrameKind.Audio, [5]);
        Assert.Equal(VoiceFrameKind.Audio, (await good.ReadAsync()).kind);
    }

    /// <summary>Closed at once: a reset may even reach the client before its connect has returned.</summary>
    static async Task<bool> RefusedAsync(int port, IPAddress from)
    {
        try
        {
            await using RelayClient client = await RelayClient.ConnectAsync(port, from);
            // The caller sets a login deadline of 30 seconds, so a close within 3 seconds is a
            // refusal.
            return await client.ClosedWithinAsync(Cut);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Other socket errors pass through and fail the test, so an unreachable relay does not
            // count as a refusal.
            return true;
        }
    }

    static async Task WaitUntil(Func<bool> done)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "waited too long");
            await Task.Delay(20);
        }
    }
}
