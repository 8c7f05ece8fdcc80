using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Tests.Support;

/// <summary>A private two-seat room, its admin in seat 0 (team 1), the guest in seat 1 (team 2).</summary>
public sealed record PrivateTable(TestServer Server, ProtocolClient Admin, ProtocolClient Guest) : IAsyncDisposable
{
    public string Room => Admin.ServerId;

    public ProtocolClient[] Players => [Admin, Guest];

    /// <summary>The lobby is open and the guest has joined; nothing is dealt yet.</summary>
    public static async Task<PrivateTable> GatherAsync(TestServer server, string adminId, string guestId, string fee = "100")
    {
        ProtocolClient admin = await server.ConnectAsync(adminId);
        ProtocolClient guest = await server.ConnectAsync(guestId);
        await admin.SendAsync(Requests.CreateRoom(adminId, GameType.Two_player, turnSeconds: 30, fee: fee));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
        await guest.SendAsync(Requests.JoinRoom(guestId, adminId));
        await guest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 2);
        return new PrivateTable(server, admin, guest);
    }

    public static async Task<PrivateTable> StartAsync(TestServer server, string adminId, string guestId, string fee = "100")
    {
        PrivateTable table = await GatherAsync(server, adminId, guestId, fee);
        await table.DealAsync();
        return table;
    }

    /// <summary>The admin starts; both screens ask for the table; the first turn (the admin's) has begun.</summary>
    public async Task DealAsync()
    {
        await Admin.SendAsync(new PrivateroomStart
        {
            type = MessageTypes.start_room + Room,
            private_players =
            [
                new PlayerData { playerServerId = Admin.ServerId, PlayerTeam = CellState.Team1 },
                new PlayerData { playerServerId = Guest.ServerId, PlayerTeam = CellState.Team2 },
            ],
        });
        await StartedAsync();
    }

    /// <summary>Waits for a match start on both screens, as the match screens then ask for their tables.</summary>
    public async Task StartedAsync()
    {
        foreach (ProtocolClient player in Players)
        {
            await player.WaitForAsync<ServerBase>(MessageTypes.private_success);
            await player.SendAsync(Requests.TableInfo(player.ServerId, Room));
            await player.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.BoardData.Count == 100);
        }

        await Guest.WaitForAsync<Clock>(MessageTypes.clock, k => k.PlayerId == Admin.ServerId);
    }

    /// <summary>Ends the match at once: the admin's one play leaves both hands dead, a draw.</summary>
    public async Task FinishAsync()
    {
        Assert.True(Server.Host.Context.Rooms.TryGet(Room, out Rooms.Room? running));
        Rooms.Match staged = running.CurrentMatch!;
        staged.Seats[0].playerCards = ["6D"];
        staged.Seats[1].playerCards = ["7D"];
        Units.MatchRulesTests.LeaveOnlyDeadCards(staged, []);
        staged.TurnDeckCount = 0;
        await Admin.SendAsync(Requests.Place(Admin.ServerId, Room, "6D", 0, 1));
        foreach (ProtocolClient player in Players)
        {
            await player.WaitForAsync<ServerBase>(MessageTypes.gameover);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Admin.DisposeAsync();
        await Guest.DisposeAsync();
    }
}
