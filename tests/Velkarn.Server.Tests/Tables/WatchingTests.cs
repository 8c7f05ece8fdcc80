/*
 * Tests spectators from their request to the moment their place is free again. A client sends
 * Watch and gets a watch_room answer, then the table, and from then on the same plays the seats
 * see, but without cards. A player who has asked for the watchers count is sent each new count as
 * spectators come and go. Leaving, dropping the connection, watching another room and taking a
 * seat each give the place back. Most waits here are ordering points: they make sure that the
 * server has handled one step before the next one depends on it.
 */
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Tables;

public sealed class WatchingTests
{
    [Fact]
    public async Task Spectators_from_the_lobby_and_from_mid_match_see_every_play_and_never_a_card()
    {
        await using TestServer server = await TestServer.StartAsync();
        // GatherAsync seats both players but does not deal, which leaves time for a spectator to
        // come into the lobby; DealAsync starts the match later.
        await using PrivateTable table = await PrivateTable.GatherAsync(server, "7401", "7402");
        await using ProtocolClient early = await server.ConnectAsync("7403");
        await using ProtocolClient late = await server.ConnectAsync("7404");

        // Asked once, at zero. The counts of 1, 2 and 1 further down arrive without another
        // request.
        await table.Admin.SendAsync(Requests.Watchers("7401", table.Room));
        Assert.Equal(0, (await table.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers)).watchers);
        await early.SendAsync(Requests.Watch("7403", table.Room));
        // The count and the seats' fee come with the answer, for the watcher's screen to show at once.
        WatchRoom accepted = await early.WaitForAsync<WatchRoom>(MessageTypes.watch_room);
        Assert.Equal((true, 1, "100"), (accepted.success, accepted.watchers, accepted.entryfee));
        // Two seats, not three: the spectator is not listed among the players.
        Assert.Equal(2, (await early.WaitForAsync<TableInfo>(MessageTypes.table_info)).players.Count);
        Assert.Equal(1, (await table.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers)).watchers);

        await table.DealAsync();
        // The board size tells the dealt table from the lobby's: the filter waits for the
        // table_info that carries all 100 cells.
        Assert.Equal(100, (await early.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.BoardData.Count == 100)).BoardData.Count);

        // Ends the drivers after a minute at the latest; normally the test cancels them itself
        // once it has seen enough plays.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        Task[] drivers = table.Players.Select(p => new MatchDriver(p, table.Room).RunAsync(stop.Token)).ToArray();
        // Two plays go by before the second spectator arrives, so the board it is sent must
        // already show chips.
        await early.WaitForAsync<MadePlay>(MessageTypes.place_chip, timeout: TimeSpan.FromSeconds(20));
        await early.WaitForAsync<MadePlay>(MessageTypes.place_chip, timeout: TimeSpan.FromSeconds(20));

        // Mid-match: the board as it stands comes at once, not with the next play.
        await late.SendAsync(Requests.Watch("7404", table.Room));
        Assert.True((await late.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).success);
        await late.WaitForAsync<TableInfo>(MessageTypes.table_info);
        BoardUpdate board = await late.WaitForAsync<BoardUpdate>(MessageTypes.board_update);
        // Grid gives a two-dimensional array, which has no generic enumerator, so Cast is needed
        // before a predicate can run over its cells.
        Assert.Contains(MatchDriver.Grid(board).Cast<QuillonFamilyGames.Sequence.SequenceBoardIdentification.BoardItem>(),
            c => c.state != QuillonFamilyGames.Sequence.SequenceBoardIdentification.CellState.Empty);
        await table.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 2);

        // Shows that the late spectator also gets live plays, after the board it was sent on
        // arrival.
        await late.WaitForAsync<MadePlay>(MessageTypes.place_chip, timeout: TimeSpan.FromSeconds(20));
        await late.SendAsync(Requests.Place("7404", table.Room, "2S", 0, 1));
        // The refusal is read from the server's log, and before the drivers stop, so it is known
        // to have happened while the match was being played.
        await server.Log.WaitForAsync("spectators do not play");
        await stop.CancelAsync();
        // Both drivers have to be finished before the lists are compared; a play made later could
        // reach one client and not yet another.
        await Task.WhenAll(drivers);

        foreach (ProtocolClient client in new[] { table.Admin, early, late })
        {
            // The answer to a round trip comes after what was sent earlier on that connection, so
            // each client's list of plays is complete when it is read.
            await client.RoundTripAsync(table.Room);
        }

        List<string> seen = Seen.Plays(table.Admin);
        // The first spectator was there before the deal, so its plays must equal the admin's from
        // the first to the last.
        Assert.Equal(seen, Seen.Plays(early));
        List<string> lateSeen = Seen.Plays(late);
        Assert.NotEmpty(lateSeen);
        // The late spectator's plays must be the tail of the admin's. If the admin saw 12 and it
        // saw 9, they are compared with the last nine, so a skipped, repeated or reordered play
        // fails.
        Assert.Equal(seen[^lateSeen.Count..], lateSeen);

        // The admin's own plays come with its drawn cards: the check below would see one that leaked.
        Assert.Contains(Seen.Cards(table.Admin), c => c.Length > 0);
        Assert.Empty(Seen.Cards(early));
        Assert.Empty(Seen.Cards(late));

        await late.SendAsync(Requests.Left("7404", table.Room));
        await table.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 1);
        // A spectator's leaving lowers the count but is not announced to the seats as a player who
        // left.
        Assert.DoesNotContain(table.Admin.All<PlayerLeft>(MessageTypes.player_left), l => l.playerId == "7404");
    }

    [Fact]
    public async Task A_room_takes_sixteen_spectators_and_refuses_the_seventeenth_until_one_leaves()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using PrivateTable table = await PrivateTable.StartAsync(server, "7501", "7502");
        // The clients are kept in a list and disposed in the finally block, because their number
        // changes as the test drops one and adds another.
        var watching = new List<ProtocolClient>();
        try
        {
            // One more than the room takes, with ids 7600 to 7616.
            for (int i = 0; i < 17; i++)
            {
                ProtocolClient spectator = await server.ConnectAsync($"76{i:00}");
                watching.Add(spectator);
                await spectator.SendAsync(Requests.Watch(spectator.ServerId, table.Room));
            }

            // WhenAll returns the replies in the order of the clients, so an index in replies is
            // also an index in watching. Which of the 17 is refused is not fixed, since the
            // requests arrive on separate connections.
            WatchRoom[] replies = await Task.WhenAll(watching.Select(w => w.WaitForAsync<WatchRoom>(MessageTypes.watch_room)));
            Assert.Equal(16, replies.Count(r => r.success));
            WatchRoom refused = Assert.Single(replies, r => !r.success);
            // The refusal carries the current count as well, 16, and not 17.
            Assert.Equal(("This room has all the spectators it can take.", 16), (refused.msg, refused.watchers));

            ProtocolClient outside = watching[Array.IndexOf(replies, refused)];
            // The first accepted spectator leaves here and the last accepted one is dropped later;
            // with 16 accepted these are two different clients.
            ProtocolClient leaving = watching[Array.FindIndex(replies, r => r.success)];
            await leaving.SendAsync(Requests.Left(leaving.ServerId, table.Room));
            // Makes sure the leave has been handled before the refused client asks again;
            // otherwise the room could still be full.
            await leaving.RoundTripAsync(table.Room);
            await outside.SendAsync(Requests.Watch(outside.ServerId, table.Room));
            Assert.True((await outside.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).success);

            // A spectator whose connection drops frees its place as one who left.
            await table.Admin.SendAsync(Requests.Watchers("7501", table.Room));
            // Back at 16: one left and the refused one took its place.
            await table.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 16);
            // The lookup still relies on both lists having the same order, so it has to come
            // before the removal below shifts the indexes.
            ProtocolClient dropped = watching[Array.FindLastIndex(replies, r => r.success)];
            // Taken out of the list because it is disposed here, so that the finally block does
            // not dispose it a second time.
            watching.Remove(dropped);
            await dropped.DisposeAsync();
            // The server has to notice the dropped connection first; asking for the place before
            // the count falls to 15 could be refused.
            await table.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 15);
            ProtocolClient another = await server.ConnectAsync("7699");
            watching.Add(another);
            await another.SendAsync(Requests.Watch("7699", table.Room));
            Assert.True((await another.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).success);

            // A seated player watches nothing, a matchmade room is no one's to watch, and a code must exist.
            await table.Guest.SendAsync(Requests.Watch("7502", table.Room));
            Assert.Equal("You have a seat in this room.", (await table.Guest.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).msg);
            await leaving.SendAsync(Requests.Watch(leaving.ServerId, "nosuchroom"));
            Assert.Equal("Room not found.", (await leaving.WaitForAsync<WatchRoom>(MessageTypes.watch_room, w => !w.success)).msg);
            await using TwoPlayerMatch matchmade = await TwoPlayerMatch.StartAsync(server, "7701", "7702");
            await leaving.SendAsync(Requests.Watch(leaving.ServerId, matchmade.Room));
            // A matchmade room gives the same answer as a code that does not exist.
            Assert.Equal("Room not found.", (await leaving.WaitForAsync<WatchRoom>(MessageTypes.watch_room, w => !w.success)).msg);
        }
        finally
        {
            foreach (ProtocolClient spectator in watching)
            {
                await spectator.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_lobby_watcher_who_joins_plays_its_seat_and_is_sent_each_message_once()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("7801");
        await using ProtocolClient friend = await server.ConnectAsync("7802");
        await admin.SendAsync(Requests.CreateRoom("7801", QuillonFamilyGames.Sequence.SequenceBoardIdentification.GameType.Two_player, turnSeconds: 30));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);

        // The friend looks at the waiting lobby first, then takes the free seat.
        await friend.SendAsync(Requests.Watch("7802", "7801"));
        Assert.True((await friend.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).success);
        await friend.SendAsync(Requests.JoinRoom("7802", "7801"));
        await friend.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 2);
        // Built over two clients that are already seated. The clients are disposed by their own
        // declarations, so the table is not.
        var table = new PrivateTable(server, admin, friend);
        await table.DealAsync();

        TableInfo seen = friend.All<TableInfo>(MessageTypes.table_info).Last(t => t.BoardData.Count == 100);
        // Spectators are sent no cards, so a hand in the friend's own seat shows that it is now
        // served as a player.
        Assert.NotEmpty(seen.players.Single(p => p.playerServerId == "7802").playerCards);
        await admin.SendAsync(Requests.Watchers("7801", table.Room));
        // Taking the seat gave up the place as a spectator, so the count is back to zero although
        // no leave was sent.
        Assert.Equal(0, (await admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.success)).watchers);

        // The friend is a seat alone now: each relay reaches it once.
        await table.FinishAsync();
        await friend.RoundTripAsync(table.Room);
        // One play ends the match, so a second place_chip or gameover would mean the friend was
        // still being sent the spectators' copy too.
        Assert.Single(friend.All<MadePlay>(MessageTypes.place_chip));
        Assert.Single(friend.All<ServerBase>(MessageTypes.gameover));
    }

    [Fact]
    public async Task A_spectator_who_moves_on_to_another_room_frees_its_place_in_the_first()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using PrivateTable first = await PrivateTable.StartAsync(server, "7901", "7902");
        await using PrivateTable second = await PrivateTable.StartAsync(server, "7903", "7904");
        // Not declared with await using, because dropping this connection is a step of the test.
        ProtocolClient spectator = await server.ConnectAsync("7905");
        await spectator.SendAsync(Requests.Watch("7905", first.Room));
        Assert.True((await spectator.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).success);
        await first.Admin.SendAsync(Requests.Watchers("7901", first.Room));
        await first.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 1);

        // Straight on to the next room, with no leave in between; then the connection drops.
        await spectator.SendAsync(Requests.Watch("7905", second.Room));
        Assert.True((await spectator.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).success);
        await first.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 0);
        await second.Admin.SendAsync(Requests.Watchers("7903", second.Room));
        // The count of 1 is read before the drop, so the 0 awaited below can only be the change
        // the drop caused.
        await second.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 1);
        await spectator.DisposeAsync();
        await second.Admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 0);
    }
}
