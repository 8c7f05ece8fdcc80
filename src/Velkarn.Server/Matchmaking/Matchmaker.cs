using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Hosting;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Matchmaking;

/// <summary>
/// Seats players who ask for the same table into one waiting room per table. A table closes when
/// it is full or when its room's bot-fill delay runs out. The bookkeeping is small and shared by
/// every connection, so one lock guards it; rooms are only ever posted to while holding it.
/// </summary>
public sealed class Matchmaker : ITables
{
    private readonly ServerContext context;
    private readonly object gate = new();
    private readonly Dictionary<TableKey, WaitingTable> open = new();
    private readonly Dictionary<string, WaitingTable> waitingPlayers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WaitingTable> byCode = new(StringComparer.Ordinal);
    private long nextRoomNumber;

    public Matchmaker(ServerContext context) => this.context = context;

    /// <summary>Puts the player at the table (leaving any other table first) and returns the room code.</summary>
    public string Find(PlayerData player, TableKey key)
    {
        string playerId = player.playerServerId;
        lock (gate)
        {
            WithdrawLocked(playerId);
            if (!open.TryGetValue(key, out WaitingTable? table))
            {
                table = new WaitingTable(key, CreateRoom(key));
                open[key] = table;
                byCode[table.Room.Code] = table;
            }

            table.Players.Add(playerId);
            waitingPlayers[playerId] = table;
            table.Room.Post(new RoomCommand(RoomCommandKind.JoinMatchmade, playerId, Player: player));
            if (table.Players.Count >= key.Seats)
            {
                CloseLocked(table);
                table.Room.Post(new RoomCommand(RoomCommandKind.StartMatchmade));
            }

            return table.Room.Code;
        }
    }

    void ITables.Find(PlayerData player, TableKey key) => Find(player, key);

    /// <summary>The player no longer waits (left, asked for another table, or disconnected).</summary>
    public void Withdraw(string playerId)
    {
        lock (gate)
        {
            WithdrawLocked(playerId);
        }
    }

    /// <summary>Called by a waiting room whose bot-fill delay ran out. True: no one else will be seated.</summary>
    public Task<bool> TryCloseTable(TableKey key, string code)
    {
        lock (gate)
        {
            if (!byCode.TryGetValue(code, out WaitingTable? table))
            {
                return Task.FromResult(false);
            }

            CloseLocked(table);
            return Task.FromResult(true);
        }
    }

    /// <summary>A room that closed for its own reasons leaves the books.</summary>
    public void Forget(TableKey key, string code)
    {
        lock (gate)
        {
            if (byCode.TryGetValue(code, out WaitingTable? table))
            {
                CloseLocked(table);
            }
        }
    }

    public bool IsWaiting(string playerId)
    {
        lock (gate)
        {
            return waitingPlayers.ContainsKey(playerId);
        }
    }

    private Room CreateRoom(TableKey key)
    {
        // The code starts with the table number: a client returning to the room reads its stakes from it.
        string code;
        Room room;
        do
        {
            code = $"{key.RoomIndex}M{++nextRoomNumber}";
            var settings = new RoomSettings(code, IsPrivate: false, key.Format, key.Seats, key.TurnSeconds, key.Shuffled,
                TableCatalog.SequencesToWin(key.Format), TableCatalog.EntryFee(key.RoomIndex), AudioChat: false, AdminId: "", Table: key);
            room = new Room(context, settings);
        }
        while (!context.Rooms.TryAdd(room)); // a code in use stays with its room

        room.Start();
        context.Log.Info($"room {code}: table opened ({key.Format}, {key.TurnSeconds} s turns{(key.Shuffled ? ", shuffled" : "")})");
        return room;
    }

    private void WithdrawLocked(string playerId)
    {
        if (!waitingPlayers.Remove(playerId, out WaitingTable? table))
        {
            return;
        }

        table.Players.Remove(playerId);
        table.Room.Post(new RoomCommand(RoomCommandKind.LeaveMatchmade, playerId));
        if (table.Players.Count == 0)
        {
            CloseLocked(table);
        }
    }

    private void CloseLocked(WaitingTable table)
    {
        if (open.TryGetValue(table.Key, out WaitingTable? current) && current == table)
        {
            open.Remove(table.Key);
        }

        byCode.Remove(table.Room.Code);
        foreach (string id in table.Players)
        {
            waitingPlayers.Remove(id);
        }
    }

    private sealed class WaitingTable(TableKey key, Room room)
    {
        public TableKey Key { get; } = key;

        public Room Room { get; } = room;

        public HashSet<string> Players { get; } = new(StringComparer.Ordinal);
    }
}
