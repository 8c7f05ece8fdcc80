/*
 * Wraps another inbox store and reports its data calls to ServerMetrics under an operation name,
 * handing back the inner result or rethrowing the inner exception. The synchronous and
 * asynchronous forms of an operation share one name, so they are counted together. ReleaseFiles
 * goes straight through uncounted.
 */
using Velkarn.Server.Inbox;

namespace Velkarn.Server.Metrics;

/// <summary>Counts the calls made to an inbox store and those that threw, then lets each through unchanged.</summary>
public sealed class MeteredInboxStore(IInboxStore inner) : IInboxStore
{
    public int Add(string toId, string kind, string title, string text, long amount, DateTime expiresUtc,
        string fromId = "", DateTime? createdUtc = null) =>
        Call("add", () => inner.Add(toId, kind, title, text, amount, expiresUtc, fromId, createdUtc));

    public List<InboxEntry> ListFor(string toId, DateTime nowUtc) => Call("list", () => inner.ListFor(toId, nowUtc));

    public List<InboxEntry> ListAll(string? toId = null) => Call("list_all", () => inner.ListAll(toId));

    public bool DeleteOwn(int id, string toId) => Call("delete", () => inner.DeleteOwn(id, toId));

    public bool Remove(int id) => Call("remove", () => inner.Remove(id));

    public Task<int> AddAsync(string toId, string kind, string title, string text, long amount, DateTime expiresUtc,
        string fromId = "", DateTime? createdUtc = null) =>
        CallAsync("add", () => inner.AddAsync(toId, kind, title, text, amount, expiresUtc, fromId, createdUtc));

    public Task<List<InboxEntry>> ListForAsync(string toId, DateTime nowUtc) => CallAsync("list", () => inner.ListForAsync(toId, nowUtc));

    public Task<bool> DeleteOwnAsync(int id, string toId) => CallAsync("delete", () => inner.DeleteOwnAsync(id, toId));

    public void ReleaseFiles() => inner.ReleaseFiles();

    /// <summary>
    /// Awaiting inside the try lets the catch see a failure that comes after the inner call has
    /// returned its task; handing that task back directly would miss it. A cancelled task throws
    /// here too and counts as a failure.
    /// </summary>
    private static async Task<T> CallAsync<T>(string operation, Func<Task<T>> call)
    {
        ServerMetrics.InboxCall(operation);
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch
        {
            ServerMetrics.InboxFailure(operation);
            throw;
        }
    }

    /// <summary>
    /// The call is counted before it runs, so a failing one adds to both figures. The bare throw
    /// keeps the exception's stack trace.
    /// </summary>
    private static T Call<T>(string operation, Func<T> call)
    {
        ServerMetrics.InboxCall(operation);
        try
        {
            return call();
        }
        catch
        {
            ServerMetrics.InboxFailure(operation);
            throw;
        }
    }
}
