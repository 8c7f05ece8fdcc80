using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Hosting;

/// <summary>The single process: rooms live in this process's directory, and every answer is ready at once.</summary>
internal sealed class LocalRoomGateway(ServerContext context) : IRoomGateway
{
    private static readonly Task<string?> Opened = Task.FromResult<string?>(null);

    public Task<bool> Deliver(string code, RoomCommand command, bool privateOnly = false, bool inline = true)
    {
        if (!context.Rooms.TryGet(code, out Room? room) || (privateOnly && !room.Settings.IsPrivate))
        {
            return Task.FromResult(false);
        }

        if (inline)
        {
            room.Run(command);
        }
        else
        {
            room.Post(command);
        }

        return Task.FromResult(true);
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

    public Task<string?> OpenPrivate(RoomSettings settings, RoomCommand join)
    {
        string sender = settings.AdminId;
        if (context.Rooms.TryGet(settings.Code, out Room? existing))
        {
            if (PrivateRoomOpening.RefusalOver(existing, sender) is { } refused)
            {
                return Task.FromResult<string?>(refused);
            }

            // It leaves the directory now, not when its queue reaches the close, so the new room can
            // take the code at once (the directory only ever removes a code for the room holding it).
            existing.Run(PrivateRoomOpening.GiveWay());
            context.Rooms.Remove(existing);
        }

        context.Tables.Withdraw(sender);
        var room = new Room(context, settings);
        if (!context.Rooms.TryAdd(room))
        {
            return Task.FromResult<string?>(PrivateRoomOpening.CodeInUse);
        }

        room.Start();
        room.Run(join);
        return Opened;
    }

    public Task<string> ActiveRoomOf(string playerId) => Task.FromResult(context.Rooms.ActiveRoomOf(playerId));
}
