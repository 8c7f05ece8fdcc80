using System.Collections.Concurrent;
using Orleans;
using Orleans.Runtime;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Connections;
using Velkarn.Server.Hosting;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>
/// This node's side of the cluster: the seams the game server's rooms and router use, and the mailbox
/// through which other nodes reach the players connected here. A frame for a player connected here goes
/// straight to the connection; any other goes through the player's session grain.
/// </summary>
public sealed class ClusterNode : IPlayerDelivery, IRoomGateway, ITables, INodeMailbox
{
    private readonly IGrainFactory grains;
    private readonly IClusterMembershipService membership;
    private readonly PaidSeats? paidSeats;
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, Outbox> outboxes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task> chains = new(StringComparer.Ordinal);
    private readonly object chainGate = new();

    // The rooms elsewhere that this node's players are in, so their host's death can be told to them.
    private readonly ConcurrentDictionary<string, Watched> watched = new(StringComparer.Ordinal);

    // Players seated in rooms hosted here, so a session grain lost with another node can be told again.
    private readonly ConcurrentDictionary<string, Room> seatedHere = new(StringComparer.Ordinal);
    // Written by the membership watch, read by message forwarding on other threads.
    private readonly ConcurrentDictionary<string, byte> deadHosts = new(StringComparer.Ordinal);

    // When this node last saw another die: for a while after, an empty session may be a fresh activation
    // of one lost with that node, so the rooms are asked too.
    private long lastDeathSeenAt = long.MinValue / 2;
    private static readonly long RecentDeathMs = 60_000;
    private static readonly TimeSpan ClaimWait = TimeSpan.FromSeconds(3);
    private const int ClaimAttempts = 5;
    private const int SessionAttempts = 10;
    // Room codes are a player's id or a table number and a room number.
    private const int MaxCodeLength = 128;
    private static readonly TimeSpan SessionRetry = TimeSpan.FromSeconds(1);
    private ServerContext? context;
    private volatile bool stopping;
    private INodeMailbox? self;

    /// <param name="paidSeats">The cluster database's record of running paid matches; without one (the
    /// development clustering) a node refunds only the players connected to it.</param>
    public ClusterNode(IGrainFactory grains, ILocalSiloDetails silo, IClusterMembershipService membership, PaidSeats? paidSeats = null)
    {
        this.grains = grains;
        this.membership = membership;
        this.paidSeats = paidSeats;
        NodeId = silo.SiloAddress.ToParsableString();
    }

    /// <summary>This silo's address: what session grains and room facts name a node by.</summary>
    public string NodeId { get; }

    public ServerContext Context => context ?? throw new InvalidOperationException("the game server has not started");

    /// <summary>Done once the game server on this node runs; rooms wait for it before they open.</summary>
    public Task Ready => ready.Task;

    /// <summary>The seams for <see cref="GameServerHost.StartAsync"/>: this node stands in for all three.</summary>
    public ServerSeams Attach(ServerContext server)
    {
        context = server;
        self = grains.CreateObjectReference<INodeMailbox>(this);
        server.Sessions.Bound = id => Chain("c:" + id, () => Session(id).Bind(self, NodeId));
        server.Sessions.Released = id =>
        {
            watched.TryRemove(id, out _);
            Chain("c:" + id, () => Session(id).Unbind(NodeId));
        };
        server.Rooms.Seated = (id, room) =>
        {
            seatedHere[id] = room;
            RoomFacts facts = FactsOf(room);
            Chain("s:" + id, () => Session(id).Seat(facts));
        };
        server.Rooms.Dealt = (room, humans) =>
        {
            if (paidSeats is { } store && FeeOf(FactsOf(room)) is > 0 and long fee)
            {
                // The room's own chain: the sessions' calls need not wait on the database, and a seat given
                // up is forgotten only after its match was recorded.
                var seats = humans.Select(id => new PaidSeats.PaidSeat(id, fee)).ToList();
                string code = room.Code;
                Chain("p:" + code, () => RecordMatchAsync(store, code, seats));
            }
        };
        server.Rooms.Unseated = (id, room) =>
        {
            seatedHere.TryRemove(new KeyValuePair<string, Room>(id, room));
            Chain("s:" + id, () => Session(id).Unseat(room.Code));
            // A room closed by this node stopping keeps its seats on record: the match was lost, not finished.
            if (paidSeats is { } store && !stopping && FeeOf(FactsOf(room)) > 0)
            {
                string code = room.Code;
                Chain("p:" + code, () => store.ForgetAsync(code, id, NodeId));
            }
        };
        if (paidSeats is not null)
        {
            paidSeats.Retrying = (e, attempt) =>
            {
                if (attempt == 1)
                {
                    server.Log.Info($"paid seats: the database refused a write ({e.Message}); trying again");
                }
            };
        }

        ready.TrySetResult();
        _ = Guard(() => grains.GetGrain<INodeRegistryGrain>(0).Register(NodeId, self));
        return new ServerSeams(this, this, this);
    }

