using System.Collections.Concurrent;

namespace Velkarn.Server.Cluster;

/// <summary>
/// The rooms the players connected here are in, wherever they are hosted, so the death of a room's host can
/// be told to its players here.
/// </summary>
internal sealed class WatchedRooms(Func<string, bool> connectedHere)
{
    private readonly ConcurrentDictionary<string, Watched> byPlayer = new(StringComparer.Ordinal);

    public void Watch(string playerId, RoomFacts room, bool seated)
    {
        if (!connectedHere(playerId))
        {
            return;
        }

        // A lobby message never takes back a seat the room has given.
        byPlayer.AddOrUpdate(playerId, new Watched(room, seated),
            (_, before) => before.Room.Code == room.Code && before.Seated && !seated ? before : new Watched(room, seated));
    }

    /// <summary>A spectator's room, unless the player holds a seat somewhere: that room's loss matters more.</summary>
    public void Spectate(string playerId, RoomFacts room)
    {
        if (connectedHere(playerId))
        {
            byPlayer.AddOrUpdate(playerId, new Watched(room, Seated: false), (_, before) => before.Seated ? before : new Watched(room, Seated: false));
        }
    }

    public void Unwatch(string playerId, string code)
    {
        if (byPlayer.TryGetValue(playerId, out Watched? w) && w.Room.Code == code)
        {
            byPlayer.TryRemove(new KeyValuePair<string, Watched>(playerId, w));
        }
    }

    /// <summary>The player's connection here ended.</summary>
    public void Forget(string playerId) => byPlayer.TryRemove(playerId, out _);

    /// <summary>Takes out the players of rooms the node hosted, each once however many ask.</summary>
    public List<(string PlayerId, Watched Entry)> TakeHostedBy(string host)
    {
        var taken = new List<(string, Watched)>();
        foreach ((string playerId, Watched w) in byPlayer)
        {
            if (w.Room.Host == host && byPlayer.TryRemove(new KeyValuePair<string, Watched>(playerId, w)))
            {
                taken.Add((playerId, w));
            }
        }

        return taken;
    }
}

internal sealed record Watched(RoomFacts Room, bool Seated);
