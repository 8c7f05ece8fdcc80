using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Velkarn.LoadTest;

/// <summary>
/// Idle connections against a web API held to few descriptors while players play on the game server and
/// keep using the web API: sockets from many loopback addresses that never finish a request, until the
/// attempts are spent. It passes when the matches finish, the web API is still up, and it answers a
/// newcomer once the crowd has gone.
/// </summary>
public static class WebApiSoak
{
    public static async Task<int> RunAsync(string[] args)
    {
        int attempts = SoakKit.Flag(args, "--attempts", 20_000);
        int descriptors = SoakKit.Flag(args, "--api-nofile", 2048);
        int inFlight = SoakKit.Flag(args, "--parallel", 400);
        int holdAtMost = SoakKit.Flag(args, "--hold", 4000);
        int sources = SoakKit.Flag(args, "--sources", 200);
        int perSecond = SoakKit.Flag(args, "--rate", 1000);
        long memoryLimit = SoakKit.Flag(args, "--memory-mib", 400) * 1048576L;

        string tokenKey = Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
        var tokens = Velkarn.Rules.Identity.PlayerToken.FromSetting(tokenKey);
        string folder = Path.Combine(Path.GetTempPath(), $"velkarn-soak-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        await using ServerProcess server = await ServerProcess.StartAsync(
        [
            "--port", "0", "--log-connections", "false", "--bot-fill-seconds", "600", "--rematch-seconds", "1", "--token-key", tokenKey,
            "--turn-gap-seconds", "0.05", "--linger-seconds", "1", "--inbox-db", Path.Combine(folder, "inbox.db"),
        ], []);
        await using WebApiProcess api = await WebApiProcess.StartAsync(Path.Combine(folder, "api.db"), tokenKey, descriptors);
        int port = await server.Port;
        Console.WriteLine($"web API soak: {attempts} idle connection attempts from {sources} addresses against a web API limited to {descriptors} descriptors; log {api.LogPath}");

        using SoakPlayers players = await SoakPlayers.StartAsync(port, tokens, "apisoak");
        LoadStats stats = players.Stats;
        CancellationToken stopping = players.Stopping;

        // A player of the web API beside them: its session calls go on through the flood.
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(5) }) { Timeout = TimeSpan.FromSeconds(10) };
        long callsOk = 0, callsFailed = 0;
        Task calling = Task.Run(async () =>
        {
            while (!stopping.IsCancellationRequested)
            {
                if (await SessionRoundAsync(http, api.BaseUrl)) Interlocked.Increment(ref callsOk);
                else Interlocked.Increment(ref callsFailed);
                try { await Task.Delay(500, stopping); } catch (OperationCanceledException) { }
            }
        });

        long held = 0, closed = 0, failed = 0, maxResident = 0;
        var crowd = new ConcurrentQueue<Socket>();
        var clock = Stopwatch.StartNew();
        await SoakKit.PacedAsync(clock, attempts, perSecond, inFlight, () => api.HasExited, async n =>
        {
            switch (await AttemptAsync(n, api.Port, sources, crowd))
            {
                case true: Interlocked.Increment(ref held); break;
                case false: Interlocked.Increment(ref closed); break;
                default: Interlocked.Increment(ref failed); break;
            }
            SoakKit.LetGoOldest(crowd, holdAtMost);
            if (n % 100 == 0 && !api.HasExited)
            {
                long rss = api.ResidentBytes();
                if (rss > Interlocked.Read(ref maxResident)) Interlocked.Exchange(ref maxResident, rss);
            }
        });

        Console.WriteLine($"attempts done in {clock.Elapsed.TotalSeconds:0.0} s: held open {held}, closed by the web API {closed}, failed to connect {failed}; " +
                          $"web API RSS peak {Interlocked.Read(ref maxResident) / 1048576.0:0.0} MiB; session calls during the flood ok {Interlocked.Read(ref callsOk)}, failed {Interlocked.Read(ref callsFailed)}");
        await players.AwaitMatchesAsync(() => server.HasExited);

        SoakKit.LetGoAll(crowd);
        await Task.Delay(1000);
        bool answersAfter = !api.HasExited && await SessionRoundAsync(new HttpClient { Timeout = TimeSpan.FromSeconds(10) }, api.BaseUrl);
        long finished = players.MatchesFinished;
        Console.WriteLine($"matches finished {finished}, player disconnects {Interlocked.Read(ref stats.Disconnects)}, errors {Interlocked.Read(ref stats.Errors)}; " +
                          $"web API up {!api.HasExited}, warning lines {api.ErrorLines}, a newcomer served afterwards {answersAfter}; total {clock.Elapsed.TotalSeconds:0.0} s");

        var checks = new List<(string, bool)>
        {
            ("the web API stays up", !api.HasExited),
            ("the game server stays up", !server.HasExited),
            ("two matches finish", finished >= 2),
            ($"the web API's memory stays under {memoryLimit / 1048576} MiB", Interlocked.Read(ref maxResident) < memoryLimit),
            ("the web API serves a newcomer after the crowd leaves", answersAfter),
        };
        int verdict = RunReport.Verdict(checks);
        await players.StopAsync(calling);
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return verdict;
    }

    /// <summary>A new player's ValidateUser and a session start with its token.</summary>
    private static async Task<bool> SessionRoundAsync(HttpClient http, string baseUrl)
    {
        try
        {
            using var validated = await http.PostAsync(baseUrl + "Users/ValidateUser", new StringContent("""{"userID":""}""", Encoding.UTF8, "application/json"));
            using var doc = JsonDocument.Parse(await validated.Content.ReadAsStringAsync());
            string user = doc.RootElement.GetProperty("userID").GetString()!, token = doc.RootElement.GetProperty("token").GetString()!;
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "Sessions/UpdateSession")
            {
                Content = new StringContent(JsonSerializer.Serialize(new { gameID = 4, userID = user, startSession = true, endSession = false }), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var session = await http.SendAsync(request);
            return (await session.Content.ReadAsStringAsync()).Contains("\"status\":true", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>True: held open, idle (every third with half a request line). False: closed by the server. Null: no connection.</summary>
    private static async Task<bool?> AttemptAsync(int n, int port, int sources, ConcurrentQueue<Socket> crowd)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, (byte)(1 + n % sources / 250), (byte)(2 + n % sources % 250)]), 0));
            await socket.ConnectAsync(IPAddress.Loopback, port);
            if (n % 3 == 0) await socket.SendAsync(Encoding.ASCII.GetBytes("GET /Extras/GetCurrentTime HTTP/1.1\r\n"), SocketFlags.None);
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }

        try
        {
            // A connection past the cap is closed at once; one that is held hears nothing.
            using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
            int got = await socket.ReceiveAsync(new byte[256], SocketFlags.None, timeout.Token);
            socket.Dispose();
            return got > 0 ? true : false;
        }
        catch (OperationCanceledException)
        {
            crowd.Enqueue(socket);
            return true;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return false;
        }
    }
}
