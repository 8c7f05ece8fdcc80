/*
 * Drives a running web API over HTTP for the answers a game asks for at start-up, and changes them
 * between requests through the operator's commands. The tests live in an abstract class, and the
 * two sealed classes at the end run them once on SQLite and once on PostgreSQL. Each sealed class
 * has one fixture for all its tests, so what one test sets stays visible to the others. The tests
 * keep apart by writing to different commands, build kinds or variants, not by cleaning up or by
 * running in a set order.
 */
using System.Globalization;

namespace Velkarn.WebApi.Tests;

/// <summary>Version, start-up message, credentials and clock, before and after the operator sets them.</summary>
public abstract class GameAnswersTests(WebApiFixture api)
{
    /// <summary>
    /// The flag is passed as raw text so that tests can send both "True" and "true" and see them
    /// read alike.
    /// </summary>
    private Task<WebApiFixture.Answer> Credentials(string isTest, string variant) =>
        api.PostForm("GetCredentials.php", ("gameID", "4"), ("isTestServer", isTest), ("variantID", variant));

    /// <summary>
    /// Relies on no other test setting credentials for production builds of variant 1.
    /// </summary>
    [Fact]
    public async Task Default_credentials_point_at_the_loopback_servers()
    {
        var answer = await Credentials("False", "1");
        Assert.True(answer.Status);
        Assert.Equal(4, answer.Root.GetProperty("gameID").GetInt32());
        Assert.True(answer.Root.GetProperty("ServerStatus").GetBoolean());
        Assert.Equal("127.0.0.1", answer.Str("GameServerIP"));
        Assert.Equal("28110", answer.Str("GameServerPort"));
        // With no API address set, the server hands out the address it is itself reached at.
        Assert.Equal(api.BaseUrl, answer.Str("APIServerIP"));
        // The slash matters because a path is joined straight onto the address, as these tests do
        // with BaseUrl.
        Assert.EndsWith("/", answer.Str("APIServerIP"));
    }

    [Fact]
    public async Task Test_builds_and_variants_get_the_servers_set_for_them()
    {
        // Nothing set for test builds yet: they keep what they have.
        var none = await Credentials("True", "1");
        Assert.True(none.Status);
        // The request itself succeeds, so Status is true; only ServerStatus says that there are no
        // servers to play on.
        Assert.False(none.Root.GetProperty("ServerStatus").GetBoolean());

        Assert.Equal(0, await api.Admin("set-credentials", "--game", "4", "--test", "true",
            "--game-server-ip", "10.1.1.1", "--game-server-port", "3000", "--api-server-ip", "http://test/", "--bucket-url", "http://bucket/"));
        Assert.Equal(0, await api.Admin("set-credentials", "--game", "4", "--test", "true", "--variant", "2",
            "--game-server-ip", "10.2.2.2", "--game-server-port", "3002", "--api-server-ip", "http://test2/"));

        var anyVariant = await Credentials("true", "1");
        Assert.Equal("10.1.1.1", anyVariant.Str("GameServerIP"));
        Assert.Equal("3000", anyVariant.Str("GameServerPort"));
        Assert.Equal("http://bucket/", anyVariant.Str("BucketURL"));
        var variant2 = await Credentials("True", "2");
        Assert.Equal("10.2.2.2", variant2.Str("GameServerIP"));
        Assert.Equal("http://test2/", variant2.Str("APIServerIP"));
        // Variant 2 was set for test builds only, so a production build of the same variant still
        // gets the loopback default.
        var production = await Credentials("False", "2");
        Assert.Equal("127.0.0.1", production.Str("GameServerIP"));
    }

    [Fact]
    public async Task The_operator_can_switch_a_build_s_servers_off()
    {
        // Variant 5 is used by this test alone, so switching it off does not disturb the tests
        // that read other variants.
        Assert.Equal(0, await api.Admin("set-credentials", "--game", "4", "--variant", "5", "--server-status", "false"));
        var answer = await Credentials("False", "5");
        Assert.True(answer.Status);
        Assert.False(answer.Root.GetProperty("ServerStatus").GetBoolean());
        // Values not given start from the defaults.
        Assert.Equal("28110", answer.Str("GameServerPort"));
    }

    [Fact]
    public async Task The_start_up_message_carries_what_the_operator_set()
    {
        // The empty answer checked here holds only while no other test in this class sets a
        // message for game 4.
        var before = await api.PostForm("GetMessage.php", ("gameID", "4"));
        Assert.True(before.Status);
        Assert.Equal("", before.Message);
        Assert.False(before.Root.GetProperty("validateUserID").GetBoolean());

        Assert.Equal(0, await api.Admin("set-message", "--game", "4", "--message", "Weekend tournament!", "--ad-id", "2",
            "--validate-user", "true", "--validation-id", "Token-7", "--ad-count", "5"));
        // The second command names one value only. The others must survive it: adID is still 2 and
        // adCount still 5 afterwards, while ratingsWinStreak becomes 4.
        Assert.Equal(0, await api.Admin("set-message", "--game", "4", "--ratings-win-streak", "4"));

        var after = await api.PostForm("GetMessage.php", ("gameID", "4"));
        Assert.True(after.Status);
        Assert.Equal("Weekend tournament!", after.Message);
        Assert.Equal(2, after.Root.GetProperty("adID").GetInt32());
        Assert.True(after.Root.GetProperty("validateUserID").GetBoolean());
        Assert.Equal("Token-7", after.Str("validationID"));
        Assert.Equal(5, after.Root.GetProperty("adCount").GetInt32());
        Assert.Equal(4, after.Root.GetProperty("ratingsWinStreak").GetInt32());
    }

    [Fact]
    public async Task The_version_is_the_one_the_operator_set()
    {
        Assert.Equal(0, await api.Admin("set-version", "--game", "4", "--app-version", "1.0.10", "--build-version", "10"));
        var answer = await api.Get("GameDetails/GetGameDetailsByID?gameID=4");
        Assert.True(answer.Status);
        Assert.Equal("1.0.10", answer.Data.GetProperty("appVersion").GetString());
        // The build version goes in as command-line text and must come out as a JSON number, while
        // appVersion stays a string, as "1.0.10" is no number.
        Assert.Equal(10, answer.Data.GetProperty("buildVersion").GetInt32());
        Assert.Equal("Sequence", answer.Data.GetProperty("gameName").GetString());
        Assert.Equal(4, answer.Data.GetProperty("gameID").GetInt32());
    }

    [Fact]
    public async Task The_current_time_is_a_utc_moment_any_culture_reads()
    {
        var answer = await api.Get("Extras/GetCurrentTime");
        Assert.True(answer.Status);
        var text = answer.Str("currentTime");
        // These cultures differ in date order and separators, so a text that leaned on one of them
        // would fail or give another day in the next.
        foreach (var culture in new[] { "en-US", "de-DE", "ja-JP" })
        {
            // AdjustToUniversal turns a time with an offset into UTC, which makes it comparable
            // with UtcNow whatever the time zone of the test machine.
            var parsed = DateTime.Parse(text, CultureInfo.GetCultureInfo(culture), DateTimeStyles.AdjustToUniversal);
            Assert.InRange(parsed, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        }
    }
}

/// <summary>
/// The runner skips the abstract base, so a new database needs a sealed class like this one for the
/// inherited tests to run on it.
/// </summary>
public sealed class GameAnswersOnSqlite(SqliteApi api) : GameAnswersTests(api), IClassFixture<SqliteApi>;

public sealed class GameAnswersOnPostgres(PostgresApi api) : GameAnswersTests(api), IClassFixture<PostgresApi>;
