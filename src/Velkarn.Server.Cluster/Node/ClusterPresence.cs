/*
 * Updates this node's own seat and watch records at once, then queues the matching call to the
 * player's session grain, whose failure is logged and not returned.
 */
using Orleans;
using Velkarn.Server.Hosting;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>Tells the players' session grains where they are: connected to this node, seated in a room hosted here.</summary>
internal sealed class ClusterPresence(
    IGrainFactory grains, ClusterCalls calls, INodeMailbox self, string nodeId,
    WatchedRooms watched, SeatsHere seats, PaidSeatRefunds refunds) : IPlayerPresence
{
    /// <summary>
    /// Connection calls ("c:") and seat calls ("s:") are separate chains, ordered only within
    /// themselves.
    /// </summary>
    public void Bound(string playerId) => calls.Chain("c:" + playerId, () => grains.Session(playerId).Bind(self, nodeId));

    public void Released(string playerId)
    {
        watched.Forget(playerId);
        // Passing this node's id keeps a late release from clearing a newer binding on another
        // node.
        calls.Chain("c:" + playerId, () => grains.Session(playerId).Unbind(nodeId));
    }

    public void Seated(string playerId, Room room)
    {
        seats.Seat(playerId, room);
        // Taken before queueing, since the room may change before the call runs.
        RoomFacts facts = RoomFactsOf.Room(room, nodeId);
        calls.Chain("s:" + playerId, () => grains.Session(playerId).Seat(facts));
    }

    public void MatchDealt(Room room, IReadOnlyList<string> humans) => refunds.MatchDealt(room, humans);

    public void Unseated(string playerId, Room room)
    {
        seats.Unseat(playerId, room);
        string code = room.Code;
        calls.Chain("s:" + playerId, () => grains.Session(playerId).Unseat(code));
        refunds.SeatGivenUp(playerId, room);
    }
}
