/*
 * Makes one room's handler throw while another match runs on the same server, then checks that the
 * damage stays in that room. The failed room must tell its players, be logged and leave the room
 * table, while the background match and the players' connections carry on.
 */
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Rooms;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Robustness;

public sealed class RoomFailureTests
{
    [Fact]
    public async Task A_room_that_fails_closes_alone_and_the_server_goes_on()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        await using TwoPlayerMatch doomed = await TwoPlayerMatch.StartAsync(server, "8001", "8002", turnSeconds: 200);
        await doomed.TablesAsync();
        // The first clock for seat 0 shows that the turn is running before the failure is caused.
        await doomed.First.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "8001");

        // A command whose record is missing makes the room's handler throw.
        Assert.True(server.Host.Context.Rooms.TryGet(doomed.Room, out Room? room));
        // Handing the command straight to the room bypasses the socket and its parsing.
        room.Run(new RoomCommand(RoomCommandKind.Message, "8001", MessageTypes.place_chip, Record: null));

        await doomed.Second.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
        await server.Log.WaitForAsync($"room {doomed.Room} failed and is closed");
        Assert.False(server.Host.Context.Rooms.TryGet(doomed.Room, out _));
        await background.AssertAliveAsync();

        // The same connection asks again under another room index, so it must have outlived its
        // room.
        await doomed.First.SendAsync(Requests.FindRoom("8001", roomIndex: 7));
        await doomed.First.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
    }
}
