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
/// How the message router reaches rooms by code. Answers may come later than the call (a room can live in
/// another process), so a missing room is reported through a callback rather than a return value.
/// </summary>
public interface IRoomGateway
{
    /// <summary>
    /// Hands the command to the open room with this code, or runs <paramref name="missing"/> when there is
    /// none (or, with <paramref name="privateOnly"/>, when it is not a private room). <paramref name="inline"/>
    /// lets an idle room do the work on the calling thread.
    /// </summary>
    void Deliver(string code, RoomCommand command, Action? missing = null, bool privateOnly = false, bool inline = true);

    /// <summary>
    /// Runs the command at once in a room this process holds under the code, without making the code a
    /// string; false when there is none here (the caller then goes through <see cref="Deliver"/>).
    /// </summary>
    bool TryDeliverNow(ReadOnlySpan<char> code, RoomCommand command);

    /// <summary>As <see cref="TryDeliverNow"/> for a play of the sender's own, queued with no command made for it.</summary>
    bool TryDeliverPlayNow(ReadOnlySpan<char> code, string sender, MadePlay play);

    /// <summary>Opens the admin's private room (giving way its own waiting or finished one) and seats the admin,
    /// or reports why not.</summary>
    void OpenPrivate(RoomSettings settings, RoomCommand join, Action<string> refused);

    /// <summary>Answers with the code of the running room the player still sits in, or empty.</summary>
    void ActiveRoomOf(string playerId, Action<string> answer);
}

/// <summary>Matchmaking as the router and the rooms see it.</summary>
public interface ITables
{
    void Find(PlayerData player, TableKey key);

    void Withdraw(string playerId);

    /// <summary>True: the waiting room's table is closed now. A false answer may be followed by a
    /// <see cref="RoomCommandKind.FillWithBots"/> post once a slower table keeper has closed it.</summary>
    bool TryCloseTable(Room room);

    void Forget(Room room);
}

/// <summary>The parts a server other than the single process swaps in.</summary>
public sealed record ServerSeams(IPlayerDelivery Delivery, IRoomGateway Rooms, ITables Tables);

/// <summary>The single process: rooms live in this process's directory.</summary>
internal sealed class LocalRoomGateway(ServerContext context) : IRoomGateway
{
    public void Deliver(string code, RoomCommand command, Action? missing = null, bool privateOnly = false, bool inline = true)
    {
        if (!context.Rooms.TryGet(code, out Room? room) || (privateOnly && !room.Settings.IsPrivate))
        {
            missing?.Invoke();
            return;
        }

        if (inline)
        {
            room.Run(command);
        }
        else
        {
            room.Post(command);
        }
    }

    public bool TryDeliverNow(ReadOnlySpan<char> code, RoomCommand command)
    {
        if (!context.Rooms.TryGet(code, out Room? room))
        {
            return false;
        }

        room.Run(command);
        return true;
    }

    public bool TryDeliverPlayNow(ReadOnlySpan<char> code, string sender, MadePlay play)
    {
        if (!context.Rooms.TryGet(code, out Room? room))
        {
            return false;
        }

        room.RunPlay(sender, play);
        return true;
    }

    public void OpenPrivate(RoomSettings settings, RoomCommand join, Action<string> refused)
    {
        string sender = settings.AdminId;
        if (context.Rooms.TryGet(settings.Code, out Room? existing))
        {
            if (existing.Phase is RoomPhase.Starting or RoomPhase.Playing)
            {
                refused("Your previous room is still running.");
                return;
            }

            if (existing.Settings.AdminId != sender)
            {
                refused("Room code in use.");
                return;
            }

            // The admin's own waiting or finished room gives way; anyone else's code is never taken over.
            // It leaves the directory now, not when its queue reaches the close, so the new room can
            // take the code at once (the directory only ever removes a code for the room holding it).
            existing.Run(new RoomCommand(RoomCommandKind.Close, Literal: "replaced by a new room of its admin"));
            context.Rooms.Remove(existing);
        }

        context.Tables.Withdraw(sender);
        var room = new Room(context, settings);
        if (!context.Rooms.TryAdd(room))
        {
            refused("Room code in use.");
            return;
        }

        room.Start();
        room.Run(join);
    }

    public void ActiveRoomOf(string playerId, Action<string> answer) => answer(context.Rooms.ActiveRoomOf(playerId));
}
