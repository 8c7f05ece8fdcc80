using System.Collections.Concurrent;
using Orleans.Runtime;
using Velkarn.Server.Connections;
using Velkarn.Server.Hosting;
using Velkarn.Server.Identity;

namespace Velkarn.Server.Cluster;

/// <summary>
/// How the rooms hosted here reach players: a frame for a player connected here goes straight to the
/// connection; any other is forwarded to the player's session, one call at a time per player so the frames
/// keep the order the room sent them.
/// </summary>
internal sealed class ClusterDelivery(SessionRegistry sessions, Func<string, byte[][], Task> forward, IServerLog log) : IPlayerDelivery
{
    private readonly ConcurrentDictionary<string, Outbox> outboxes = new(StringComparer.Ordinal);

    public bool Send(string playerId, ReadOnlySpan<byte> frame)
    {
        if (sessions.TryGet(playerId, out ClientConnection connection))
        {
            return connection.Send(frame);
        }

        // The frame's buffer goes back to its pool when the room returns: another node gets a copy.
        Outbox box = outboxes.GetOrAdd(playerId, static _ => new Outbox());
        box.Frames.Enqueue(frame.ToArray());
        if (Interlocked.CompareExchange(ref box.Pumping, 1, 0) == 0)
        {
            _ = PumpAsync(playerId, box);
        }

        return true;
    }

    private async Task PumpAsync(string playerId, Outbox box)
    {
        var batch = new List<byte[]>();
        while (true)
        {
            while (box.Frames.TryDequeue(out byte[]? frame))
            {
                batch.Add(frame);
            }

            if (batch.Count == 0)
            {
                Volatile.Write(ref box.Pumping, 0);
                if (box.Frames.IsEmpty || Interlocked.CompareExchange(ref box.Pumping, 1, 0) != 0)
                {
                    return;
                }

                continue;
            }

            try
            {
                ClusterMetrics.Call();
                await forward(playerId, batch.ToArray()).ConfigureAwait(false);
                box.Failing = false;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // A player whose session is out of reach misses these frames, as an unconnected one does.
                ClusterMetrics.CallFailed();
                if (!box.Failing)
                {
                    box.Failing = true;
                    log.Info($"frames for {playerId} missed: the session is out of reach ({e.GetType().Name}: {e.Message})");
                }
            }
            catch (Exception e)
            {
                // Not a cluster out of reach but a fault: these frames are lost, the ones behind them still go.
                ClusterMetrics.CallFailed();
                log.Warn($"frames for {playerId} could not be forwarded: {e}");
            }

            batch.Clear();
        }
    }

    private sealed class Outbox
    {
        public readonly ConcurrentQueue<byte[]> Frames = new();
        public int Pumping;

        // Set from the first missed batch until one gets through, so a session out of reach is said once.
        public bool Failing;
    }
}
