using Orleans;
using Orleans.Placement;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>
/// Hosts one <see cref="Room"/> on the node Orleans placed it on. The room keeps its own loop on the
/// thread pool; the grain only admits work and answers where the room lives, so it never waits on it.
/// </summary>
[RandomPlacement]
public sealed class RoomGrain(ClusterNode node) : Grain, IRoomGrain
{
    private Room? room;

    private bool IsOpen => room is not null && room.Phase != RoomPhase.Closed;

    public Task<RoomFacts?> Deliver(RoomCall call, bool privateOnly)
    {
        if (!IsOpen || (privateOnly && !room!.Settings.IsPrivate))
        {
            return Task.FromResult<RoomFacts?>(null);
        }

        room!.Post(Wire.Command(call));
        return Task.FromResult<RoomFacts?>(Facts(room));
    }

    public async Task<OpenAnswer> OpenPrivate(RoomSpec spec, RoomCall join)
    {
        if (IsOpen)
        {
            if (room!.Phase is RoomPhase.Starting or RoomPhase.Playing)
            {
                return new OpenAnswer(null, "Your previous room is still running.");
            }

            if (room.Settings.AdminId != spec.AdminId)
            {
                return new OpenAnswer(null, "Room code in use.");
            }

            // The admin's own waiting or finished room gives way to the new one.
            room.Post(new RoomCommand(RoomCommandKind.Close, Literal: "replaced by a new room of its admin"));
            node.Context.Rooms.Remove(room);
        }

        Room opened = await OpenAsync(spec);
        opened.Post(Wire.Command(join));
        return new OpenAnswer(Facts(opened), null);
    }

    public async Task<RoomFacts?> OpenMatchmade(RoomSpec spec)
    {
        if (IsOpen)
        {
            return null;
        }

        return Facts(await OpenAsync(spec));
    }

    public Task Retire()
    {
        if (!IsOpen)
        {
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    private async Task<Room> OpenAsync(RoomSpec spec)
    {
        await node.Ready;
        var opened = new Room(node.Context, Wire.Settings(spec));
        room = opened;
        // This node's directory lists the rooms it hosts, so a stopping node closes them.
        node.Context.Rooms.TryAdd(opened);
        // A room lives as long as its match, however quiet; it lets the activation go when it closes.
        DelayDeactivation(TimeSpan.FromDays(1));
        IRoomGrain self = this.AsReference<IRoomGrain>();
        _ = opened.Completion.ContinueWith(_ => self.Retire(), TaskScheduler.Default);
        opened.Start();
        node.Context.Log.Info($"room {spec.Code}: opened on node {node.NodeId}");
        return opened;
    }

    private RoomFacts Facts(Room r) =>
        new(r.Code, node.NodeId, r.Settings.IsPrivate, r.Settings.AdminId, r.Settings.EntryFee);
}

/// <summary>
/// One matchmaking table. It gathers players into one waiting room at a time; the room may live on
/// any node. Calls go one way only (table to room), so the two never wait on each other.
/// </summary>
public sealed class TableGrain : Grain, ITableGrain
{
    private readonly HashSet<string> players = new(StringComparer.Ordinal);
    private RoomFacts? open;

    public async Task<RoomFacts> Find(TableSpec spec, string playerId, string playerJson)
    {
        open ??= await OpenRoomAsync(spec);
        RoomFacts facts = open;
        players.Add(playerId);
        IRoomGrain room = GrainFactory.GetGrain<IRoomGrain>(facts.Code);
        await room.Deliver(new RoomCall((int)RoomCommandKind.JoinMatchmade, playerId, "", null, null, playerJson), false);
        if (players.Count >= spec.Seats)
        {
            Close();
            await room.Deliver(new RoomCall((int)RoomCommandKind.StartMatchmade, "", "", null, null, null), false);
        }

        return facts;
    }

    public async Task Withdraw(string playerId)
    {
        if (open is null || !players.Remove(playerId))
        {
            return;
        }

        RoomFacts facts = open;
        if (players.Count == 0)
        {
            Close();
        }

        await GrainFactory.GetGrain<IRoomGrain>(facts.Code)
            .Deliver(new RoomCall((int)RoomCommandKind.LeaveMatchmade, playerId, "", null, null, null), false);
    }

    public Task<bool> TryClose(string code)
    {
        if (open?.Code != code)
        {
            return Task.FromResult(false);
        }

        Close();
        return Task.FromResult(true);
    }

    public Task Forget(string code)
    {
        if (open?.Code == code)
        {
            Close();
        }

        return Task.CompletedTask;
    }

    private void Close()
    {
        open = null;
        players.Clear();
    }

    private async Task<RoomFacts> OpenRoomAsync(TableSpec spec)
    {
        IRoomNumberGrain numbers = GrainFactory.GetGrain<IRoomNumberGrain>(0);
        while (true)
        {
            // The code starts with the table number: a client returning to the room reads its stakes from it.
            string code = $"{spec.RoomIndex}M{await numbers.Next()}";
            var format = (QuillonFamilyGames.Sequence.SequenceBoardIdentification.GameType)spec.Format;
            var roomSpec = new RoomSpec(code, false, spec.Format, spec.Seats, spec.TurnSeconds, spec.Shuffled,
                Velkarn.Server.Matchmaking.TableCatalog.SequencesToWin(format),
                Velkarn.Server.Matchmaking.TableCatalog.EntryFee(spec.RoomIndex), false, "");
            if (await GrainFactory.GetGrain<IRoomGrain>(code).OpenMatchmade(roomSpec) is { } facts)
            {
                return facts;
            }
        }
    }
}

/// <summary>
/// Room numbers start from the clock, so a counter that was lost with its node and comes back elsewhere
/// does not hand out the numbers of rooms still running (a clash is retried anyway).
/// </summary>
public sealed class RoomNumberGrain : Grain, IRoomNumberGrain
{
    private long next = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1_750_000_000_000L) / 10;

    public Task<long> Next() => Task.FromResult(++next);
}

/// <summary>
/// One player across the cluster. It lives beside the player's first connection; frames for the player
/// come here from rooms on other nodes and go on to the node holding the connection now.
/// </summary>
[PreferLocalPlacement]
public sealed class SessionGrain : Grain, ISessionGrain
{
    private INodeMailbox? mailbox;
    private string nodeId = "";
    private RoomFacts? seated;
    private TableSpec? waitingAt;

