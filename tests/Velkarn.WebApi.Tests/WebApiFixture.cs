using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Velkarn.WebApi.Tests;

/// <summary>
/// A real web API on a loopback port chosen by the system, over a database of its own. The store tests
/// run once per provider through the two fixtures below.
/// </summary>
public abstract class WebApiFixture : IAsyncLifetime
{
    public readonly LogCapture Log = new();
    public readonly WebApiHost Host = new();
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "velkarn-webapi-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl { get; private set; } = "";

    /// <summary>The connection string of this server's database.</summary>
    public string ConnectionString { get; private set; } = "";

    /// <summary>A new empty database of this fixture's provider, for a test that needs a server of its own.</summary>
    public abstract Task<string> NewDatabaseAsync();

    public const string TokenKey = "web-api-test-token-key-0123456789";

    /// <summary>The token ValidateUser issued with each id, sent with that id's later calls as the client does.</summary>
    public readonly ConcurrentDictionary<string, string> Tokens = new();

    public async Task InitializeAsync()
    {
        ConnectionString = await NewDatabaseAsync();
        BaseUrl = await Host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", ConnectionString = ConnectionString, ConsoleLog = false, LoggerProvider = Log,
            // Tests make many players from one address; the limit itself is tested on a server of its own.
            Args = [$"--WebApi:TokenKey={TokenKey}", "--WebApi:NewUsersPerMinutePerAddress=1000000"],
        });
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    public Task<Answer> PostJson(string path, string json) =>
        SendAsOwner(new HttpRequestMessage(HttpMethod.Post, BaseUrl + path) { Content = Json(json) }, json);

    /// <summary>The client sends its user-data query as a GET that carries a JSON body.</summary>
    public Task<Answer> GetWithBody(string path, string json) =>
        SendAsOwner(new HttpRequestMessage(HttpMethod.Get, BaseUrl + path) { Content = Json(json) }, json);

    /// <summary>Sends with the token of the body's userID, when this fixture was given one; keeps tokens it is given.</summary>
    private async Task<Answer> SendAsOwner(HttpRequestMessage request, string json)
    {
        string? user = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("userID", out var id)
                && id.ValueKind == JsonValueKind.String)
                user = id.GetString();
        }
        catch (JsonException)
        {
        }
        if (user is not null && Tokens.TryGetValue(user, out var token))
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await Send(request);
        if (answer.Code == HttpStatusCode.OK && answer.Text.Contains("\"token\"", StringComparison.Ordinal)
            && answer.Root.TryGetProperty("token", out var issued) && answer.Root.TryGetProperty("userID", out var owner))
            Tokens[owner.GetString()!] = issued.GetString()!;
        return answer;
    }

    public Task<Answer> Get(string path) => Send(new HttpRequestMessage(HttpMethod.Get, BaseUrl + path));

    public Task<Answer> PostForm(string path, params (string Key, string Value)[] fields) =>
        Send(new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        });

    public async Task<Answer> Send(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, text);
    }

    /// <summary>A new server id from ValidateUser.</summary>
    public async Task<string> NewUser()
    {
        var answer = await PostJson("Users/ValidateUser", """{"userID":""}""");
        Assert.True(answer.Status, answer.Text);
        return answer.Str("userID");
    }

    public Task<int> Admin(params string[] args) =>
        Velkarn.WebApi.Admin.AdminCommand.RunAsync([.. args, "--connection-string", ConnectionString], TextWriter.Null, TextWriter.Null);

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public sealed class Answer(HttpStatusCode code, string text)
    {
        public readonly HttpStatusCode Code = code;
        public readonly string Text = text;
        private JsonElement? root;

        public JsonElement Root => root ??= JsonDocument.Parse(Text).RootElement.Clone();
        public bool Status => Root.GetProperty("status").GetBoolean();
        public string Message => Root.GetProperty("message").GetString()!;
        public string Str(string name) => Root.GetProperty(name).GetString()!;
        public JsonElement Data => Root.GetProperty("data");
    }
}

/// <summary>The web API over a SQLite file in the fixture's folder.</summary>
public sealed class SqliteApi : WebApiFixture
{
    private int files;

    public override Task<string> NewDatabaseAsync() =>
        Task.FromResult(Store.DatabaseProvider.SqliteFile(Path.Combine(Folder, $"api{Interlocked.Increment(ref files)}.db")));
}

/// <summary>The web API over a fresh database on the test PostgreSQL server.</summary>
public sealed class PostgresApi : WebApiFixture
{
    public override Task<string> NewDatabaseAsync() => Velkarn.Testing.LocalPostgres.CreateDatabaseAsync("api");
}
