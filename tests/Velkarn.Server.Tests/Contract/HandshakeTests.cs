/*
 * Checks how a connection receives its own number and greeting and then becomes tied to a player
 * identity. Each test starts a separate server, and the clients are disposed before it because
 * `await using` unwinds in reverse order. Where a client connects with announce: false, the test
 * sends the identity itself or leaves it out, which makes the stage before the announcement
 * observable.
 */
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Contract;

public sealed class HandshakeTests
{
    [Fact]
    public async Task Welcome_gives_each_connection_its_own_id_and_serverid_names_no_room()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient a = await server.ConnectAsync("1001", announce: false);
        await using ProtocolClient b = await server.ConnectAsync("1002", announce: false);

        Assert.NotEqual(0, a.ClientId);
        Assert.NotEqual(a.ClientId, b.ClientId);
        Assert.False(string.IsNullOrEmpty(a.Greeting));

        // No room has been asked for yet, so the serverid answer carries the player's identity and
        // an empty roomID.
        await a.AnnounceAsync();
        AssignServerId id = await a.WaitForAsync<AssignServerId>(MessageTypes.serverid);
        Assert.Equal("1001", id.playerId);
        Assert.Equal("", id.roomID);
    }

    [Fact]
    public async Task Server_check_is_answered_even_before_an_identity_is_known()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient a = await server.ConnectAsync("1001", announce: false);

        await a.SendAsync(Requests.Plain(MessageTypes.server_check, "1001"));
        await a.WaitForAsync<ServerBase>(MessageTypes.server_check);
    }

    [Fact]
    public async Task Add_server_id_announces_the_identity_on_a_connection_that_skipped_the_welcome_reply()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient a = await server.ConnectAsync("1001", announce: false);

        // The refusal must be in the log before the identity goes out. The same request then
        // succeeds, so the announcement alone makes the difference.
        await a.SendAsync(Requests.FindRoom("1001"));
        await server.Log.WaitForAsync("before proving who it is");

        await a.SendAsync(Requests.AddServerId("1001", a.Token));
        await a.WaitForAsync<AssignServerId>(MessageTypes.serverid, s => s.playerId == "1001");
        await a.SendAsync(Requests.FindRoom("1001"));
        await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
    }

    [Fact]
    public async Task Announcing_the_same_identity_again_brings_no_second_serverid()
    {
        // The game answers "serverid" by asking for its inbox, and re-announces itself before that request.
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient a = await server.ConnectAsync("1101");

        await a.SendAsync(Requests.AddServerId("1101", a.Token));
        // The inbox reply acts as a fence. It is requested after the repeated announcement, so
        // with answers in request order a second serverid would already have arrived when the
        // messages are counted.
        await a.SendAsync(Requests.Plain(MessageTypes.check_inbox, "1101"));
        await a.WaitForAsync<MessageRequests>(MessageTypes.inbox_data);

        Assert.Single(a.All<AssignServerId>(MessageTypes.serverid));
    }
}
