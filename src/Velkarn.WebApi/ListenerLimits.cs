using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Velkarn.WebApi;

/// <summary>
/// Kestrel's own limits for the web API. Without them every idle connection holds a descriptor for good:
/// past the process's open-file limit the runtime cannot start a thread or load an assembly, and the
/// process aborts. The connection cap is the open-file limit less a reserve for the database, logs and
/// the runtime; past it Kestrel closes a new connection at once, and the process goes on serving.
/// </summary>
public static class ListenerLimits
{
    /// <summary>Connections the process can hold: the setting, or its open-file limit less the reserve.</summary>
    public static long ConnectionCap(WebApiSettings settings, string limitsFile = "/proc/self/limits")
    {
        long fromDescriptors = SoftOpenFileLimit(limitsFile) is { } limit
            ? Math.Max(1, limit - Math.Max(0, settings.DescriptorReserve))
            : long.MaxValue;
        return settings.MaxConnections > 0 ? Math.Min(settings.MaxConnections, fromDescriptors) : fromDescriptors;
    }

    public static void Apply(KestrelServerLimits limits, WebApiSettings settings, long connectionCap)
    {
        limits.MaxConcurrentConnections = connectionCap == long.MaxValue ? null : connectionCap;
        // Nothing here upgrades a connection (no WebSockets): an upgrade request gets no descriptor of its own.
        limits.MaxConcurrentUpgradedConnections = 0;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.RequestHeadersTimeoutSeconds));
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.KeepAliveTimeoutSeconds));
        // A body trickled in is cut: at least this rate once the grace time is over.
        limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
    }

    /// <summary>The soft "Max open files" value, or null where the system does not say.</summary>
    public static long? SoftOpenFileLimit(string limitsFile)
    {
        try
        {
            foreach (string line in File.ReadLines(limitsFile))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], out long soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
