/*
 * Starts three server nodes and connects protocol clients to different ones, then checks what each
 * client receives against the others and against the nodes' logs and metrics. The tests cover a
 * matched game, a private room from lobby to closing, refused messages and voice tokens. Rooms
 * live on one node, found with Hosts, so clients elsewhere exercise the path between nodes. Most
 * steps wait for an answer before the next is sent, because messages from separate connections
 * have no order among themselves.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Replay;
using Velkarn.Server.Cluster.Tests.Support;
using Velkarn.Server.Tests.Support;
using Xunit.Abstractions;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>Players on different nodes of one three-node cluster play together.</summary>
public sealed class ClusterPlayTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Given to the nodes at start and used again by the voice test to verify the token they sign.
    /// </summary>
    private const string VoiceKey = "voice-key-of-the-cluster-0123456789";

    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before each test on a new instance, so no test sees
    /// another's rooms or players.
    /// </summary>
    private ThreeNodes cluster = null!;

    public async Task InitializeAsync() => cluster = await ThreeNodes.StartAsync("--voice-signing-key", VoiceKey);

    public async Task DisposeAsync() => await cluster.DisposeAsync();

    [Fact]
    public async Task Four_players_on_three_nodes_are_matched_and_play_a_whole_match_that_every_one_sees_alike()
    {
        NodeProcess[] n = cluster.Nodes;
        (NodeProcess node, string id)[] seats = [(n[0], "c101"), (n[1], "c102"), (n[2], "c103"), (n[0], "c104")];
        var clients = new List<ProtocolClient>();
        foreach ((NodeProcess node, string id) in seats)
        {
            ProtocolClient client = await node.ConnectAsync(id);
            clients.Add(client);
            await client.SendAsync(Requests.FindRoom(id, roomIndex: 2, format: GameType.TwoVsTwo, turnSeconds: 20));
            // Each player's request is answered before the next player asks, which keeps the seats
            // in the order c101 to c104 that is asserted below.
            await client.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
        }

        var rooms = new List<string>();
        foreach (ProtocolClient client in clients)
        {
            rooms.Add((await client.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success, timeout: TimeSpan.FromSeconds(10))).roomId);
        }

        // Four clients with one distinct room id means they were matched together and not split
        // over two rooms.
        string room = Assert.Single(rooms.Distinct());
        Assert.StartsWith("2M", room);
        Assert.Single(n, node => node.Hosts(room));
        output.WriteLine($"room {room} on node {Array.FindIndex(n, node => node.Hosts(room)) + 1}");

        // One limit shared by the four drivers. They return when it is cancelled, so the check
        // after WhenAll is what reports a match that ran too long.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        MatchDriver[] drivers = clients.Select(c => new MatchDriver(c, room)).ToArray();
        await Task.WhenAll(drivers.Select(d => d.RunAsync(timeout.Token)));
        Assert.False(timeout.IsCancellationRequested, "the match did not end in time");

        // Each seat saw the same table and the same plays in the same order, and the room closed for all.
        Assert.All(drivers, d => Assert.Equal(["c101", "c102", "c103", "c104"], d.Table!.players.Select(p => p.playerServerId)));
        // Each relayed play becomes one text, such as c102:PASS@0,0 for a pass, so that lists can
        // be compared by content and order.
        List<string>[] plays = clients
            .Select(c => c.All<MadePlay>(MessageTypes.place_chip).Select(p => $"{p.playerId}:{p.Cardname}@{p.CardsPlayedPos.X},{p.CardsPlayedPos.Y}").ToList())
            .ToArray();
        // The fewest a decided match can take: four chips of one team beside a corner, the teams taking turns.
        Assert.True(plays[0].Count >= 7, $"a decided match takes several rounds; saw {plays[0].Count} plays");
        Assert.All(plays, p => Assert.Equal(plays[0], p));
        // The sum may fall up to four short of the relayed plays: with 20 plays, the drivers must
        // account for at least 16.
        Assert.True(drivers.Sum(d => d.TurnsPlayed) >= plays[0].Count - 4, "the plays came from the four drivers");

        // The room's node sends each player the match's record, whatever node holds the connection: all four
        // replay to one final board, each names its receiver's seat, and its placements are the relayed ones.
        var replays = new List<MatchReplay>();
        // Clients are visited in seat order, which is why the local seats below must read 0, 1, 2,
        // 3.
        foreach (ProtocolClient client in clients)
        {
            MatchRecordMessage message = await client.WaitForAsync<MatchRecordMessage>(MessageTypes.match_record);
            replays.Add(MatchRecordJson.Open(message.record));
        }

        // One distinct digest among the four replays means they end on the same board.
        Assert.Single(replays.Select(r => r.FinalDigest).Distinct());
        Assert.Equal([0, 1, 2, 3], replays.Select(r => r.Record.LocalSeat));
        MatchRecord record = replays[0].Record;
        // Removals and timeouts are left out because the list it is compared with holds place_chip
        // messages, which carry placements and passes. The text has the same shape as there.
        List<string> recorded = record.Turns
            .Where(t => t.Kind is RecordedPlayKind.Place or RecordedPlayKind.Pass)
            .Select(t => $"{record.Seats[t.Seat].PlayerId}:{(t.Kind == RecordedPlayKind.Pass ? "PASS" : t.Card)}@{t.Row},{t.Column}")
            .ToList();
        Assert.Equal(plays[0], recorded);
        foreach (ProtocolClient client in clients)
        {
            // A client is disposed after it has seen the room close, so its disconnection cannot
            // pass for a departure from a running match.
            await client.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
            await client.DisposeAsync();
        }

        // Each node's operators' port shows the three members and the calls this match made across nodes.
        using var http = new HttpClient();
        foreach (NodeProcess node in n)
        {
            // The node's log is the failure message, as it is the best clue to why no port was
            // opened.
            Assert.True(node.MetricsPort > 0, node.Log());
            string page = await http.GetStringAsync($"http://127.0.0.1:{node.MetricsPort}/metrics");
            // With (?m) the anchors work per line, and the closing $ makes the value exactly 3: 30
            // would not match.
            Assert.Matches(@"(?m)^velkarn_cluster_members\{[^}]*status=""active""[^}]*\} 3$", page);
            // A first digit from 1 to 9 rules out a counter still at 0; the total itself varies
            // with the match.
            Assert.Matches(@"(?m)^velkarn_cluster_calls_total\{[^}]*\} [1-9]", page);
            Assert.Equal("ready\n", await http.GetStringAsync($"http://127.0.0.1:{node.MetricsPort}/readyz"));
        }
    }

    [Fact]
    public async Task A_private_room_with_members_on_three_nodes_runs_from_lobby_to_a_departure_that_ends_it()
    {
        NodeProcess[] n = cluster.Nodes;
        await using ProtocolClient admin = await n[0].ConnectAsync("c201");
        await using ProtocolClient b = await n[1].ConnectAsync("c202");
        await using ProtocolClient c = await n[2].ConnectAsync("c203");

        await admin.SendAsync(Requests.CreateRoom("c201", GameType.TwoVsTwo, fee: "500"));
        PrivateCreatesuccess created = await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);
        // The answer's msg carries the room id, which for a private room is its creator's id.
        Assert.Equal((true, "c201"), (created.success, created.msg));

        // A refused join comes first, to show that it does not keep the same player from joining a
        // real room afterwards.
        await b.SendAsync(Requests.JoinRoom("c202", "nosuchroom"));
        Assert.Equal("Room not found.", (await b.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room)).msg);
        foreach (ProtocolClient member in new[] { b, c })
        {
            await member.SendAsync(Requests.JoinRoom(member.ServerId, "c201"));
            // Waiting for success skips the refusal that b has already received.
            PrivateCreatesuccess joined = await member.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
            Assert.Equal(("c201", "500"), (joined.msg, joined.entryfee));
        }

        // The host sends its seat list once its own view holds all three members, so neither join
        // can still be on its way.
        await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 3);
        // The bot is given no id. It sits at index 3 of the list, and the dealt table names it
        // bot3.
        var seats = new List<PlayerData>
        {
            Seat("c201", CellState.Team1), Seat("c202", CellState.Team2), Seat("c203", CellState.Team1),
            new() { playerName = "BOT", isBot = true, PlayerTeam = CellState.Team2 },
        };
        // The room id is appended to the message type, here and in the start message.
        await admin.SendAsync(new PrivateRoomPlayers { type = MessageTypes.update_players + "c201", ConnectionId = "c201", players = seats });
        foreach (ProtocolClient member in new[] { b, c })
        {
            PrivateRoomPlayers relayed = await member.WaitForAsync<PrivateRoomPlayers>(MessageTypes.update_players);
            Assert.Equal(("c201", 4), (relayed.ConnectionId, relayed.players.Count));
        }

        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "c201", private_players = seats });
        foreach (ProtocolClient member in new[] { admin, b, c })
        {
            await member.WaitForAsync<ServerBase>(MessageTypes.private_success);
            await member.SendAsync(Requests.TableInfo(member.ServerId, "c201"));
        }

        // The 100 board cells tell the dealt table from table messages sent earlier in the lobby.
        TableInfo table = await c.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.BoardData.Count == 100);
        Assert.Equal(["c201", "c202", "c203", "bot3"], table.players.Select(p => p.playerServerId));
        // c sits at index 2 and is sent its own six cards; the other hands arrive empty, so no
        // client learns what others hold.
        Assert.Equal([0, 0, 6, 0], table.players.Select(p => p.playerCards.Count));

        // The room knows who sits in it from any node: a reconnection to another node is told the room.
        await using (ProtocolClient again = await n[0].ConnectAsync("c202"))
        {
            // All does not wait, so this relies on the server id message having arrived by the
            // time ConnectAsync returns.
            AssignServerId told = again.All<AssignServerId>(MessageTypes.serverid).Single();
            Assert.Equal("c201", told.roomID);
            // The new connection replaces the old one: b's socket on the second node must be
            // closed within ten seconds.
            await b.Closed.WaitAsync(TimeSpan.FromSeconds(10));

            // A departure ends a private match for everyone left, wherever they are connected.
            await c.SendAsync(Requests.Left("c203", "c201"));
            // Both receivers are on the first node by now, while the player who leaves is on the
            // third.
            foreach (ProtocolClient member in new[] { admin, again })
            {
                PlayerLeft left = await member.WaitForAsync<PlayerLeft>(MessageTypes.player_left);
                Assert.Equal("c203", left.playerId);
            }
        }

        // c203 has left and c202's connection is disposed, so the host's departure leaves nobody
        // and the room can close.
        await admin.SendAsync(Requests.Left("c201", "c201"));
        // Asked only once the room has closed on its node.
        await Assert.Single(n, node => node.Hosts("c201")).WaitForLogAsync("room c201: closed", TimeSpan.FromSeconds(10));
        await using ProtocolClient later = await n[2].ConnectAsync("c201");
        // An empty room id means the returning player is no longer tied to the closed room.
        Assert.Equal("", later.All<AssignServerId>(MessageTypes.serverid).Single().roomID);
    }

    [Fact]
    public async Task Refused_messages_from_a_player_on_another_node_are_logged_once_per_cause_by_the_rooms_host()
    {
        NodeProcess[] n = cluster.Nodes;
        await using ProtocolClient admin = await n[0].ConnectAsync("c301");
        await admin.SendAsync(Requests.CreateRoom("c301", GameType.TwoVsTwo));
        Assert.True((await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room)).success);
        NodeProcess host = Assert.Single(n, node => node.Hosts("c301"));
        // Any node but the host will do; what matters is that the stranger's messages have to
        // cross between nodes.
        NodeProcess away = n.First(node => node != host);

        // Not a member: each of these is refused by the room, on whichever node it lives.
        await using ProtocolClient stranger = await away.ConnectAsync("c302");
        // Thirty rounds of two messages give sixty refusals but two causes, so repeats must not
        // add log lines.
        for (int i = 0; i < 30; i++)
        {
            await stranger.SendAsync(new PrivateRoomPlayers { type = MessageTypes.update_players + "c301", ConnectionId = "c302", players = [] });
            await stranger.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "c301", private_players = [] });
        }

        // The check goes through the same queue: once it is answered, the room has seen all sixty.
        await stranger.RoundTripAsync("c301");
        string[] refused = host.Log().Split('\n').Where(l => l.Contains("refused", StringComparison.Ordinal) && l.Contains("from c302", StringComparison.Ordinal)).ToArray();
        // One line for update_players and one for start_room, which the next two checks tell
        // apart.
        Assert.Equal(2, refused.Length);
        Assert.Contains(refused, l => l.Contains("refused update_players", StringComparison.Ordinal));
        Assert.Contains(refused, l => l.Contains("refused start_room", StringComparison.Ordinal));
        // Looking without waiting is enough here, as the room had dealt with the sixty messages
        // before the check was answered.
        Assert.Empty(admin.All<PrivateRoomPlayers>(MessageTypes.update_players));
    }

    [Fact]
    public async Task A_member_connected_to_another_node_than_its_rooms_gets_voice_tokens_for_itself_and_an_outsider_none()
    {
        NodeProcess[] n = cluster.Nodes;
        await using ProtocolClient admin = await n[0].ConnectAsync("c401");
        CreatePrivateRoom create = Requests.CreateRoom("c401", GameType.Two_player);
        // The room is created with audio chat on, since the test goes on to ask for voice tokens
        // in it.
        create.isAudioChat = true;
        await admin.SendAsync(create);
        Assert.True((await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room)).success);
        NodeProcess host = Assert.Single(n, node => node.Hosts("c401"));
        NodeProcess away = n.First(node => node != host);
        await using ProtocolClient guest = await away.ConnectAsync("c402");
        await guest.SendAsync(Requests.JoinRoom("c402", "c401"));
        await guest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        // On the same node as the guest, so that the two requests differ in membership and not in
        // route.
        await using ProtocolClient outsider = await away.ConnectAsync("c403");

        string account = Guid.NewGuid().ToString();
        foreach (ProtocolClient asking in new[] { guest, outsider })
        {
            await asking.SendAsync(new VoiceGrant
            {
                type = MessageTypes.voice_token, ConnectionId = asking.ServerId, roomID = "c401", account = account, action = "join",
            });
        }

        VoiceGrant granted = await guest.WaitForAsync<VoiceGrant>(MessageTypes.voice_token);
        // Verified with the key the nodes were started with. If Verify gives null, the ?.
        // operators turn the claims into nulls and the comparison below fails.
        var claims = Velkarn.Rules.Voice.VoiceToken.Verify(VoiceKey, granted.token, DateTimeOffset.UtcNow);
        // The token is bound to the asking member, to the room's channel (V_ followed by the room
        // id), and to the account and action that were requested.
        Assert.Equal(("c402", "V_c401", account, "join"), (claims?.Member, claims?.Channel, claims?.Account, claims?.Action));
        VoiceGrant refused = await outsider.WaitForAsync<VoiceGrant>(MessageTypes.voice_token);
        // The outsider does get an answer, with success false and an empty token, so a client need
        // not wait for a timeout.
        Assert.Equal((false, ""), (refused.success, refused.token));
    }

    private static PlayerData Seat(string id, CellState team) =>
        new() { playerName = "Player " + id, playerServerId = id, PlayerTeam = team };
}