    /// <summary>Follows membership until <paramref name="stop"/>: a silo declared dead orphans its rooms.</summary>
    public async Task WatchMembershipAsync(CancellationToken stop)
    {
        try
        {
            await foreach (ClusterMembershipSnapshot snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                ClusterMetrics.Snapshot(snapshot);
                foreach ((SiloAddress address, ClusterMember member) in snapshot.Members)
                {
                    string id = address.ToParsableString();
                    if (member.Status == SiloStatus.Dead && id != NodeId && deadHosts.TryAdd(id, 0))
                    {
                        ClusterMetrics.DeathSeen();
                        Interlocked.Exchange(ref lastDeathSeenAt, Environment.TickCount64);
                        // Not awaited: the watch must not wait on the database before it sees the next death.
                        _ = HandleDeathAsync(id);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // ---- delivery ----

    public bool Send(string playerId, ReadOnlySpan<byte> frame)
    {
        if (context is { } server && server.Sessions.TryGet(playerId, out ClientConnection connection))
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

    // One call at a time per player keeps the player's frames in the order the room sent them.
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
                await Session(playerId).Deliver(batch.ToArray()).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                ClusterMetrics.CallFailed();
                // A player whose session is out of reach misses these frames, as an unconnected one does.
            }

            batch.Clear();
        }
    }

    // ---- rooms ----

    public void Deliver(string code, RoomCommand command, Action? missing = null, bool privateOnly = false, bool inline = true)
    {
        // A code names a grain, and a grain that finds no room asks every node: a client's made-up code
        // of tens of kilobytes must not travel the cluster, nor be kept as a grain's key.
        if (string.IsNullOrEmpty(code) || code.Length > MaxCodeLength)
        {
            missing?.Invoke();
            return;
        }

        RoomCall call = Wire.Call(command);
        string sender = command.Sender;
        Chain("r:" + (sender.Length > 0 ? sender : code), async () =>
        {
            RoomFacts? facts = await grains.GetGrain<IRoomGrain>(code).Deliver(call, privateOnly);
            if (facts is null)
            {
                missing?.Invoke();
                return;
            }

            if (command.Kind == RoomCommandKind.JoinPrivate)
            {
                Watch(sender, facts, seated: false);
            }
            else if (command.Literal == MessageTypes.player_left)
            {
                Unwatch(sender, code);
            }
        });
    }

    // Every room lives in a grain, so nothing is delivered past it.
    public bool TryDeliverNow(ReadOnlySpan<char> code, RoomCommand command) => false;

    public bool TryDeliverPlayNow(ReadOnlySpan<char> code, string sender, MadePlay play) => false;

    public void OpenPrivate(RoomSettings settings, RoomCommand join, Action<string> refused)
    {
        string sender = settings.AdminId;
        Withdraw(sender);
        RoomParameters asked = Wire.Parameters(settings);
        RoomCall call = Wire.Call(join);
        Chain("r:" + sender, async () =>
        {
            OpenAnswer answer = await grains.GetGrain<IRoomGrain>(settings.Code).OpenPrivate(asked, call);
            if (answer.Room is { } facts)
            {
                Watch(sender, facts, seated: false);
            }
            else
            {
                refused(answer.Refused ?? "Room code in use.");
            }
        });
    }

    public void ActiveRoomOf(string playerId, Action<string> answer) =>
        Chain("c:" + playerId, async () => answer(await ActiveRoomAsync(playerId)));

    // A session that lived on a node just killed fails its calls until the membership declares the node
    // dead, or comes back as a fresh activation that knows nothing, before this node has seen the death:
    // an empty answer is trusted only from a session that has been told of its seats or bound before.
    private async Task<string> ActiveRoomAsync(string playerId)
    {
        for (int attempt = 1; attempt <= SessionAttempts; attempt++)
        {
            try
            {
                SessionRoom session = await Session(playerId).ActiveRoom();
                bool deathRecent = Environment.TickCount64 - Interlocked.Read(ref lastDeathSeenAt) < RecentDeathMs;
                bool trusted = session.Known && attempt == 1 && !deathRecent;
                return session.Code.Length > 0 || trusted ? session.Code : await SeatOfAsync(playerId);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                await Task.Delay(SessionRetry).ConfigureAwait(false);
            }
        }

        return await SeatOfAsync(playerId);
    }

    private async Task<string> SeatOfAsync(string playerId)
    {
        if (await ((INodeMailbox)this).SeatOf(playerId) is { Length: > 0 } here)
        {
            return here;
        }

        try
        {
            foreach ((string id, INodeMailbox mailbox) in await grains.GetGrain<INodeRegistryGrain>(0).All())
            {
                if (id == NodeId || deadHosts.ContainsKey(id))
                {
                    continue;
                }

                try
                {
                    if (await mailbox.SeatOf(playerId) is { Length: > 0 } code)
                    {
                        return code;
                    }
                }
                catch (Exception e) when (e is OrleansException or TimeoutException)
                {
                    // That node is going or gone; the others may still seat the player.
                }
            }
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // The registry is out of reach too: only this node's rooms could be asked.
        }

        return string.Empty;
    }

    // ---- tables ----

    public void Find(PlayerData player, TableKey key)
    {
        var asked = new TableChoice(key.RoomIndex, key.Seats, (int)key.Format, key.TurnSeconds, key.Shuffled);
        string id = player.playerServerId;
        string json = RecordJson.ToJson(player);
        Chain("c:" + id, async () => Watch(id, await Session(id).Find(asked, json), seated: false));
    }

    public void Withdraw(string playerId) => Chain("c:" + playerId, () => Session(playerId).Withdraw());

    public bool TryCloseTable(Room room)
    {
        if (room.Settings.IsPrivate)
        {
            return false;
        }

        string code = room.Code;
        _ = Guard(async () =>
        {
            if (await grains.GetGrain<ITableGrain>(TableOf(room).Key).TryClose(code))
            {
                room.Post(new RoomCommand(RoomCommandKind.FillWithBots));
            }
        });
        return false;
    }

    public void Forget(Room room)
    {
        if (!room.Settings.IsPrivate)
        {
            string code = room.Code;
            _ = Guard(() => grains.GetGrain<ITableGrain>(TableOf(room).Key).Forget(code));
        }
    }

    /// <summary>Looks for an open room of this code on every node, this one first, and queues the call there.</summary>
    public async Task<RoomFacts?> FindRoomAsync(string code, RoomCall call, bool privateOnly)
    {
        if (await ((INodeMailbox)this).ToRoom(code, call, privateOnly) is { } here)
        {
            return here;
        }

        Dictionary<string, INodeMailbox> nodes = await grains.GetGrain<INodeRegistryGrain>(0).All();
        foreach ((string id, INodeMailbox mailbox) in nodes)
        {
            if (id == NodeId || deadHosts.ContainsKey(id))
            {
                continue;
            }

            try
            {
                if (await mailbox.ToRoom(code, call, privateOnly) is { } found)
                {
                    return found;
                }
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // That node is going or gone; the others may still hold the room.
            }
        }

        return null;
    }

    // ---- the mailbox other nodes call ----

    Task<RoomFacts?> INodeMailbox.ToRoom(string code, RoomCall call, bool privateOnly)
    {
        if (context is not { } server || !server.Rooms.TryGet(code, out Room? room) || room.Phase == RoomPhase.Closed
            || (privateOnly && !room.Settings.IsPrivate))
        {
            return Task.FromResult<RoomFacts?>(null);
        }

        room.Post(Wire.Command(call));
        return Task.FromResult<RoomFacts?>(FactsOf(room));
    }

    Task INodeMailbox.Deliver(string playerId, byte[][] frames)
    {
        if (context is { } server && server.Sessions.TryGet(playerId, out ClientConnection connection))
        {
            foreach (byte[] frame in frames)
            {
                connection.Send(frame);
            }
        }

        return Task.CompletedTask;
    }

    Task INodeMailbox.Seated(string playerId, RoomFacts room)
    {
        Watch(playerId, room, seated: true);
        return Task.CompletedTask;
    }

    Task INodeMailbox.Unseated(string playerId, string code)
    {
        Unwatch(playerId, code);
        return Task.CompletedTask;
    }

    Task<string> INodeMailbox.SeatOf(string playerId) =>
        Task.FromResult(seatedHere.TryGetValue(playerId, out Room? room) && room.Phase != RoomPhase.Closed ? room.Code : string.Empty);

    Task INodeMailbox.Kick(string playerId)
    {
        if (context is { } server && server.Sessions.TryGet(playerId, out ClientConnection connection))
        {
            // The player goes on at the other node: the old connection's close must not take it off its
            // table or start its lobby's grace, as the close of a player's last connection does.
            server.Sessions.Unbind(playerId, connection);
            connection.ServerId = null;
            connection.Close("replaced by a newer connection of the same player on another node");
        }

        return Task.CompletedTask;
    }

    // ---- a node gone ----

    private void Watch(string playerId, RoomFacts room, bool seated)
    {
        if (context is null || !context.Sessions.TryGet(playerId, out _))
        {
            return;
        }

        // A lobby message never takes back a seat the room has given.
        watched.AddOrUpdate(playerId, new Watched(room, seated),
            (_, before) => before.Room.Code == room.Code && before.Seated && !seated ? before : new Watched(room, seated));
    }

    private void Unwatch(string playerId, string code)
    {
        if (watched.TryGetValue(playerId, out Watched? w) && w.Room.Code == code)
        {
            watched.TryRemove(new KeyValuePair<string, Watched>(playerId, w));
        }
    }

    private async Task HandleDeathAsync(string host)
    {
        // A node's first view of the membership already lists the dead of earlier runs, before its game
        // server is up; their unclaimed seats are refunded as soon as it is.
        await Ready.ConfigureAwait(false);
        try
        {
            await OnHostDeadAsync(host);
        }
        catch (Exception e)
        {
            Context.Log.Warn($"handling the death of node {host} failed: {e}");
        }
    }

    private async Task OnHostDeadAsync(string host)
    {
        ServerContext server = Context;
        server.Log.Warn($"node {host} is dead; telling the players here whose rooms it held");
        if (paidSeats is not null)
        {
            // The refunds come first, so a player told of the loss finds the gift already there. A database
            // slower than that only delays the gifts: the claim goes on and the players hear of the loss.
            Task claim = ClaimLostSeatsAsync(server, paidSeats, host);
            try
            {
                await claim.WaitAsync(ClaimWait);
            }
            catch (TimeoutException)
            {
                server.Log.Warn($"node {host}: the refunds of its paid matches are late; closing its rooms here first");
            }
        }
        foreach ((string playerId, Watched w) in watched.ToArray())
        {
            if (w.Room.Host != host || !watched.TryRemove(new KeyValuePair<string, Watched>(playerId, w)))
            {
                continue;
            }

            if (w.Room.IsPrivate && !w.Seated && w.Room.AdminId != playerId)
            {
                // A waiting lobby ends for its members only through its admin's departure.
                server.Sessions.Send(playerId, ServerFrames.Record(new PlayerLeft { type = MessageTypes.player_left, playerId = w.Room.AdminId }));
            }

            // Without the database's record this node is the only one that knows the player paid.
            if (paidSeats is null && w.Seated && FeeOf(w.Room) is > 0 and long fee)
            {
                Refund(server, playerId, w.Room.Code, fee);
            }

            // Nobody else unseats the player, and a session still seated would send a reconnection back to
            // the lost room: the player hears of the loss once the session has let the room go.
            string code = w.Room.Code;
            Chain("s:" + playerId, async () =>
            {
                try
                {
                    await Session(playerId).Unseat(code);
                }
                finally
                {
                    server.Sessions.Send(playerId, ServerFrames.Record(new ServerBase { type = MessageTypes.Close_Room }));
                }
            });

            server.Log.Info($"room {w.Room.Code}: {playerId} told of its loss ({(w.Seated ? "seated" : "waiting")})");
        }

        // The registry may have gone with the node; the dead node leaves it.
        INodeRegistryGrain registry = grains.GetGrain<INodeRegistryGrain>(0);
        _ = Guard(async () =>
        {
            await registry.Register(NodeId, self!);
            await registry.Forget(host);
        });

        // Session grains that lived on the dead node come back empty: tell them again who is where.
        foreach (string playerId in server.Sessions.Players)
        {
            Chain("c:" + playerId, () => Session(playerId).Bind(self!, NodeId));
        }

        foreach ((string playerId, Room room) in seatedHere)
        {
            RoomFacts facts = FactsOf(room);
            Chain("s:" + playerId, () => Session(playerId).Seat(facts));
        }
    }

    private async Task RecordMatchAsync(PaidSeats store, string code, List<PaidSeats.PaidSeat> seats)
    {
        if (!await store.RecordMatchAsync(code, NodeId, seats).ConfigureAwait(false))
        {
            context?.Log.Error($"room {code}: paid seats not recorded ({store.LastFailure}); if this node dies they are not refunded: " +
                               string.Join(", ", seats.Select(s => $"{s.PlayerId}:{s.Fee}")) +
                               $" ({store.UnrecordedSeats} seats unrecorded on this node so far)");
        }
    }

    /// <summary>Claims the dead host's paid seats, retrying while the database is out of reach.</summary>
    private static async Task ClaimLostSeatsAsync(ServerContext server, PaidSeats store, string host)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                List<PaidSeats.Claimed> claimed = await store.ClaimAsync(host, server.Time.GetUtcNow().UtcDateTime);
                foreach (PaidSeats.Claimed seat in claimed)
                {
                    if (seat.Written)
                    {
                        server.Log.Info($"refunded {seat.Fee} to {seat.PlayerId} after node {host} died: {seat.What}");
                    }
                    else
                    {
                        Refund(server, seat.PlayerId, seat.What, seat.Fee);
                    }
                }

                server.Log.Info($"node {host}: {claimed.Count} paid seats of its matches refunded by this node");
                return;
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException && attempt < ClaimAttempts)
            {
                server.Log.Warn($"node {host}: claiming its paid seats failed ({e.Message}); trying again");
                await Task.Delay(TimeSpan.FromSeconds(attempt)).ConfigureAwait(false);
            }
            catch (Npgsql.NpgsqlException e)
            {
                // The rows stay: the next node to start sees this death among the old ones and claims them.
                server.Log.Warn($"node {host}: its paid seats could not be claimed ({e.Message}); left on record");
                return;
            }
        }
    }

