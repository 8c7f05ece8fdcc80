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

    /// <summary>Told when a player takes a seat in a running room (a cluster node passes it on).</summary>
    public Action<string, Room>? Seated { get; set; }

    /// <summary>Told once a match is dealt, with its human players, after each was seated.</summary>
    public Action<Room, IReadOnlyList<string>>? Dealt { get; set; }

    /// <summary>Told when a player's seat is given up.</summary>
    public Action<string, Room>? Unseated { get; set; }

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
        Seated?.Invoke(playerId, room);
    }

    public void MatchDealt(Room room, IReadOnlyList<string> humans) => Dealt?.Invoke(room, humans);

    public void Unseat(string playerId, Room room)
    {
        if (seatedIn.TryRemove(new KeyValuePair<string, Room>(playerId, room)))
        {
            Unseated?.Invoke(playerId, room);
        }
    }

    /// <summary>Code of the running room the player still sits in, or empty.</summary>
    public string ActiveRoomOf(string playerId) =>
        seatedIn.TryGetValue(playerId, out Room? room) ? room.Code : string.Empty;
}
