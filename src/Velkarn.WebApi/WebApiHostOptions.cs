using Microsoft.Extensions.Logging;

namespace Velkarn.WebApi;

/// <summary>How to start an embedded web API; anything left null comes from the configuration.</summary>
public sealed class WebApiHostOptions
{
    /// <summary>Listening address, e.g. "http://127.0.0.1:0" for a port chosen by the system.</summary>
    public string? Urls { get; init; }

    /// <summary>SQLite database file.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Full connection string; wins over <see cref="DatabasePath"/>.</summary>
    public string? ConnectionString { get; init; }

    /// <summary>Command-line style settings ("--WebApi:DefaultAppVersion=1.0.10").</summary>
    public string[] Args { get; init; } = [];

    /// <summary>Writes the server's log to the console as well.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>Serve /metrics unless "WebApi:Metrics" says otherwise: on for the standalone program, off inside the game.</summary>
    public bool MetricsByDefault { get; init; }

    /// <summary>The clock tokens are issued and checked by; the system's when null (tests hand in one they move).</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>
    /// The descriptors the web API draws its connections from; the process's own pool when null, shared with
    /// a game server and voice relay running in the same process.
    /// </summary>
    public Velkarn.Rules.Net.DescriptorPool? Descriptors { get; init; }

    /// <summary>An extra log sink (tests read the log through it).</summary>
    public ILoggerProvider? LoggerProvider { get; init; }
}
