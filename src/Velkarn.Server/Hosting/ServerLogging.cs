using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Velkarn.Server.Hosting;

/// <summary>
/// The standalone servers' logging: Microsoft.Extensions.Logging to standard output at the level the
/// operator sets, one line per event as before ("HH:mm:ss.fff LEVEL text", UTC). The console logger writes
/// from its own queue and drops lines when the queue is full, so a slow terminal never stalls a room.
/// </summary>
public static class ServerLogging
{
    public const string FormatterName = "velkarn";

    public static ILoggerFactory Create(LogLevel minimum) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(minimum);
        b.AddConsole(o =>
        {
            o.FormatterName = FormatterName;
            o.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite;
            o.MaxQueueLength = 10_000;
        });
        b.AddConsoleFormatter<LineFormatter, ConsoleFormatterOptions>();
    });

    /// <summary>Reads a level name as the settings give it (Trace, Debug, Information, Warning, Error, Critical, None).</summary>
    public static LogLevel ParseLevel(string value) =>
        Enum.TryParse(value, ignoreCase: true, out LogLevel level) && Enum.IsDefined(level)
            ? level
            : value.ToLowerInvariant() switch
            {
                "info" => LogLevel.Information,
                "warn" => LogLevel.Warning,
                _ => throw new FormatException($"unknown log level (Trace, Debug, Information, Warning, Error, Critical, None)"),
            };

    public static string Label(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "CRIT",
    };

    private sealed class LineFormatter() : ConsoleFormatter(FormatterName)
    {
        public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter writer)
        {
            string text = entry.Formatter(entry.State, entry.Exception);
            writer.Write(DateTime.UtcNow.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            writer.Write(' ');
            writer.Write(Label(entry.LogLevel));
            writer.Write(' ');
            writer.Write(text);
            if (entry.Exception is { } e)
            {
                writer.Write(' ');
                writer.Write(e.GetType().Name);
                writer.Write(": ");
                writer.Write(e.Message);
            }

            writer.Write(Environment.NewLine);
        }
    }
}

/// <summary>The server's one-line events as Microsoft.Extensions.Logging entries.</summary>
public sealed class LoggerServerLog(ILogger logger) : IServerLog
{
    public void Info(string message)
    {
        if (logger.IsEnabled(LogLevel.Information))
        {
            logger.Log(LogLevel.Information, default, message, null, static (m, _) => m);
        }
    }

    public void Warn(string message) => logger.Log(LogLevel.Warning, default, message, null, static (m, _) => m);
}
