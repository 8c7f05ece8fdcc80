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

    public ApiClient(Uri baseAddress, int connections)
    {
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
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
