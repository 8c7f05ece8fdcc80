using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Cluster.Tests.Support;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>
/// A player who connects to another node while its old connection is still open: the old node closes that
/// connection, and the close must not undo what the player does on the new node.
/// </summary>
public sealed class NodeMoveTests
{
    [Fact]
    public async Task A_player_moving_to_another_node_keeps_its_lobby_and_its_place_at_a_table()
    {
        // A short grace, so a lobby wrongly left for gone closes within the test.
        await using ThreeNodes cluster = await ThreeNodes.StartAsync("--admin-grace-seconds", "1");
        NodeProcess[] n = cluster.Nodes;

        // The admin of a lobby moves from node 1 to node 2; its member on node 2 stays.
        ProtocolClient admin = await n[0].ConnectAsync("m101");
        await using ProtocolClient member = await n[1].ConnectAsync("m102");
        await admin.SendAsync(Requests.CreateRoom("m101", GameType.TwoVsTwo, fee: "0"));
        Assert.True((await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room)).success);
        await member.SendAsync(Requests.JoinRoom("m102", "m101"));
        await member.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);

        // A second lobby on the same host whose admin on node 1 really leaves, later than the move: its close is
        // the sign that a grace begun by the move would have run out too.
        NodeProcess host = n.Single(node => node.Hosts("m101"));
        (ProtocolClient leaver, ProtocolClient witness) = await LobbyOnAsync(host, n[0], n[1]);

        await using ProtocolClient moved = await n[1].ConnectAsync("m101");
        await admin.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        await admin.DisposeAsync();

        // A player waiting at a table moves too, and waits on at the new node.
        ProtocolClient waiting = await n[0].ConnectAsync("m201");
        await waiting.SendAsync(Requests.FindRoom("m201", roomIndex: 3));
        await waiting.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
        await using ProtocolClient waitingMoved = await n[2].ConnectAsync("m201");
        await waiting.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        await waiting.DisposeAsync();

        // Past the grace: the admin never left, so the lobby still takes members.
        await leaver.DisposeAsync();
        Assert.Equal(leaver.ServerId, (await witness.WaitForAsync<PlayerLeft>(MessageTypes.player_left, timeout: TimeSpan.FromSeconds(10))).playerId);
        await witness.DisposeAsync();
        await using ProtocolClient late = await n[2].ConnectAsync("m103");
        await late.SendAsync(Requests.JoinRoom("m103", "m101"));
        PrivateCreatesuccess joined = await late.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room);
        Assert.Equal((true, "m101"), (joined.success, joined.msg));
        Assert.Empty(member.All<PlayerLeft>(MessageTypes.player_left));

        // The player who moved is still at the table: the next one there makes the pair.
        await using ProtocolClient partner = await n[1].ConnectAsync("m202");
        await partner.SendAsync(Requests.FindRoom("m202", roomIndex: 3));
        string room = (await partner.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success, timeout: TimeSpan.FromSeconds(10))).roomId;
        Assert.Equal(room, (await waitingMoved.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId);
    }

    // Opens lobbies (admin on one node, member on another) until one lives on the given host; the others go.
    private static async Task<(ProtocolClient Admin, ProtocolClient Member)> LobbyOnAsync(NodeProcess host, NodeProcess adminNode, NodeProcess memberNode)
    {
        for (int i = 0; i < 30; i++)
        {
            ProtocolClient admin = await adminNode.ConnectAsync($"m3{i:00}");
            ProtocolClient member = await memberNode.ConnectAsync($"m4{i:00}");
            await admin.SendAsync(Requests.CreateRoom(admin.ServerId, GameType.Two_player, fee: "0"));
            await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
            await member.SendAsync(Requests.JoinRoom(member.ServerId, admin.ServerId));
            await member.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
            if (host.Hosts(admin.ServerId))
            {
                return (admin, member);
            }

            await member.DisposeAsync();
            await admin.DisposeAsync();
        }

        throw new InvalidOperationException("thirty lobbies and none on the host of the first");
    }
}
