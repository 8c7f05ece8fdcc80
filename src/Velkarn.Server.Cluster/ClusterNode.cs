using Orleans;
using Orleans.Runtime;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Cluster;

/// <summary>
/// This node's side of the cluster. It builds the seams the game server's rooms and router use (delivery,
/// rooms, tables, presence) and the mailbox through which other nodes reach the players connected here, and
/// follows the membership so that the loss of another node is told and refunded.
/// </summary>
public sealed class ClusterNode
{
    private readonly IGrainFactory grains;
    private readonly IClusterMembershipService membership;
    private readonly PaidSeats? paidSeats;
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ClusterCalls calls;
    private readonly ClusterPeers peers;
    private readonly WatchedRooms watched;
    private readonly SeatsHere seats = new();
    private Attached? attached;

    /// <param name="paidSeats">The cluster database's record of running paid matches; without one (the
    /// development clustering) a node refunds only the players connected to it.</param>
    public ClusterNode(IGrainFactory grains, ILocalSiloDetails silo, IClusterMembershipService membership, PaidSeats? paidSeats = null)
    {
        this.grains = grains;
        this.membership = membership;
        this.paidSeats = paidSeats;
        NodeId = silo.SiloAddress.ToParsableString();
        calls = new ClusterCalls(() => attached?.Server.Log ?? NullServerLog.Instance);
        peers = new ClusterPeers(grains, NodeId);
        watched = new WatchedRooms(id => attached is { } a && a.Server.Sessions.TryGet(id, out _));
        Tables = new ClusterTables(grains, calls, watched);
        Rooms = new ClusterRooms(grains, calls, peers, watched, seats, Tables);
    }

    /// <summary>This silo's address: what session grains and room facts name a node by.</summary>
    public string NodeId { get; }

    public ServerContext Context => attached?.Server ?? throw new InvalidOperationException("the game server has not started");

    /// <summary>Done once the game server on this node runs; rooms wait for it before they open.</summary>
    public Task Ready => ready.Task;

    internal IRoomGateway Rooms { get; }

    internal ITables Tables { get; }

    /// <summary>The seams for <see cref="GameServerHost.StartAsync"/>: this node stands in for all four.</summary>
    public ServerSeams Attach(ServerContext server)
    {
        var mailbox = new NodeMailbox(server, NodeId, watched, seats);
        INodeMailbox self = grains.CreateObjectReference<INodeMailbox>(mailbox);
        var refunds = new PaidSeatRefunds(paidSeats, calls, server, NodeId);
        var loss = new NodeLoss(server, grains, calls, peers, self, NodeId, watched, seats, refunds);
        // The mailbox is held here: Orleans keeps only a weak reference to an observer.
        attached = new Attached(server, mailbox, self, refunds, loss);
        var delivery = new ClusterDelivery(server.Sessions, (id, frames) => grains.Session(id).Deliver(frames), server.Log);
        var presence = new ClusterPresence(grains, calls, self, NodeId, watched, seats, refunds);
        return new ServerSeams(delivery, Rooms, Tables, presence);
    }

    /// <summary>The game server built on <see cref="Attach"/> runs: rooms may open here, and the other nodes
    /// may find this one.</summary>
    public void Serving()
    {
        Attached here = attached ?? throw new InvalidOperationException("the game server has not started");
        ready.TrySetResult();
        _ = calls.Guard(() => peers.RegisterAsync(here.Self));
    }

    /// <summary>Follows membership until <paramref name="stop"/>: a silo declared dead orphans its rooms.</summary>
    public async Task WatchMembershipAsync(CancellationToken stop)
    {
        try
        {
            await foreach (ClusterMembershipSnapshot snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                ClusterMetrics.Snapshot(snapshot);
                int active = snapshot.Members.Count(m => m.Value.Status == SiloStatus.Active);
                _ = calls.Guard(() => peers.RefreshAsync(active));
                foreach ((SiloAddress address, ClusterMember member) in snapshot.Members)
                {
                    if (member.Status == SiloStatus.Dead && peers.SawDeath(address.ToParsableString()))
                    {
                        ClusterMetrics.DeathSeen();
                        // Not awaited: the watch must not wait on the database before it sees the next death.
                        _ = HandleDeathAsync(address.ToParsableString());
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Looks for an open room of this code on every node, this one first, and queues the call there.</summary>
    public async Task<RoomFacts?> FindRoomAsync(string code, RoomCall call, bool privateOnly)
    {
        if (attached is { } here && await here.Mailbox.ToRoom(code, call, privateOnly) is { } found)
        {
            return found;
        }

        return await peers.AskOthersAsync(mailbox => mailbox.ToRoom(code, call, privateOnly), _ => true);
    }

    /// <summary>From now on the seats of rooms closing here are lost, not given up: they stay on record.</summary>
    public void BeginStopping() => attached?.Refunds.BeginStopping();

    /// <summary>Refunds the paid seats of the matches this stopping node cut short, once its rooms have closed.</summary>
    public Task RefundOwnAsync() => attached?.Refunds.RefundOwnAsync() ?? Task.CompletedTask;

    /// <summary>Waits (a bounded time) for the calls already queued, such as the deletes of seats of rooms
    /// just closed, so a node that stops leaves no row behind for the others to refund.</summary>
    public async Task FlushAsync(TimeSpan limit)
    {
        if (!await calls.FlushAsync(limit).ConfigureAwait(false))
        {
            attached?.Server.Log.Warn($"stopping with cluster calls still queued after {limit.TotalSeconds:0} s");
        }
    }

    private async Task HandleDeathAsync(string host)
    {
        // A node's first view of the membership already lists the dead of earlier runs, before its game
        // server is up; their unclaimed seats are refunded as soon as it is.
        await Ready.ConfigureAwait(false);
        try
        {
            await attached!.Loss.OnHostDeadAsync(host);
        }
        catch (Exception e)
        {
            Context.Log.Warn($"handling the death of node {host} failed: {e}");
        }
    }

    private sealed record Attached(ServerContext Server, NodeMailbox Mailbox, INodeMailbox Self, PaidSeatRefunds Refunds, NodeLoss Loss);
}
