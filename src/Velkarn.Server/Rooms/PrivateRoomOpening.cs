namespace Velkarn.Server.Rooms;

/// <summary>
/// Whether an admin may open a private room under a code an open room already holds. The admin's own waiting
/// or finished room gives way; a running one, or anyone else's, keeps the code.
/// </summary>
public static class PrivateRoomOpening
{
    public const string StillRunning = "Your previous room is still running.";

    public const string CodeInUse = "Room code in use.";

    /// <summary>The refusal text for the admin, or null when <paramref name="existing"/> gives way.</summary>
    public static string? RefusalOver(Room existing, string adminId) =>
        existing.Phase is RoomPhase.Starting or RoomPhase.Playing ? StillRunning
        : existing.Settings.AdminId != adminId ? CodeInUse
        : null;

    /// <summary>What closes the room that gives way.</summary>
    public static RoomCommand GiveWay() => new(RoomCommandKind.Close, Literal: "replaced by a new room of its admin");
}
