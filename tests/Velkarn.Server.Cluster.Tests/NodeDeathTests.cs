/*
 * Runs a cluster of three server processes, stops or kills one of them, and checks what becomes of
 * its rooms, the fees paid for them and the players connected through it. A test connects clients
 * through chosen nodes, gets a room going, asks Hosts which node holds it, and only then picks the
 * node to take down. That order matters: a node taken down before the room runs, or before its
 * paid seats are on record, would leave nothing to close or refund. The outcome is read from three
 * sides: messages to clients, the nodes' logs, and the shared database. The private helpers seat a
 * table, read refunds, parse claim lines in a log, and poll for state that no message announces.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Cluster.Tests.Support;
using Velkarn.Server.Tests.Support;
using Xunit.Abstractions;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>
/// The tests do not choose which node hosts a room, so the output records the placement and timings
/// of a run. Nodes are printed counting from 1, while the arrays count from 0.
/// </summary>
public sealed class NodeDeathTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_node_stopped_by_its_operator_closes_its_rooms_for_their_members_on_other_nodes_and_exits_cleanly()
    {
        await using ThreeNodes cluster = await ThreeNodes.StartAsync();
        NodeProcess[] n = cluster.Nodes;
        // One member per node means that, whichever node gets the room, one member shares the
        // host's fate and two have to be told across the cluster.
        ProtocolClient[] players = [await n[0].ConnectAsync("s101"), await n[1].ConnectAsync("s102"), await n[2].ConnectAsync("s103")];
        foreach (ProtocolClient player in players)
        {
            await player.SendAsync(Requests.FindRoom(player.ServerId, roomIndex: 4, format: GameType.Three_player, turnSeconds: 30));
        }

        string room = (await players[0].WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success, timeout: TimeSpan.FromSeconds(10))).roomId;
        int host = Array.FindIndex(n, node => node.Hosts(room));
        // StopAsync yields the exit code, so 0 is the clean exit. It also means the process has
        // ended before the log of that node is searched below.
        Assert.Equal(0, await n[host].StopAsync());

        for (int i = 0; i < players.Length; i++)
        {
            // The member connected through the host loses its connection with the process, so only
            // the end of the connection is expected there; the other two keep theirs and must
            // receive Close_Room.
            if (i == host)
            {
                await players[i].Closed.WaitAsync(TimeSpan.FromSeconds(10));
            }
            else
            {
                await players[i].WaitForAsync<ServerBase>(MessageTypes.Close_Room, timeout: TimeSpan.FromSeconds(10));
            }

            await players[i].DisposeAsync();
        }

        Assert.Contains($"room {room}: closed (server stopping)", n[host].Log());

        // The match was cut short, not finished: the stopping node paid every member back before it left,
        // and the record of the room's seats went with the refunds.
        Assert.Contains($"node {n[host].NodeId}: 3 paid seats of its matches refunded by this node", n[host].Log());
        Assert.Empty(await cluster.PaidSeatsAsync(room));
        // Adding 1 modulo 3 picks a node other than the stopped one: host 2 gives (2 + 1) % 3 = 0.
        NodeProcess live = n[(host + 1) % 3];
        foreach (ProtocolClient player in players)
        {
            await using ProtocolClient again = await live.ConnectAsync(player.ServerId);
            // The list must hold exactly one amount: an empty list is a lost refund, and [2500,
            // 2500] a double one.
            Assert.Equal([2500L], await GiftsAsync(again));
        }
    }

    [Fact]
    public async Task A_spectator_on_a_live_node_is_told_the_room_closed_when_its_host_node_is_killed()
    {
        await using ThreeNodes cluster = await ThreeNodes.StartAsync();
        NodeProcess[] n = cluster.Nodes;
        await using ProtocolClient admin = await n[0].ConnectAsync("w101");
        await using ProtocolClient guest = await n[1].ConnectAsync("w102");
        await admin.SendAsync(Requests.CreateRoom("w101", GameType.Two_player, turnSeconds: 30));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
        await guest.SendAsync(Requests.JoinRoom("w102", "w101"));
        await guest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        // A private room goes by its admin's server id, so "w101" is both the player and the room.
        // FindIndex gives -1 when no node matches, which the next assertion turns into a readable
        // failure before the value is used as an index.
        int host = Array.FindIndex(n, node => node.Hosts("w101"));
        Assert.True(host >= 0, "no node says it hosts the room");

        // The spectator must not sit on the host: there the kill would cut its own connection and
        // no Close_Room could reach it.
        await using ProtocolClient spectator = await n[(host + 1) % 3].ConnectAsync("w103");
        await spectator.SendAsync(Requests.Watch("w103", "w101"));
        // Waiting for the watch to be accepted before the kill makes sure the room already counts
        // this client as a spectator.
        Assert.True((await spectator.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).success);
        n[host].Kill();

        // Its own node lives on: only the room's loss can end the frozen board on its screen.
        await spectator.WaitForAsync<ServerBase>(MessageTypes.Close_Room, timeout: TimeSpan.FromSeconds(15));
    }

    [Fact]
    public async Task Every_member_of_a_paid_match_lost_with_its_node_finds_one_refund_through_a_live_node_and_a_finished_match_none()
    {
        await using ThreeNodes cluster = await ThreeNodes.StartAsync();
        NodeProcess[] n = cluster.Nodes;

        // A paid match played to its end first: its seats must leave the record as it finishes.
        ProtocolClient[] done = [await n[0].ConnectAsync("e101"), await n[1].ConnectAsync("e102"), await n[2].ConnectAsync("e103")];
        string finished = await MatchAsync(done, roomIndex: 2);
        // Seeing three seats first gives the later wait for zero its meaning: without it, a record
        // that was never written would pass as one that was cleared.
        await WaitUntilAsync(async () => (await cluster.PaidSeatsAsync(finished)).Count == 3, "the finished match's seats were never on record");
        // The drivers get 120 seconds to play the match out. The token is checked after they all
        // return, so a run that ended because time ran out is not taken for a finished match.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            MatchDriver[] drivers = done.Select(c => new MatchDriver(c, finished)).ToArray();
            await Task.WhenAll(drivers.Select(d => d.RunAsync(timeout.Token)));
            Assert.False(timeout.IsCancellationRequested, "the finished match did not end in time");
        }

        // The host is looked up after the match has ended, so this relies on Hosts still naming
        // the node for a finished room.
        int finishedHost = Array.FindIndex(n, node => node.Hosts(finished));
        await n[finishedHost].WaitForLogAsync($"room {finished}: match over", TimeSpan.FromSeconds(5));
        await WaitUntilAsync(async () => (await cluster.PaidSeatsAsync(finished)).Count == 0, "the finished match's seats stayed on record");

        // The lost match: one member on each node, so whichever node holds the room, one member goes with
        // it and two are elsewhere.
        ProtocolClient[] lost = [await n[0].ConnectAsync("e201"), await n[1].ConnectAsync("e202"), await n[2].ConnectAsync("e203")];
        string room = await MatchAsync(lost, roomIndex: 4);
        int victim = Array.FindIndex(n, node => node.Hosts(room));
        Assert.True(victim >= 0, "no node says it hosts the room");
        await WaitUntilAsync(async () => (await cluster.PaidSeatsAsync(room)).Count == 3, "the running match's seats are not on record");
        // The record names the node that hosts the room, not the one each player connected
        // through: e201, e202 and e203 came in by three nodes but all carry the victim's id. The
        // refunds by surviving nodes go by that id.
        Assert.Equal([("e201", n[victim].NodeId), ("e202", n[victim].NodeId), ("e203", n[victim].NodeId)], await cluster.PaidSeatsAsync(room));

        n[victim].Kill();
        output.WriteLine($"killed node {victim + 1}, host of {room}; {finished} was on node {finishedHost + 1}");
        // On a live node: told of the loss, with the gift already in the inbox when it is told.
        for (int i = 0; i < lost.Length; i++)
        {
            if (i != victim)
            {
                await lost[i].WaitForAsync<ServerBase>(MessageTypes.Close_Room, timeout: TimeSpan.FromSeconds(15));
                // The inbox is read once, without polling, so a refund written only after the
                // Close_Room notice would fail here.
                Assert.Equal([2500L], await GiftsAsync(lost[i]));
            }
        }

        // Both survivors claim the dead node's seats; between them they pay each seat once.
        NodeProcess[] survivors = n.Where(node => node != n[victim]).ToArray();
        string dead = n[victim].NodeId;
        // Waiting for both survivors, even one that found nothing left, matters for the checks
        // below: while a claim is still open, a second refund could arrive after the inboxes were
        // read.
        await WaitUntilAsync(() => Task.FromResult(survivors.All(s => ClaimedBy(s, dead) is not null)), "a survivor never claimed");
        // How the seats divide is left open: 3 + 0 and 2 + 1 both pass, while a seat paid by both
        // nodes would bring the sum above 3.
        Assert.Equal(3, survivors.Sum(s => ClaimedBy(s, dead)));
        Assert.Empty(await cluster.PaidSeatsAsync(room));

        // Connected to the dead node: it comes back through a live one and finds its fee there; the others
        // still have exactly one gift now that every claim is done.
        await lost[victim].Closed.WaitAsync(TimeSpan.FromSeconds(10));
        await lost[victim].DisposeAsync();
        // The new client replaces the dead one in the array, so the loop below and the final
        // disposal handle all three members alike.
        lost[victim] = await n[(victim + 1) % 3].ConnectAsync(lost[victim].ServerId);
        foreach (ProtocolClient player in lost)
        {
            Assert.Equal([2500L], await GiftsAsync(player));
        }

        // The finished match's players are owed nothing, whichever node held it.
        foreach (ProtocolClient player in done)
        {
            // A player whose connection outlived the kill is read through it, and one that was on
            // the victim gets a new connection. In the first case reader and player are the same
            // object, so DisposeAsync runs on it twice below.
            ProtocolClient reader = player;
            if (player.Closed.IsCompleted)
            {
                reader = await n[(victim + 1) % 3].ConnectAsync(player.ServerId);
            }

            Assert.Empty(await GiftsAsync(reader));
            await reader.DisposeAsync();
            await player.DisposeAsync();
        }

        foreach (ProtocolClient player in lost)
        {
            await player.DisposeAsync();
        }
    }

    // Seats the players at one table of three and waits until the match is dealt and running.
    private static async Task<string> MatchAsync(ProtocolClient[] players, int roomIndex)
    {
        // Each player has its mul_roomid answer before the next one asks, so the table fills one
        // seat at a time.
        foreach (ProtocolClient player in players)
        {
            await player.SendAsync(Requests.FindRoom(player.ServerId, roomIndex: roomIndex, format: GameType.Three_player, turnSeconds: 20));
            await player.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
        }

        // The mul_success messages are collected in a second loop because they come only once the
        // table is full; waiting for one inside the first loop would block on the first player.
        var rooms = new List<string>();
        foreach (ProtocolClient player in players)
        {
            rooms.Add((await player.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success, timeout: TimeSpan.FromSeconds(10))).roomId);
        }

        // Three equal ids shrink to one and are returned; players spread over two tables leave two
        // ids and fail here.
        return Assert.Single(rooms.Distinct());
    }

    /// <summary>
    /// Asks for the inbox over the player's own connection and returns the amount of every entry,
    /// after checking that each is a gift. Returning a list lets callers tell no refund, one refund
    /// and two apart. Reading does not use a gift up: the lost match test reads the survivors'
    /// inboxes twice and expects the same single amount.
    /// </summary>
    private static async Task<List<long>> GiftsAsync(ProtocolClient player)
    {
        await player.SendAsync(Requests.Plain(MessageTypes.check_inbox, player.ServerId));
        MessageRequests inbox = await player.WaitForAsync<MessageRequests>(MessageTypes.inbox_data, timeout: TimeSpan.FromSeconds(10));
        Assert.All(inbox.data, d => Assert.Equal("gift", d.type));
        return inbox.data.Select(d => RecordJson.FromJson<Message>(d.data).Amt).ToList();
    }

    // How many of the dead node's seats this node claimed, once it has claimed.
    private static int? ClaimedBy(NodeProcess node, string dead)
    {
        // The id is escaped so that its punctuation is matched literally. A line ending in "2 paid
        // seats of its matches refunded by this node" gives 2, and 0 is a valid count too; null is
        // kept for a node that has not logged a claim yet.
        MatchCollection lines = Regex.Matches(node.Log(), $@"node {Regex.Escape(dead)}: (\d+) paid seats of its matches refunded by this node");
        if (lines.Count == 0)
        {
            return null;
        }

        // One claim per death: a second line would be a second round of refunds.
        return int.Parse(Assert.Single(lines).Groups[1].Value);
    }

    /// <summary>
    /// Polls about every 100 ms and fails with the given message after 10 seconds. The condition is
    /// tried before the clock is looked at, so one that already holds passes without delay; a slow
    /// condition can stretch the limit, since time is checked only between tries.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), failure);
            await Task.Delay(100);
        }
    }

    [Fact]
    public async Task A_node_killed_mid_match_closes_its_rooms_for_players_elsewhere_refunds_them_and_spares_the_other_nodes_rooms()
    {
        await using ThreeNodes cluster = await ThreeNodes.StartAsync();
        NodeProcess[] n = cluster.Nodes;
        await using ProtocolClient a = await n[0].ConnectAsync("d101");
        await using ProtocolClient b = await n[1].ConnectAsync("d102");
        await a.SendAsync(Requests.FindRoom("d101", roomIndex: 1, turnSeconds: 30));
        await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
        await b.SendAsync(Requests.FindRoom("d102", roomIndex: 1, turnSeconds: 30));
        string room = (await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success, timeout: TimeSpan.FromSeconds(10))).roomId;
        await b.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success);
        foreach (ProtocolClient player in new[] { a, b })
        {
            await player.SendAsync(Requests.TableInfo(player.ServerId, room));
            await player.WaitForAsync<TableInfo>(MessageTypes.table_info);
        }

        // A first clock message shows that play is under way, so the kill below lands in the
        // middle of a match.
        await a.WaitForAsync<Clock>(MessageTypes.clock, timeout: TimeSpan.FromSeconds(10));
        int victim = Array.FindIndex(n, node => node.Hosts(room));
        Assert.True(victim >= 0, "no node says it hosts the room");

        // Lobbies on the nodes that stay: open them until at least one lives on a node other than the victim.
        var lobbies = new List<(ProtocolClient Admin, ProtocolClient Member, NodeProcess Host)>();
        for (int i = 0; lobbies.Count == 0 && i < 20; i++)
        {
            // Admin and member swap between the two survivors on each try and never use the
            // victim. With victim 0, even i puts the admin on node 1 and the member on node 2, and
            // odd i the other way round, so a lobby that stays up always has its two players on
            // different live nodes.
            NodeProcess survivor = n[(victim + 1 + i % 2) % 3];
            ProtocolClient admin = await survivor.ConnectAsync($"d2{i:00}");
            ProtocolClient member = await n[(victim + 2 - i % 2) % 3].ConnectAsync($"d3{i:00}");
            await admin.SendAsync(Requests.CreateRoom(admin.ServerId, GameType.Two_player));
            await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
            await member.SendAsync(Requests.JoinRoom(member.ServerId, admin.ServerId));
            await member.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
            // Single also checks that exactly one node claims the lobby: none or two would throw.
            NodeProcess host = n.Single(node => node.Hosts(admin.ServerId));
            if (host != n[victim])
            {
                lobbies.Add((admin, member, host));
            }
        }

        Assert.NotEmpty(lobbies);
        // Started just before the kill, so the times below include how long the cluster takes to
        // notice the death. The clock is shared, and the second player's reading includes the work
        // done for the first.
        var clock = Stopwatch.StartNew();
        n[victim].Kill();
        output.WriteLine($"killed node {victim + 1}, host of {room}");

        foreach (ProtocolClient player in new[] { a, b })
        {
            // Player a came in through node 0 and b through node 1. With victim 2 neither loses
            // its connection, and both go through the checks below.
            bool onVictim = player == a ? victim == 0 : victim == 1;
            if (onVictim)
            {
                // Its connection went with the node: the client's own give-up countdown refunds it.
                await player.Closed.WaitAsync(TimeSpan.FromSeconds(10));
                output.WriteLine($"{player.ServerId}: connection closed after {clock.ElapsedMilliseconds} ms");
                continue;
            }

            await player.WaitForAsync<ServerBase>(MessageTypes.Close_Room, timeout: TimeSpan.FromSeconds(15));
            output.WriteLine($"{player.ServerId}: Close_Room after {clock.ElapsedMilliseconds} ms");
            // The wait allows 15 seconds but the rule is 10, so a notice that comes slightly late
            // fails with its measured time rather than as a missing message.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"Close_Room came after {clock.Elapsed}");

            await player.SendAsync(Requests.Plain(MessageTypes.check_inbox, player.ServerId));
            MessageRequests inbox = await player.WaitForAsync<MessageRequests>(MessageTypes.inbox_data);
            MessageData refund = Assert.Single(inbox.data);
            Assert.Equal("gift", refund.type);
            Assert.Equal(50, RecordJson.FromJson<Message>(refund.data).Amt);

            // The player is free again: a new table on the live nodes takes it.
            await player.SendAsync(Requests.FindRoom(player.ServerId, roomIndex: 3, turnSeconds: 30));
            // The predicate passes over an answer that names the lost room, which this client
            // received when it first sat down.
            RoomJoinSuccess next = await player.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid, r => r.roomId != room, TimeSpan.FromSeconds(15));
            output.WriteLine($"{player.ServerId}: a new table after {clock.ElapsedMilliseconds} ms");
            Assert.StartsWith("3M", next.roomId);
            Assert.False(n[victim].Hosts(next.roomId));
        }

        // Lobbies on the live nodes go on: their admin's seat changes still reach the member.
        foreach ((ProtocolClient admin, ProtocolClient member, NodeProcess host) in lobbies)
        {
            var seats = new List<PlayerData>
            {
                new() { playerName = "A", playerServerId = admin.ServerId, PlayerTeam = CellState.Team1 },
                new() { playerName = "M", playerServerId = member.ServerId, PlayerTeam = CellState.Team2 },
            };
            // The request carries the room's id appended to its type, which for a private room is
            // the admin's server id. The relay to the member is awaited under the plain type.
            await admin.SendAsync(new PrivateRoomPlayers { type = MessageTypes.update_players + admin.ServerId, ConnectionId = admin.ServerId, players = seats });
            PrivateRoomPlayers relayed = await member.WaitForAsync<PrivateRoomPlayers>(MessageTypes.update_players, timeout: TimeSpan.FromSeconds(15));
            Assert.Equal(2, relayed.players.Count);
            // Checked only after the relay has arrived: by then the victim's death has been
            // handled, and a wrongly sent Close_Room has had time to show up.
            Assert.Empty(member.All<ServerBase>(MessageTypes.Close_Room));
            Assert.False(host.HasExited);
            await admin.DisposeAsync();
            await member.DisposeAsync();
        }

        // The database records the victim as dead and the others as active.
        Dictionary<int, int> statuses = await cluster.SiloStatusesAsync();
        // Rows are found by silo port, 6 being the dead status and 3 the active one. A node
        // without a row makes the lookup throw.
        Assert.Equal(6, statuses[n[victim].SiloPort]);
        Assert.All(n.Where(node => node != n[victim]), node => Assert.Equal(3, statuses[node.SiloPort]));

        // A node that joins takes new rooms.
        await using NodeProcess joined = await cluster.AddNodeAsync();
        // Placement is up to the cluster, so the test opens up to thirty lobbies under new ids,
        // d400 to d429, and stops at the first one that lands on the new node.
        bool placed = false;
        for (int i = 0; !placed && i < 30; i++)
        {
            await using ProtocolClient admin = await joined.ConnectAsync($"d4{i:00}");
            await admin.SendAsync(Requests.CreateRoom(admin.ServerId, GameType.Two_player));
            await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
            placed = joined.Hosts(admin.ServerId);
        }

        Assert.True(placed, "thirty new rooms and none on the node that joined");

        // The node that joined saw the earlier death too and claimed its seats: none were left to pay.
        await joined.WaitForLogAsync($"node {n[victim].NodeId}: 0 paid seats of its matches refunded by this node", TimeSpan.FromSeconds(10));

        // The nodes share one inbox: the refund is there whichever node the player comes back through.
        ProtocolClient stayed = victim == 0 ? b : a;
        await using ProtocolClient elsewhere = await joined.ConnectAsync(stayed.ServerId);
        await elsewhere.SendAsync(Requests.Plain(MessageTypes.check_inbox, stayed.ServerId));
        MessageRequests shared = await elsewhere.WaitForAsync<MessageRequests>(MessageTypes.inbox_data);
        Assert.Equal(50, RecordJson.FromJson<Message>(Assert.Single(shared.data).data).Amt);
    }

    [Fact]
    public async Task A_player_whose_node_dies_reconnects_at_once_through_another_and_is_told_its_running_room()
    {
        await using ThreeNodes cluster = await ThreeNodes.StartAsync();
        NodeProcess[] n = cluster.Nodes;
        ProtocolClient[] players = [await n[0].ConnectAsync("r101"), await n[1].ConnectAsync("r102")];
        foreach (ProtocolClient player in players)
        {
            await player.SendAsync(Requests.FindRoom(player.ServerId, roomIndex: 5, turnSeconds: 30));
        }

        string room = (await players[0].WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success, timeout: TimeSpan.FromSeconds(10))).roomId;
        await players[1].WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success);
        int host = Array.FindIndex(n, node => node.Hosts(room));
        // The victim holds one player's connection (and so its session) but not the room; the player comes
        // back at once through the third node, before the victim is declared dead.
        int victim = host == 0 ? 1 : 0;
        // With the host on node 0 the victim is 1 and the survivor 2; with the host on node 2 they
        // are 0 and 1. The victim is always 0 or 1, so it also serves as the index of the player
        // who loses its connection.
        int survivor = Enumerable.Range(0, 3).First(i => i != victim && i != host);
        output.WriteLine($"room {room} on node {host + 1}; killing node {victim + 1}; back through node {survivor + 1}");

        n[victim].Kill();
        var clock = Stopwatch.StartNew();
        await players[victim].Closed.WaitAsync(TimeSpan.FromSeconds(10));
        // Connecting without announcing keeps the two steps apart, so the serverid answer is
        // awaited explicitly below with its own, longer limit. Nothing here waits for the victim
        // to be declared dead, and the 30 seconds have to cover any delay that causes.
        await using ProtocolClient again = await ProtocolClient.ConnectAsync(n[survivor].Port, players[victim].ServerId, announce: false);
        await again.AnnounceAsync();
        AssignServerId told = await again.WaitForAsync<AssignServerId>(MessageTypes.serverid, timeout: TimeSpan.FromSeconds(30));
        output.WriteLine($"serverid after {clock.ElapsedMilliseconds} ms: '{told.roomID}'");
        Assert.Equal(room, told.roomID);
        await players[victim].DisposeAsync();
        await players[1 - victim].DisposeAsync();
    }

    [Fact]
    public async Task A_match_lost_with_its_node_is_no_longer_the_running_room_its_players_are_told_of()
    {
        await using ThreeNodes cluster = await ThreeNodes.StartAsync();
        NodeProcess[] n = cluster.Nodes;
        // A match against a bot, hosted away from its player's node (and so away from its session).
        ProtocolClient? admin = null;
        // Index 0 is the player's own node and also means "try again": each round opens a lobby
        // under a new id until one is placed elsewhere, for at most twenty rounds.
        int host = 0;
        for (int i = 0; host == 0 && i < 20; i++)
        {
            admin = await n[0].ConnectAsync($"k1{i:00}");
            await admin.SendAsync(Requests.CreateRoom(admin.ServerId, GameType.Two_player, fee: "0"));
            await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
            host = Array.FindIndex(n, node => node.Hosts(admin.ServerId));
            if (host == 0)
            {
                await admin.DisposeAsync();
            }
        }

        Assert.NotEqual(0, host);
        string room = admin!.ServerId;
        var seats = new List<PlayerData>
        {
            new() { playerName = "A", playerServerId = room, PlayerTeam = CellState.Team1 },
            new() { playerName = "BOT", isBot = true, PlayerTeam = CellState.Team2 },
        };
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + room, private_players = seats });
        await admin.WaitForAsync<ServerBase>(MessageTypes.private_success);
        // A second connection for the same player, made while the match runs. The block ends it
        // before the next connection is opened, so the last check sees a fresh answer.
        await using (ProtocolClient during = await n[0].ConnectAsync(room))
        {
            // Read without waiting, so it relies on ConnectAsync returning only after the serverid
            // message is in. It is the counterpart of the last assertion: an empty room id after
            // the kill means something only because the room was named before it.
            Assert.Equal(room, during.All<AssignServerId>(MessageTypes.serverid).Single().roomID);
            n[host].Kill();
            // Close_Room tells that the loss has been noticed; reconnecting sooner could still
            // find the room listed as running.
            await during.WaitForAsync<ServerBase>(MessageTypes.Close_Room, timeout: TimeSpan.FromSeconds(15));
        }

        await using ProtocolClient after = await n[0].ConnectAsync(room);
        Assert.Equal("", after.All<AssignServerId>(MessageTypes.serverid).Single().roomID);
        await admin.DisposeAsync();
    }
}
