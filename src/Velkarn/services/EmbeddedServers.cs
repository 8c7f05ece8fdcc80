using Velkarn.Server.Voice;
using System.Net;
using System.Net.Sockets;
using Velkarn.Platform;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using Velkarn.WebApi;

namespace QuillonFamilyGames;

/// <summary>
/// Lets a new player play online out of the box: when the configured game server or web API is on this
/// machine and nothing answers there, both are started inside the client process on those addresses.
/// Remote addresses are never shadowed: a server somewhere else is the operator's business.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(300);

    public GameServerHost? GameServer { get; private set; }
    public Velkarn.Server.Metrics.MetricsEndpoint? Metrics { get; private set; }
    public WebApiHost? WebApi { get; private set; }

    /// <summary>Probes both addresses and starts what is missing. Never throws: a failure is logged and the
    /// client carries on (its own connection code reports the server as unreachable).</summary>
    public static async Task<EmbeddedServers> EnsureRunningAsync(string gameServerHost, int gameServerPort, string webApiBase,
        string? dataFolder = null)
    {
        var servers = new EmbeddedServers();
        dataFolder ??= SharedFolder();
        // Both halves of the built-in pair sign and check player tokens with one key, kept beside their
        // databases so that whichever copy of the game hosts them next still honours the tokens issued.
        string tokenKey = TokenKey(dataFolder);
        // The built-in game server signs its members' voice tokens with the key the built-in relay checks.
        string voiceKey = VoiceKey(dataFolder);
        if (IsLoopback(gameServerHost) && !await AnswersAsync(gameServerHost, gameServerPort).ConfigureAwait(false))
        {
            try
            {
                int metricsPort = int.TryParse(AppSettings.Get("embedded_metrics_port"), out var mp) && mp is > 0 and <= 65535 ? mp : 0;
                var log = new ClientLogServerLog();
                servers.GameServer = await GameServerHost.StartAsync(new GameServerOptions
                {
                    Metrics = metricsPort > 0,
                    MetricsPort = metricsPort,
                    // The listener wants an address; "localhost" means the loopback one.
                    Address = IPAddress.TryParse(gameServerHost, out _) ? gameServerHost : IPAddress.Loopback.ToString(),
                    Port = gameServerPort,
                    InboxDatabasePath = Path.Combine(dataFolder, "inbox.db"),
                    TokenKey = tokenKey,
                    VoiceSigningKey = voiceKey,
                    VoiceIssuer = AppSettings.Get(VoiceChatManager.VoiceIssuerKey),
                }, log).ConfigureAwait(false);
                Debug.Log($"Started the built-in game server on {gameServerHost}:{gameServerPort}");
                servers.Metrics = await Velkarn.Server.Metrics.MetricsEndpoint.ForGameServerAsync(servers.GameServer, log).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or IOException or InvalidOperationException)
            {
                Debug.LogError("Could not start the built-in game server: " + e.Message);
            }
        }

        if (Uri.TryCreate(webApiBase, UriKind.Absolute, out var api) && IsLoopback(api.Host)
            && !await AnswersAsync(api.Host, api.Port).ConfigureAwait(false))
        {
            var host = new WebApiHost();
            try
            {
                await host.StartAsync(new WebApiHostOptions
                {
                    Urls = $"{api.Scheme}://{api.Host}:{api.Port}",
                    DatabasePath = Path.Combine(dataFolder, "webapi.db"),
                    ConsoleLog = false,
                    // Its credentials answer hands out the game server this client was told to use.
                    Args = [$"--WebApi:GameServerIP={gameServerHost}", $"--WebApi:GameServerPort={gameServerPort}",
                        $"--WebApi:TokenKey={tokenKey}"],
                }).ConfigureAwait(false);
                servers.WebApi = host;
                Debug.Log($"Started the built-in web API on {host.BaseUrl}");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or SocketException)
            {
                await host.DisposeAsync().ConfigureAwait(false);
                Debug.LogError("Could not start the built-in web API: " + e.Message);
            }
        }
        await servers.StartVoiceRelayAsync(dataFolder).ConfigureAwait(false);
        return servers;
    }

    public VoiceRelayHost? VoiceRelay { get; private set; }

    /// <summary>The voice relay beside the built-in game server, when the voice endpoint is on this machine.</summary>
    async Task StartVoiceRelayAsync(string dataFolder)
    {
        if (!Uri.TryCreate(AppSettings.Get(VoiceChatManager.VoiceEndpointKey), UriKind.Absolute, out var endpoint)
            || !IsLoopback(endpoint.Host) || await AnswersAsync(endpoint.Host, endpoint.Port).ConfigureAwait(false))
            return;
        string key = VoiceKey(dataFolder);
        try
        {
            VoiceRelay = await VoiceRelayHost.StartAsync(new VoiceRelayOptions
            {
                Address = IPAddress.TryParse(endpoint.Host, out _) ? endpoint.Host : IPAddress.Loopback.ToString(),
                Port = endpoint.Port,
                SigningKey = key,
                Issuer = AppSettings.Get(VoiceChatManager.VoiceIssuerKey),
            }, new ClientLogServerLog()).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            Debug.LogError("Could not start the built-in voice relay: " + e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (VoiceRelay != null) await VoiceRelay.DisposeAsync().ConfigureAwait(false);
        VoiceRelay = null;
        if (Metrics != null) await Metrics.DisposeAsync().ConfigureAwait(false);
        Metrics = null;
        if (GameServer != null) await GameServer.DisposeAsync().ConfigureAwait(false);
        if (WebApi != null) await WebApi.DisposeAsync().ConfigureAwait(false);
        GameServer = null;
        WebApi = null;
    }

    /// <summary>The built-in game server writes into the client's own log.</summary>
    sealed class ClientLogServerLog : IServerLog
    {
        public void Info(string message) => Debug.Log("Game server: " + message);
        public void Warn(string message) => Debug.LogWarning("Game server: " + message);
    }

    public const string FolderKey = "embedded_servers_dir";

    /// <summary>
    /// Where the built-in servers keep their key and databases. Every copy of the game this user runs
    /// shares it, whatever profile folder each has, so the copy that takes over hosting knows every player
    /// and honours every token the last host issued. The setting moves it (tests keep their servers apart).
    /// </summary>
    public static string SharedFolder()
    {
        var set = AppSettings.Get(FolderKey).Trim();
        return set.Length > 0 ? set : Application.userDataPath;
    }

    /// <summary>The built-in servers' token key: made once per data folder, readable by this user only, never logged.</summary>
    internal static string TokenKey(string dataFolder) => KeptKey(dataFolder, "token.key");

    /// <summary>The key the built-in game server signs voice tokens with and the built-in relay checks them with; never the client's.</summary>
    internal static string VoiceKey(string dataFolder) => KeptKey(dataFolder, "voice.key");

    /// <summary>A key made once and kept in a file of the data folder that only this user can read.</summary>
    internal static string KeptKey(string dataFolder, string fileName)
    {
        var path = Path.Combine(dataFolder, fileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length > 0) return stored;
            }
            Directory.CreateDirectory(dataFolder);
            var key = Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, options)) file.Write(key);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a place to keep it the key lasts this run: tokens issued now stop counting at the next.
            Debug.LogError($"The built-in servers' key {fileName} could not be kept: " + e.Message);
            return Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
        }
    }

    internal static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    static async Task<bool> AnswersAsync(string host, int port)
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            await client.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
