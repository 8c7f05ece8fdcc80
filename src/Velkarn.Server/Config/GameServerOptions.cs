using System.Net;
using QuillonFamilyGames.Sequence;

namespace Velkarn.Server.Config;

/// <summary>Every knob of the game server. Defaults suit a player's machine; tests shorten the times.</summary>
public sealed class GameServerOptions
{
    public const int DefaultPort = 28110;

    public string Address { get; set; } = IPAddress.Loopback.ToString();

    /// <summary>0 lets the OS choose (tests and the embedded host read the bound port back).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>SQLite file of the inbox, or a PostgreSQL connection string ("Host=...") for nodes that share
    /// one inbox. Empty: a SQLite file under the user's data folder. Never logged: it may hold a password.</summary>
    public string InboxDatabasePath { get; set; } = string.Empty;

    /// <summary>How long a matchmaking table waits for people before bots take the free seats.
    /// Kept below the client's 15 s wait so a lone player always gets a match.</summary>
    public TimeSpan BotFillDelay { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>The level of the bots that fill a matchmaking table.</summary>
    public BotLevel BotFillLevel { get; set; } = BotLevel.Easy;

    /// <summary>How long a searching bot may think over one move, on one core.</summary>
    public TimeSpan BotThinkBudget { get; set; } = BotBudget.Server.Time;

    /// <summary>One clock step; a turn of N seconds lasts N steps.</summary>
    public TimeSpan ClockInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Pause between the end of one turn and the start of the next.</summary>
    public TimeSpan TurnGap { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How long into its turn a bot waits before it moves.</summary>
    public TimeSpan BotMoveDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>After the match is dealt the first turn waits for every human to ask for the
    /// table, but no longer than this.</summary>
    public TimeSpan MatchStartTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A finished room stays open this long so late board requests are still answered.</summary>
    public TimeSpan FinishedRoomLinger { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a finished match keeps its seats for a rematch.</summary>
    public TimeSpan RematchWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Spectators one private room admits.</summary>
    public int MaxSpectators { get; set; } = 16;

    /// <summary>Turn length used when a request names none (or a silly one).</summary>
    public int DefaultTurnSeconds { get; set; } = 30;

    /// <summary>Largest accepted frame, length field excluded.</summary>
    public int MaxMessageSize { get; set; } = 64 * 1024;

    /// <summary>Steady message rate a client may send; the bucket holds <see cref="MessageBurst"/>.</summary>
    public double MessagesPerSecond { get; set; } = 50;

    public int MessageBurst { get; set; } = 200;

    /// <summary>Frames queued for one client before it counts as a reader too slow to keep.</summary>
    public int SendQueueMessages { get; set; } = 1024;

    public int SendQueueBytes { get; set; } = 512 * 1024;

    /// <summary>A connection that sends nothing for this long is closed (clients check every 3 s).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a frame may take to arrive once its length is in; a trickling sender is cut then.</summary>
    public TimeSpan FrameDeadline { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Connections held at once; past it a new socket is closed before anything is spent on it.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Connections held at once from one address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>How long a private lobby waits for its disconnected admin before it closes.</summary>
    public TimeSpan AdminGrace { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The key the web API signs player tokens with (base64 or text, at least 16 bytes). Empty: a key is
    /// made up at start, so no token from a web API verifies here until both share one. Never logged.
    /// </summary>
    public string TokenKey { get; set; } = string.Empty;

    /// <summary>
    /// The key voice tokens are signed with, shared with the voice relay and every node, never with clients.
    /// Empty: no voice tokens are issued and rooms stay without voice. Never logged.
    /// </summary>
    public string VoiceSigningKey { get; set; } = string.Empty;

    /// <summary>The issuer named in voice tokens; the relay takes only its own.</summary>
    public string VoiceIssuer { get; set; } = "velkarn";

    /// <summary>
    /// Cards put on top of each match's shuffled deck, in this order, before the deal: the first seat's hand
    /// comes from the first of them, then the next seat's, then the draws. Empty (the default): the deck is
    /// only shuffled. Lets a test arrange the hands it needs.
    /// </summary>
    public List<string> DeckTop { get; set; } = [];

    /// <summary>
    /// Certificate for TLS on every connection: a PKCS#12 file, or a PEM certificate with <see cref="TlsKey"/>.
    /// Empty (the default): connections are plain.
    /// </summary>
    public string TlsCertificate { get; set; } = string.Empty;

    /// <summary>PEM private key of a PEM <see cref="TlsCertificate"/>.</summary>
    public string TlsKey { get; set; } = string.Empty;

    /// <summary>Password of a PKCS#12 <see cref="TlsCertificate"/>. Never logged.</summary>
    public string TlsPassword { get; set; } = string.Empty;

    /// <summary>Greeting of the welcome packet.</summary>
    public string Greeting { get; set; } = "Welcome to the Velkarn game server";

    /// <summary>
    /// Serve /metrics, /healthz and /readyz on <see cref="MetricsAddress"/>:<see cref="MetricsPort"/>. Off in
    /// the client's built-in server, on for the standalone programs.
    /// </summary>
    public bool Metrics { get; set; }

    public const int DefaultMetricsPort = 28119;

    /// <summary>Loopback by default: the figures are for the operator, not for players.</summary>
    public string MetricsAddress { get; set; } = IPAddress.Loopback.ToString();

    /// <summary>0 lets the OS choose.</summary>
    public int MetricsPort { get; set; } = DefaultMetricsPort;

    /// <summary>The least severe log level written (standalone programs): Trace ... Critical, or None.</summary>
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Log one line per connect and disconnect (off for the load test's thousands).</summary>
    public bool LogConnections { get; set; } = true;

    public static string DefaultInboxDatabasePath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "velkarn");
        }

        return Path.Combine(root, "Velkarn", "server-inbox.db");
    }

    public string ResolveInboxDatabasePath() =>
        string.IsNullOrWhiteSpace(InboxDatabasePath) ? DefaultInboxDatabasePath() : InboxDatabasePath;
}
