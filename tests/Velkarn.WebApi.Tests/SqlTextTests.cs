/*
 * Sends texts shaped like SQL through the fields that players and operators can fill, and checks
 * that they are stored and returned character for character. A text used as a player id must match
 * nobody, and a bystander player's data must come through unchanged. The tests run on both
 * databases through the sealed classes at the end, because each provider handles quoting and
 * parameters in its own way.
 */
using System.Text.Json;

namespace Velkarn.WebApi.Tests;

public abstract class SqlTextTests(WebApiFixture api)
{
    public static TheoryData<string> SqlLikeTexts => new()
    {
        "'; DROP TABLE users; --",
        "\" OR \"\"=\"",
        "1' OR '1'='1",
        "x'); DELETE FROM user_data; --",
        "@id",
    };

    [Theory]
    [MemberData(nameof(SqlLikeTexts))]
    public async Task Sql_like_text_in_user_fields_is_plain_text(string sql)
    {
        // A bystander whose name and row show whether any of the texts reached beyond its own
        // field.
        var victim = await api.NewUser();
        var victimData = """{"name":"victim"}""";
        await api.PostJson("UserData/UpdateUserData", JsonSerializer.Serialize(new { gameID = 4, userID = victim, commonData = victimData, uniqueData = "{}" }));

        // As an id: unknown, so a new id is issued and nothing of the victim's is reachable.
        var validated = await api.PostJson("Users/ValidateUser", JsonSerializer.Serialize(new { userID = sql }));
        Assert.True(validated.Status);
        Assert.NotEqual(sql, validated.Str("userID"));
        // The text stands in all four id fields at once, so each lookup that the read call may
        // make is covered.
        var probe = await api.GetWithBody("UserData/GetUserDataByID", JsonSerializer.Serialize(new { gameID = 4, userID = sql, googleID = sql, appleID = sql, facebookID = sql }));
        Assert.False(probe.Status);
        // The bystander's stored data contains this word, so finding it in the answer would mean
        // that the row had been matched.
        Assert.DoesNotContain("victim", probe.Text);

        // As data: stored and returned exactly.
        var user = validated.Str("userID");
        // The second field gets the text twice, so the two columns hold different values and a
        // mix-up between them would show.
        var saved = await api.PostJson("UserData/UpdateUserData", JsonSerializer.Serialize(new { gameID = 4, userID = user, commonData = sql, uniqueData = sql + sql }));
        Assert.True(saved.Status, saved.Text);
        var read = await api.GetWithBody("UserData/GetUserDataByID", JsonSerializer.Serialize(new { gameID = 4, userID = user }));
        Assert.Equal(sql, read.Data.GetProperty("commonData").GetString());
        Assert.Equal(sql + sql, read.Data.GetProperty("uniqueData").GetString());

        // Nothing else was touched.
        var victimRead = await api.GetWithBody("UserData/GetUserDataByID", JsonSerializer.Serialize(new { gameID = 4, userID = victim }));
        Assert.Equal(victimData, victimRead.Data.GetProperty("commonData").GetString());
        // Getting the same id back proves that the player's row still exists; a lost row would
        // lead to a new id.
        Assert.Equal(victim, (await api.PostJson("Users/ValidateUser", JsonSerializer.Serialize(new { userID = victim }))).Str("userID"));
    }

    [Theory]
    [MemberData(nameof(SqlLikeTexts))]
    public async Task Sql_like_text_in_operator_values_is_plain_text(string sql)
    {
        // Every case writes to the same rows of game 4, so each also replaces the text that the
        // case before it left there.
        Assert.Equal(0, await api.Admin("set-message", "--game", "4", "--message", sql, "--validation-id", sql));
        Assert.Equal(0, await api.Admin("set-credentials", "--game", "4", "--test", "true", "--bucket-url", sql));

        var message = await api.PostForm("GetMessage.php", ("gameID", "4"));
        Assert.Equal(sql, message.Message);
        Assert.Equal(sql, message.Str("validationID"));
        var credentials = await api.PostForm("GetCredentials.php", ("gameID", "4"), ("isTestServer", "True"), ("variantID", "1"));
        Assert.Equal(sql, credentials.Str("BucketURL"));
    }
}

public sealed class SqlTextOnSqlite(SqliteApi api) : SqlTextTests(api), IClassFixture<SqliteApi>;

public sealed class SqlTextOnPostgres(PostgresApi api) : SqlTextTests(api), IClassFixture<PostgresApi>;
