using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Velkarn.WebApiLoad;

/// <summary>The two calls of the run, as the game makes them.</summary>
public sealed class ApiClient : IDisposable
{
    public const int TimeoutMs = 2000;
    private readonly HttpClient http;

    public sealed record Player(string Id, string Token);

    /// <param name="sourceAddresses">With more than one, connections come from that many loopback addresses in
    /// turn (127.0.0.2 on), so new players count against many addresses as they would from many homes.</param>
    public ApiClient(Uri baseAddress, int connections, int sourceAddresses = 1)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        if (sourceAddresses > 1)
        {
            int next = 0;
            handler.ConnectCallback = async (context, ct) =>
            {
                int k = Interlocked.Increment(ref next) % sourceAddresses;
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(new System.Net.IPAddress([127, 0, (byte)(k / 250), (byte)(2 + k % 250)]), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }

        http = new HttpClient(handler)
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromMilliseconds(TimeoutMs),
        };
    }

    /// <summary>A new player (no id, no token); null unless the answer holds an id.</summary>
    public async Task<Player?> NewPlayerAsync()
    {
        using var content = new StringContent("{\"userID\":\"\"}", Encoding.UTF8, "application/json");
        using HttpResponseMessage answer = await http.PostAsync("Users/ValidateUser", content);
        using JsonDocument json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.TryGetProperty("userID", out JsonElement id) && id.GetString() is { Length: > 0 } userId
            ? new Player(userId, json.RootElement.GetProperty("token").GetString() ?? "")
            : null;
    }

    public async Task<Player?> UploadAsync(Player player)
    {
        string body = JsonSerializer.Serialize(new
        {
            gameID = 4, userID = player.Id,
            commonData = "{\"balance\":\"2500\",\"level\":\"7\",\"name\":\"Load\",\"userStats\":\"{\\\"GamePlayed\\\":3}\"}",
            uniqueData = "{\"userStats\":\"{}\",\"GameName\":\"Sequence\"}",
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, "UserData/UpdateUserData") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        using HttpResponseMessage answer = await http.SendAsync(request);
        using JsonDocument json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.TryGetProperty("status", out JsonElement status) && status.GetBoolean() ? player : null;
    }

    public void Dispose() => http.Dispose();
}
