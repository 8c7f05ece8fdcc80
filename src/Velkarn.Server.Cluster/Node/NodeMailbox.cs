using Velkarn.Server.Connections;
using Velkarn.Server.Hosting;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>What other nodes and the session grains ask of this node: its rooms, and the players connected here.</summary>
internal sealed class NodeMailbox(ServerContext server, string nodeId, WatchedRooms watched, SeatsHere seats) : INodeMailbox
{
    public Task<RoomFacts?> ToRoom(string code, RoomCall call, bool privateOnly)
    {
        if (!server.Rooms.TryGet(code, out Room? room) || room.Phase == RoomPhase.Closed || (privateOnly && !room.Settings.IsPrivate))
        {
            return Task.FromResult<RoomFacts?>(null);
        }

        room.Post(Wire.Command(call));
        return Task.FromResult<RoomFacts?>(RoomFactsOf.Room(room, nodeId));
    }

    public Task Deliver(string playerId, byte[][] frames)
    {
        if (server.Sessions.TryGet(playerId, out ClientConnection connection))
        {
            foreach (byte[] frame in frames)
            {
                connection.Send(frame);
            }
        }

        return Task.CompletedTask;
    }

    public Task Seated(string playerId, RoomFacts room)
    {
        watched.Watch(playerId, room, seated: true);
        return Task.CompletedTask;
    }

    public Task Unseated(string playerId, string code)
    {
        watched.Unwatch(playerId, code);
        return Task.CompletedTask;
    }

    public Task<string> SeatOf(string playerId) => Task.FromResult(seats.CodeOf(playerId));

    public Task Kick(string playerId)
    {
        if (server.Sessions.TryGet(playerId, out ClientConnection connection))
        {
            // The player goes on at the other node: the old connection's close must not take it off its
            // table or start its lobby's grace, as the close of a player's last connection does.
            server.Sessions.Unbind(playerId, connection);
            connection.ServerId = null;
            connection.Close("replaced by a newer connection of the same player on another node");
        }

        return Task.CompletedTask;
    }
}
