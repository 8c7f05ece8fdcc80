/*
 * Checks over HTTP that player data is stored and returned unchanged, separately for each player
 * and game, and that bad requests store nothing. CommonData and UniqueData build the texts a
 * client would send, while Upload and Query wrap them in request bodies. Tests in a subclass share
 * one API fixture and its database, so a test keeps apart from the others by asking for a new
 * user. Two subclasses run everything on SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json;

namespace Velkarn.WebApi.Tests;

public abstract class UserDataTests(WebApiFixture api)
{
    // What the client uploads: record JSON whose statistics text had its quotes backslash-escaped
    // before the record itself was serialised.
    private static string CommonData(string name, long balance, string stats) =>
        JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["balance"] = balance.ToString(), ["level"] = "7", ["avatarID"] = "", ["name"] = name,
            ["removeAdsTime"] = "12/22/2026 10:00:00 PM", ["userStats"] = stats.Replace("\"", "\\\""),
        });

    /// <summary>
    /// The statistics are escaped twice, first by hand and then by the serialiser. A text {"a":1}
    /// becomes {\"a\":1}, and serialising escapes those backslashes and quotes once more.
    /// </summary>
    private static string UniqueData(string stats) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["userStats"] = stats.Replace("\"", "\\\""), ["GameName"] = "Sequence" });

    /// <summary>
    /// The two data texts go in as JSON strings, not as nested objects. The server has to undo
    /// exactly this one layer of escaping to give back what was sent.
    /// </summary>
    private static string Upload(int game, string user, string common, string unique) =>
        JsonSerializer.Serialize(new { gameID = game, userID = user, commonData = common, uniqueData = unique });

    private static string Query(int game, string user) =>
        JsonSerializer.Serialize(new { gameID = game, userID = user, googleID = "", appleID = "", facebookID = "" });

    [Fact]
    public async Task Uploaded_texts_come_back_exactly_as_sent()
    {
        var user = await api.NewUser();
        // The name mixes quotes, a backslash, accented and Japanese letters and an emoji that
        // needs a surrogate pair, so a loss in escaping or in the column's encoding shows up.
        var common = CommonData("Zoë \"Ace\" \\ 日本 🎲", 2500, """{"GamePlayed":3,"TotalEarning":"1500","AppVersion":"1.0.10"}""");
        // The spaces and line break after the JSON would be lost if the server trimmed the text or
        // parsed it and wrote it out again.
        var unique = UniqueData("""{"GamePlayed":1,"BiggestWin":"\u00e9"}""") + "  \n";

        var saved = await api.PostJson("UserData/UpdateUserData", Upload(4, user, common, unique));
        Assert.True(saved.Status, saved.Text);

        var read = await api.GetWithBody("UserData/GetUserDataByID", Query(4, user));
        Assert.True(read.Status, read.Text);
        Assert.Equal(user, read.Data.GetProperty("userID").GetString());
        // The comparison is ordinal, character by character, so texts that merely look alike do
        // not pass.
        Assert.Equal(common, read.Data.GetProperty("commonData").GetString(), StringComparer.Ordinal);
        Assert.Equal(unique, read.Data.GetProperty("uniqueData").GetString(), StringComparer.Ordinal);
        Assert.NotEqual("", read.Data.GetProperty("firstOpenTime").GetString());

        // The same query sent as a POST must give the very same body as the GET above.
        var posted = await api.PostJson("UserData/GetUserDataByID", Query(4, user));
        Assert.Equal(read.Text, posted.Text);
    }

    [Fact]
    public async Task A_later_upload_replaces_the_earlier_one()
    {
        var user = await api.NewUser();
        await api.PostJson("UserData/UpdateUserData", Upload(4, user, CommonData("Old", 10, "{}"), UniqueData("{}")));
        var newer = CommonData("New", 20, "{}");
        await api.PostJson("UserData/UpdateUserData", Upload(4, user, newer, UniqueData("{}")));

        var read = await api.GetWithBody("UserData/GetUserDataByID", Query(4, user));
        // The whole text equals the newer upload, so the data was replaced and not merged.
        Assert.Equal(newer, read.Data.GetProperty("commonData").GetString());
    }

    [Fact]
    public async Task Two_players_each_read_only_their_own_data()
    {
        var alice = await api.NewUser();
        var bob = await api.NewUser();
        var aliceData = CommonData("Alice", 111, "{}");
        var bobData = CommonData("Bob", 222, "{}");
        await api.PostJson("UserData/UpdateUserData", Upload(4, alice, aliceData, UniqueData("{}")));
        await api.PostJson("UserData/UpdateUserData", Upload(4, bob, bobData, UniqueData("{}")));

        var a = await api.GetWithBody("UserData/GetUserDataByID", Query(4, alice));
        var b = await api.GetWithBody("UserData/GetUserDataByID", Query(4, bob));
        Assert.Equal(aliceData, a.Data.GetProperty("commonData").GetString());
        Assert.Equal(bobData, b.Data.GetProperty("commonData").GetString());
        // The search covers the entire response, so another player's name is caught in any field
        // and not only in commonData.
        Assert.DoesNotContain("Bob", a.Text);
        Assert.DoesNotContain("Alice", b.Text);
    }

    [Fact]
    public async Task Many_players_at_once_each_keep_their_own_data()
    {
        // The forty tasks overlap, so user creation and uploads run against each other. Each task
        // returns its id with the data it sent, for comparison later.
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            var user = await api.NewUser();
            var data = CommonData("Player" + i, i, "{}");
            var saved = await api.PostJson("UserData/UpdateUserData", Upload(4, user, data, UniqueData("{}")));
            Assert.True(saved.Status, saved.Text);
            return (user, data);
        }));
        // WhenAll returns results in the order of its tasks, whichever finishes first, so reads[i]
        // belongs to players[i].
        var reads = await Task.WhenAll(players.Select(p => api.GetWithBody("UserData/GetUserDataByID", Query(4, p.user))));

        // Two players created at the same moment must not receive the same id.
        Assert.Equal(40, players.Select(p => p.user).Distinct().Count());
        for (var i = 0; i < players.Length; i++)
            Assert.Equal(players[i].data, reads[i].Data.GetProperty("commonData").GetString());
    }

    // JSON can carry texts no text column holds alike on both engines: PostgreSQL refuses a NUL character and
    // malformed UTF-16. They are refused on the way in, so a player never stores what only one engine keeps.
    [Theory]
    [InlineData("""{"name":"a\u0000b"}""")]
    [InlineData("""{"name":"\ud800"}""")]
    [InlineData("""{"name":"\udc00x"}""")]
    public async Task Texts_a_database_cannot_keep_are_refused_and_the_earlier_upload_stays(string common)
    {
        var user = await api.NewUser();
        var earlier = CommonData("Kept", 5, "{}");
        // This upload has to succeed first, or the final check would have no earlier text to find.
        Assert.True((await api.PostJson("UserData/UpdateUserData", Upload(4, user, earlier, "{}"))).Status);

        // Built by hand: the serialiser would escape the backslashes.
        var body = "{\"gameID\":4,\"userID\":\"" + user + "\",\"commonData\":\"" + common.Replace("\"", "\\\"") + "\",\"uniqueData\":\"{}\"}";
        var saved = await api.PostJson("UserData/UpdateUserData", body);
        Assert.Equal(HttpStatusCode.BadRequest, saved.Code);
        Assert.False(saved.Status);

        var read = await api.GetWithBody("UserData/GetUserDataByID", Query(4, user));
        // The earlier text is still there in full, so the refused upload changed nothing.
        Assert.Equal(earlier, read.Data.GetProperty("commonData").GetString());
    }

    [Fact]
    public async Task A_player_without_uploads_gets_status_false()
    {
        var user = await api.NewUser();
        var read = await api.GetWithBody("UserData/GetUserDataByID", Query(4, user));
        // Having no data is an ordinary answer: the HTTP code is OK, and only the status field and
        // message tell the client. The texts refused above get BadRequest instead.
        Assert.Equal(HttpStatusCode.OK, read.Code);
        Assert.False(read.Status);
        Assert.Equal(Api.UserEndpoints.NoUserData, read.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("T123")]
    [InlineData("temp42")]
    [InlineData("9999999999")]
    public async Task Ids_the_server_never_issued_can_neither_store_nor_read(string userId)
    {
        // The last case has ten digits like the ids used in the store tests, so refusal cannot
        // rest on length or characters alone.
        var saved = await api.PostJson("UserData/UpdateUserData", Upload(4, userId, CommonData("X", 1, "{}"), UniqueData("{}")));
        Assert.False(saved.Status);
        Assert.Equal(Api.UserEndpoints.NotAuthorised, saved.Message);

        var read = await api.GetWithBody("UserData/GetUserDataByID", Query(4, userId));
        Assert.False(read.Status);
        Assert.Equal(Api.UserEndpoints.NotAuthorised, read.Message);
    }

    [Fact]
    public async Task Data_is_kept_per_game()
    {
        var user = await api.NewUser();
        // Game 9 is set up first so that the failed read below comes from missing data, not from
        // an unknown game, which is the case tried with 77.
        Assert.Equal(0, await api.Admin("set-version", "--game", "9", "--app-version", "2.0.0"));
        await api.PostJson("UserData/UpdateUserData", Upload(4, user, CommonData("Four", 4, "{}"), UniqueData("{}")));

        var other = await api.GetWithBody("UserData/GetUserDataByID", Query(9, user));
        Assert.False(other.Status);

        var unknownGame = await api.PostJson("UserData/UpdateUserData", Upload(77, user, "{}", "{}"));
        Assert.False(unknownGame.Status);
        Assert.Equal(Api.UserEndpoints.UnknownGame, unknownGame.Message);
    }

    [Fact]
    public async Task Session_start_moves_the_recent_open_time_and_end_is_accepted()
    {
        var user = await api.NewUser();
        // A player without uploads gets no data back, so something must be stored before
        // recentOpenTime can be read.
        await api.PostJson("UserData/UpdateUserData", Upload(4, user, "{}", "{}"));
        var before = (await api.GetWithBody("UserData/GetUserDataByID", Query(4, user))).Data.GetProperty("recentOpenTime").GetString();
        // The later check needs a strictly greater time, so the pause keeps the two timestamps
        // from being equal.
        await Task.Delay(20);

        var start = await api.PostJson("Sessions/UpdateSession", JsonSerializer.Serialize(new { gameID = 4, userID = user, startSession = true, endSession = false }));
        var end = await api.PostJson("Sessions/UpdateSession", JsonSerializer.Serialize(new { gameID = 4, userID = user, startSession = false, endSession = true }));
        Assert.True(start.Status, start.Text);
        Assert.True(end.Status, end.Text);

        var after = (await api.GetWithBody("UserData/GetUserDataByID", Query(4, user))).Data.GetProperty("recentOpenTime").GetString();
        // Comparing the times as text gives the right order only while they are written with fixed
        // width and the largest unit first.
        Assert.True(string.CompareOrdinal(after, before) > 0, $"{before} -> {after}");

        // An id of a form the server does not issue cannot start a session either.
        var stranger = await api.PostJson("Sessions/UpdateSession", JsonSerializer.Serialize(new { gameID = 4, userID = "temp7", startSession = true, endSession = false }));
        Assert.False(stranger.Status);
    }
}

/// <summary>
/// xUnit creates the fixture once for this class and passes it to each test's instance, so the
/// tests here share one API.
/// </summary>
public sealed class UserDataOnSqlite(SqliteApi api) : UserDataTests(api), IClassFixture<SqliteApi>;

public sealed class UserDataOnPostgres(PostgresApi api) : UserDataTests(api), IClassFixture<PostgresApi>;
