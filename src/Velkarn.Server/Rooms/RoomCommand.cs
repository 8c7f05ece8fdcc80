using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

/// <summary>
/// One unit of work for a room's own loop. <see cref="Sender"/> is the identity of the connection
/// the work came from (already checked against the record), empty for the server's own work.
/// <see cref="Received"/> is when a player's message arrived, for the relay latency (0: not measured).
/// </summary>
public sealed record RoomCommand(RoomCommandKind Kind, string Sender = "", string Literal = "", ServerBase? Record = null,
    PlayerData? Player = null, long Received = 0)
{
    public static readonly RoomCommand TimerTick = new(RoomCommandKind.Timer);
}
