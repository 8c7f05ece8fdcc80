/*
 * Drives a running web API host over HTTP, with a clock the tests move by hand, to check how
 * player tokens age, renew, are exchanged and are revoked. InitializeAsync gives each test its own
 * database and host. Validate obtains a token, Session tries it on a protected endpoint and Call
 * does the same for a chosen path; all three go through Post, which also picks up a renewed token
 * from the response header. Two subclasses run the tests on SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Velkarn.Rules.Identity;

namespace Velkarn.WebApi.Tests;

/// <summary>
/// A token lasts a day and is renewed silently past half of it; an expired one is exchanged through
/// ValidateUser for the same id; an operator can void every token of one player; and nobody outside learns
/// from an answer whether an id exists.
/// </summary>
public abstract class TokenLifetimeTests(WebApiFixture api) : IAsyncLifetime
{
    // Behind the real clock, which the operator's command reads.
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly WebApiHost host = new();
    /// <summary>
    /// Known only once the host has started, because port 0 lets the system pick a free one. Post
    /// appends paths directly, so it has to end in a slash.
    /// </summary>
    private string baseUrl = "";
    /// <summary>
    /// Kept so that the operator's command can open the same database as the running host.
    /// </summary>
    private string database = "";

    /// <summary>
    /// xUnit makes a new instance and awaits this before each test. The lifetime of 24 hours puts
    /// the renewal point at 12, and an expired token can be exchanged for 30 days. The high limit
    /// on new users keeps the per-address check out of the way.
    /// </summary>
    public async Task InitializeAsync()
    {
        database = await api.NewDatabaseAsync();
        baseUrl = await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", ConnectionString = database, ConsoleLog = false, Clock = clock,
            Args = [$"--WebApi:TokenKey={WebApiFixture.TokenKey}", "--WebApi:NewUsersPerMinutePerAddress=1000",
                "--WebApi:TokenLifetimeHours=24", "--WebApi:TokenRenewalDays=30"],
        });
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    [Fact]
    public async Task A_token_is_renewed_past_half_its_life_and_refused_once_expired()
    {
        var (user, first) = await Validate("", null);

        // Eleven hours is short of the halfway point at twelve, so no new token is offered.
        clock.Advance(TimeSpan.FromHours(11));
        var young = await Session(user, first);
        Assert.True(young.Status);
        Assert.Null(young.Renewed);

        // Now 13 hours in: the token is still accepted, and the answer carries its successor as
        // well.
        clock.Advance(TimeSpan.FromHours(2));
        var aged = await Session(user, first);
        Assert.True(aged.Status);
        string renewed = Assert.IsType<string>(aged.Renewed);
        Assert.NotEqual(first, renewed);

        // 25 hours in: the first token is over, the one handed back 12 hours ago is not.
        clock.Advance(TimeSpan.FromHours(12));
        Assert.Equal((false, Api.UserEndpoints.NotAuthorised), (await Session(user, first)).Outcome);
        Assert.True((await Session(user, renewed)).Status);
    }

    [Fact]
    public async Task An_expired_token_is_exchanged_for_a_current_one_of_the_same_id_until_the_renewal_window_closes()
    {
        var (user, token) = await Validate("", null);
        // The token ran out after one day, so it is two days past expiry and well inside the
        // 30-day window.
        clock.Advance(TimeSpan.FromDays(3));
        Assert.False((await Session(user, token)).Status);

        var (again, fresh) = await Validate(user, token);
        Assert.Equal(user, again);
        Assert.True((await Session(user, fresh)).Status);

        // Thirty days after it expired a token proves nothing more: the claim makes a new player.
        clock.Advance(TimeSpan.FromDays(32));
        // The fresh token was issued on day 3 and expired on day 4. The clock now stands at day
        // 35, 31 days past expiry, so the claim on the old id fails.
        var (other, _) = await Validate(user, fresh);
        Assert.NotEqual(user, other);
    }

    [Fact]
    public async Task A_token_of_the_older_form_keeps_its_id_through_ValidateUser_but_opens_nothing_else()
    {
        var (user, _) = await Validate("", null);
        // The older form is a keyed hash of the id alone. It holds no issue time, so its age
        // cannot be judged. The test can build one because it knows the key the host was started
        // with.
        string older = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(WebApiFixture.TokenKey), Encoding.UTF8.GetBytes(user)));

        Assert.Equal((false, Api.UserEndpoints.NotAuthorised), (await Session(user, older)).Outcome);
        var (again, current) = await Validate(user, older);
        Assert.Equal(user, again);
        Assert.True((await Session(user, current)).Status);
    }

    [Fact]
    public async Task Revoking_a_players_tokens_voids_every_one_of_them_and_no_one_elses()
    {
        var (user, early) = await Validate("", null);
        // Thirteen hours is past halfway, so the session call hands out a second token and the
        // player holds two valid ones.
        clock.Advance(TimeSpan.FromHours(13));
        string late = Assert.IsType<string>((await Session(user, early)).Renewed);
        var (bystander, theirs) = await Validate("", null);

        var output = new StringWriter();
        // The command writes straight to the database while the host keeps running, so the host
        // has to honour the change without a restart.
        Assert.Equal(0, await Admin.AdminCommand.RunAsync(["revoke-tokens", "--user", user, "--connection-string", database], output, TextWriter.Null));
        Assert.Contains(user, output.ToString());

        foreach (string token in new[] { early, late })
        {
            Assert.Equal((false, Api.UserEndpoints.NotAuthorised), (await Session(user, token)).Outcome);
            // ValidateUser must not exchange a revoked token either. It still answers with
            // success, but for a new player with another id.
            var (claimed, _) = await Validate(user, token);
            Assert.NotEqual(user, claimed);
        }

        Assert.True((await Session(bystander, theirs)).Status);
        // An id that this test never created gives exit code 2, not the 0 of a successful
        // revocation.
        Assert.Equal(2, await Admin.AdminCommand.RunAsync(["revoke-tokens", "--user", "1234567890", "--connection-string", database], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public async Task An_outsider_gets_one_answer_whether_or_not_the_id_exists()
    {
        var (user, token) = await Validate("", null);
        var (_, othersToken) = await Validate("", null);
        const string never = "1999999999";

        foreach (string path in new[] { "UserData/UpdateUserData", "UserData/GetUserDataByID", "Sessions/UpdateSession" })
        {
            // The guesses are no token, a made-up one, a valid token of another player, and the
            // player's own with one character added.
            foreach (string? guess in new[] { null, "forged", othersToken, token + "0" })
            {
                var existing = await Call(path, user, guess);
                var missing = await Call(path, never, guess);
                // Status code and whole body must match, since any difference would tell the
                // caller which id exists.
                Assert.Equal((existing.Code, existing.Text), (missing.Code, missing.Text));
                Assert.Contains(Api.UserEndpoints.NotAuthorised, missing.Text);
            }
        }
    }

    /// <summary>
    /// Renewed is null when the response had no renewal header. Status and Outcome parse the text
    /// on each use and throw if the body is not JSON with the expected properties.
    /// </summary>
    private sealed record Reply(HttpStatusCode Code, string Text, string? Renewed)
    {
        private JsonElement Root => JsonDocument.Parse(Text).RootElement;
        public bool Status => Root.GetProperty("status").GetBoolean();
        public (bool, string) Outcome => (Status, Root.GetProperty("message").GetString()!);
    }

    /// <summary>
    /// An empty id with no token asks for a new player. The returned id can differ from the one
    /// claimed, and since a failed claim also reports success, callers must compare the ids.
    /// </summary>
    private async Task<(string User, string Token)> Validate(string user, string? token)
    {
        var reply = await Post("Users/ValidateUser", JsonSerializer.Serialize(new { userID = user }), token);
        using var doc = JsonDocument.Parse(reply.Text);
        Assert.True(doc.RootElement.GetProperty("status").GetBoolean(), reply.Text);
        return (doc.RootElement.GetProperty("userID").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    private Task<Reply> Session(string user, string token) =>
        Post("Sessions/UpdateSession", JsonSerializer.Serialize(new { gameID = 4, userID = user, startSession = true, endSession = false }), token);

    /// <summary>
    /// Each endpoint needs its own body. A path not named here gets the session body, so a new
    /// endpoint with other fields needs its own arm.
    /// </summary>
    private Task<Reply> Call(string path, string user, string? token) => Post(path, path switch
    {
        "UserData/UpdateUserData" => JsonSerializer.Serialize(new { gameID = 4, userID = user, commonData = "{}", uniqueData = "{}" }),
        "UserData/GetUserDataByID" => JsonSerializer.Serialize(new { gameID = 4, userID = user }),
        _ => JsonSerializer.Serialize(new { gameID = 4, userID = user, startSession = true, endSession = false }),
    }, token);

    private async Task<Reply> Post(string path, string json, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // With a null token the header is left out entirely, which is a different case from
        // sending a wrong one.
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await api.Http.SendAsync(request);
        string? renewed = response.Headers.TryGetValues(PlayerToken.RenewalHeader, out var values) ? values.Single() : null;
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), renewed);
    }
}

public sealed class TokenLifetimeOnSqlite(SqliteApi api) : TokenLifetimeTests(api), IClassFixture<SqliteApi>;

public sealed class TokenLifetimeOnPostgres(PostgresApi api) : TokenLifetimeTests(api), IClassFixture<PostgresApi>;
