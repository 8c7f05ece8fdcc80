using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

// A private lobby lives only as long as its admin: one that lost its connection has a grace time to come back.
public sealed partial class Room
{
    private void OnAdminGone()
    {
        if (phase != RoomPhase.Lobby || !Settings.IsPrivate || adminExpiresAt != 0)
        {
            return;
        }

        adminExpiresAt = After(context.Options.AdminGrace);
        context.Log.Info($"room {Code}: admin disconnected; the lobby closes in {context.Options.AdminGrace.TotalSeconds:0.#} s unless it returns");
    }

    private void ExpireLobby()
    {
        if (phase != RoomPhase.Lobby || context.Sessions.TryGet(Settings.AdminId, out _))
        {
            return;
        }

        // The members learn it as the admin's departure, the one way a lobby's end reaches them.
        Broadcast(new PlayerLeft { type = MessageTypes.player_left, playerId = Settings.AdminId }, except: Settings.AdminId);
        members.RemoveAll(m => m.playerServerId == Settings.AdminId);
        Close("admin gone");
    }
}
