using Velkarn.Server.Config;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Tests.Support;

/// <summary>
/// A real server on an OS-chosen loopback port with times short enough for tests. Handed a
/// <see cref="Microsoft.Extensions.Time.Testing.FakeTimeProvider"/>, its rooms and idle sweep move
/// only when the test advances that clock.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string folder;

    private TestServer(GameServerHost host, TestLog log, string folder)
    {
        Host = host;
        Log = log;
        this.folder = folder;
    }

    public GameServerHost Host { get; }

    public TestLog Log { get; }

    public int Port => Host.Port;

    public static GameServerOptions FastOptions(string folder) => new()
    {
        Port = 0,
        InboxDatabasePath = Path.Combine(folder, "inbox.db"),
        BotFillDelay = TimeSpan.FromMilliseconds(300),
        ClockInterval = TimeSpan.FromMilliseconds(100),
        TurnGap = TimeSpan.FromMilliseconds(20),
        BotMoveDelay = TimeSpan.FromMilliseconds(20),
        MatchStartTimeout = TimeSpan.FromSeconds(2),
        FinishedRoomLinger = TimeSpan.FromMilliseconds(500),
        // A finished match's room closes as soon as before unless a test waits for a rematch.
        RematchWindow = TimeSpan.FromMilliseconds(500),
        IdleTimeout = TimeSpan.FromSeconds(30),
        TokenKey = TestTokens.KeySetting,
    };

    public static async Task<TestServer> StartAsync(Action<GameServerOptions>? configure = null, TimeProvider? time = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "velkarn-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        GameServerOptions options = FastOptions(folder);
        configure?.Invoke(options);
        var log = new TestLog();
        GameServerHost host = await GameServerHost.StartAsync(options, log, time);
        return new TestServer(host, log, folder);
    }

    public Task<ProtocolClient> ConnectAsync(string serverId, bool announce = true) =>
        ProtocolClient.ConnectAsync(Port, serverId, announce);

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
