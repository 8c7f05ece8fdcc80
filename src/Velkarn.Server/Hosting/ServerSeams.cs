using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Hosting;

/// <summary>How rooms reach a player: the single process hands the frame to the player's connection.</summary>
public interface IPlayerDelivery
{
    /// <summary>Queues a frame for the player; a player without a connection just misses it.</summary>
    bool Send(string playerId, ReadOnlySpan<byte> frame);
}

/// <summary>
/// How the message router reaches rooms by code. A room may live in another process, so the answers are
/// tasks; the single process answers with tasks already complete, on the calling thread.
/// </summary>
public interface IRoomGateway
{
    /// <summary>
    /// Hands the command to the open room with this code: false when there is none (or, with
    /// <paramref name="privateOnly"/>, when it is not a private room). <paramref name="inline"/> lets an idle
    /// room do the work on the calling thread.
    /// </summary>
    Task<bool> Deliver(string code, RoomCommand command, bool privateOnly = false, bool inline = true);

    /// <summary>
    /// Runs the command at once in a room this process holds under the code, without making the code a
    /// string; false when there is none here (the caller then goes through <see cref="Deliver"/>).
    /// </summary>
    bool TryDeliverNow(ReadOnlySpan<char> code, RoomCommand command);

    /// <summary>As <see cref="TryDeliverNow"/> for a play of the sender's own, queued with no command made for it.</summary>
    bool TryDeliverPlayNow(ReadOnlySpan<char> code, string sender, MadePlay play);

    /// <summary>Opens the admin's private room (giving way its own waiting or finished one) and seats the admin.
    /// Null once it is open; otherwise the refusal text for the admin.</summary>
    Task<string?> OpenPrivate(RoomSettings settings, RoomCommand join);

    /// <summary>The code of the running room the player still sits in, or empty.</summary>
    Task<string> ActiveRoomOf(string playerId);
}

/// <summary>Matchmaking as the router and the rooms see it. A matchmade room knows its table from its settings.</summary>
public interface ITables
{
    void Find(PlayerData player, TableKey key);

    void Withdraw(string playerId);

    /// <summary>True once the table has stopped seating players in its waiting room <paramref name="code"/>,
    /// so the room may fill its empty seats with bots; false when the table had already let that room go.</summary>
    Task<bool> TryCloseTable(TableKey table, string code);

    /// <summary>The room closed for its own reasons: the table gathers in a new one.</summary>
    void Forget(TableKey table, string code);
}

/// <summary>
/// Where players are, for a server that must tell other processes: a player's connection bound here or let
/// go, a seat taken or given up in a running room here, and the humans of each match dealt here. Calls come
/// on whichever thread made the change and must not block it.
/// </summary>
public interface IPlayerPresence
{
    void Bound(string playerId);

    void Released(string playerId);

    void Seated(string playerId, Room room);

    /// <summary>After each of <paramref name="humans"/> was seated.</summary>
    void MatchDealt(Room room, IReadOnlyList<string> humans);

    void Unseated(string playerId, Room room);
}

/// <summary>The parts a server other than the single process swaps in.</summary>
public sealed record ServerSeams(IPlayerDelivery Delivery, IRoomGateway Rooms, ITables Tables, IPlayerPresence Presence);

/// <summary>The single process: nobody else needs to know where its players are.</summary>
internal sealed class NoPresence : IPlayerPresence
{
    public static readonly NoPresence Instance = new();

    public void Bound(string playerId)
    {
    }

    public void Released(string playerId)
    {
    }

    public void Seated(string playerId, Room room)
    {
    }

    public void MatchDealt(Room room, IReadOnlyList<string> humans)
    {
    }

    public void Unseated(string playerId, Room room)
    {
    }
}
