/*
 * Checks how server settings are put together from command-line flags, environment variables, a
 * JSON file and defaults, in that order of precedence. Each test passes its flags and an
 * environment dictionary to Load and reads the resulting options. Bad input has to end in an
 * ArgumentException instead of falling back to a default.
 */
using Velkarn.Server.Config;

namespace Velkarn.Server.Tests.Units;

public sealed class SettingsLoaderTests
{
    [Fact]
    public void Flags_beat_environment_which_beats_the_file_and_defaults_stay_otherwise()
    {
        string file = Path.Combine(Path.GetTempPath(), "velkarn-settings-" + Guid.NewGuid().ToString("N") + ".json");
        // Port is set in all three sources and the bot delay in file and environment, while
        // address and database path are only in the file, so each level of precedence shows in a
        // different option.
        File.WriteAllText(file, """{ "port": 30000, "address": "0.0.0.0", "bot-fill-seconds": 3, "inbox-db": "/tmp/a.db" }""");
        // A variable is named after its flag, in capitals with underscores: bot-fill-seconds
        // becomes VELKARN_SERVER_BOT_FILL_SECONDS.
        var environment = new Dictionary<string, string?>
        {
            ["VELKARN_SERVER_PORT"] = "30001",
            ["VELKARN_SERVER_BOT_FILL_SECONDS"] = "4.5",
        };

        GameServerOptions options = ServerSettingsLoader.Load(["--config", file, "--port", "30002"], environment);
        File.Delete(file);

        Assert.Equal(30002, options.Port);
        Assert.Equal(TimeSpan.FromSeconds(4.5), options.BotFillDelay);
        Assert.Equal("0.0.0.0", options.Address);
        Assert.Equal("/tmp/a.db", options.InboxDatabasePath);
        // No source sets the message size or the clock interval, so these two show the defaults.
        Assert.Equal(64 * 1024, options.MaxMessageSize);
        Assert.Equal(TimeSpan.FromSeconds(1), options.ClockInterval);
    }

    [Fact]
    public void The_matchmaking_bots_play_easy_unless_a_level_is_set()
    {
        Assert.Equal(QuillonFamilyGames.Sequence.BotLevel.Easy, ServerSettingsLoader.Load([], new Dictionary<string, string?>()).BotFillLevel);
        GameServerOptions options = ServerSettingsLoader.Load(["--bot-fill-level", "Hard", "--bot-think-ms", "15"], new Dictionary<string, string?>());
        Assert.Equal((QuillonFamilyGames.Sequence.BotLevel.Hard, TimeSpan.FromMilliseconds(15)), (options.BotFillLevel, options.BotThinkBudget));
    }

    [Fact]
    public void Defaults_listen_on_loopback_at_the_game_port_and_fill_bots_before_the_client_gives_up()
    {
        GameServerOptions options = ServerSettingsLoader.Load(Array.Empty<string>(), new Dictionary<string, string?>());
        Assert.Equal(("127.0.0.1", 28110), (options.Address, options.Port));
        // The bots must join within the 15 seconds after which, by this test's name, the client
        // gives up.
        Assert.True(options.BotFillDelay < TimeSpan.FromSeconds(15));
        Assert.EndsWith("server-inbox.db", options.ResolveInboxDatabasePath());
    }

    [Fact]
    public void Metrics_are_on_for_a_standalone_server_on_loopback_and_off_inside_another_program_unless_set()
    {
        var none = new Dictionary<string, string?>();
        GameServerOptions standalone = ServerSettingsLoader.Load([], none, standalone: true);
        Assert.Equal((true, "127.0.0.1", 28119), (standalone.Metrics, standalone.MetricsAddress, standalone.MetricsPort));
        // Leaving out the standalone argument means running inside another program, where metrics
        // stay off.
        Assert.False(ServerSettingsLoader.Load([], none).Metrics);

        // An explicit false beats the standalone default, and port 0 is a valid value that must be
        // kept, not treated as unset.
        GameServerOptions set = ServerSettingsLoader.Load(["--metrics", "false", "--metrics-port", "0", "--log-level", "warn"],
            new Dictionary<string, string?> { ["VELKARN_SERVER_METRICS_ADDRESS"] = "::1" }, standalone: true);
        Assert.Equal((false, "::1", 0), (set.Metrics, set.MetricsAddress, set.MetricsPort));
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, set.LogLevel);
        // Level names of the logging library are accepted as well as the short form "warn".
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Debug, ServerSettingsLoader.Load(["--log-level", "Debug"], none).LogLevel);
    }

    /// <summary>
    /// 65536 is one above the highest port. "42" matters because .NET's enum parsing accepts plain
    /// numbers, which would let an undefined level through. The last two rows are a flag without
    /// its value and a name without its dashes.
    /// </summary>
    [Theory]
    [InlineData("--metrics-address", "everywhere")]
    [InlineData("--metrics-port", "65536")]
    [InlineData("--log-level", "loud")]
    [InlineData("--log-level", "42")]
    [InlineData("--colour", "red")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "many")]
    [InlineData("--bot-fill-seconds", "-1")]
    [InlineData("--bot-fill-level", "expert")]
    [InlineData("--bot-think-ms", "0")]
    [InlineData("--port", null)]
    [InlineData("port", "1")]
    public void Unknown_names_bad_values_and_loose_words_are_rejected(string flag, string? value)
    {
        string[] args = value is null ? [flag] : [flag, value];
        Assert.Throws<ArgumentException>(() => ServerSettingsLoader.Load(args, new Dictionary<string, string?>()));
    }
}
