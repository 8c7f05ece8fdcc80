using Orleans;
using Orleans.Concurrency;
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

    public async Task<RoomFacts?> Deliver(RoomCall call, bool privateOnly)
    {
        if (room is null)
        {
            // A new activation that never opened a room: after a node's death the directory can lose the
            // entry of a room that still runs on a live node, so ask the nodes before saying there is none.
            // It hosts nothing either way: it goes at once, so made-up codes leave no activations behind.
            DeactivateOnIdle();
            return await node.FindRoomAsync(this.GetPrimaryKeyString(), call, privateOnly);
        }

        if (!IsOpen || (privateOnly && !room.Settings.IsPrivate))
        {
            return null;
        }

        room.Post(Wire.Command(call));
        return Facts(room);
    }

    public async Task<OpenAnswer> OpenPrivate(RoomParameters asked, RoomCall join)
    {
        if (IsOpen)
        {
            if (PrivateRoomOpening.RefusalOver(room!, asked.AdminId) is { } refused)
            {
                return new OpenAnswer(null, refused);
            }

            room!.Post(PrivateRoomOpening.GiveWay());
            node.Context.Rooms.Remove(room);
        }

        Room opened = await OpenAsync(asked);
        opened.Post(Wire.Command(join));
        return new OpenAnswer(Facts(opened), null);
    }

    public async Task<RoomFacts?> OpenMatchmade(RoomParameters asked, RoomCall join, bool start)
    {
        if (IsOpen)
        {
            return null;
        }

        await OpenAsync(asked);
        return await Seat(join, start);
    }

    public Task<RoomFacts?> Seat(RoomCall join, bool start)
    {
        if (!IsOpen)
        {
            return Task.FromResult<RoomFacts?>(null);
        }

        // One channel, so the start always comes after the seat it completes.
        room!.Post(Wire.Command(join));
        if (start)
        {
            room.Post(new RoomCommand(RoomCommandKind.StartMatchmade));
        }

        return Task.FromResult<RoomFacts?>(Facts(room));
    }

    public Task Retire()
    {
        if (!IsOpen)
        {
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    private async Task<Room> OpenAsync(RoomParameters asked)
    {
        await node.Ready;
        var opened = new Room(node.Context, Wire.Settings(asked));
        room = opened;
        // This node's directory lists the rooms it hosts, so a stopping node closes them.
        node.Context.Rooms.TryAdd(opened);
        // A room lives as long as its match, however quiet; it lets the activation go when it closes.
        DelayDeactivation(TimeSpan.FromDays(1));
        IRoomGrain self = this.AsReference<IRoomGrain>();
        _ = opened.Completion.ContinueWith(_ => self.Retire(), TaskScheduler.Default);
        opened.Start();
        node.Context.Log.Info($"room {asked.Code}: opened on node {node.NodeId}");
        return opened;
    }

    private RoomFacts Facts(Room r) => RoomFactsOf.Room(r, node.NodeId);
}

/// <summary>
/// One matchmaking table: it gathers players into one waiting room at a time; the room may live on any
/// node. The grain is reentrant so that opening the next room overlaps with seating players in the
/// current one; the calls to one room still go one after another, so a start never overtakes a seat.
/// Calls go one way only (table to room), so the two never wait on each other.
/// </summary>
[Reentrant]
public sealed class TableGrain : Grain, ITableGrain
{
    private const int NumberBlock = 100;
    private Gathering? open;
    private long nextNumber;
    private long lastNumber;

    public async Task<RoomFacts> Find(TableChoice asked, string playerId, string playerJson)
    {
        var join = new RoomCall((int)RoomCommandKind.JoinMatchmade, playerId, "", null, null, playerJson);
        while (true)
        {
            if (open is null)
            {
                var gathering = new Gathering();
                gathering.Players.Add(playerId);
                open = gathering;
                gathering.Opening = OpenRoomAsync(asked, join, gathering);
                gathering.Tail = gathering.Opening;
                try
                {
                    return await gathering.Opening;
                }
                catch
                {
                    Drop(gathering);
                    throw;
                }
            }

            Gathering current = open;
            current.Players.Add(playerId);
            bool full = current.Players.Count >= asked.Seats;
            if (full)
            {
                open = null;
            }

            Task<RoomFacts?> seat = After(current.Tail, current, room => room.Seat(join, full));
            current.Tail = seat;
            if (await seat is { } facts)
            {
                return facts;
            }

            // The waiting room closed under the table (its node went away): gather in a new one.
            Drop(current);
        }
    }

    public async Task Withdraw(string playerId)
    {
        if (open is not { } current || !current.Players.Remove(playerId))
        {
            return;
        }

        if (current.Players.Count == 0)
        {
            open = null;
        }

        var leave = new RoomCall((int)RoomCommandKind.LeaveMatchmade, playerId, "", null, null, null);
        Task<RoomFacts?> left = After(current.Tail, current, room => room.Deliver(leave, false));
        current.Tail = left;
        await left;
    }

    public Task<bool> TryClose(string code)
    {
        if (open?.Code != code)
        {
            return Task.FromResult(false);
        }

        open = null;
        return Task.FromResult(true);
    }

    public Task Forget(string code)
    {
        if (open?.Code == code)
        {
            open = null;
        }

        return Task.CompletedTask;
    }

    private void Drop(Gathering gathering)
    {
        if (open == gathering)
        {
            open = null;
        }
    }

    // The next call to the gathering's room, once the calls before it (and the opening) are done.
    private async Task<RoomFacts?> After(Task before, Gathering gathering, Func<IRoomGrain, Task<RoomFacts?>> call)
    {
        try
        {
            await before;
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // A failed earlier call must not hold up the ones behind it.
        }

        // The opening is first in every tail, so a room that opened has its code by now.
        return gathering.Code is { } code ? await call(GrainFactory.GetGrain<IRoomGrain>(code)) : null;
    }

    private async Task<RoomFacts> OpenRoomAsync(TableChoice asked, RoomCall join, Gathering gathering)
    {
        while (true)
        {
            if (nextNumber == lastNumber)
            {
                // Numbers come in blocks, so the shared counter is asked once per hundred rooms.
                long first = await GrainFactory.GetGrain<IRoomNumberGrain>(0).Take(NumberBlock);
                (nextNumber, lastNumber) = (first, first + NumberBlock);
            }

            // The code starts with the table number: a client returning to the room reads its stakes from it.
            string code = $"{asked.RoomIndex}M{nextNumber++}";
            var format = (QuillonFamilyGames.Sequence.SequenceBoardIdentification.GameType)asked.Format;
            var parameters = new RoomParameters(code, false, asked.Format, asked.Seats, asked.TurnSeconds, asked.Shuffled,
                Velkarn.Server.Matchmaking.TableCatalog.SequencesToWin(format),
                Velkarn.Server.Matchmaking.TableCatalog.EntryFee(asked.RoomIndex), false, "", Table: asked);
            if (await GrainFactory.GetGrain<IRoomGrain>(code).OpenMatchmade(parameters, join, false) is { } facts)
            {
                gathering.Code = facts.Code;
                return facts;
            }
        }
    }

    private sealed class Gathering
    {
        public HashSet<string> Players { get; } = new(StringComparer.Ordinal);

        public Task<RoomFacts> Opening { get; set; } = null!;

        public Task Tail { get; set; } = Task.CompletedTask;

        public string? Code { get; set; }
    }
}

/// <summary>The nodes' mailboxes; every node registers again whenever membership changes.</summary>
public sealed class NodeRegistryGrain : Grain, INodeRegistryGrain
{
    private readonly Dictionary<string, INodeMailbox> nodes = new(StringComparer.Ordinal);

    public Task Register(string nodeId, INodeMailbox mailbox)
    {
        nodes[nodeId] = mailbox;
        return Task.CompletedTask;
    }

    public Task Forget(string nodeId)
    {
        nodes.Remove(nodeId);
        return Task.CompletedTask;
    }

    public Task<Dictionary<string, INodeMailbox>> All() => Task.FromResult(new Dictionary<string, INodeMailbox>(nodes));
}

/// <summary>The room counter: the numbers themselves come from <see cref="RoomNumbers"/>, which keeps them apart
/// even while two activations of this grain run at once.</summary>
public sealed class RoomNumberGrain(RoomNumbers numbers) : Grain, IRoomNumberGrain
{
    public Task<long> Take(int count) => numbers.TakeAsync(count);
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
    private TableChoice? waitingAt;
    private int bindings;
    private bool toldOfSeats;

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
        bindings++;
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
        toldOfSeats = true;
        return mailbox is { } target ? Forget(target.Seated(PlayerId, room)) : Task.CompletedTask;
    }

    public Task Unseat(string code)
    {
        toldOfSeats = true;
        if (seated?.Code != code)
        {
            return Task.CompletedTask;
        }

        seated = null;
        return mailbox is { } target ? Forget(target.Unseated(PlayerId, code)) : Task.CompletedTask;
    }

    public Task<SessionRoom> ActiveRoom() =>
        Task.FromResult(new SessionRoom(seated?.Code ?? string.Empty, toldOfSeats || bindings > 1));

    public async Task<RoomFacts> Find(TableChoice asked, string playerJson)
    {
        // Asking again, for any table, first leaves the table the player waits at.
        if (waitingAt is { } before)
        {
            try
            {
                await GrainFactory.GetGrain<ITableGrain>(before.Key).Withdraw(PlayerId);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // A table lost with its node holds nobody any more.
            }
        }

        waitingAt = asked;
        return await GrainFactory.GetGrain<ITableGrain>(asked.Key).Find(asked, PlayerId, playerJson);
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
