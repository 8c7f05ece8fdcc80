/*
 * Starts a server with a few settings given on its command line, and checks that they replace the
 * built-in defaults in the version and credentials answers when no operator has set anything.
 */
namespace Velkarn.WebApi.Tests;

public sealed class SettingsTests
{
    [Fact]
    public async Task Command_line_settings_change_the_defaults_handed_out()
    {
        // The folder is new and not created here; the File.Exists check below shows that starting
        // the server creates it along with the database.
        var folder = Path.Combine(Path.GetTempPath(), "velkarn-webapi-" + Guid.NewGuid().ToString("N"));
        await using var host = new WebApiHost();
        var baseUrl = await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "api.db"), ConsoleLog = false,
            Args = ["--WebApi:DefaultAppVersion=2.5.0", "--WebApi:GameServerPort=30000", "--WebApi:APIServerIP=http://api.example/"],
        });
        using var http = new HttpClient();

        var version = await http.GetStringAsync(baseUrl + "GameDetails/GetGameDetailsByID?gameID=4");
        using var credentials = await http.PostAsync(baseUrl + "GetCredentials.php",
            new FormUrlEncodedContent([new("gameID", "4"), new("isTestServer", "False"), new("variantID", "1")]));
        var credentialsText = await credentials.Content.ReadAsStringAsync();

        Assert.Contains("\"appVersion\":\"2.5.0\"", version);
        // The port is quoted in the expected text because this answer carries it as a string.
        Assert.Contains("\"GameServerPort\":\"30000\"", credentialsText);
        Assert.Contains("\"APIServerIP\":\"http://api.example/\"", credentialsText);
        Assert.True(File.Exists(Path.Combine(folder, "api.db")));
        // The server must stop before the folder goes, since an open database file cannot be
        // deleted on every system.
        await host.StopAsync();
        Directory.Delete(folder, true);
    }
}
