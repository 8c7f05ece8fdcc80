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

    /// <summary>A private lobby's admin lost its connection; the lobby waits out the grace time.</summary>
    AdminGone,

    /// <summary>The admin proved its identity again within the grace time.</summary>
    AdminBack,

    /// <summary>A member asks for a voice token of the room's channel (a <see cref="QuillonFamilyGames.ServerResponses.VoiceGrant"/>).</summary>
    VoiceToken,
}
