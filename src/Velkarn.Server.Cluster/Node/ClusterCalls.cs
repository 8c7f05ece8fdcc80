using Velkarn.Server.Hosting;

namespace Velkarn.Server.Cluster;

/// <summary>
/// This node's calls to grains, which may live on other nodes: each is counted, one player's go in order, and
/// a failure is counted and logged (or, for a call whose answer someone awaits, handed to that caller).
/// </summary>
internal sealed class ClusterCalls
{
    private readonly OrderedCalls ordered;
    private readonly Func<IServerLog> log;

    public ClusterCalls(Func<IServerLog> log)
    {
        this.log = log;
        ordered = new OrderedCalls(Failed);
    }

    /// <summary>Runs the work after the earlier work of the same key.</summary>
    public void Chain(string key, Func<Task> work) => ordered.Run(key, () =>
    {
        ClusterMetrics.Call();
        return work();
    });

    /// <summary>As <see cref="Chain(string, Func{Task})"/>, with the answer (or the failure) for the caller.</summary>
    public Task<T> Chain<T>(string key, Func<Task<T>> work) => ordered.Run(key, () => Counted(work));

    /// <summary>A call in no order, with the answer (or the failure) for the caller.</summary>
    public Task<T> Call<T>(Func<Task<T>> work) => Counted(work);

    /// <summary>A call in no order whose failure is only logged: whatever it throws, nothing waits on it.</summary>
    public async Task Guard(Func<Task> work)
    {
        ClusterMetrics.Call();
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary>Waits up to <paramref name="limit"/> for the chained calls queued so far; false when some are still going.</summary>
    public Task<bool> FlushAsync(TimeSpan limit) => ordered.FlushAsync(limit);

    private static async Task<T> Counted<T>(Func<Task<T>> work)
    {
        ClusterMetrics.Call();
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch
        {
            ClusterMetrics.CallFailed();
            throw;
        }
    }

    private void Failed(Exception e)
    {
        ClusterMetrics.CallFailed();
        log().Warn($"cluster call failed: {e.GetType().Name}: {e.Message}");
    }
}
