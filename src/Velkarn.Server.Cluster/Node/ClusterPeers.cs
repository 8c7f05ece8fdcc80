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
        return true;
    }

    public Task RegisterAsync(INodeMailbox self) => Registry.Register(nodeId, self);

    /// <summary>The registry may have gone with the dead node: this node registers again and the dead one leaves it.</summary>
    public async Task ReplaceAsync(INodeMailbox self, string deadNode)
    {
        INodeRegistryGrain registry = Registry;
        await registry.Register(nodeId, self);
        await registry.Forget(deadNode);
    }

    /// <summary>
    /// Asks each live node but this one, in turn, until one gives an answer. A node that fails the call is
    /// passed over (it is going or gone); a registry out of reach fails the whole ask.
    /// </summary>
    public async Task<T?> AskOthersAsync<T>(Func<INodeMailbox, Task<T>> ask, Func<T, bool> answered) where T : class?
    {
        foreach ((string id, INodeMailbox mailbox) in await Registry.All())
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
