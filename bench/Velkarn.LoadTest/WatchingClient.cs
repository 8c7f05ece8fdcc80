/*
 * Plays one spectator connection for a whole run; ConnectAsync must finish before RunAsync starts.
 * RunAsync passes incoming frames to OnFrame, which answers the welcome and then reports to the
 * WatchedTable when this client is free and when its watch was answered. The table calls back
 * through Enter, possibly on another client's thread, and that sends the next watch request. A
 * deal ties the client to a SharedRoom that checks the plays, and the room's close starts the
 * cycle again. Findings go into the LoadStats and WatchStats counters.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.LoadTest;

/// <summary>
/// A spectator of a private table: watches it by its code each round, counts what it receives, checks that no
/// message shows a card of a hand and that it sees the plays in the order the players see them.
/// </summary>
public sealed class WatchingClient : IRoomEntrant
{
    private readonly string id;
    private readonly string token;
    private readonly WatchedTable table;
    private readonly LoadStats stats;
    private readonly WatchStats watch;
    /// <summary>
    /// Size handed to the SharedRoom; WatchedRooms passes 2 + SpectatorsPerRoom, which is 4.
    /// </summary>
    private readonly int roomMembers;
    private readonly CancellationToken stop;
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    /// <summary>
    /// Stays 0 until the welcome arrives; Send puts it into each packet.
    /// </summary>
    private int clientId;
    /// <summary>
    /// Null from a room's close until the next deal; a play seen in between counts as out of order.
    /// </summary>
    private SharedRoom? shared;

    public WatchingClient(string id, WatchedTable table, LoadStats stats, WatchStats watch, int roomMembers,
        Velkarn.Rules.Identity.PlayerToken tokens, CancellationToken stop)
    {
        this.id = id;
        token = tokens.Issue(id, DateTimeOffset.UtcNow);
        this.table = table;
        this.stats = stats;
        this.watch = watch;
        this.roomMembers = roomMembers;
        this.stop = stop;
    }

    public async Task ConnectAsync(int port) => await socket.ConnectAsync(IPAddress.Loopback, port, stop);

    public async Task RunAsync()
    {
        byte[] buffer = GC.AllocateUninitializedArray<byte>(8192, pinned: true);
        try
        {
            // A frame too large for the buffer: no spectator is sent one (it would be a match record).
            if (!await FrameStream.ReadAsync(socket, buffer, OnFrame, stop, onPassedOver: () =>
                {
                    // Counting an oversized frame as a hand card makes WatchedRooms.Check fail.
                    Interlocked.Increment(ref watch.Messages);
                    Interlocked.Increment(ref watch.HandCards);
                }))
            {
                // A false result counts as a disconnect, while cancellation is caught below and
                // counts as nothing.
                Interlocked.Increment(ref stats.Disconnects);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is SocketException or InvalidDataException or ObjectDisposedException)
        {
            Interlocked.Increment(ref stats.Errors);
        }
        finally
        {
            socket.Dispose();
        }
    }

    public void Enter(string code) => Send(ClientPackets.Jsonrecieve,
        RecordJson.ToJson(new WatchRoom { type = MessageTypes.watch_room, ConnectionId = id, roomID = code }));

    private void Send(ClientPackets packet, string text)
    {
        byte[] bytes = WireCodec.ClientPacket(packet, clientId, text);
        try
        {
            // Enter can run on the admin's thread while the receive loop is sending, so the lock
            // keeps two packets from mixing.
            lock (socket)
            {
                socket.Send(bytes);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The table may call Enter after RunAsync has disposed the socket; catching that here
            // keeps it from breaking the table's loop over its entrants.
            Interlocked.Increment(ref stats.Errors);
        }
    }

    private void OnFrame(int packetId, int extra, ReadOnlySpan<byte> bytes)
    {
        Interlocked.Increment(ref watch.Messages);
        if (packetId == 1)
        {
            // Set before the two sends below, because they already carry it.
            clientId = extra;
            Send(ClientPackets.welcomeReceived, id);
            Send(ClientPackets.Jsonrecieve, RecordJson.ToJson(new AddServerId { type = MessageTypes.ADD_SERVER_ID, ConnectionId = id, token = token }));
            return;
        }

        // Scans the raw bytes ahead of the switch, so message types the switch ignores are checked
        // too.
        if (HandCardScan.ShowsHandCard(bytes))
        {
            Interlocked.Increment(ref watch.HandCards);
        }

        string text = Encoding.ASCII.GetString(bytes);
        switch (RecordJson.FromJson<ServerBase>(text).type)
        {
            case MessageTypes.serverid:
                table.Ready(this);
                break;
            case MessageTypes.watch_room:
                if (!RecordJson.FromJson<WatchRoom>(text).success)
                {
                    Interlocked.Increment(ref watch.Refused);
                }

                // A refusal is reported as an answer too, because the admin's deal waits for a
                // number of answers and would otherwise not start.
                table.WatchAnswered();
                break;
            case MessageTypes.table_info:
                // Only a table_info with exactly 100 BoardData entries counts as a deal.
                if (RecordJson.FromJson<TableInfo>(text).BoardData.Count == 100)
                {
                    shared = stats.Rooms.GetOrAdd(table.Code, _ => new SharedRoom(roomMembers));
                    Interlocked.Increment(ref watch.Deals);
                }

                break;
            case MessageTypes.place_chip:
                var place = RecordJson.FromJson<MadePlay>(text);
                Saw(place.playerId, place.Cardname, Cell(place.CardsPlayedPos));
                break;
            case MessageTypes.remove_chip:
                var remove = RecordJson.FromJson<ChipRemove>(text);
                Saw(remove.playerId, remove.Cardname, Cell(remove.ChipPos));
                break;
            case MessageTypes.match_record:
                // A record shows every hand.
                Interlocked.Increment(ref watch.HandCards);
                break;
            case MessageTypes.Close_Room:
                if (shared is not null && !shared.Finished())
                {
                    Interlocked.Increment(ref stats.Missing);
                }

                shared = null;
                // May call Enter at once, if the admin has already opened a newer round.
                table.Ready(this);
                break;
        }
    }

    private void Saw(string player, string card, int cell)
    {
        Interlocked.Increment(ref watch.Plays);
        if (shared is null || !shared.Saw(id, player, card, cell))
        {
            Interlocked.Increment(ref stats.OutOfOrder);
        }
    }

    /// <summary>
    /// Packs a position into one number: (3, 7) gives 37. Cells stay distinct only while Y is 0 to
    /// 9, since (3, 10) and (4, 0) both give 40.
    /// </summary>
    private static int Cell(System.Numerics.Vector2 pos) => (int)pos.X * 10 + (int)pos.Y;
}
