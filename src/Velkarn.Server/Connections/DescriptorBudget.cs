using Velkarn.Rules.Net;

namespace Velkarn.Server.Connections;

/// <summary>
/// How many client sockets the process can hold: its open-file limit less a reserve for the listener,
/// the databases, logs and the runtime's own handles. The runtime needs descriptors of its own to start
/// a thread-pool thread (a pipe) and to load an assembly; when sockets had taken the last one, a new
/// thread failed to start and the process aborted with "Out of memory.". Sockets never get the reserve.
/// The listeners of one process share these through <see cref="DescriptorPool.Process"/>.
/// </summary>
public static class DescriptorBudget
{
    public const int Reserve = DescriptorPool.RuntimeReserve;

    public static int ForConnections(string limitsFile = "/proc/self/limits")
    {
        int? limit = SoftOpenFileLimit(limitsFile);
        return limit is { } n ? Math.Max(1, n - Reserve) : int.MaxValue;
    }

    /// <summary>The soft "Max open files" value, or null where the system does not say.</summary>
    public static int? SoftOpenFileLimit(string limitsFile) => DescriptorPool.SoftOpenFileLimit(limitsFile);
}
