using System.Net;
using System.Net.Sockets;

namespace QuillonFamilyGames;

/// <summary>
/// Resolves the device's own host name in the background and keeps the last address of the answer.
/// A host name lookup may wait on the network, so the main thread only ever reads the last result
/// and starts the next lookup; a failed lookup keeps the previous address.
/// </summary>
internal sealed class HostAddressProbe
{
    private readonly Func<Task<IPAddress[]>> resolve;
    private volatile string latest = "";
    private int resolving;

    public HostAddressProbe()
        : this(static () => Task.Run(() => Dns.GetHostAddressesAsync(Dns.GetHostName())))
    {
    }

    public HostAddressProbe(Func<Task<IPAddress[]>> resolve) => this.resolve = resolve;

    /// <summary>The address last resolved ("" before the first answer); starts a fresh lookup.</summary>
    public string Current()
    {
        if (Interlocked.CompareExchange(ref resolving, 1, 0) == 0)
        {
            _ = ResolveAsync();
        }

        return latest;
    }

    private async Task ResolveAsync()
    {
        try
        {
            IPAddress[] addresses = await resolve().ConfigureAwait(false);
            if (addresses.Length > 0)
            {
                latest = addresses[^1].ToString();
            }
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // No answer this time (no such host, no network, a name the resolver refuses); the
            // last known address stands until a lookup succeeds.
        }
        finally
        {
            Volatile.Write(ref resolving, 0);
        }
    }
}
