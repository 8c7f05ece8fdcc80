using System.Collections.Concurrent;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>Players seated in rooms hosted here, so a session grain lost with another node can be told again.</summary>
internal sealed class SeatsHere
{
    private readonly ConcurrentDictionary<string, Room> byPlayer = new(StringComparer.Ordinal);

    public IEnumerable<KeyValuePair<string, Room>> All => byPlayer;

    public void Seat(string playerId, Room room) => byPlayer[playerId] = room;

    public void Unseat(string playerId, Room room) => byPlayer.TryRemove(new KeyValuePair<string, Room>(playerId, room));

    /// <summary>The code of the open room hosted here in which the player sits, or empty.</summary>
    public string CodeOf(string playerId) =>
        byPlayer.TryGetValue(playerId, out Room? room) && room.Phase != RoomPhase.Closed ? room.Code : string.Empty;
}
