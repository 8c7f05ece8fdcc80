/*
 * Drives rematch offers end to end: protocol clients finish a match on a running server, then
 * answer the offer that follows. FinishAsync has to end the match first; after that, Listen,
 * Accept and Decline requests go out and rematch_state messages come back with who accepted,
 * whether the offer is still open, and whether a match was dealt. An offer ends either in a new
 * deal at the same table or in a closing reason followed by Close_Room. Each test starts its own
 * server with its own RematchWindow, so no offer or room carries over between tests.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Tables;

public sealed class RematchTests
{
    [Fact]
    public async Task Every_player_accepting_deals_a_new_match_with_the_same_seats_and_teams()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.RematchWindow = TimeSpan.FromSeconds(30));
        await using PrivateTable table = await PrivateTable.StartAsync(server, "7001", "7002");
        await table.FinishAsync();

        // Listen subscribes the guest to the offer without accepting it. It has to come before the
        // admin's acceptance, because a client that has sent no rematch request gets no
        // rematch_state and the wait for the accepted list would time out.
        await table.Guest.SendAsync(Requests.Rematch("7002", table.Room, RematchRequest.Listen));
        RematchState offer = await table.Guest.WaitForAsync<RematchState>(MessageTypes.rematch_state);
        Assert.True(offer.open);
        // The upper bound is the 30-second window set above; the value may already have dropped by
        // the time it is read, so a range is checked and not an exact number.
        Assert.InRange(offer.secondsLeft, 1, 30);

        await table.Admin.SendAsync(Requests.Rematch("7001", table.Room, RematchRequest.Accept));
        Assert.Equal(["7001"], (await table.Guest.WaitForAsync<RematchState>(MessageTypes.rematch_state)).accepted);
        // One acceptance deals nothing: the guest's screen stays on the result.
        await table.Guest.RoundTripAsync(table.Room);
        // private_success comes once per match start, so a single one is the first match's. The
        // round trip before it lets a message already on its way arrive before the count.
        Assert.Single(table.Guest.All<ServerBase>(MessageTypes.private_success));

        await table.Guest.SendAsync(Requests.Rematch("7002", table.Room, RematchRequest.Accept));
        // The filter skips states that only report an acceptance and stops at the one that closes
        // the offer; that one says whether it ended in a deal.
        Assert.True((await table.Guest.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => !s.open)).dealt);
        await table.StartedAsync();

        // The first match left its own table_info in the client's list, so the last one is taken
        // to read the new deal.
        TableInfo again = table.Admin.All<TableInfo>(MessageTypes.table_info).Last();
        Assert.Equal([("7001", CellState.Team1), ("7002", CellState.Team2)], again.players.Select(p => (p.playerServerId, p.PlayerTeam)));
        await table.Admin.SendAsync(Requests.BoardUpdate("7001", table.Room));
        BoardUpdate board = await table.Admin.WaitForAsync<BoardUpdate>(MessageTypes.board_update);
        // The first match ended with a chip at (0,1); the new deal starts from an empty board and full hands.
        Assert.Equal(CellState.Empty, MatchDriver.Grid(board)[0, 1].state);
        Assert.Equal(7, board.players[0].playerCards.Count);
        // Each screen takes the fee when its match starts: two starts, two fees, for each player.
        foreach (ProtocolClient player in table.Players)
        {
            Assert.Equal(2, player.All<ServerBase>(MessageTypes.private_success).Count);
        }

    }

    /// <summary>
    /// An empty third value means the guest's side is not checked: after leaving, it is not
    /// expected to read a closing state.
    /// </summary>
    public static TheoryData<string, string, string> Endings => new()
    {
        // How the guest ends the offer; what the admin reads; what the guest reads.
        { "decline", "Player 7102 declined the rematch.", "Player 7102 declined the rematch." },
        { "short", "Player 7102 does not have the entry fee; no rematch.", "Insufficient Balance." },
        { "leave", "Player 7102 left; no rematch.", "" },
        { "wait", "Not everyone accepted the rematch in time.", "Not everyone accepted the rematch in time." },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task One_player_ends_the_offer_for_everyone_with_a_reason(string how, string adminReads, string guestReads)
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            // Only the "wait" case needs the window to run out, so it gets one second. The others
            // get 30, so that the guest's action ends the offer and not the clock.
            o.RematchWindow = TimeSpan.FromSeconds(how == "wait" ? 1 : 30);
            // A short linger brings Close_Room soon after the offer ends; the test waits for it
            // below.
            o.FinishedRoomLinger = TimeSpan.FromMilliseconds(200);
        });
        await using PrivateTable table = await PrivateTable.StartAsync(server, "7101", "7102");
        await table.FinishAsync();
        await table.Guest.SendAsync(Requests.Rematch("7102", table.Room, RematchRequest.Listen));
        await table.Guest.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => s.open);
        await table.Admin.SendAsync(Requests.Rematch("7101", table.Room, RematchRequest.Accept));
        // The guest acts only once the admin's acceptance is confirmed, so every case ends an
        // offer that already has one player's yes standing.
        await table.Admin.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => s.open && s.accepted.Count == 1);

        // "wait" has no branch: the guest does nothing and the one-second window closes the offer.
        switch (how)
        {
            case "decline":
                await table.Guest.SendAsync(Requests.Rematch("7102", table.Room, RematchRequest.Decline));
                break;
            case "short":
                // The balance travels with the request. 99 is one short of the table's entry fee
                // of 100, so this acceptance ends the offer instead of completing it.
                await table.Guest.SendAsync(Requests.Rematch("7102", table.Room, RematchRequest.Accept, balance: 99));
                break;
            case "leave":
                await table.Guest.SendAsync(Requests.Left("7102", table.Room));
                break;
        }

        RematchState off = await table.Admin.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => !s.open);
        Assert.Equal((adminReads, false), (off.msg, off.dealt));
        if (guestReads.Length > 0)
        {
            Assert.Equal(guestReads, (await table.Guest.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => !s.open)).msg);
        }

        // Too late now: accepting again deals nothing, and the finished room closes as any other.
        await table.Admin.SendAsync(Requests.Rematch("7101", table.Room, RematchRequest.Accept));
        await table.Admin.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
        // Still one match start after the room has closed, so neither the first acceptance nor the
        // late one led to a deal.
        Assert.Single(table.Admin.All<ServerBase>(MessageTypes.private_success));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("rematch accepted", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_matchmade_table_with_a_bot_deals_again_when_its_one_human_accepts()
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.RematchWindow = TimeSpan.FromSeconds(30);
            // With one human in the queue, the server fills the other seat with a bot of this
            // level.
            o.BotFillLevel = QuillonFamilyGames.Sequence.BotLevel.Normal;
        });
        await using ProtocolClient player = await server.ConnectAsync("7201");
        await player.SendAsync(Requests.FindRoom("7201", roomIndex: 1, turnSeconds: 30));
        string room = (await player.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
        await player.SendAsync(Requests.TableInfo("7201", room));
        TableInfo first = await player.WaitForAsync<TableInfo>(MessageTypes.table_info);
        // The staging below writes the human's hand into Seats[0], so the human has to be at index
        // 0 or the 6D would go to the bot.
        Assert.Equal(0, first.players.FindIndex(p => p.playerServerId == "7201"));
        // Waits until the human's turn is running, so the hands are changed while the server waits
        // for this player and the play below is in turn.
        await player.WaitForAsync<Clock>(MessageTypes.clock, k => k.PlayerId == "7201");

        Assert.True(server.Host.Context.Rooms.TryGet(room, out Velkarn.Server.Rooms.Room? running));
        Velkarn.Server.Rooms.Match staged = running.CurrentMatch!;
        // The running match is edited directly so that one play ends it: each seat holds a single
        // card and the turn deck is empty. Placing the 6D at (0, 1) then brings gameover without a
        // whole game being played.
        staged.Seats[0].playerCards = ["6D"];
        staged.Seats[1].playerCards = ["7D"];
        Units.MatchRulesTests.LeaveOnlyDeadCards(staged, []);
        staged.TurnDeckCount = 0;
        await player.SendAsync(Requests.Place("7201", room, "6D", 0, 1));
        await player.WaitForAsync<ServerBase>(MessageTypes.gameover);

        // One acceptance closes the offer here, since the bot's seat has no client that could
        // answer.
        await player.SendAsync(Requests.Rematch("7201", room, RematchRequest.Accept));
        Assert.True((await player.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => !s.open)).dealt);
        Assert.Equal(room, (await player.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId);
        await player.SendAsync(Requests.TableInfo("7201", room));
        TableInfo second = await player.WaitForAsync<TableInfo>(MessageTypes.table_info);
        // The bot keeps its level too: the rematch is the same table, not one of Easy bots.
        Assert.Equal([0, 1], first.players.Select(p => p.botLevel));
        Assert.Equal(first.players.Select(p => (p.playerServerId, p.PlayerTeam, p.isBot, p.botLevel)),
            second.players.Select(p => (p.playerServerId, p.PlayerTeam, p.isBot, p.botLevel)));
        Assert.Equal(7, second.players[0].playerCards.Count);
    }

    [Fact]
    public async Task An_old_client_that_never_asks_is_sent_no_rematch_notice()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.RematchWindow = TimeSpan.FromSeconds(1));
        await using PrivateTable table = await PrivateTable.StartAsync(server, "7301", "7302");
        await table.FinishAsync();
        // The admin's acceptance makes the offer active and produces states to send, so the
        // guest's silence is tested against an offer that did have news.
        await table.Admin.SendAsync(Requests.Rematch("7301", table.Room, RematchRequest.Accept));
        await table.Admin.WaitForAsync<RematchState>(MessageTypes.rematch_state, s => !s.open);
        await table.Guest.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
        // Checked only after the admin has read the closing state and the guest its Close_Room,
        // when any notice about the offer would already have arrived.
        Assert.Empty(table.Guest.All<RematchState>(MessageTypes.rematch_state));
    }
}
