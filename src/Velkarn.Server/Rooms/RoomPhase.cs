namespace Velkarn.Server.Rooms;

public enum RoomPhase
{
    /// <summary>Gathering players (matchmaking table or private lobby).</summary>
    Lobby,

    /// <summary>Dealt; waiting for the players' screens to ask for the table before the first turn.</summary>
    Starting,

    Playing,

    /// <summary>Decided; kept a little while so late board requests are still answered.</summary>
    Finished,

    Closed,
}
