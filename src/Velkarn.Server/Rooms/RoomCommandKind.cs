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

    /// <summary>A seated player follows, accepts or declines the rematch (a <see cref="QuillonFamilyGames.ServerResponses.RematchRequest"/>).</summary>
    Rematch,

    /// <summary>A player asks to watch the room (a <see cref="QuillonFamilyGames.ServerResponses.WatchRoom"/>).</summary>
    Watch,

    /// <summary>A seated player asks to be told the spectator count.</summary>
    Watchers,

    /// <summary>A spectator's last connection closed: its place among the spectators is freed.</summary>
    Unwatch,
}
