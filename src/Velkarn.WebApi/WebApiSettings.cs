using Microsoft.Extensions.Configuration;

namespace Velkarn.WebApi;

/// <summary>
/// The server's settings, from the "WebApi" section of the configuration (settings file, VELKARN_WEBAPI_*
/// environment variables, command-line flags). Defaults point every client at the loopback servers.
/// </summary>
public sealed class WebApiSettings
{
    public const string Section = "WebApi";
    public const string DefaultUrls = "http://127.0.0.1:28111/";

    /// <summary>SQLite connection string, or "Host=..." for PostgreSQL. Never logged: it may hold a password.</summary>
    public string ConnectionString { get; set; } = "";
    public string DatabasePath { get; set; } = DefaultDatabasePath();
    public int DefaultGameId { get; set; } = 4;
    public string DefaultGameName { get; set; } = "Sequence";
    public int DefaultGenreId { get; set; } = 1;
    public int DefaultBuildVersion { get; set; } = 1;
    public string DefaultAppVersion { get; set; } = "1.0.0";
    public string GameServerIP { get; set; } = "127.0.0.1";
    public string GameServerPort { get; set; } = "28110";
    /// <summary>Base handed out in the credentials; empty means this server's own bound address.</summary>
    public string APIServerIP { get; set; } = "";
    public string BucketURL { get; set; } = "";
    public int DefaultAdCount { get; set; } = 3;
    public int DefaultRatingsWinStreak { get; set; } = 3;
    public int MaxBodyBytes { get; set; } = 256 * 1024;
    /// <summary>Connections held at once; 0 sizes the cap from the open-file limit less <see cref="DescriptorReserve"/>.</summary>
    public long MaxConnections { get; set; }
    /// <summary>Descriptors kept from connections for the database, logs and the runtime.</summary>
    public int DescriptorReserve { get; set; } = 256;
    /// <summary>Time a client has to send a request's headers.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 10;
    /// <summary>Time an idle connection is kept between requests.</summary>
    public double KeepAliveTimeoutSeconds { get; set; } = 30;
    /// <summary>Key of the player tokens, shared with the game server (base64 or text, 16 bytes or more).
    /// Empty: one is made up at start and nothing else can verify its tokens. Never logged.</summary>
    public string TokenKey { get; set; } = "";
    /// <summary>How long a player token is accepted; past half of it an answer carries a renewed one.</summary>
    public double TokenLifetimeHours { get; set; } = 24;
    /// <summary>How long after its expiry ValidateUser still exchanges a token for a new one of the same id.</summary>
    public double TokenRenewalDays { get; set; } = 365;
    /// <summary>
    /// Certificate for HTTPS: a PKCS#12 file, or a PEM certificate with <see cref="TlsKey"/>. With one, every
    /// address that is not loopback is served over HTTPS; empty (the default) keeps HTTP.
    /// </summary>
    public string TlsCertificate { get; set; } = "";
    public string TlsKey { get; set; } = "";
    /// <summary>Password of a PKCS#12 certificate. Never logged.</summary>
    public string TlsPassword { get; set; } = "";
    /// <summary>New ids one address (an IPv6 /64 counts as one) may be given per minute.</summary>
    public int NewUsersPerMinutePerAddress { get; set; } = 20;

    public static WebApiSettings From(IConfiguration configuration)
    {
        var settings = new WebApiSettings();
        configuration.GetSection(Section).Bind(settings);
        return settings;
    }

    public string EffectiveConnectionString() =>
        string.IsNullOrWhiteSpace(ConnectionString) ? Store.DatabaseProvider.SqliteFile(DatabasePath) : ConnectionString;

    private static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "Velkarn", "webapi.db");
}
