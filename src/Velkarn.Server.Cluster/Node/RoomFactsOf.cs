using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>What other nodes are told about a room hosted here.</summary>
internal static class RoomFactsOf
{
    public static RoomFacts Room(Room room, string host) =>
        new(room.Code, host, room.Settings.IsPrivate, room.Settings.AdminId, room.Settings.EntryFee);

    /// <summary>The entry fee of the room's match, null when it is not a number.</summary>
    public static long? FeeOf(RoomFacts room) => long.TryParse(room.EntryFee, out long fee) ? fee : null;
}
