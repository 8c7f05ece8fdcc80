/*
 * Runs the admin command against a live test API and checks through the API's own answers what was
 * stored. The tests sit in an abstract class, and the two sealed classes at the end run them once
 * on SQLite and once on Postgres.
 */
namespace Velkarn.WebApi.Tests;

public abstract class AdminCommandTests(WebApiFixture api)
{
    [Theory]
    [InlineData("")]
    [InlineData("set-everything --game 4")]
    [InlineData("set-message --message hello")]
    [InlineData("set-message --game four")]
    [InlineData("set-message --game 4 --colour red")]
    [InlineData("set-message --game 4 --game 5")]
    [InlineData("set-message --game 4 --validate-user perhaps")]
    [InlineData("set-version --game 4 --app-version")]
    [InlineData("set-credentials --game 4 stray")]
    public async Task Bad_command_lines_are_refused_and_change_nothing(string commandLine)
    {
        // Dropping empty entries turns the empty command line into no arguments at all, rather
        // than one empty argument.
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var error = new StringWriter();
        // The connection string comes last, so in the case that ends in --app-version another
        // option follows where the value should be.
        var code = await Admin.AdminCommand.RunAsync([.. args, "--connection-string", api.ConnectionString], TextWriter.Null, error);
        Assert.Equal(2, code);
        Assert.Contains("Usage", error.ToString());
        // Reading game 4 back shows that no refused line left a message behind.
        var message = await api.PostForm("GetMessage.php", ("gameID", "4"));
        Assert.Equal("", message.Message);
    }

    [Fact]
    public async Task Equals_form_sets_a_new_game_that_the_server_then_knows()
    {
        Assert.Equal(0, await api.Admin("set-version", "--game=6", "--app-version=3.1.4", "--game-name=Other"));
        var answer = await api.Get("GameDetails/GetGameDetailsByID?gameID=6");
        Assert.True(answer.Status);
        Assert.Equal("3.1.4", answer.Data.GetProperty("appVersion").GetString());
        Assert.Equal("Other", answer.Data.GetProperty("gameName").GetString());
        // The form endpoint must know the new game too, although only its version was set.
        var message = await api.PostForm("GetMessage.php", ("gameID", "6"));
        Assert.True(message.Status);
    }
}

public sealed class AdminCommandOnSqlite(SqliteApi api) : AdminCommandTests(api), IClassFixture<SqliteApi>;

public sealed class AdminCommandOnPostgres(PostgresApi api) : AdminCommandTests(api), IClassFixture<PostgresApi>;
