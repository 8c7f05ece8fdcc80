using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Tests.Support;

/// <summary>Two players matched at one table; seat 0 is the first to ask.</summary>
public sealed record TwoPlayerMatch(ProtocolClient First, ProtocolClient Second, string Room) : IAsyncDisposable
{
    public static async Task<TwoPlayerMatch> StartAsync(TestServer server, string firstId, string secondId, int turnSeconds = 30)
    {
        ProtocolClient first = await server.ConnectAsync(firstId);
        ProtocolClient second = await server.ConnectAsync(secondId);
        await first.SendAsync(Requests.FindRoom(firstId, roomIndex: 1, turnSeconds: turnSeconds));
        await first.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
        await second.SendAsync(Requests.FindRoom(secondId, roomIndex: 1, turnSeconds: turnSeconds));
        string room = (await first.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
        await second.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success);
        return new TwoPlayerMatch(first, second, room);
    }

    /// <summary>The first player's table (only its own hand is filled in).</summary>
    public async Task<TableInfo> TablesAsync() => (await BothTablesAsync()).First;

    /// <summary>Each player's own table: each shows that player's hand and no other.</summary>
    public async Task<(TableInfo First, TableInfo Second)> BothTablesAsync()
    {
        await First.SendAsync(Requests.TableInfo(First.ServerId, Room));
        await Second.SendAsync(Requests.TableInfo(Second.ServerId, Room));
        TableInfo second = await Second.WaitForAsync<TableInfo>(MessageTypes.table_info);
        return (await First.WaitForAsync<TableInfo>(MessageTypes.table_info), second);
    }

    public async ValueTask DisposeAsync()
    {
        await First.DisposeAsync();
        await Second.DisposeAsync();
    }
}
