/*
 * Follows private rooms over three nodes through what comes after and around a match: rematch
 * offers, the entry fee, and spectators. The first test plays two matches with MatchDriver while a
 * third client watches, then lets the second offer fail on a short balance. The second fills a
 * room with spectators from each node in turn and checks the limit and the freed place. Counts and
 * offers reach clients as a series of messages, so the waits use conditions to pass over older
 * states.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Cluster.Tests.Support;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>Rematches and spectators when the players, the watcher and the room sit on different nodes.</summary>
public sealed class ClusterRematchTests : IAsyncLifetime
{
    private ThreeNodes cluster = null!;

    /// <summary>
    /// Small clock, gap and bot times keep two full matches short, while rematch offers get 20
    /// seconds so that the players can still answer them.
    /// </summary>
    public async Task InitializeAsync() => cluster = await ThreeNodes.StartAsync(
        "--clock-seconds", "0.1", "--turn-gap-seconds", "0.02", "--bot-move-seconds", "0.02", "--rematch-seconds", "20");

    public async Task DisposeAsync() => await cluster.DisposeAsync();

    [Fact]
    public async Task A_watched_match_across_three_nodes_is_played_again_then_its_offer_ends_for_a_player_short_of_the_fee()
    {
        NodeProcess[] n = cluster.Nodes;
        await using ProtocolClient admin = await n[0].ConnectAsync("r101");
        await using ProtocolClient guest = await n[1].ConnectAsync("r102");
        await using ProtocolClient watcher = await n[2].ConnectAsync("r103");
        ProtocolClient[] players = [admin, guest];
        const string room = "r101";

        await admin.SendAsync(Requests.CreateRoom("r101", GameType.Two_player, turnSeconds: 20, fee: "100"));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
        await guest.SendAsync(Requests.JoinRoom("r102", room));
        await guest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        await watcher.SendAsync(Requests.Watch("r103", room));
        // From another node the answer carries the count and the seats' fee, for the watcher's screen.
        WatchRoom watching = await watcher.WaitForAsync<WatchRoom>(MessageTypes.watch_room);
        // The count of 1 includes this spectator itself, and the fee is the one the room was
        // created with.
        Assert.Equal((true, 1, "100"), (watching.success, watching.watchers, watching.entryfee));
        await admin.SendAsync(new PrivateroomStart
        {
            type = MessageTypes.start_room + room,
            private_players =
            [
                new PlayerData { playerServerId = "r101", PlayerTeam = CellState.Team1 },
                new PlayerData { playerServerId = "r102", PlayerTeam = CellState.Team2 },
            ],
        });

        // Round 1 goes from the first deal to an accepted rematch; round 2 plays that rematch and
        // stops with its offer still open.
        for (int round = 1; round <= 2; round++)
        {
            foreach (ProtocolClient player in players)
            {
                await player.WaitForAsync<ServerBase>(MessageTypes.private_success, timeout: TimeSpan.FromSeconds(20));
                await player.SendAsync(Requests.Rematch(player.ServerId, room, RematchRequest.Listen));
            }

            // The full 100-cell table shows that the watcher, too, has been sent the new deal
            // before the drivers start.
            await watcher.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.BoardData.Count == 100);
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            Task[] drivers = players.Select(p => new MatchDriver(p, room).RunAsync(stop.Token)).ToArray();
            foreach (ProtocolClient player in players)
            {
                // The new offer lists no acceptance yet; what is left of the first one lists one.
                await player.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => s.open && s.accepted.Count == 0, TimeSpan.FromSeconds(120));
            }

            // The drivers are stopped and awaited before anyone accepts, so that none from this
            // round is still playing when the next match is dealt.
            await stop.CancelAsync();
            await Task.WhenAll(drivers);
            // Leaves before the accepts, because the second offer is needed unanswered for the fee
            // check below.
            if (round == 2)
            {
                break;
            }

            foreach (ProtocolClient player in players)
            {
                await player.SendAsync(Requests.Rematch(player.ServerId, room, RematchRequest.Accept));
            }

            // The watcher is waited for as well: a new deal must be announced to spectators as to
            // players.
            foreach (ProtocolClient client in new[] { admin, guest, watcher })
            {
                Assert.True((await client.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => s.dealt, TimeSpan.FromSeconds(20))).dealt);
            }
        }

        // A balance of 50 against the fee of 100 ends the offer for both: the host is told which
        // player fell short, the guest that its own balance is too low.
        await guest.SendAsync(Requests.Rematch("r102", room, RematchRequest.Accept, balance: 50));
        Assert.Equal("Player r102 does not have the entry fee; no rematch.",
            (await admin.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => s.msg.Length > 0)).msg);
        Assert.Equal("Insufficient Balance.", (await guest.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => s.msg.Length > 0)).msg);
        await admin.WaitForAsync<ServerBase>(MessageTypes.Close_Room, timeout: TimeSpan.FromSeconds(60));
        await watcher.WaitForAsync<ServerBase>(MessageTypes.Close_Room, timeout: TimeSpan.FromSeconds(10));

        // Two matches, two starts (and two fees) for each player; the watcher saw every play and no card.
        Assert.All(players, p => Assert.Equal(2, p.All<ServerBase>(MessageTypes.private_success).Count));
        List<string> plays = Seen.Plays(admin);
        // A loose floor of four plays for each of the two matches; it keeps the comparison below
        // from passing on empty lists.
        Assert.True(plays.Count >= 8, $"two matches take several plays; saw {plays.Count}");
        Assert.Equal(plays, Seen.Plays(watcher));
        // Shows that Cards does find cards where a client was sent some, which gives the empty
        // result for the watcher its meaning.
        Assert.Contains(Seen.Cards(admin), c => c.Length > 0);
        Assert.Empty(Seen.Cards(watcher));
    }

    [Fact]
    public async Task Spectators_from_every_node_fill_a_room_to_sixteen_and_the_seventeenth_is_refused()
    {
        NodeProcess[] n = cluster.Nodes;
        await using ProtocolClient admin = await n[0].ConnectAsync("r201");
        await admin.SendAsync(Requests.CreateRoom("r201", GameType.Two_player, fee: "100"));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
        // The host asks for the watcher count and has its first answer before any spectator comes,
        // so the later changes are sent to it.
        await admin.SendAsync(Requests.Watchers("r201", "r201"));
        await admin.WaitForAsync<WatchRoom>(MessageTypes.watchers);

        // Spectators stay connected until the end, since each must hold its place; the finally
        // block disposes them even when a check fails.
        var watching = new List<ProtocolClient>();
        try
        {
            for (int i = 0; i < 17; i++)
            {
                // Ids run from r300 to r316, and the nodes take turns: six spectators on each of
                // the first two and five on the third.
                ProtocolClient spectator = await n[i % 3].ConnectAsync($"r3{i:00}");
                watching.Add(spectator);
                await spectator.SendAsync(Requests.Watch(spectator.ServerId, "r201"));
                // Each answer is awaited before the next spectator asks, so it is certain that
                // index 16, the seventeenth, meets the full room.
                Assert.Equal(i < 16, (await spectator.WaitForAsync<WatchRoom>(MessageTypes.watch_room, timeout: TimeSpan.FromSeconds(20))).success);
            }

            Assert.Equal(16, (await admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 16, TimeSpan.FromSeconds(20))).watchers);
            // The count passed 15 on its way up to 16. Skipping what has already arrived keeps
            // that old message from satisfying the wait for 15 below.
            admin.Skip();
            await watching[1].SendAsync(Requests.Left(watching[1].ServerId, "r201"));
            await admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 15, TimeSpan.FromSeconds(20));
            // The refused spectator asks again once the host has seen 15, when the place is known
            // to be free; the wait for success passes over its earlier refusal.
            await watching[16].SendAsync(Requests.Watch(watching[16].ServerId, "r201"));
            Assert.True((await watching[16].WaitForAsync<WatchRoom>(MessageTypes.watch_room, w => w.success, TimeSpan.FromSeconds(20))).success);
        }
        finally
        {
            foreach (ProtocolClient spectator in watching)
            {
                await spectator.DisposeAsync();
            }
        }
    }
}
