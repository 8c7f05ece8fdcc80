/*
 * Starts the embedded game server, web API and voice relay through
 * EmbeddedServers.EnsureRunningAsync and checks which of them come up, on which address, and that
 * servers started together share their keys. A null GameServer or WebApi in the result means that
 * the call started none. Each test takes its ports from FreePort and passes its own temporary
 * folder for the key files. The servers are disposed when the test method ends, before Dispose
 * removes that folder.
 */
using System.Net;
using System.Net.Sockets;
using QuillonFamilyGames;

namespace Velkarn.Tests.Services;

public sealed class EmbeddedServersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a key file written by one test is not found by
    /// the next.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("velkarn-embedded-").FullName;

    [Fact]
    public async Task The_built_in_pair_shares_one_token_key_kept_for_this_user_alone()
    {
        // Both ports are picked before either server starts, because the API address has to be
        // complete when EnsureRunningAsync is called.
        int gamePort = FreePort(), apiPort = FreePort();
        string apiBase = $"http://127.0.0.1:{apiPort}/";
        // The block ends the servers' life before the key is read below, so the later checks
        // concern what is left in the folder and not what a running server holds.
        await using (var servers = await EmbeddedServers.EnsureRunningAsync("127.0.0.1", gamePort, apiBase, folder))
        {
            // A token the web API issues is one the game server accepts.
            using var http = new HttpClient();
            var answer = await http.PostAsync(apiBase + "Users/ValidateUser", new StringContent("{\"userID\":\"\"}"));
            using var doc = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            string id = doc.RootElement.GetProperty("userID").GetString()!, token = doc.RootElement.GetProperty("token").GetString()!;
            // The id and token come from the web API's answer, while the check runs in the game
            // server's own token store. It can pass only if both sign with the same key.
            Assert.True(servers.GameServer!.Context.Tokens.Verify(id, token, DateTimeOffset.UtcNow));
        }

        string key = EmbeddedServers.TokenKey(folder);
        // A second call has to find the stored key. A new key for each call would make tokens
        // signed with the earlier one fail.
        Assert.Equal(key, EmbeddedServers.TokenKey(folder));
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "token.key")));
    }

    [Fact]
    public async Task Nothing_listening_on_loopback_starts_both_servers_there_and_a_second_look_starts_none()
    {
        int gamePort = FreePort(), apiPort = FreePort();
        string apiBase = $"http://127.0.0.1:{apiPort}/";

        // Stays alive to the end of the test, so both ports are still taken when the second call
        // looks at them.
        await using var first = await EmbeddedServers.EnsureRunningAsync("127.0.0.1", gamePort, apiBase, folder);

        Assert.Equal(gamePort, first.GameServer?.Port);
        Assert.Equal(apiBase, first.WebApi?.BaseUrl);
        using (var client = new TcpClient())
            await client.ConnectAsync(IPAddress.Loopback, gamePort);
        using (var http = new HttpClient())
        {
            var answer = await http.GetAsync(apiBase + "Extras/GetCurrentTime");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        await using var second = await EmbeddedServers.EnsureRunningAsync("127.0.0.1", gamePort, apiBase, folder);
        Assert.Null(second.GameServer);
        Assert.Null(second.WebApi);
    }

    [Fact]
    public async Task A_game_server_configured_as_localhost_is_started_on_the_loopback_address()
    {
        int gamePort = FreePort();

        // The API address is not loopback, so only the game server is in question here.
        await using var servers = await EmbeddedServers.EnsureRunningAsync("localhost", gamePort, "https://api.example.test/", folder);

        Assert.Equal(IPAddress.Loopback, servers.GameServer?.EndPoint.Address);
        Assert.Equal(gamePort, servers.GameServer?.Port);
    }

    [Theory]
    [InlineData("192.0.2.10", "http://192.0.2.10:28111/")]
    [InlineData("games.example.test", "https://api.example.test/")]
    public async Task Servers_configured_elsewhere_are_never_shadowed(string gameHost, string apiBase)
    {
        // Nothing listens on the port handed in, so a null GameServer comes from the host being
        // elsewhere and not from a server already found.
        await using var servers = await EmbeddedServers.EnsureRunningAsync(gameHost, FreePort(), apiBase, folder);

        Assert.Null(servers.GameServer);
        Assert.Null(servers.WebApi);
    }

    [Fact]
    public async Task The_built_in_game_server_and_relay_share_a_voice_key_the_client_never_reads()
    {
        int voicePort = FreePort();
        // AppSettings is static, so these values would reach later tests if the finally block did
        // not reset them.
        AppSettings.Load([$"--voice_endpoint=tcp://127.0.0.1:{voicePort}/api2"],
            Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"), new System.Collections.Hashtable());
        try
        {
            await using var servers = await EmbeddedServers.EnsureRunningAsync("127.0.0.1", FreePort(), "https://api.example.test/", folder);
            Assert.NotNull(servers.VoiceRelay);
            Assert.NotNull(servers.GameServer);

            // The key lives beside the servers' data; the built-in game server signs with it and the relay honours that.
            string key = File.ReadAllText(Path.Combine(folder, "voice.key")).Trim();
            Assert.Equal(key, servers.GameServer!.Options.VoiceSigningKey);
            // The token is issued by the game server's own issuer and not signed here, so the
            // relay's answer tests the key the two really share.
            string? login = servers.GameServer.Context.VoiceTokens!.Issue("p1", Guid.NewGuid().ToString(), "login", "ROOM", "room-1");
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", voicePort);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Velkarn.Rules.Voice.VoiceWire.Frame(Velkarn.Rules.Voice.VoiceFrameKind.Login, System.Text.Encoding.UTF8.GetBytes(login!)));
            // The five second limit makes a relay that never answers fail the test and not hang
            // it.
            var reply = await Velkarn.Rules.Voice.VoiceWire.ReadAsync(stream, new CancellationTokenSource(5000).Token);
            Assert.Equal(1, reply!.Value.payload[0]);
        }
        finally
        {
            AppSettings.Reset();
        }
    }

    static int FreePort()
    {
        // Port 0 makes the system choose an unused port. The probe is stopped before returning so
        // that a server can bind the number, which nothing reserves from then on.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
