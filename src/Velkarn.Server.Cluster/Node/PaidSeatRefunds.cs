using Velkarn.Server.Hosting;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>
/// The paid seats of matches dealt here, kept on record in the cluster database while they run, and the
/// refunds, as inbox gifts, of matches lost with their node. Without a database (the development clustering)
/// a node refunds only the players connected to it.
/// </summary>
internal sealed class PaidSeatRefunds
{
    private const int ClaimAttempts = 5;

    private readonly PaidSeats? store;
    private readonly ClusterCalls calls;
    private readonly ServerContext server;
    private readonly string nodeId;
    private volatile bool stopping;

    public PaidSeatRefunds(PaidSeats? store, ClusterCalls calls, ServerContext server, string nodeId)
    {
        this.store = store;
        this.calls = calls;
        this.server = server;
        this.nodeId = nodeId;
        if (store is not null)
        {
            store.Retrying = (e, attempt) =>
            {
                if (attempt == 1)
                {
                    server.Log.Info($"paid seats: the database refused a write ({e.Message}); trying again");
                }
            };
        }
    }

    /// <summary>True when the database keeps the seats, so whichever node outlives a match refunds it.</summary>
    public bool OnRecord => store is not null;

    /// <summary>From now on the seats of rooms closing here are lost, not given up: they stay on record.</summary>
    public void BeginStopping() => stopping = true;

    public void MatchDealt(Room room, IReadOnlyList<string> humans)
    {
        if (store is not null && RoomFactsOf.FeeOf(RoomFactsOf.Room(room, nodeId)) is > 0 and long fee)
        {
            // The room's own chain: the sessions' calls need not wait on the database, and a seat given
            // up is forgotten only after its match was recorded.
            var seats = humans.Select(id => new PaidSeats.PaidSeat(id, fee)).ToList();
            string code = room.Code;
            calls.Chain("p:" + code, () => RecordMatchAsync(store, code, seats));
        }
    }

    public void SeatGivenUp(string playerId, Room room)
    {
        // A room closed by this node stopping keeps its seats on record: the match was lost, not finished.
        if (store is not null && !stopping && RoomFactsOf.FeeOf(RoomFactsOf.Room(room, nodeId)) > 0)
        {
            string code = room.Code;
            calls.Chain("p:" + code, () => store.ForgetAsync(code, playerId, nodeId));
        }
    }

    /// <summary>Claims the dead node's paid seats and refunds them, retrying while the database is out of reach.</summary>
    public async Task ClaimAsync(string host)
    {
        if (store is null)
        {
            return;
        }

        for (int attempt = 1; ; attempt++)
        {
            try
            {
                List<PaidSeats.Claimed> claimed = await store.ClaimAsync(host, server.Time.GetUtcNow().UtcDateTime);
                foreach (PaidSeats.Claimed seat in claimed)
                {
                    if (seat.Written)
                    {
                        server.Log.Info($"refunded {seat.Fee} to {seat.PlayerId} after node {host} died: {seat.What}");
                    }
                    else
                    {
                        await RefundAsync(seat.PlayerId, seat.What, seat.Fee);
                    }
                }

                server.Log.Info($"node {host}: {claimed.Count} paid seats of its matches refunded by this node");
                return;
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException && attempt < ClaimAttempts)
            {
                server.Log.Warn($"node {host}: claiming its paid seats failed ({e.Message}); trying again");
                await Task.Delay(TimeSpan.FromSeconds(attempt)).ConfigureAwait(false);
            }
            catch (Npgsql.NpgsqlException e)
            {
                // The rows stay: the next node to start sees this death among the old ones and claims them.
                server.Log.Warn($"node {host}: its paid seats could not be claimed ({e.Message}); left on record");
                return;
            }
        }
    }

    /// <summary>Refunds the paid seats of the matches this stopping node cut short, once its rooms have closed.</summary>
    public Task RefundOwnAsync() => ClaimAsync(nodeId);

    // The match was paid for and cannot go on: the fee comes back as a gift in the player's inbox.
    public async Task RefundAsync(string playerId, string code, long fee)
    {
        if (!OfferedFees.IsRefundable(fee))
        {
            server.Log.Warn($"room {code}: no refund to {playerId}: {fee} is not a fee the game takes");
            return;
        }

        try
        {
            DateTime now = server.Time.GetUtcNow().UtcDateTime;
            await server.Inbox.AddAsync(playerId, "gift", PaidSeats.RefundTitle, PaidSeats.RefundText(code), fee, now.AddDays(30));
            server.Log.Info($"room {code}: refunded {fee} to {playerId} after its node died");
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or IOException)
        {
            server.Log.Warn($"refund of {fee} to {playerId} could not be written: {e.Message}");
        }
    }

    private async Task RecordMatchAsync(PaidSeats paid, string code, List<PaidSeats.PaidSeat> seats)
    {
        if (!await paid.RecordMatchAsync(code, nodeId, seats).ConfigureAwait(false))
        {
            server.Log.Error($"room {code}: paid seats not recorded ({paid.LastFailure}); if this node dies they are not refunded: " +
                             string.Join(", ", seats.Select(s => $"{s.PlayerId}:{s.Fee}")) +
                             $" ({paid.UnrecordedSeats} seats unrecorded on this node so far)");
        }
    }
}
