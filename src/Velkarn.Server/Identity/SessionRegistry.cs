using System.Collections.Concurrent;
using Velkarn.Server.Connections;

namespace Velkarn.Server.Identity;

/// <summary>
/// Which connection currently speaks for each player. Rooms address players by identity through
/// this table, so a reconnected player simply starts receiving on the new connection.
/// </summary>
public sealed class SessionRegistry : Velkarn.Server.Hosting.IPlayerDelivery
{
    private readonly ConcurrentDictionary<string, ClientConnection> byPlayer = new(StringComparer.Ordinal);

    public int Count => byPlayer.Count;

    /// <summary>Told of every binding made here and of each that ends; set by the server from its seams.</summary>
    internal Velkarn.Server.Hosting.IPlayerPresence Presence { get; set; } = Velkarn.Server.Hosting.NoPresence.Instance;

    /// <summary>Ids of the players bound here now.</summary>
    public ICollection<string> Players => byPlayer.Keys;

    /// <summary>
    /// Makes <paramref name="connection"/> the voice of <paramref name="serverId"/>. Returns the
    /// connection it took the seat from (to be closed by the caller), or null.
    /// </summary>
    public ClientConnection? Bind(string serverId, ClientConnection connection)
    {
        ClientConnection? previous = null;
        byPlayer.AddOrUpdate(serverId, connection, (_, existing) =>
        {
            previous = ReferenceEquals(existing, connection) ? null : existing;
            return connection;
        });
        Presence.Bound(serverId);
        return previous;
    }

    /// <summary>Forgets the binding only if it still points at this connection.</summary>
    public void Unbind(string serverId, ClientConnection connection)
    {
        if (byPlayer.TryRemove(new KeyValuePair<string, ClientConnection>(serverId, connection)))
        {
            Presence.Released(serverId);
        }
    }

    public bool TryGet(string serverId, out ClientConnection connection) =>
        byPlayer.TryGetValue(serverId, out connection!);

    /// <summary>Queues a frame for a player if connected; a player without a connection just misses it.</summary>
    public bool Send(string serverId, ReadOnlySpan<byte> frame) =>
        byPlayer.TryGetValue(serverId, out ClientConnection? connection) && connection.Send(frame);
}
