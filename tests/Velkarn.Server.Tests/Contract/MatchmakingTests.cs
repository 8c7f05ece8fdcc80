/*
 * Checks how FindRoom requests are grouped into rooms, with a fresh server and real client
 * connections in each test. A request is answered with mul_roomid, which carries the room code,
 * and mul_success follows once the room starts. Tests that must control time pass a
 * FakeTimeProvider, so a room can start only by filling up or by its bot deadline falling due on
 * that clock. To show that no start came, a test makes a round trip first and then looks through
 * what the client has received.
 */
using Microsoft.Extensions.Time.Testing;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Contract;

public sealed class MatchmakingTests
{
    [Fact]
    public async Task Two_players_at_the_same_table_share_a_room_whose_code_starts_with_the_table_number()
    {
        // This test runs on real time, so the long delay keeps bots from taking the second seat
        // before b has asked for it.
        await using TestServer server = await TestServer.StartAsync(o => o.BotFillDelay = TimeSpan.FromSeconds(20));
        await using ProtocolClient a = await server.ConnectAsync("2001");
        await using ProtocolClient b = await server.ConnectAsync("2002");

        // a's request is answered before b sends its own, which fixes the seating: a takes seat 0
        // and b seat 1, the order the table is compared with below.
        await a.SendAsync(Requests.FindRoom("2001", roomIndex: 4));
        RoomJoinSuccess aWaiting = await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
        await b.SendAsync(Requests.FindRoom("2002", roomIndex: 4));
        RoomJoinSuccess bWaiting = await b.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);

        Assert.Equal(aWaiting.roomId, bWaiting.roomId);
        Assert.StartsWith("4", aWaiting.roomId);

