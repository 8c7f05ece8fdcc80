/*
 * Starts several web API hosts in one process on a single database and sends each request to a
 * chosen server, to show that ids, tokens, stored data and the new-player limit hold across all of
 * them. Cluster owns the hosts and one HTTP client; a server is addressed by its index. Each test
 * asks the delegate for a new database, so players and limit counts do not carry over, and the
 * sealed classes at the end supply that delegate for SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Velkarn.WebApi.Tests;

/// <summary>
/// Three web API servers over one database, as behind a load balancer: whatever one of them hands out, the
/// others honour. They share the token key as a setting, as the game server behind them must too.
/// </summary>
public abstract class ScaleOutTests(Func<Task<string>> newDatabase)
{
    /// <summary>
    /// Hosts and Urls are filled side by side, so index i means the same server in both.
    /// </summary>
    private sealed class Cluster : IAsyncDisposable
    {
        public readonly List<WebApiHost> Hosts = [];
        public readonly List<string> Urls = [];
        public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

        /// <summary>
        /// The servers start one after another, each with the same connection string, token key and
        /// limit; only the port, picked by the system, differs.
        /// </summary>
        public static async Task<Cluster> StartAsync(string connectionString, int servers, int newUsersPerMinute)
        {
            var cluster = new Cluster();
            for (int i = 0; i < servers; i++)
            {
                var host = new WebApiHost();
                cluster.Hosts.Add(host);
                cluster.Urls.Add(await host.StartAsync(new WebApiHostOptions
                {
                    Urls = "http://127.0.0.1:0", ConnectionString = connectionString, ConsoleLog = false,
                    Args = [$"--WebApi:TokenKey={WebApiFixture.TokenKey}", $"--WebApi:NewUsersPerMinutePerAddress={newUsersPerMinute}"],
                }));
            }
            return cluster;
        }

        public async Task<(HttpStatusCode Code, JsonElement Root)> Post(int server, string path, object body, string? token = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Urls[server] + path)
            {
                Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
            };
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await Http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // Clone detaches the element from the parsed document, so callers can keep it without
            // holding or disposing the document.
            return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
        }

        /// <summary>
        /// The client goes first, closing its kept-alive connections before the hosts are stopped.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            foreach (var host in Hosts) await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_player_made_by_one_server_is_kept_updated_and_read_by_the_others()
    {
        // The limit of 100 is far above the two players made here, so it plays no part in the
        // outcome.
        await using var cluster = await Cluster.StartAsync(await newDatabase(), 3, 100);

        var made = (await cluster.Post(0, "Users/ValidateUser", new { userID = "" })).Root;
        string id = made.GetProperty("userID").GetString()!;
        string token = made.GetProperty("token").GetString()!;

        // Another server keeps the id for the one who proves it; the token it hands back is a fresh one of the
        // same id (issued now), and both it and the first stay good everywhere.
        var kept = (await cluster.Post(1, "Users/ValidateUser", new { userID = id }, token)).Root;
        Assert.Equal(id, kept.GetProperty("userID").GetString());
        string renewed = kept.GetProperty("token").GetString()!;
        Assert.NotEmpty(renewed);
        // The write goes through server 2 with the first token and the session through server 1
        // with the renewed one; the read then goes to server 0, which has to find what server 2
        // stored.
        var saved = (await cluster.Post(2, "UserData/UpdateUserData", new { gameID = 4, userID = id, commonData = "from two", uniqueData = "u" }, token)).Root;
        Assert.True(saved.GetProperty("status").GetBoolean(), saved.ToString());
        var session = (await cluster.Post(1, "Sessions/UpdateSession", new { gameID = 4, userID = id, startSession = true, endSession = false }, renewed)).Root;
        Assert.True(session.GetProperty("status").GetBoolean(), session.ToString());

        var read = (await cluster.Post(0, "UserData/GetUserDataByID", new { gameID = 4, userID = id }, token)).Root;
        Assert.True(read.GetProperty("status").GetBoolean(), read.ToString());
        Assert.Equal("from two", read.GetProperty("data").GetProperty("commonData").GetString());

        // Sharing a key is not accepting any token: another player's is refused by every server.
        string otherToken = (await cluster.Post(1, "Users/ValidateUser", new { userID = "" })).Root.GetProperty("token").GetString()!;
        // The token is a real one issued by server 1, and it must be refused there as well as on
        // the two servers that did not issue it.
        for (int server = 0; server < 3; server++)
        {
            var refused = (await cluster.Post(server, "UserData/GetUserDataByID", new { gameID = 4, userID = id }, otherToken)).Root;
            Assert.False(refused.GetProperty("status").GetBoolean(), refused.ToString());
        }
    }

    [Fact]
    public async Task Players_made_at_once_through_every_server_get_distinct_ids_every_server_knows()
    {
        await using var cluster = await Cluster.StartAsync(await newDatabase(), 3, 1000);

        // Sixty requests run at once, spread by i % 3 so that each server makes twenty players.
        // The limit of 1000 keeps them all below refusal, although they share one address.
        var made = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => cluster.Post(i % 3, "Users/ValidateUser", new { userID = "" })));

        Assert.All(made, m => Assert.Equal(HttpStatusCode.OK, m.Code));
        var players = made.Select(m => (Id: m.Root.GetProperty("userID").GetString()!, Token: m.Root.GetProperty("token").GetString()!)).ToList();
        Assert.Equal(60, players.Select(p => p.Id).Distinct().Count());
        // Each is known, under its own id, to a server other than the one that made it.
        var again = await Task.WhenAll(players.Select((p, i) => cluster.Post((i + 1) % 3, "Users/ValidateUser", new { userID = p.Id }, p.Token)));
        // Task.WhenAll returns results in the order of its tasks, not of completion, so the two
        // lists can be compared position by position.
        Assert.Equal(players.Select(p => p.Id), again.Select(a => a.Root.GetProperty("userID").GetString()));
    }

    [Fact]
    public async Task The_new_player_limit_of_an_address_holds_across_the_servers()
    {
        await using var cluster = await Cluster.StartAsync(await newDatabase(), 3, 7);

        // Each server gets five of the fifteen requests, which is below the limit of 7. Separate
        // counts would therefore grant all fifteen; only a count shared through the database gives
        // seven granted and eight refused. Which ones win is left open, since they run at once.
        var answers = await Task.WhenAll(Enumerable.Range(0, 15).Select(i => cluster.Post(i % 3, "Users/ValidateUser", new { userID = "" })));

        Assert.Equal(7, answers.Count(a => a.Code == HttpStatusCode.OK));
        Assert.Equal(8, answers.Count(a => a.Code == HttpStatusCode.TooManyRequests));
    }
}

/// <summary>
/// The delegate runs once per test and names a new file each time, so the servers of one test share
/// a database that no other test uses.
/// </summary>
public sealed class ScaleOutOnSqlite() : ScaleOutTests(() =>
    Task.FromResult(Store.DatabaseProvider.SqliteFile(Path.Combine(Path.GetTempPath(), "velkarn-scale-tests", Guid.NewGuid().ToString("N") + ".db"))));

/// <summary>
/// The same tests on a PostgreSQL database created for each call, where the servers meet in a
/// database server instead of a shared file.
/// </summary>
public sealed class ScaleOutOnPostgres() : ScaleOutTests(() => Velkarn.Testing.LocalPostgres.CreateDatabaseAsync("scale"));
