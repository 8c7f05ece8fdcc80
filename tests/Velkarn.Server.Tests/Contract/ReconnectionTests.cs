/*
 * Checks how the server ties a connection to a player: a return after a lost connection, a second
 * connection under the same id, and commands sent in someone else's name. A player announces
 * itself and is answered with serverid, which names the room it still belongs to; board and hand
 * are then asked for separately. The match tests use turns of 200 seconds so that no turn runs out
 * while they work.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Contract;

public sealed class ReconnectionTests
{
    [Fact]
    public async Task A_returning_player_learns_its_room_and_gets_the_board_and_hand_as_they_are_now()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "5001", "5002", turnSeconds: 200);
        (TableInfo table, TableInfo secondTable) = await match.BothTablesAsync();
        // The card's cell is looked up by its name on the board, so jacks are passed over.
        string card = table.players[0].playerCards.First(c => !SequenceCards.IsJack(c));
        // The index becomes a row and a column by dividing by ten: 47 would be row 4, column 7.
        int cell = table.BoardData.IndexOf(card);
        await match.First.SendAsync(Requests.Place("5001", match.Room, card, cell / 10, cell % 10));
        string drawn = (await match.First.WaitForAsync<MadePlay>(MessageTypes.place_chip)).CardFromDeck;

        match.First.Abort();
        // The connection is made without announcing, so that the test itself can send the
        // announcement and read the room from its answer.
        await using ProtocolClient back = await server.ConnectAsync("5001", announce: false);
        await back.AnnounceAsync();
        Assert.Equal(match.Room, (await back.WaitForAsync<AssignServerId>(MessageTypes.serverid)).roomID);

        await back.SendAsync(Requests.BoardUpdate("5001", match.Room));
        BoardUpdate board = await back.WaitForAsync<BoardUpdate>(MessageTypes.board_update);
        BoardItem[,] grid = MatchDriver.Grid(board);
        Assert.Equal(CellState.Team1, grid[cell / 10, cell % 10].state);
        Assert.Equal(CellState.CORNER, grid[9, 9].state);
        // Four corners and the one chip played before the connection was lost; all other cells
        // must still be empty.
        Assert.Equal(4 + 1, grid.Cast<BoardItem>().Count(c => c.state != CellState.Empty));
        Assert.Equal((0, 0), (board.Team1SequenceCount, board.Team2SequenceCount));

        await back.SendAsync(Requests.TableInfo("5001", match.Room));
        List<string> hand = (await back.WaitForAsync<TableInfo>(MessageTypes.table_info)).players[0].playerCards;
        // One of seven cards was played and one drawn, so the count is seven again, and the drawn
        // card must be among them.
        Assert.Equal(7, hand.Count);
        Assert.Contains(drawn, hand);

        // The match goes on and reaches the new connection.
        string reply = secondTable.players[1].playerCards.First(c => !SequenceCards.IsJack(c) && table.BoardData.IndexOf(c) != cell);
        // The filter above rules out a card whose first cell is the one already taken, which could
        // happen if both players held the same card.
        int replyCell = table.BoardData.IndexOf(reply);
        // 5002 may only play on its own turn, and the message arriving here also shows that the
        // new connection receives the match's broadcasts.
        await back.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "5002");
        await match.Second.SendAsync(Requests.Place("5002", match.Room, reply, replyCell / 10, replyCell % 10));
        Assert.Equal("5002", (await back.WaitForAsync<MadePlay>(MessageTypes.place_chip)).playerId);
    }

    [Fact]
    public async Task A_second_connection_with_the_same_identity_takes_over_and_the_first_is_closed()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient first = await server.ConnectAsync("5101");
        await using ProtocolClient second = await server.ConnectAsync("5101");

        await first.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        await server.Log.WaitForAsync("player 5101 reconnected");
        // The newer connection must be usable as well as open, so it asks for a room.
        await second.SendAsync(Requests.FindRoom("5101"));
        await second.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
    }

    [Fact]
    public async Task Commands_that_name_another_player_are_refused_and_logged()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "5201", "5202", turnSeconds: 200);
        await match.TablesAsync();
        string room = match.Room;
        ProtocolClient impostor = match.Second;

        // Each record names 5201 but is sent over 5202's connection. The id travels in different
        // fields, ConnectionId in one and playerId in another, and every kind must be refused.
        object[] forged =
        [
            Requests.Left("5201", room),
            Requests.BoardUpdate("5201", room),
            Requests.TableInfo("5201", room),
            Requests.Replace("5201", room, "2C", 0),
            Requests.Remove("5201", room, "JD", 1, 1),
            new DeleteRequest { type = MessageTypes.delete_request, ConnectionId = "5201", inboxID = 1 },
            new AssignServerId { type = MessageTypes.check_room, playerId = "5201", roomID = room },
        ];
        foreach (object record in forged)
        {
            await impostor.SendAsync(record);
        }

        // A valid message in the sender's own name serves as a marker: its answer shows that the
        // forged ones sent before it have been dealt with.
        await impostor.SendAsync(Requests.Plain(MessageTypes.server_check, "5202"));
        await impostor.WaitForAsync<ServerBase>(MessageTypes.server_check);
        Assert.Equal(forged.Length, server.Log.Lines.Count(l => l.Contains("names player 5201", StringComparison.Ordinal)));
        Assert.Empty(impostor.All<ServerBase>(MessageTypes.board_update));
        Assert.Empty(match.First.All<PlayerLeft>(MessageTypes.player_left));

        // The forged departure would have taken 5201 out of the room, so the real player asks
        // about the room once more.
        await match.First.SendAsync(new AssignServerId { type = MessageTypes.check_room, playerId = "5201", roomID = room });
        Assert.True((await match.First.WaitForAsync<AssignServerId>(MessageTypes.check_room)).success);
    }
}
