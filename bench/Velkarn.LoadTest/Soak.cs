using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velkarn.LoadTest;

/// <summary>
/// Connection abuse against a server held to few descriptors while real players play: many sockets
/// from many loopback addresses, held open or left with half a frame, until the attempts are spent.
/// It passes when the matches finish, the server is still up and answering, and its memory stays bounded.
/// </summary>
public static class Soak
{
    public static async Task<int> RunAsync(string[] args)
    {
        int attempts = SoakKit.Flag(args, "--attempts", 20_000);
        int descriptors = SoakKit.Flag(args, "--server-nofile", 2048);
        int inFlight = SoakKit.Flag(args, "--parallel", 400);
        int holdAtMost = SoakKit.Flag(args, "--hold", 4000);
        int sources = SoakKit.Flag(args, "--sources", 200);
        long memoryLimit = SoakKit.Flag(args, "--memory-mib", 400) * 1048576L;
        // Spread over the matches' whole length, so the abuse and the play overlap.
        int perSecond = SoakKit.Flag(args, "--rate", 1000);

        string tokenKey = Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
        var tokens = Velkarn.Rules.Identity.PlayerToken.FromSetting(tokenKey);
        string inbox = Path.Combine(Path.GetTempPath(), $"velkarn-soak-{Guid.NewGuid():N}.db");
        await using ServerProcess server = await ServerProcess.StartAsync(
        [
            "--port", "0", "--log-connections", "false", "--bot-fill-seconds", "600", "--rematch-seconds", "1", "--token-key", tokenKey,
            "--turn-gap-seconds", "0.05", "--linger-seconds", "1", "--idle-seconds", "20", "--frame-deadline-seconds", "3",
            "--inbox-db", inbox,
        ], [], descriptors);
        int port = await server.Port;
        Console.WriteLine($"soak: {attempts} connection attempts from {sources} addresses against a server limited to {descriptors} descriptors; log {server.LogPath}");

        using SoakPlayers players = await SoakPlayers.StartAsync(port, tokens, "soak");
        LoadStats stats = players.Stats;

        long welcomed = 0, refused = 0, failed = 0;
        var held = new System.Collections.Concurrent.ConcurrentQueue<Socket>();
        var clock = Stopwatch.StartNew();
        await using var sampler = new PeakSampler(server);

        await SoakKit.PacedAsync(clock, attempts, perSecond, inFlight, () => server.HasExited, async n =>
        {
            switch (await AttemptAsync(n, port, sources, held))
            {
                case true: Interlocked.Increment(ref welcomed); break;
                case false: Interlocked.Increment(ref refused); break;
                default: Interlocked.Increment(ref failed); break;
            }

            // The generator keeps a bounded crowd open: the oldest are let go.
            SoakKit.LetGoOldest(held, holdAtMost);
        });

        Console.WriteLine($"attempts done in {clock.Elapsed.TotalSeconds:0.0} s: welcomed {welcomed}, closed unwelcomed {refused}, failed to connect {failed}; " +
                          $"server RSS peak {sampler.PeakBytes / 1048576.0:0.0} MiB");
        Console.WriteLine($"matches finished while the attempts ran: {players.MatchesFinished}");
        await players.AwaitMatchesAsync(() => server.HasExited);

        SoakKit.LetGoAll(held);

        // Once the crowd is gone a newcomer is served again.
        await Task.Delay(500);
        bool servedAfter = await AttemptAsync(0, port, 1, held) == true;
        SoakKit.LetGoAll(held);

        await sampler.StopAsync();
        long peak = sampler.PeakBytes;
        long finished = players.MatchesFinished;
        Console.WriteLine($"matches finished {finished} (plays sent {Interlocked.Read(ref stats.PlaysSent)}), player disconnects {Interlocked.Read(ref stats.Disconnects)}, " +
                          $"errors {Interlocked.Read(ref stats.Errors)}; total {clock.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"server up {!server.HasExited}, RSS peak {peak / 1048576.0:0.0} MiB, now {(server.HasExited ? 0 : server.ResidentBytes()) / 1048576.0:0.0} MiB, " +
                          $"warning lines {server.WarningCount}, a newcomer served afterwards {servedAfter}");
        RunReport.PrintWarnings(server);

        var checks = new List<(string, bool)>
        {
            ("the server stays up", !server.HasExited),
            ("two matches finish", finished >= 2),
            ("the players keep their connections", players.KeptTheirConnections),
            ($"memory stays under {memoryLimit / 1048576} MiB", peak < memoryLimit),
            ("a newcomer is served after the crowd leaves", servedAfter),
        };
        int verdict = RunReport.Verdict(checks);
        await players.StopAsync();
        File.Delete(inbox);
        return verdict;
    }

    /// <summary>
    /// True: welcomed (and kept open; every third one is left holding half a frame). False: closed
    /// by the server without a welcome. Null: the connect itself failed.
    /// </summary>
    private static async Task<bool?> AttemptAsync(int n, int port, int sources, System.Collections.Concurrent.ConcurrentQueue<Socket> held)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Spreads attempts over the loopback range by n % sources, with 250 addresses to each
            // value of the third byte. With 600 sources, attempt 599 gets 1 + 599 / 250 = 3 and 2
            // + 599 % 250 = 101 as its last two bytes. Port 0 leaves the local port to the system.
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, (byte)(1 + n % sources / 250), (byte)(2 + n % sources % 250)]), 0));
            await socket.ConnectAsync(IPAddress.Loopback, port);
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }

        try
        {
            // Hearing nothing for 5 s ends in the same result as being closed, so a silent server
            // also counts as not welcoming.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var buffer = new byte[512];
            int got = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            // Any byte received counts as the welcome; the content is not looked at.
            if (got <= 0)
            {
                socket.Dispose();
                return false;
            }

            if (n % 3 == 0)
            {
                // Sends five bytes: 60,000 as a four-byte number, then a single byte. The rest of
                // the frame never follows, so the server is left waiting for it.
                await socket.SendAsync(BitConverter.GetBytes(60_000).Append((byte)2).ToArray(), SocketFlags.None);
            }

            held.Enqueue(socket);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // A socket that was not welcomed is closed here and never enters held, so the crowd
            // consists of welcomed connections only.
            socket.Dispose();
            return false;
        }
    }
}