    private string PlayerId => this.GetPrimaryKeyString();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        DelayDeactivation(TimeSpan.FromDays(1));
        return Task.CompletedTask;
    }

    public Task Bind(INodeMailbox node, string id)
    {
        if (mailbox is not null && nodeId != id)
        {
            INodeMailbox previous = mailbox;
            _ = Forget(previous.Kick(PlayerId));
        }

        mailbox = node;
        nodeId = id;
        if (seated is not null)
        {
            _ = Forget(node.Seated(PlayerId, seated));
        }

        return Task.CompletedTask;
    }

    public Task Unbind(string id)
    {
        if (nodeId == id)
        {
            mailbox = null;
            nodeId = "";
        }

        return Task.CompletedTask;
    }

    public async Task<bool> Deliver(byte[][] frames)
    {
        if (mailbox is not { } target)
        {
            return false;
        }

        try
        {
            await target.Deliver(PlayerId, frames);
            return true;
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // The node went away with the connection; the next binding brings a new one.
            if (mailbox == target)
            {
                mailbox = null;
                nodeId = "";
            }

            return false;
        }
    }

    public Task Seat(RoomFacts room)
    {
        seated = room;
        return mailbox is { } target ? Forget(target.Seated(PlayerId, room)) : Task.CompletedTask;
    }

    public Task Unseat(string code)
    {
        if (seated?.Code != code)
        {
            return Task.CompletedTask;
        }

        seated = null;
        return mailbox is { } target ? Forget(target.Unseated(PlayerId, code)) : Task.CompletedTask;
    }

    public Task<string> ActiveRoom() => Task.FromResult(seated?.Code ?? string.Empty);

    public async Task<RoomFacts> Find(TableSpec spec, string playerJson)
    {
        if (waitingAt is { } before && before != spec)
        {
            await GrainFactory.GetGrain<ITableGrain>(before.Key).Withdraw(PlayerId);
        }

        waitingAt = spec;
        return await GrainFactory.GetGrain<ITableGrain>(spec.Key).Find(spec, PlayerId, playerJson);
    }

    public async Task Withdraw()
    {
        if (waitingAt is { } table)
        {
            waitingAt = null;
            await GrainFactory.GetGrain<ITableGrain>(table.Key).Withdraw(PlayerId);
        }
    }

    /// <summary>A notice to a node that may be gone: losing it must not fail the caller.</summary>
    private static async Task Forget(Task call)
    {
        try
        {
            await call;
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
        }
    }
}
