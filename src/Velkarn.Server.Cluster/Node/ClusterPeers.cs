using System.Collections.Concurrent;
using Orleans;
using Orleans.Runtime;

namespace Velkarn.Server.Cluster;

/// <summary>The other nodes: their mailboxes, through the registry grain, and those this node saw die.</summary>
internal sealed class ClusterPeers(IGrainFactory grains, string nodeId)
{
    // For this long after a death, a session that answers empty may be a fresh activation of one lost with
    // the dead node.
    private const long RecentDeathMs = 60_000;

    // Written by the membership watch, read by calls on other threads.
    private readonly ConcurrentDictionary<string, byte> dead = new(StringComparer.Ordinal);
    private long lastDeathSeenAt = long.MinValue / 2;
    private readonly ConcurrentDictionary<string, INodeMailbox> known = new(StringComparer.Ordinal);
    private const int RefreshAttempts = 30;
    private static readonly TimeSpan RefreshRetry = TimeSpan.FromSeconds(1);

    public bool DeathRecent => Environment.TickCount64 - Interlocked.Read(ref lastDeathSeenAt) < RecentDeathMs;

    private INodeRegistryGrain Registry => grains.GetGrain<INodeRegistryGrain>(0);

    /// <summary>True the first time this node sees another node dead.</summary>
    public bool SawDeath(string id)
    {
        if (id == nodeId || !dead.TryAdd(id, 0))
        {
            return false;
        }

        Interlocked.Exchange(ref lastDeathSeenAt, Environment.TickCount64);
        known.TryRemove(id, out _);
        return true;
    }

    public Task RegisterAsync(INodeMailbox self) => Registry.Register(nodeId, self);

    /// <summary>
    /// Reads the registry into this node's own list of peers until it holds as many nodes as the membership
    /// calls active (a node registers a moment after it joins), or gives up after a while.
    /// </summary>
    public async Task RefreshAsync(int activeNodes)
    {
        for (int attempt = 0; attempt < RefreshAttempts; attempt++)
        {
            try
            {
                if (await ReadRegistryAsync() >= activeNodes)
                {
                    return;
                }
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // The registry is between nodes; it is asked again.
            }

            await Task.Delay(RefreshRetry).ConfigureAwait(false);
        }
    }

    private async Task<int> ReadRegistryAsync()
    {
        Dictionary<string, INodeMailbox> all = await Registry.All();
        foreach ((string id, INodeMailbox mailbox) in all)
        {
            if (!dead.ContainsKey(id))
            {
                known[id] = mailbox;
            }
        }

        return all.Count;
    }

    // The registry is a grain: it can be lost with a node that has not yet been declared dead, or come back
    // as a fresh activation that only the nodes registered since fill. The peers seen before still answer.
    private async Task<IEnumerable<KeyValuePair<string, INodeMailbox>>> PeersAsync()
    {
        try
        {
            await ReadRegistryAsync();
        }
        catch (Exception e) when ((e is OrleansException or TimeoutException) && !known.IsEmpty)
        {
        }

        return known.ToArray();
    }

    /// <summary>The registry may have gone with the dead node: this node registers again and the dead one leaves it.</summary>
    public async Task ReplaceAsync(INodeMailbox self, string deadNode)
    {
        INodeRegistryGrain registry = Registry;
        await registry.Register(nodeId, self);
        await registry.Forget(deadNode);
    }

    /// <summary>
    /// Asks each live node but this one, in turn, until one gives an answer. A node that fails the call is
    /// passed over (it is going or gone); a registry out of reach, when no peer has been seen yet, fails the
    /// whole ask.
    /// </summary>
    public async Task<T?> AskOthersAsync<T>(Func<INodeMailbox, Task<T>> ask, Func<T, bool> answered) where T : class?
    {
        foreach ((string id, INodeMailbox mailbox) in await PeersAsync())
        {
            if (id == nodeId || dead.ContainsKey(id))
            {
                continue;
            }

            try
            {
                if (await ask(mailbox) is { } answer && answered(answer))
                {
                    return answer;
                }
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // That node is going or gone; the others may still answer.
            }
        }

        return null;
    }
}
