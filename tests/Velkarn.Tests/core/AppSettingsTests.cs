/*
 * Checks how AppSettings.Load lays command-line flags, environment entries and a JSON file over
 * the built-in loopback defaults, and how it reports a damaged file. The tests of Load pass in the
 * three sources as arguments and read the outcome from static AppSettings members, while the
 * fixture collects logged errors and resets the settings afterwards.
 */
using System.Collections;

namespace Velkarn.Tests.Core;

public class AppSettingsTests : AppStateFixture
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("velkarn-settings-");

    /// <summary>
    /// Writes to the same path on each call, so a test has one settings file at a time. Its name
    /// hides System.IO.File in this class, hence the full name in the body.
    /// </summary>
    string File(string json)
    {
        var path = Path.Combine(dir.FullName, "settings.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    string NoFile => Path.Combine(dir.FullName, "absent.json");

    protected override void Cleanup() => dir.Delete(recursive: true);

    [Fact]
    public void Without_any_source_the_servers_are_the_embedded_loopback_ones()
    {
        AppSettings.Load([], NoFile, new Hashtable());

        Assert.Equal(("127.0.0.1", "28110", "http://127.0.0.1:28111/", "http://127.0.0.1:28111/"),
            (AppSettings.GameServerHost, AppSettings.GameServerPort, AppSettings.WebApiBase, AppSettings.WebServerBase));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Flags_beat_the_environment_which_beats_the_file()
    {
        var file = File("""{"game_server_host":"file-host","game_server_port":9001,"web_api_base":"http://file/","voice_app_id":"v-1"}""");
        var env = new Hashtable { ["VELKARN_GAME_SERVER_HOST"] = "env-host", ["VELKARN_WEB_API_BASE"] = "http://env/", ["OTHER"] = "x" };

        // The host is in all three sources and the flag wins; the API base is in two and the
        // environment wins; the port is in the file alone. The stray word and the nameless flag
        // must not disturb this.
        AppSettings.Load(["--game-server-host=flag-host", "stray", "--=x"], file, env);

        Assert.Equal("flag-host", AppSettings.GameServerHost);
        Assert.Equal("http://env/", AppSettings.WebApiBase);
        Assert.Equal("9001", AppSettings.GameServerPort);
        Assert.Equal("v-1", AppSettings.Get("voice_app_id"));
        Assert.Equal("http://127.0.0.1:28111/", AppSettings.WebServerBase);
        Assert.Equal("fallback", AppSettings.Get("not_set", "fallback"));
    }

    [Theory]
    [InlineData("""{"ad_app_key":"S3CR3T-KEY","game_server_host":""")]
    [InlineData("""["S3CR3T-KEY"]""")]
    [InlineData("""{"ad_app_key":{"nested":"S3CR3T-KEY"}}""")]
    public void A_damaged_file_gives_the_defaults_and_one_error_that_quotes_no_value(string json)
    {
        // The environment port must still apply beside a damaged file.
        AppSettings.Load([], File(json), new Hashtable { ["VELKARN_GAME_SERVER_PORT"] = "7000" });

        Assert.Equal("127.0.0.1", AppSettings.GameServerHost);
        Assert.Equal("", AppSettings.Get("ad_app_key"));
        Assert.Equal("7000", AppSettings.GameServerPort);
        var error = Assert.Single(Errors);
        Assert.DoesNotContain("S3CR3T", error);
    }

    /// <summary>
    /// The upper-case row shows that case is ignored and that the telling word may stand mid-key.
    /// </summary>
    [Theory]
    [InlineData("ad_app_key", true)]
    [InlineData("voice_secret", true)]
    [InlineData("VOICE_TOKEN_SIGNING", true)]
    [InlineData("web_api_base", false)]
    public void Keys_naming_keys_secrets_or_tokens_are_secret(string key, bool secret) =>
        Assert.Equal(secret, AppSettings.IsSecret(key));
}
