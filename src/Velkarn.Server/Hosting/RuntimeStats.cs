using System.Globalization;

namespace Velkarn.Server.Hosting;

/// <summary>
/// One line of the process's collector and thread-pool figures since start, for load runs:
/// "runtime gc=server|workstation gc-pause-ms=... gc0=... gc1=... gc2=... last-pause-ms=... last-gc=gen2-background|gen1-compacted|... full-blocking=index:pause-ms heap-mib=... alloc-mib=... alloc-bytes=... pool-threads=... pool-pending=... pool-done=...".
/// </summary>
public static class RuntimeStats
{
    public static string Line()
    {
        GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.Any);
        return string.Create(CultureInfo.InvariantCulture,
            $"runtime gc={(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} gc-pause-ms={GC.GetTotalPauseDuration().TotalMilliseconds:0.0} gc0={GC.CollectionCount(0)} " +
            $"gc1={GC.CollectionCount(1)} gc2={GC.CollectionCount(2)} last-pause-ms={LastPause(info):0.0} " +
            $"last-gc={LastKind(info)} full-blocking={FullBlocking()} " +
            $"heap-mib={GC.GetTotalMemory(false) / 1048576.0:0.0} alloc-mib={GC.GetTotalAllocatedBytes() / 1048576.0:0.0} " +
            $"alloc-bytes={GC.GetTotalAllocatedBytes(precise: false)} " +
            $"pool-threads={ThreadPool.ThreadCount} pool-pending={ThreadPool.PendingWorkItemCount} " +
            $"pool-done={ThreadPool.CompletedWorkItemCount}");
    }

    // Which collection the last pause belongs to: a background gen2 should pause briefly, a blocking one does not.
    private static string LastKind(GCMemoryInfo info) =>
        info.Index == 0 ? "none"
        : $"gen{info.Generation}-{(info.Concurrent ? "background" : info.Compacted ? "compacted" : "swept")}";

    // The last full blocking collection, index and pause: a change of index inside a window is one such pause.
    private static string FullBlocking()
    {
        GCMemoryInfo full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return string.Create(CultureInfo.InvariantCulture, $"{full.Index}:{LastPause(full):0.0}");
    }

    private static double LastPause(GCMemoryInfo info)
    {
        double ms = 0;
        foreach (TimeSpan pause in info.PauseDurations)
        {
            ms += pause.TotalMilliseconds;
        }

        return ms;
    }

    /// <summary>Writes <see cref="Line"/> every period until cancelled.</summary>
    public static async Task ReportAsync(TimeSpan period, TextWriter output, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                output.WriteLine(Line());
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
