/*
 * Issues restore grants in the test itself, with the same token key the fixture's server uses, and
 * presents them to the data endpoint over HTTP. One test follows a valid grant through its single
 * use; the other tries it with the wrong token, account, key, player or age and then shows it
 * still works. UserWithData makes the account to be read, Read sends the grant together with the
 * caller's token, and the two sealed classes run it all on SQLite and PostgreSQL.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velkarn.Rules.Identity;

namespace Velkarn.WebApi.Tests;

/// <summary>
/// The operator's restore grant: the one way to read another account's data, for exactly the player and the
/// account it names, once.
/// </summary>
public abstract class RestoreGrantTests(WebApiFixture api)
{
    /// <summary>
    /// Must be built from the fixture's key: the server accepts only grants made with its own, as
    /// the case of another key's grant shows.
    /// </summary>
    private static readonly PlayerToken Keys = PlayerToken.FromSetting(WebApiFixture.TokenKey);

    /// <summary>
    /// Stores a recognisable name with the new player, so that a successful read can be tied to
    /// this account and not just to a good status.
    /// </summary>
    private async Task<string> UserWithData(string name)
    {
        var id = await api.NewUser();
        var upload = JsonSerializer.Serialize(new
        {
            gameID = 4, userID = id, uniqueData = "{}",
            commonData = JsonSerializer.Serialize(new { balance = "900", level = "3", avatarID = "", name, removeAdsTime = "", userStats = "" }),
        });
        Assert.True((await api.PostJson("UserData/UpdateUserData", upload)).Status);
        return id;
    }

    /// <summary>
    /// The id in the body is the account to be read, while the token belongs to whoever is asking;
    /// in an ordinary read both are the same player.
    /// </summary>
    private Task<WebApiFixture.Answer> Read(string source, string grant, string? token)
    {
        var body = JsonSerializer.Serialize(new { gameID = 4, userID = source, googleID = "", appleID = "", facebookID = "", restoreGrant = grant });
        var request = new HttpRequestMessage(HttpMethod.Get, api.BaseUrl + "UserData/GetUserDataByID")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return api.Send(request);
    }

    [Fact]
    public async Task A_grant_reads_the_named_account_for_the_named_player_once()
    {
        var source = await UserWithData("Old account");
        var recipient = await api.NewUser();
        var grant = RestoreGrant.Issue(Keys, recipient, source, DateTimeOffset.UtcNow);

        var first = await Read(source, grant, api.Tokens[recipient]);
        Assert.True(first.Status, first.Text);
        Assert.Contains("Old account", first.Data.GetProperty("commonData").GetString());

        // Exactly the same request as before, so only the earlier use can explain the refusal.
        var again = await Read(source, grant, api.Tokens[recipient]);
        Assert.False(again.Status);
        Assert.Equal(Api.UserEndpoints.NotAuthorised, again.Message);
    }

    [Fact]
    public async Task A_grant_opens_nothing_for_anyone_or_anything_else()
    {
        var source = await UserWithData("Old account");
        var other = await UserWithData("Someone else");
        var recipient = await api.NewUser();
        var outsider = await api.NewUser();
        var grant = RestoreGrant.Issue(Keys, recipient, source, DateTimeOffset.UtcNow);
        var otherKey = PlayerToken.FromSetting("another-deployment-key-0123456789");

        // Each row changes one thing about a working request. The rewritten grant relies on a
        // grant starting with the recipient's id: cutting that many characters off and putting the
        // outsider's id in front leaves the rest as issued. The expired one uses the right key,
        // but is dated two days back with a span of one day.
        var refused = new (string why, string source, string grant, string? token)[]
        {
            ("another player's token", source, grant, api.Tokens[outsider]),
            ("no token", source, grant, null),
            ("another account", other, grant, api.Tokens[recipient]),
            ("another key's grant", source, RestoreGrant.Issue(otherKey, recipient, source, DateTimeOffset.UtcNow), api.Tokens[recipient]),
            ("a grant rewritten for the outsider", source, outsider + grant[recipient.Length..], api.Tokens[outsider]),
            ("an expired grant", source, RestoreGrant.Issue(PlayerToken.FromSetting(WebApiFixture.TokenKey, TimeSpan.FromDays(1)),
                recipient, source, DateTimeOffset.UtcNow.AddDays(-2)), api.Tokens[recipient]),
            ("a player token as the grant", source, recipient + "." + new string('0', 32) + "." + api.Tokens[recipient], api.Tokens[recipient]),
        };
        foreach (var (why, from, g, token) in refused)
        {
            var answer = await Read(from, g, token);
            Assert.False(answer.Status, why + ": " + answer.Text);
            // The answer is the same for each cause, so a caller cannot tell from the message why
            // the grant was refused.
            Assert.Equal(Api.UserEndpoints.NotAuthorised, answer.Message);
        }

        // None of those spent it.
        Assert.True((await Read(source, grant, api.Tokens[recipient])).Status);
    }
}

/// <summary>
/// Each database gets its own sealed class because xUnit does not run tests on the abstract one;
/// the fixture type chooses the database.
/// </summary>
public sealed class RestoreGrantOnSqlite(SqliteApi api) : RestoreGrantTests(api), IClassFixture<SqliteApi>;

public sealed class RestoreGrantOnPostgres(PostgresApi api) : RestoreGrantTests(api), IClassFixture<PostgresApi>;
