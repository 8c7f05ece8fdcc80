/*
 * Lets people without a seat follow a private room. OnWatch admits a spectator and sends the table
 * and board of a running match, or the lobby before the deal; later plays reach the audience
 * through Broadcast. Each arrival or departure sends the new count to spectators and to seated
 * players who asked for such notices.
 */
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

// Spectators of a private room: they see what every seat sees of the others, never a hand or a drawn card.
public sealed partial class Room
{
    /// <summary>
    /// Stays null until something needs an audience. Code that only checks for spectators reads
    /// this field, so it does not create one.
    /// </summary>
    private RoomAudience? audienceField;

    private RoomAudience audience => audienceField ??= new RoomAudience(context.Options.MaxSpectators);

    private void OnWatch(string sender)
    {
        // Before the deal there are no seats, so membership of the lobby counts instead.
        bool seated = phase == RoomPhase.Lobby ? IsMember(sender) : SeatOf(sender) >= 0;
        // TryAdd both tests and adds, so it must come last: it runs only for a private room and an
        // unseated sender.
        string? refusal = !Settings.IsPrivate ? "Room not found."
            : seated ? "You have a seat in this room."
            : !audience.TryAdd(sender) ? "This room has all the spectators it can take."
            : null;
        if (refusal is not null)
        {
            Send(sender, new WatchRoom { type = MessageTypes.watch_room, roomID = Code, msg = refusal, watchers = audience.Count });
            return;
        }

        Send(sender, new WatchRoom
        {
            type = MessageTypes.watch_room, roomID = Code, success = true, watchers = audience.Count,
            game_type = Settings.Format, PlayerCount = Settings.Seats, SequenceCount = Settings.SequenceCount,
            voice = Settings.SpectatorVoice, entryfee = Settings.EntryFee,
        });
        context.Log.Info($"room {Code}: {sender} watches ({audience.Count} watching)");
        if (match is not null)
        {
            // Joining a running match: the board as it stands now, without waiting for the next play.
            SendSpectatorTable(sender);
            SendBoard(sender);
        }
        else
        {
            SendLobbyTable();
        }

        // Sent after the newcomer's own reply and table; the newcomer is already in the audience
        // and receives it too.
        TellWatchers();
    }

    private void StopWatching(string sender)
    {
        // False for someone who was not watching, in which case no count is sent.
        if (audience.Remove(sender))
        {
            context.Log.Info($"room {Code}: {sender} stopped watching ({audience.Count} watching)");
            TellWatchers();
        }
    }

    private void OnWatchersAsked(string sender)
    {
        bool seated = phase == RoomPhase.Lobby ? IsMember(sender) : SeatOf(sender) >= 0;
        if (!seated)
        {
            Refuse(sender, "watchers", "not seated in this room");
            return;
        }

        // From here on this player also receives the later counts from TellWatchers.
        audience.Listen(sender);
        Send(sender, WatchersRecord());
    }

    private void TellWatchers() => BroadcastToListeners(WatchersRecord());

    private WatchRoom WatchersRecord() =>
        new() { type = MessageTypes.watchers, roomID = Code, success = true, watchers = audience.Count };

    /// <summary>
    /// Needs a dealt match; callers check for one, or run after StartMatch has made it.
    /// </summary>
    private void SendSpectatorTable(string spectator) => Send(spectator, new TableInfo
    {
        type = MessageTypes.table_info,
        players = SeatsAsSeenBy(string.Empty),
        StartToken = Code,
        roomId = Code,
        playerId = spectator,
        BoardData = new List<string>(match!.Layout),
    });

    /// <summary>A spectator's screen learns of a new deal from the table itself.</summary>
    private void ShowSpectatorsTheDeal()
    {
        if (audienceField is { Count: > 0 } watching)
        {
            foreach (string spectator in watching.Spectators)
            {
                SendSpectatorTable(spectator);
            }
        }
    }

    /// <summary>
    /// No audience yet means no spectator, so the answer is false without making one.
    /// </summary>
    private bool IsSpectator(string playerId) => audienceField?.IsSpectator(playerId) == true;
}
