using Orleans;
using Orleans.Runtime;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Hosting;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>How the router reaches rooms: every room lives in a room grain, on whichever node Orleans placed it.
/// One sender's calls go in order.</summary>
internal sealed class ClusterRooms(
    IGrainFactory grains, ClusterCalls calls, ClusterPeers peers, WatchedRooms watched, SeatsHere seats, ITables tables) : IRoomGateway
{
    // Room codes are a player's id or a table number and a room number.
    private const int MaxCodeLength = 128;
    private const int SessionAttempts = 10;
    private static readonly TimeSpan SessionRetry = TimeSpan.FromSeconds(1);
    private static readonly Task<bool> NoRoom = Task.FromResult(false);

    public Task<bool> Deliver(string code, RoomCommand command, bool privateOnly = false, bool inline = true)
    {
        // A code names a grain, and a grain that finds no room asks every node: a client's made-up code
        // of tens of kilobytes must not travel the cluster, nor be kept as a grain's key.
        if (string.IsNullOrEmpty(code) || code.Length > MaxCodeLength)
        {
            return NoRoom;
        }

        RoomCall call = Wire.Call(command);
        string sender = command.Sender;
        return calls.Chain("r:" + (sender.Length > 0 ? sender : code), async () =>
        {
            if (await grains.GetGrain<IRoomGrain>(code).Deliver(call, privateOnly) is not { } facts)
            {
                return false;
            }

            if (command.Kind == RoomCommandKind.JoinPrivate)
            {
                watched.Watch(sender, facts, seated: false);
            }
            else if (command.Kind == RoomCommandKind.Watch)
            {
                watched.Spectate(sender, facts);
            }
            else if (command.Kind == RoomCommandKind.Unwatch || command.Literal == MessageTypes.player_left)
            {
                watched.Unwatch(sender, code);
            }

            return true;
        });
    }

    // Every room lives in a grain, so nothing is delivered past it.
    public bool TryDeliverNow(ReadOnlySpan<char> code, RoomCommand command) => false;

    public bool TryDeliverPlayNow(ReadOnlySpan<char> code, string sender, MadePlay play) => false;

    public Task<string?> OpenPrivate(RoomSettings settings, RoomCommand join)
    {
        string sender = settings.AdminId;
        tables.Withdraw(sender);
        RoomParameters asked = Wire.Parameters(settings);
        RoomCall call = Wire.Call(join);
        return calls.Chain("r:" + sender, async () =>
        {
            OpenAnswer answer = await grains.GetGrain<IRoomGrain>(settings.Code).OpenPrivate(asked, call);
            if (answer.Room is not { } facts)
            {
                return answer.Refused ?? PrivateRoomOpening.CodeInUse;
            }

            watched.Watch(sender, facts, seated: false);
            return (string?)null;
        });
    }

    public Task<string> ActiveRoomOf(string playerId) => calls.Chain("c:" + playerId, () => ActiveRoomAsync(playerId));

    // A session that lived on a node just killed fails its calls until the membership declares the node
    // dead, or comes back as a fresh activation that knows nothing, before this node has seen the death:
    // an empty answer is trusted only from a session that has been told of its seats or bound before.
    private async Task<string> ActiveRoomAsync(string playerId)
    {
        for (int attempt = 1; attempt <= SessionAttempts; attempt++)
        {
            try
            {
                SessionRoom session = await grains.Session(playerId).ActiveRoom();
                bool trusted = session.Known && attempt == 1 && !peers.DeathRecent;
                return session.Code.Length > 0 || trusted ? session.Code : await SeatOfAsync(playerId);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                await Task.Delay(SessionRetry).ConfigureAwait(false);
            }
        }

        return await SeatOfAsync(playerId);
    }

    private async Task<string> SeatOfAsync(string playerId)
    {
        if (seats.CodeOf(playerId) is { Length: > 0 } here)
        {
            return here;
        }

        try
        {
            return await peers.AskOthersAsync(mailbox => mailbox.SeatOf(playerId), code => code.Length > 0) ?? string.Empty;
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // The registry is out of reach too: only this node's rooms could be asked.
            return string.Empty;
        }
    }
}
