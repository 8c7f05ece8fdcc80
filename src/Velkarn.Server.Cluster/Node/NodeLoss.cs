using Orleans;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Connections;
using Velkarn.Server.Hosting;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>
/// What this node does when another dies: the refunds of its paid matches first, then each player here whose
/// room it held hears of the loss, then the session grains lost with it learn again who is where.
/// </summary>
internal sealed class NodeLoss(
    ServerContext server, IGrainFactory grains, ClusterCalls calls, ClusterPeers peers, INodeMailbox self, string nodeId,
    WatchedRooms watched, SeatsHere seats, PaidSeatRefunds refunds)
{
    private static readonly TimeSpan ClaimWait = TimeSpan.FromSeconds(3);

    public async Task OnHostDeadAsync(string host)
    {
        server.Log.Warn($"node {host} is dead; telling the players here whose rooms it held");
        if (refunds.OnRecord)
        {
            // The refunds come first, so a player told of the loss finds the gift already there. A database
            // slower than that only delays the gifts: the claim goes on and the players hear of the loss.
            try
            {
                await refunds.ClaimAsync(host).WaitAsync(ClaimWait);
            }
            catch (TimeoutException)
            {
                server.Log.Warn($"node {host}: the refunds of its paid matches are late; closing its rooms here first");
            }
        }

        foreach ((string playerId, Watched w) in watched.TakeHostedBy(host))
        {
            await TellOfLossAsync(playerId, w);
        }

        _ = calls.Guard(() => peers.ReplaceAsync(self, host));

        // Session grains that lived on the dead node come back empty: tell them again who is where.
        foreach (string playerId in server.Sessions.Players)
        {
            calls.Chain("c:" + playerId, () => grains.Session(playerId).Bind(self, nodeId));
        }

        foreach ((string playerId, Room room) in seats.All)
        {
            RoomFacts facts = RoomFactsOf.Room(room, nodeId);
            calls.Chain("s:" + playerId, () => grains.Session(playerId).Seat(facts));
        }
    }

    private async Task TellOfLossAsync(string playerId, Watched w)
    {
        if (w.Room.IsPrivate && !w.Seated && w.Room.AdminId != playerId)
        {
            // A waiting lobby ends for its members only through its admin's departure.
            server.Sessions.Send(playerId, ServerFrames.Record(new PlayerLeft { type = MessageTypes.player_left, playerId = w.Room.AdminId }));
        }

        // Without the database's record this node is the only one that knows the player paid.
        if (!refunds.OnRecord && w.Seated && RoomFactsOf.FeeOf(w.Room) is > 0 and long fee)
        {
            await refunds.RefundAsync(playerId, w.Room.Code, fee);
        }

        // Nobody else unseats the player, and a session still seated would send a reconnection back to
        // the lost room: the player hears of the loss once the session has let the room go.
        string code = w.Room.Code;
        calls.Chain("s:" + playerId, async () =>
        {
            try
            {
                await grains.Session(playerId).Unseat(code);
            }
            finally
            {
                server.Sessions.Send(playerId, ServerFrames.Record(new ServerBase { type = MessageTypes.Close_Room }));
            }
        });

        server.Log.Info($"room {code}: {playerId} told of its loss ({(w.Seated ? "seated" : "waiting")})");
    }
}