    // The match was paid for and cannot go on: the fee comes back as a gift in the player's inbox.
    private static void Refund(ServerContext server, string playerId, string code, long fee)
    {
        if (!OfferedFees.IsRefundable(fee))
        {
            server.Log.Warn($"room {code}: no refund to {playerId}: {fee} is not a fee the game takes");
            return;
        }

        try
        {
            DateTime now = server.Time.GetUtcNow().UtcDateTime;
            server.Inbox.Add(playerId, "gift", PaidSeats.RefundTitle, PaidSeats.RefundText(code), fee, now.AddDays(30));
            server.Log.Info($"room {code}: refunded {fee} to {playerId} after its node died");
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or IOException)
        {
            server.Log.Warn($"refund of {fee} to {playerId} could not be written: {e.Message}");
        }
    }

    /// <summary>From now on the seats of rooms closing here are lost, not given up: they stay on record.</summary>
    public void BeginStopping() => stopping = true;

    /// <summary>Refunds the paid seats of the matches this stopping node cut short, once its rooms have closed.</summary>
    public async Task RefundOwnAsync()
    {
        if (paidSeats is not null && context is { } server)
        {
            await ClaimLostSeatsAsync(server, paidSeats, NodeId);
        }
    }

    /// <summary>Waits (a bounded time) for the calls already queued, such as the deletes of seats of rooms
    /// just closed, so a node that stops leaves no row behind for the others to refund.</summary>
    public async Task FlushAsync(TimeSpan limit)
    {
        Task[] pending;
        lock (chainGate)
        {
            pending = chains.Values.ToArray();
        }

        try
        {
            await Task.WhenAll(pending).WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            context?.Log.Warn($"stopping with cluster calls still queued after {limit.TotalSeconds:0} s");
        }
    }

