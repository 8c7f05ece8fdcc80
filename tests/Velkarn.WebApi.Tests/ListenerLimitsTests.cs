using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velkarn.WebApi.Tests;

/// <summary>
/// The web API holds no more connections than its descriptors allow: one past the cap is closed at once,
/// an idle one is let go, and the server answers again as soon as there is room.
/// </summary>
public sealed class ListenerLimitsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velkarn-limits-" + Guid.NewGuid().ToString("N"));

    public ListenerLimitsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public static TheoryData<string, long, int, long> Caps => new()
    {
        // limits file, MaxConnections setting, reserve -> cap
        { "Max open files            2048                 20000                files     ", 0, 256, 1792 },
        { "Max open files            2048                 20000                files     ", 500, 256, 500 },
        { "Max open files            2048                 20000                files     ", 5000, 256, 1792 },
        { "Max open files            100                  100                  files     ", 0, 256, 1 },
        { "Max processes             4096                 4096                 processes ", 0, 256, long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void The_cap_is_the_open_file_limit_less_the_reserve_or_the_setting_when_lower(string line, long setting, int reserve, long cap)
    {
        string limits = Path.Combine(folder, "limits");
        File.WriteAllText(limits, "Limit                     Soft Limit           Hard Limit           Units     \n" + line + "\n");
        Assert.Equal(cap, ListenerLimits.ConnectionCap(new WebApiSettings { MaxConnections = setting, DescriptorReserve = reserve }, limits));
    }

    [Fact]
    public async Task Connections_past_the_cap_are_closed_and_the_server_answers_once_there_is_room()
    {
        await using var host = new WebApiHost();
        string baseUrl = await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "api.db"), ConsoleLog = false,
            Args = ["--WebApi:MaxConnections=4", "--WebApi:KeepAliveTimeoutSeconds=300", "--WebApi:RequestHeadersTimeoutSeconds=300"],
        });
        int port = new Uri(baseUrl).Port;

        var idle = new List<TcpClient>();
        for (int i = 0; i < 4; i++)
        {
            var c = new TcpClient();
            await c.ConnectAsync(IPAddress.Loopback, port);
            idle.Add(c);
        }
        // Kestrel counts a connection once it has taken it from the queue: give it time to take all four.
        await Task.Delay(500);

        using (var extra = new TcpClient())
        {
            // Closed at once: either the connect itself sees the reset, or the first read sees the end.
            bool resetAtConnect = false;
            try
            {
                await extra.ConnectAsync(IPAddress.Loopback, port);
            }
            catch (SocketException)
            {
                resetAtConnect = true;
            }
            if (!resetAtConnect)
                Assert.Equal(0, await ReadUntilClosed(extra, TimeSpan.FromSeconds(10)));
        }

        foreach (var c in idle) c.Dispose();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string answer = await Retry(() => http.GetStringAsync(baseUrl + "Extras/GetCurrentTime"));
        Assert.Contains("\"status\":true", answer);
    }

    [Fact]
    public async Task A_flood_takes_no_more_than_the_web_APIs_share_of_the_process_descriptors()
    {
        // Twenty descriptors, half kept for a game server in the same process that holds none yet: the web
        // API may hold ten at most, and the game server can still take its ten while the flood goes on.
        var pool = new Velkarn.Rules.Net.DescriptorPool(20);
        using var gameServer = pool.Join("game server", Velkarn.Rules.Net.DescriptorPool.GameServerFloor);
        await using var host = new WebApiHost();
        string baseUrl = await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "api.db"), ConsoleLog = false,
            Descriptors = pool,
            Args = ["--WebApi:KeepAliveTimeoutSeconds=300", "--WebApi:RequestHeadersTimeoutSeconds=300"],
        });
        int port = new Uri(baseUrl).Port;

        var flood = new List<TcpClient>();
        int resetAtConnect = 0;
        for (int i = 0; i < 14; i++)
        {
            var c = new TcpClient();
            try
            {
                await c.ConnectAsync(IPAddress.Loopback, port);
                flood.Add(c);
            }
            catch (SocketException)
            {
                // Closed so fast that the connect itself saw the reset.
                resetAtConnect++;
                c.Dispose();
            }
        }
        await Task.Delay(500);
        var closed = await Task.WhenAll(flood.Select(c => IsClosedWithin(c, TimeSpan.FromSeconds(2))));
        Assert.Equal(4, resetAtConnect + closed.Count(x => x));
        Assert.True(Enumerable.Range(0, 10).All(_ => gameServer.TryTake()), "the game server lost its floor to the flood");

        foreach (var c in flood) c.Dispose();
        for (int i = 0; i < 10; i++) gameServer.Release();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string answer = await Retry(() => http.GetStringAsync(baseUrl + "Extras/GetCurrentTime"));
        Assert.Contains("\"status\":true", answer);
    }

    private static async Task<bool> IsClosedWithin(TcpClient client, TimeSpan wait)
    {
        using var cancel = new CancellationTokenSource(wait);
        try
        {
            return await client.GetStream().ReadAsync(new byte[16], cancel.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_connection_that_never_sends_a_request_is_let_go()
    {
        await using var host = new WebApiHost();
        string baseUrl = await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "api.db"), ConsoleLog = false,
            Args = ["--WebApi:KeepAliveTimeoutSeconds=1", "--WebApi:RequestHeadersTimeoutSeconds=1"],
        });
        using var silent = new TcpClient();
        await silent.ConnectAsync(IPAddress.Loopback, new Uri(baseUrl).Port);
        using var trickle = new TcpClient();
        await trickle.ConnectAsync(IPAddress.Loopback, new Uri(baseUrl).Port);
        await trickle.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /Extras/GetCurrentTime HTTP/1.1\r\nHost: x\r\n"));

        // Kestrel's timer runs about once a second; a connection kept for good would still be open at 20 s.
        await ReadUntilClosed(silent, TimeSpan.FromSeconds(20));
        await ReadUntilClosed(trickle, TimeSpan.FromSeconds(20));
    }

    /// <summary>Bytes read until the server closes the connection; fails if it stays open past the limit.</summary>
    private static async Task<int> ReadUntilClosed(TcpClient client, TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        var buffer = new byte[4096];
        int total = 0;
        try
        {
            while (true)
            {
                int n = await client.GetStream().ReadAsync(buffer, cancel.Token);
                if (n == 0) return total;
                total += n;
            }
        }
        catch (IOException)
        {
            return total;
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the connection was still open after {limit.TotalSeconds} s");
            return total;
        }
    }

    private static async Task<string> Retry(Func<Task<string>> call)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await call();
            }
            catch (HttpRequestException) when (attempt < 20)
            {
                await Task.Delay(100);
            }
        }
    }
}
