namespace Velkarn.Server.Rooms;

/// <summary>
/// Who watches a room and which seated players asked for the room's newer notices (rematch, spectator
/// count): a client that never asked is never sent a message it would not know.
/// </summary>
public sealed class RoomAudience(int capacity)
{
    private readonly List<string> spectators = new();
    private HashSet<string>? listeners;

    public int Count => spectators.Count;

    public IReadOnlyList<string> Spectators => spectators;

    public bool IsSpectator(string playerId) => spectators.Contains(playerId);

    /// <summary>False when the room already has all the spectators it admits.</summary>
    public bool TryAdd(string playerId)
    {
        if (spectators.Contains(playerId))
        {
            return true;
        }

        if (spectators.Count >= capacity)
        {
            return false;
        }

        spectators.Add(playerId);
        return true;
    }

    public bool Remove(string playerId) => spectators.Remove(playerId);

    public void Listen(string playerId) => (listeners ??= new HashSet<string>(StringComparer.Ordinal)).Add(playerId);

    public bool Listens(string playerId) => listeners?.Contains(playerId) == true;
}