    // ---- helpers ----

    private static long? FeeOf(RoomFacts room) => long.TryParse(room.EntryFee, out long fee) ? fee : null;

    private ISessionGrain Session(string playerId) => grains.GetGrain<ISessionGrain>(playerId);

    private RoomFacts FactsOf(Room room) =>
        new(room.Code, NodeId, room.Settings.IsPrivate, room.Settings.AdminId, room.Settings.EntryFee);

    private static TableChoice TableOf(Room room)
    {
        int m = room.Code.IndexOf('M');
        long index = m > 0 && long.TryParse(room.Code.AsSpan(0, m), out long parsed) ? parsed : 1;
        return new TableChoice(index, room.Settings.Seats, (int)room.Settings.Format, room.Settings.TurnSeconds, room.Settings.Shuffled);
    }

    /// <summary>Runs the work after the earlier work of the same key, so one player's calls keep their order.</summary>
    private void Chain(string key, Func<Task> work)
    {
        lock (chainGate)
        {
            Task tail = chains.GetValueOrDefault(key) ?? Task.CompletedTask;
            Task next = After(tail, work);
            chains[key] = next;
            _ = next.ContinueWith(done =>
            {
                lock (chainGate)
                {
                    chains.TryRemove(new KeyValuePair<string, Task>(key, done));
                }
            }, TaskScheduler.Default);
        }
    }

    private async Task After(Task tail, Func<Task> work)
    {
        await tail.ConfigureAwait(false);
        await Guard(work).ConfigureAwait(false);
    }

    private async Task Guard(Func<Task> work)
    {
        ClusterMetrics.Call();
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ClusterMetrics.CallFailed();
            // Whatever a call to another node throws, the calls queued behind it still go.
            context?.Log.Warn($"cluster call failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private sealed class Outbox
    {
        public readonly ConcurrentQueue<byte[]> Frames = new();
        public int Pumping;
    }

    private sealed record Watched(RoomFacts Room, bool Seated);
}