        RoomJoinSuccess aStart = await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success);
        RoomJoinSuccess bStart = await b.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success);
        Assert.Equal(aWaiting.roomId, aStart.roomId);
        Assert.Equal(aWaiting.roomId, bStart.roomId);

        await a.SendAsync(Requests.TableInfo("2001", aStart.roomId));
        TableInfo table = await a.WaitForAsync<TableInfo>(MessageTypes.table_info);
        Assert.Equal(["2001", "2002"], table.players.Select(p => p.playerServerId));
        Assert.All(table.players, p => Assert.False(p.isBot));
        Assert.Equal([CellState.Team1, CellState.Team2], table.players.Select(p => p.PlayerTeam));
        // The table was asked for by a, so only a's seven cards are filled in; the opponent's hand
        // is listed as empty.
        Assert.Equal([7, 0], table.players.Select(p => p.playerCards.Count));
        Assert.Equal(100, table.BoardData.Count);
        // Cells are numbered row by row on a 10 by 10 board, so index 99 is row 9, column 9.
        Assert.Equal("CORNER", table.BoardData[99]);
    }

    /// <summary>
    /// Each row differs from a's request (table 1, Two_player, 3, unshuffled) in exactly one value,
    /// so a failing row names the value that matching ignored.
    /// </summary>
    [Theory]
    [InlineData(2, GameType.Two_player, 3, false)] // another table number
    [InlineData(1, GameType.Three_player, 3, false)] // another format
    [InlineData(1, GameType.Two_player, 9, false)] // another turn time
    [InlineData(1, GameType.Two_player, 3, true)] // another board type
    public async Task Players_asking_for_different_tables_are_never_matched(long index, GameType format, int turn, bool shuffled)
    {
        // The clock stands still: only a second player at the same table could start this room.
        await using TestServer server = await TestServer.StartAsync(time: new FakeTimeProvider(DateTimeOffset.UtcNow));
        await using ProtocolClient a = await server.ConnectAsync("2101");
        await using ProtocolClient b = await server.ConnectAsync("2102");

        await a.SendAsync(Requests.FindRoom("2101", 1, GameType.Two_player, 3, false));
        await b.SendAsync(Requests.FindRoom("2102", index, format, turn, shuffled));
        RoomJoinSuccess aRoom = await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
        RoomJoinSuccess bRoom = await b.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);

        Assert.NotEqual(aRoom.roomId, bRoom.roomId);
        // The round trip comes before the check because a start sent to a earlier would have
        // arrived by the time its reply does; without it the list could be empty merely because
        // nothing had come yet.
        await a.RoundTripAsync(aRoom.roomId);
        Assert.Empty(a.All<RoomJoinSuccess>(MessageTypes.mul_success));
    }

    [Fact]
    public async Task A_lone_player_gets_bots_after_the_fill_delay_and_a_shuffled_board_when_asked()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer server = await TestServer.StartAsync(time: clock);
        await using ProtocolClient a = await server.ConnectAsync("2201");

        // Three_player leaves two seats open, so two bots are needed to start.
        await a.SendAsync(Requests.FindRoom("2201", roomIndex: 5, GameType.Three_player, shuffled: true));
        string code = (await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid)).roomId;
        Assert.StartsWith("5", code);
        // Stops one millisecond short of the deadline. With a delay of 20 s the clock would stand
        // at 19.999 s here, and the second advance would bring it to exactly 20 s.
        clock.Advance(server.Host.Options.BotFillDelay - TimeSpan.FromMilliseconds(1));
        await a.RoundTripAsync(code);
        Assert.Empty(a.All<RoomJoinSuccess>(MessageTypes.mul_success));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(code, (await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId);

        await a.SendAsync(Requests.TableInfo("2201", code));
        TableInfo table = await a.WaitForAsync<TableInfo>(MessageTypes.table_info);
        Assert.Equal(["2201", "bot1", "bot2"], table.players.Select(p => p.playerServerId));
        Assert.Equal(["Bot1", "Bot2"], table.players.Skip(1).Select(p => p.playerName));
        Assert.Equal([false, true, true], table.players.Select(p => p.isBot));
        Assert.Equal([6, 0, 0], table.players.Select(p => p.playerCards.Count));
        Assert.NotEqual(QuillonFamilyGames.Sequence.SequenceCards.StandardBoard, table.BoardData);
        // Shuffling must leave the corners alone: 0 and 9 end the first row, 90 and 99 the last.
        Assert.Equal(["CORNER", "CORNER", "CORNER", "CORNER"], new[] { 0, 9, 90, 99 }.Select(i => table.BoardData[i]));
    }

    [Fact]
    public async Task A_fill_delay_of_zero_seats_bots_at_once_even_at_the_servers_first_instant()
    {
        // The clock never moves: the deadline falls on the very instant the server started.
        await using TestServer server = await TestServer.StartAsync(o => o.BotFillDelay = TimeSpan.Zero,
            new FakeTimeProvider(DateTimeOffset.UtcNow));
        await using ProtocolClient a = await server.ConnectAsync("2401");

        await a.SendAsync(Requests.FindRoom("2401", roomIndex: 3));
        string code = (await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid)).roomId;

        // No advance is needed before this wait: with a delay of zero the deadline is already
        // reached when the room is made.
        Assert.Equal(code, (await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success, timeout: TimeSpan.FromSeconds(5))).roomId);
    }

    /// <summary>
    /// The second request must give up the seat taken by the first. If a still held its seat at
    /// table 1, b's request for that table would fill the two-player room and b would receive
    /// mul_success.
    /// </summary>
    [Fact]
    public async Task Asking_for_another_table_leaves_the_first()
    {
        await using TestServer server = await TestServer.StartAsync(time: new FakeTimeProvider(DateTimeOffset.UtcNow));
        await using ProtocolClient a = await server.ConnectAsync("2301");
        await using ProtocolClient b = await server.ConnectAsync("2302");

        await a.SendAsync(Requests.FindRoom("2301", roomIndex: 1));
        await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
        await a.SendAsync(Requests.FindRoom("2301", roomIndex: 2));
        string second = (await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid)).roomId;

        await b.SendAsync(Requests.FindRoom("2302", roomIndex: 1));
        string bRoom = (await b.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid)).roomId;
        await b.RoundTripAsync(bRoom);
        Assert.Empty(b.All<RoomJoinSuccess>(MessageTypes.mul_success));
        Assert.StartsWith("2", second);
    }
}
