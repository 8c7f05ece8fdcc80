namespace Velkarn.Server.Connections;

/// <summary>
/// How many client sockets the process can hold: its open-file limit less a reserve for the listener,
/// the databases, logs and the runtime's own handles. The runtime needs descriptors of its own to start
/// a thread-pool thread (a pipe) and to load an assembly; when sockets had taken the last one, a new
/// thread failed to start and the process aborted with "Out of memory.". Sockets never get the reserve.
/// </summary>
public static class DescriptorBudget
{
    public const int Reserve = 256;

    public static int ForConnections(string limitsFile = "/proc/self/limits")
    {
        int? limit = SoftOpenFileLimit(limitsFile);
        return limit is { } n ? Math.Max(1, n - Reserve) : int.MaxValue;
    }

    /// <summary>The soft "Max open files" value, or null where the system does not say.</summary>
    public static int? SoftOpenFileLimit(string limitsFile)
    {
        try
        {
            foreach (string line in File.ReadLines(limitsFile))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    continue;
                }

                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && int.TryParse(parts[0], out int soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }
}
