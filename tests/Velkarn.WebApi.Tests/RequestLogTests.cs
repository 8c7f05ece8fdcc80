/*
 * Sends good and malformed requests carrying a known player id and name, then searches the
 * captured log: each request must appear with method, path and status, and no line may hold the id
 * or the name.
 */
using System.Text.Json;

namespace Velkarn.WebApi.Tests;

public sealed class RequestLogTests(SqliteApi api) : IClassFixture<SqliteApi>
{
    [Fact]
    public async Task Every_request_is_logged_without_ids_names_or_bodies()
    {
        var user = await api.NewUser();
        // An unusual name, so that a match in the log can only come from the requests below.
        const string name = "Marguerite-Secretname";
        await api.PostJson("UserData/UpdateUserData", JsonSerializer.Serialize(new { gameID = 4, userID = user, commonData = name, uniqueData = "{}" }));
        await api.GetWithBody("UserData/GetUserDataByID", JsonSerializer.Serialize(new { gameID = 4, userID = user }));
        // Broken JSON takes the error path, where a parser's message could quote the body.
        await api.PostJson("Users/ValidateUser", "{broken " + name);
        // The id stands in the query string here, so the log must leave the query out and keep
        // only the path.
        await api.Get("GameDetails/GetGameDetailsByID?gameID=4&userID=" + user);

        var lines = api.Log.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains("POST /Users/ValidateUser 200"));
        Assert.Contains(lines, l => l.Contains("POST /UserData/UpdateUserData 200"));
        Assert.Contains(lines, l => l.Contains("GET /UserData/GetUserDataByID 200"));
        Assert.Contains(lines, l => l.Contains("POST /Users/ValidateUser 400"));
        Assert.Contains(lines, l => l.Contains("GET /GameDetails/GetGameDetailsByID 200") && l.Contains("ms"));
        // This covers the lines of every log category, not just the request lines looked for
        // above.
        Assert.All(lines, l =>
        {
            Assert.DoesNotContain(user, l);
            Assert.DoesNotContain(name, l);
        });
    }
}
