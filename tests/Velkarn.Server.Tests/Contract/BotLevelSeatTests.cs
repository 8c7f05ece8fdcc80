/*
 * Checks that a bot takes its seat at the right level, whether the level comes from a room's admin
 * or from the server's own setting. Both tests follow the seat the same way: the server's log
 * shows the bot seated, then the table sent to the player must carry the level as a number. The
 * private room test goes one step further and waits for a move by the bot.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Contract;

public sealed class BotLevelSeatTests
{
    [Fact]
    public async Task A_private_bot_seat_plays_at_the_level_the_admin_sent_with_it()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("5001");
        await admin.SendAsync(Requests.CreateRoom("5001", GameType.Two_player, fee: "0"));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);

        var seats = new List<PlayerData>
        {
            new() { playerName = "Player 5001", playerServerId = "5001", PlayerTeam = CellState.Team1 },
            new() { playerName = "BOT", isBot = true, botLevel = (int)BotLevel.Hard, PlayerTeam = CellState.Team2 },
        };
        // The message type carries the admin's id as a suffix. That id also serves as the room's
        // id in the table request and the plays below.
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "5001", private_players = seats });
        await admin.WaitForAsync<ServerBase>(MessageTypes.private_success);
        await server.Log.WaitForAsync("bot1:Team2:Hard");
        await admin.SendAsync(Requests.TableInfo("5001", "5001"));
        TableInfo table = await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.BoardData.Count == 100);
        // Seat 0 is the human with level 0; Hard travels as 2, and Normal as 1 in the matchmaking
        // test.
        Assert.Equal([0, 2], table.players.Select(p => p.botLevel));

        // The admin passes; the Hard bot's move then reaches the referee and comes back as a play.
        await admin.SendAsync(Requests.Place("5001", "5001", SequenceCards.Pass, 0, 0));
        // With no chip of the admin's on the board the bot can only place.
        MadePlay bot = await admin.WaitForAsync<MadePlay>(MessageTypes.place_chip, p => p.playerId == "bot1");
        Assert.NotEqual(SequenceCards.Pass, bot.Cardname);
    }

    [Fact]
    public async Task Matchmaking_fills_its_free_seats_with_bots_of_the_servers_level()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.BotFillLevel = BotLevel.Normal);
        await using ProtocolClient a = await server.ConnectAsync("5101");
        // Only one player looks for this two-player room, so the second seat is left for a bot,
        // and its level can only come from the server's option.
        await a.SendAsync(Requests.FindRoom("5101", roomIndex: 1, GameType.Two_player));
        string code = (await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid)).roomId;
        await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success);
        await server.Log.WaitForAsync("bot1:Team2:Normal");
        await a.SendAsync(Requests.TableInfo("5101", code));
        TableInfo table = await a.WaitForAsync<TableInfo>(MessageTypes.table_info);
        Assert.Equal([0, 1], table.players.Select(p => p.botLevel));
    }
}
