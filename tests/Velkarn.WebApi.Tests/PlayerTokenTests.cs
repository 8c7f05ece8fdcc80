/*
 * Drives the user, data and session endpoints over HTTP to show that an id is honoured only with
 * the token issued for it. The tests live in an abstract class that takes a fixture; the two
 * sealed classes at the end run them against SQLite and PostgreSQL. Players come from the fixture,
 * which keeps each one's token under its id, and Call sends a request with exactly the token a
 * case wants. The limit test starts a host of its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Velkarn.WebApi.Tests;

/// <summary>Knowing a player's id must give no access to that player: every call needs the id's own token.</summary>
public abstract class PlayerTokenTests(WebApiFixture api)
{
    /// <summary>
    /// commonData is itself JSON held in a string, so it is serialized once on its own and again as
    /// part of the body.
    /// </summary>
    private static string Upload(string user, string name) => JsonSerializer.Serialize(new
    {
        gameID = 4, userID = user, uniqueData = "{}",
        commonData = JsonSerializer.Serialize(new { balance = "10", level = "1", avatarID = "", name, removeAdsTime = "", userStats = "" }),
    });

    private static string Query(string user) =>
        JsonSerializer.Serialize(new { gameID = 4, userID = user, googleID = "", appleID = "", facebookID = "" });

    private static string Session(string user) =>
        JsonSerializer.Serialize(new { gameID = 4, userID = user, startSession = true, endSession = false });

    /// <summary>
    /// A null token sends no Authorization header at all, while an empty one still sets the Bearer
    /// scheme; the refusal test covers both.
    /// </summary>
    private Task<WebApiFixture.Answer> Call(HttpMethod method, string path, string json, string? token)
    {
        var request = new HttpRequestMessage(method, api.BaseUrl + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return api.Send(request);
    }

    public static TheoryData<string, string> Calls => new()
    {
        { "UserData/UpdateUserData", "upload" },
        { "UserData/GetUserDataByID", "query" },
        { "Sessions/UpdateSession", "session" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_known_id_without_its_token_is_refused(string path, string kind)
    {
        var victim = await api.NewUser();
        Assert.True((await api.PostJson("UserData/UpdateUserData", Upload(victim, "Victim"))).Status);
        var intruder = await api.NewUser();
        // The upload carries the name Intruder, so a write that slipped through would show when
        // the victim's data is read back at the end.
        string body = kind switch { "upload" => Upload(victim, "Intruder"), "query" => Query(victim), _ => Session(victim) };
        var method = kind == "query" ? HttpMethod.Get : HttpMethod.Post;

        // No token, an empty one, a made-up one, another player's real one, and the victim's own
        // in upper case, which shows that the comparison is case-sensitive.
        foreach (string? token in new[] { null, "", "deadbeef", api.Tokens[intruder], api.Tokens[victim].ToUpperInvariant() })
        {
            var answer = await Call(method, path, body, token);
            Assert.False(answer.Status, $"{path} with token '{token}': {answer.Text}");
            Assert.Equal(Api.UserEndpoints.NotAuthorised, answer.Message);
        }

        // The victim's data is untouched and still theirs.
        var read = await api.GetWithBody("UserData/GetUserDataByID", Query(victim));
        Assert.Contains("Victim", read.Data.GetProperty("commonData").GetString());
    }

    [Fact]
    public async Task An_existing_id_claimed_without_its_token_gets_a_new_id_never_the_old_token()
    {
        var victim = await api.NewUser();
        // The call succeeds despite the forged token, because an unproved claim is treated as a
        // request for a new player. What matters is that neither the old id nor its token comes
        // back.
        var claimed = await Call(HttpMethod.Post, "Users/ValidateUser", JsonSerializer.Serialize(new { userID = victim }), "forged");
        Assert.True(claimed.Status);
        Assert.NotEqual(victim, claimed.Str("userID"));
        Assert.NotEqual(api.Tokens[victim], claimed.Str("token"));

        // The same claim with the right token keeps the id, so the new id above was due to the
        // missing proof.
        var proved = await Call(HttpMethod.Post, "Users/ValidateUser", JsonSerializer.Serialize(new { userID = victim }), api.Tokens[victim]);
        Assert.Equal(victim, proved.Str("userID"));
        Assert.NotEqual(claimed.Str("token"), proved.Str("token"));
    }

    [Fact]
    public async Task New_users_are_limited_per_address()
    {
        // A separate host with its own database lets the limit be set to 5 without affecting the
        // other tests, which make their players through the shared fixture.
        await using var host = new WebApiHost();
        string baseUrl = await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", ConnectionString = await api.NewDatabaseAsync(), ConsoleLog = false,
            Args = [$"--WebApi:TokenKey={WebApiFixture.TokenKey}", "--WebApi:NewUsersPerMinutePerAddress=5"],
        });
        var answers = new List<(HttpStatusCode, string)>();
        for (int i = 0; i < 8; i++)
        {
            using var response = await api.Http.PostAsync(baseUrl + "Users/ValidateUser",
                new StringContent("""{"userID":""}""", Encoding.UTF8, "application/json"));
            answers.Add((response.StatusCode, await response.Content.ReadAsStringAsync()));
        }

        Assert.Equal(5, answers.Count(a => a.Item1 == HttpStatusCode.OK));
        // Eight requests go out one after another from the same address, so the first five are
        // granted and exactly the last three must be refused, with the limit message in the body.
        Assert.All(answers.Skip(5), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Item1));
        Assert.All(answers.Skip(5), a => Assert.Contains(Api.UserEndpoints.TooManyNewUsers, a.Item2));
    }
}

/// <summary>
/// The class fixture is created once and shared by the tests of this class, so they run against the
/// same API and each makes its own players.
/// </summary>
public sealed class PlayerTokenOnSqlite(SqliteApi api) : PlayerTokenTests(api), IClassFixture<SqliteApi>;

public sealed class PlayerTokenOnPostgres(PostgresApi api) : PlayerTokenTests(api), IClassFixture<PostgresApi>;
