using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velkarn.Rules.Voice;
using Velkarn.Server.Voice;

namespace Velkarn.LoadTest;

/// <summary>
/// Voice relay abuse against a server process held to few descriptors, its relay and its game server in one
/// process, while real players play: crowds of relay connections from many loopback addresses that never log
/// in, send a bare length or trickle a frame, and one logged-in member that floods its channel. It passes when
/// the matches finish, the game server serves newcomers during and after the flood, the relay lets a member in
/// and carries its voice afterwards, the flooder is held to its rate, and the process stays up.
/// </summary>
public static class RelaySoak
{
    const string Channel = "SOAK";

    public static async Task<int> RunAsync(string[] args)
    {
        int attempts = SoakKit.Flag(args, "--attempts", 12_000);
        int descriptors = SoakKit.Flag(args, "--server-nofile", 2048);
        int inFlight = SoakKit.Flag(args, "--parallel", 300);
        int holdAtMost = SoakKit.Flag(args, "--hold", 4000);
        int sources = SoakKit.Flag(args, "--sources", 200);
        int perSecond = SoakKit.Flag(args, "--rate", 800);
        long memoryLimit = SoakKit.Flag(args, "--memory-mib", 400) * 1048576L;

        string tokenKey = Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
        var tokens = Velkarn.Rules.Identity.PlayerToken.FromSetting(tokenKey);
        string voiceKey = Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
        var voiceTokens = new VoiceTokenIssuer(voiceKey, "velkarn", TimeProvider.System);
        string inbox = Path.Combine(Path.GetTempPath(), $"velkarn-relay-soak-{Guid.NewGuid():N}.db");
        await using ServerProcess server = await ServerProcess.StartAsync(
        [
            "--port", "0", "--log-connections", "false", "--bot-fill-seconds", "600", "--rematch-seconds", "1", "--token-key", tokenKey,
            "--turn-gap-seconds", "0.05", "--linger-seconds", "1", "--idle-seconds", "20", "--frame-deadline-seconds", "3",
            "--inbox-db", inbox,
        ], [$"VELKARN_VOICE_SIGNING_KEY={voiceKey}", "VELKARN_VOICE_PORT=0"], descriptors);
        int port = await server.Port;
        int relayPort = await server.VoicePort.WaitAsync(TimeSpan.FromSeconds(30));
        Console.WriteLine($"relay soak: {attempts} relay connections from {sources} addresses against a server limited to {descriptors} descriptors; " +
                          $"game port {port}, relay port {relayPort}; log {server.LogPath}");

        using SoakPlayers players = await SoakPlayers.StartAsync(port, tokens, "relaysoak");
        LoadStats stats = players.Stats;
        CancellationToken stopping = players.Stopping;

        // The room's own members: one talks at its pace, one floods; a third listens to both.
        using Socket listener = await MemberAsync(relayPort, voiceTokens, "listener");
        using Socket talker = await MemberAsync(relayPort, voiceTokens, "talker");
        using Socket flooder = await MemberAsync(relayPort, voiceTokens, "flooder");
        var heard = new Dictionary<int, long>();
        Task listening = Task.Run(() => CountAsync(listener, heard, stopping));
        Task talking = Task.Run(() => TalkAsync(talker, TimeSpan.FromMilliseconds(10), 30, stopping));
        var flooding = Stopwatch.StartNew();
        Task floodingTask = Task.Run(() => TalkAsync(flooder, TimeSpan.Zero, VoiceRelayHost.MaxAudioBytes, stopping));

        long cut = 0, refusedAtOnce = 0, kept = 0, failed = 0, newcomersServed = 0, newcomersTried = 0, maxDescriptors = 0;
        var held = new System.Collections.Concurrent.ConcurrentQueue<Socket>();
        var clock = Stopwatch.StartNew();
        await using var sampler = new PeakSampler(server, async () =>
        {
            try
            {
                long open = Directory.GetFileSystemEntries($"/proc/{server.Pid}/fd").Length;
                if (open > Interlocked.Read(ref maxDescriptors))
                {
                    Interlocked.Exchange(ref maxDescriptors, open);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            // The game server keeps its own share of descriptors while the relay is crowded.
            Interlocked.Increment(ref newcomersTried);
            if (await GameNewcomerServedAsync(port))
            {
                Interlocked.Increment(ref newcomersServed);
                }
        });

        await SoakKit.PacedAsync(clock, attempts, perSecond, inFlight, () => server.HasExited, async n =>
        {
            switch (await CrowdAsync(n, relayPort, sources, held))
            {
                case Crowd.Cut: Interlocked.Increment(ref cut); break;
                case Crowd.RefusedAtOnce: Interlocked.Increment(ref refusedAtOnce); break;
                case Crowd.Kept: Interlocked.Increment(ref kept); break;
                default: Interlocked.Increment(ref failed); break;
            }

            SoakKit.LetGoOldest(held, holdAtMost);
        });

        double floodSeconds = flooding.Elapsed.TotalSeconds;
        long heardDuringFlood;
        lock (heard)
        {
            heardDuringFlood = heard.Values.Sum();
        }

        Console.WriteLine($"relay crowd done in {clock.Elapsed.TotalSeconds:0.0} s: held until cut {cut}, closed at once {refusedAtOnce}, still open after 12 s {kept}, " +
                          $"failed to connect {failed}; game newcomers served during it {newcomersServed}/{newcomersTried}; " +
                          $"server RSS peak {sampler.PeakBytes / 1048576.0:0.0} MiB, open descriptors peak {Interlocked.Read(ref maxDescriptors)} of {descriptors}");
        await players.AwaitMatchesAsync(() => server.HasExited);

        SoakKit.LetGoAll(held);

        await Task.Delay(500);
        bool gameServedAfter = await GameNewcomerServedAsync(port);
        bool relayServedAfter = false;
        long talkerBefore = Heard(heard, "talker");
        try
        {
            using Socket late = await MemberAsync(relayPort, voiceTokens, "late");
            relayServedAfter = true;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            Console.WriteLine("a member after the crowd was not let in: " + e.Message);
        }

        await Task.Delay(1000);
        bool voiceCarriesAfter = Heard(heard, "talker") > talkerBefore;
        long flooderFrames = Heard(heard, "flooder");
        double flooderRate = flooderFrames / Math.Max(1, floodSeconds + 1.5);

        await sampler.StopAsync();
        long peak = sampler.PeakBytes;
        long finished = players.MatchesFinished;
        Console.WriteLine($"matches finished {finished}, player disconnects {Interlocked.Read(ref stats.Disconnects)}, errors {Interlocked.Read(ref stats.Errors)}; " +
                          $"voice frames heard {heardDuringFlood} during the crowd, the flooder's {flooderFrames} in {floodSeconds + 1.5:0.0} s ({flooderRate:0} a second)");
        Console.WriteLine($"server up {!server.HasExited}, RSS peak {peak / 1048576.0:0.0} MiB, warning lines {server.WarningCount}, " +
                          $"game newcomer served afterwards {gameServedAfter}, relay member let in afterwards {relayServedAfter}, voice carried afterwards {voiceCarriesAfter}");
        RunReport.PrintWarnings(server);

        var checks = new List<(string, bool)>
        {
            ("the server stays up", !server.HasExited),
            ("two matches finish", finished >= 2),
            ("the players keep their connections", players.KeptTheirConnections),
            ("the game server serves newcomers while the relay is crowded", newcomersServed == newcomersTried && newcomersTried > 0),
            ("the relay cuts every connection of the crowd (none logs in)", kept == 0 && cut + refusedAtOnce > 0),
            ("the flooding member is held to about 100 frames a second", flooderRate < 130),
            ($"memory stays under {memoryLimit / 1048576} MiB", peak < memoryLimit),
            ("the game server serves a newcomer afterwards", gameServedAfter),
            ("the relay lets a member in afterwards", relayServedAfter),
            ("voice still crosses the relay afterwards", voiceCarriesAfter),
        };
        int verdict = RunReport.Verdict(checks);
        await players.StopAsync(listening, talking, floodingTask);
        File.Delete(inbox);
        return verdict;
    }

    /// <summary>Member numbers by name, learnt from the first frames: the relay tags each frame with its sender's number.</summary>
    static readonly Dictionary<string, int> Numbers = new();

    static long Heard(Dictionary<int, long> heard, string name)
    {
        lock (heard)
        {
            return Numbers.TryGetValue(name, out int id) && heard.TryGetValue(id, out long n) ? n : 0;
        }
    }

    /// <summary>A member of the soak's channel, logged in and joined with tokens as the game server would issue them.</summary>
    static async Task<Socket> MemberAsync(int port, VoiceTokenIssuer issuer, string name)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
        var stream = new NetworkStream(socket, ownsSocket: false);
        string account = Guid.NewGuid().ToString();
        foreach ((VoiceFrameKind kind, string action) in new[] { (VoiceFrameKind.Login, VoiceToken.Login), (VoiceFrameKind.Join, VoiceToken.Join) })
        {
            await stream.WriteAsync(VoiceWire.Frame(kind, Encoding.UTF8.GetBytes(issuer.Issue(name, account, action, Channel, "soak-room")!)), timeout.Token);
            var reply = await VoiceWire.ReadAsync(stream, timeout.Token) ?? throw new IOException("relay closed");
            if (reply.kind != kind || reply.payload[0] != 1)
            {
                throw new IOException($"{name}: {kind} refused");
            }
        }

        // A member's first frame tells its number to the others; a one-byte hello names it for the count.
        await stream.WriteAsync(VoiceWire.Frame(VoiceFrameKind.Audio, Encoding.UTF8.GetBytes(name)), timeout.Token);
        return socket;
    }

    static async Task CountAsync(Socket socket, Dictionary<int, long> heard, CancellationToken stop)
    {
        var stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            while (await VoiceWire.ReadAsync(stream, stop) is { } frame)
            {
                if (frame.kind != VoiceFrameKind.Audio || frame.payload.Length < 5)
                {
                    continue;
                }

                int id = BitConverter.ToInt32(frame.payload, 0);
                lock (heard)
                {
                    if (frame.payload.Length < 40 && Encoding.UTF8.GetString(frame.payload, 4, frame.payload.Length - 4) is var name
                        && name.All(char.IsLetter))
                    {
                        Numbers[name] = id;
                        continue;
                    }

                    heard[id] = heard.GetValueOrDefault(id) + 1;
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or InvalidDataException)
        {
        }
    }

    /// <summary>Sends audio frames of <paramref name="size"/> bytes every <paramref name="every"/>, or as fast as the socket takes them.</summary>
    static async Task TalkAsync(Socket socket, TimeSpan every, int size, CancellationToken stop)
    {
        var stream = new NetworkStream(socket, ownsSocket: false);
        byte[] frame = VoiceWire.Frame(VoiceFrameKind.Audio, Enumerable.Repeat((byte)0x7F, size).ToArray());
        byte[] batch = Enumerable.Range(0, 32).SelectMany(_ => frame).ToArray();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (every == TimeSpan.Zero)
                {
                    await stream.WriteAsync(batch, stop);
                }
                else
                {
                    await stream.WriteAsync(frame, stop);
                    await Task.Delay(every, stop);
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
        {
        }
    }

    enum Crowd { ConnectFailed, RefusedAtOnce, Cut, Kept }

    /// <summary>
    /// One connection of the crowd, which never logs in (it sends nothing, a bare length, or trickles a frame):
    /// cut by the relay after a while, closed at once (a cap), still open when the soak gives up on it, or not connected.
    /// </summary>
    static async Task<Crowd> CrowdAsync(int n, int port, int sources, System.Collections.Concurrent.ConcurrentQueue<Socket> held)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var started = Stopwatch.StartNew();
        try
        {
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, (byte)(1 + n % sources / 250), (byte)(2 + n % sources % 250)]), 0));
            await socket.ConnectAsync(IPAddress.Loopback, port);
        }
        catch (SocketException)
        {
            socket.Dispose();
            return Crowd.ConnectFailed;
        }

        held.Enqueue(socket);
        bool closedByRelay = false;
        try
        {
            switch (n % 3)
            {
                case 1:
                    await socket.SendAsync(BitConverter.GetBytes(2000), SocketFlags.None);
                    break;
                case 2:
                    await socket.SendAsync(BitConverter.GetBytes(200).Append((byte)VoiceFrameKind.Login).ToArray(), SocketFlags.None);
                    break;
            }

            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(12));
            var buffer = new byte[64];
            while (true)
            {
                if (n % 3 == 2)
                {
                    // One byte a second of a frame that never ends.
                    await socket.SendAsync(new byte[] { 0x41 }, SocketFlags.None, timeout.Token);
                }

                using var tick = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token);
                tick.CancelAfter(TimeSpan.FromSeconds(1));
                try
                {
                    if (await socket.ReceiveAsync(buffer, SocketFlags.None, tick.Token) <= 0)
                    {
                        closedByRelay = true;
                        break;
                    }
                }
                catch (OperationCanceledException) when (!timeout.IsCancellationRequested)
                {
                }
            }
        }
        catch (SocketException)
        {
            // A reset is the relay closing it too.
            closedByRelay = true;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }

        return !closedByRelay ? Crowd.Kept : started.Elapsed > TimeSpan.FromSeconds(1) ? Crowd.Cut : Crowd.RefusedAtOnce;
    }

    static async Task<bool> GameNewcomerServedAsync(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
            return await socket.ReceiveAsync(new byte[512], SocketFlags.None, timeout.Token) > 0;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
