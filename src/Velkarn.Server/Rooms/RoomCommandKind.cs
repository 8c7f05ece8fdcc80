namespace Velkarn.Server.Rooms;

public enum RoomCommandKind
{
    /// <summary>A room-scoped client message; <see cref="RoomCommand.Literal"/> names it.</summary>
    Message,
    JoinMatchmade,
    LeaveMatchmade,
    StartMatchmade,
    FillWithBots,
    JoinPrivate,
    CheckRoom,
    Timer,
    Close,
}
