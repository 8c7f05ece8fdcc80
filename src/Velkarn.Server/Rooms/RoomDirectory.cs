using System.Collections.Concurrent;

namespace Velkarn.Server.Rooms;

/// <summary>Rooms by code, and the running room each player still sits in.</summary>
public sealed class RoomDirectory
{
    private readonly ConcurrentDictionary<string, Room> byCode = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Room>.AlternateLookup<ReadOnlySpan<char>> byCodeSpan;
    private readonly ConcurrentDictionary<string, Room> seatedIn = new(StringComparer.Ordinal);

    public RoomDirectory() => byCodeSpan = byCode.GetAlternateLookup<ReadOnlySpan<char>>();

    public int Count => byCode.Count;

    /// <summary>Told of every seat taken and given up, and of each match dealt; set by the server from its seams.</summary>
    internal Velkarn.Server.Hosting.IPlayerPresence Presence { get; set; } = Velkarn.Server.Hosting.NoPresence.Instance;

    public IEnumerable<Room> All => byCode.Values;

    /// <summary>Puts the room under its code unless the code is in use: a code is never taken over.</summary>
    public bool TryAdd(Room room) => byCode.TryAdd(room.Code, room);

    public bool TryGet(string code, out Room room) => byCode.TryGetValue(code, out room!);

    /// <summary>The same look-up for a code cut out of a longer text, without making it a string.</summary>
    public bool TryGet(ReadOnlySpan<char> code, out Room room) => byCodeSpan.TryGetValue(code, out room!);

    public void Remove(Room room) => byCode.TryRemove(new KeyValuePair<string, Room>(room.Code, room));

    public void Seat(string playerId, Room room)
    {
        seatedIn[playerId] = room;
        Presence.Seated(playerId, room);
    }

    public void MatchDealt(Room room, IReadOnlyList<string> humans) => Presence.MatchDealt(room, humans);

    public void Unseat(string playerId, Room room)
    {
        if (seatedIn.TryRemove(new KeyValuePair<string, Room>(playerId, room)))
        {
            Presence.Unseated(playerId, room);
        }
    }

    /// <summary>Code of the running room the player still sits in, or empty.</summary>
    public string ActiveRoomOf(string playerId) =>
        seatedIn.TryGetValue(playerId, out Room? room) ? room.Code : string.Empty;
}
