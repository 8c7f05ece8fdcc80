using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

/// <summary>What the room tracks per seat beside the seat's public record.</summary>
public sealed class SeatState(PlayerData player)
{
    public PlayerData Player { get; } = player;

    public string Id => Player.playerServerId;

    public bool IsBot => Player.isBot;

    public bool Left { get; set; }

    /// <summary>Turns in a row that ran out without a play.</summary>
    public int MissedTurns { get; set; }

    /// <summary>The player's match screen has asked for the table.</summary>
    public bool HasTable { get; set; }
}
