/*
 * Takes the frames a connection delivers and decides, from the message type and the player id
 * bound to that connection, which room, table, session or inbox acts on them. OnFrame tries a
 * short path for plays, then parses the text and passes it to Dispatch. Dispatch serves
 * announcements and liveness checks to anyone and needs a bound id for the rest, so ADD_SERVER_ID
 * has to succeed before other requests count. Handlers check the ids a record names through
 * Speaks, then act with the connection's own id. Rooms are reached through context.Gateway, with a
 * callback for a room that is not there; inbox work is queued per player and answered later.
 */
using System.Text.Json;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Rules.Net;
using Velkarn.Server.Connections;
using Velkarn.Server.Inbox;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Hosting;

/// <summary>
/// Turns each client frame into work: identity, liveness, matchmaking, private rooms, inbox, and
/// room-scoped messages posted to their room. A connection speaks only for the identity it
/// announced; a record that names someone else is refused and logged.
/// </summary>
public sealed class MessageRouter : IConnectionHandler
{
    private readonly ServerContext context;

    // The room each player last asked to watch, so a closed connection frees its spectator place.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> watching = new(StringComparer.Ordinal);

    // Each player's inbox requests run off the receive path, one after another in the order they came.
    private readonly OrderedCalls inboxCalls;

    public MessageRouter(ServerContext context)
    {
        this.context = context;
        // Receives what escapes a queued call. Database and I/O failures of the store are caught
        // inside the calls themselves, because the client still has to get its reply then.
        inboxCalls = new OrderedCalls(e => context.Log.Warn($"an inbox request failed: {e.GetType().Name}: {e.Message}"));
    }

    private IServerLog Log => context.Log;

    /// <summary>
    /// The cheap tests come first and parsing last. Text that cannot be read as a message closes
    /// the connection; a readable message whose record does not fit its type costs only that
    /// message.
    /// </summary>
    public void OnFrame(ClientConnection connection, in InboundFrame frame)
    {
        // Connection 7 may send client id 7 or 0. A frame that says 3 is dropped and the
        // connection stays open.
        if (frame.ClientId != connection.ClientId && frame.ClientId != 0)
        {
            connection.WarnOnce(Log, "client id", $"connection {connection} sent client id {frame.ClientId}; ignored");
            return;
        }

        if (frame.PacketId == (int)ClientPackets.welcomeReceived)
        {
            // The handshake names an id but carries no secret: it binds nothing. The client proves the
            // id with "ADD_SERVER_ID" straight after.
            return;
        }

        // Tried before parsing, so a play taken here costs no JSON document. A false result has to
        // mean that nothing was delivered, since the same bytes then go the general way and the
        // play would otherwise count twice.
        if (TryRelayPlainPlay(connection, frame.Text.Span))
        {
            return;
        }

        // Parsed once, straight from the received bytes: the type and the record both come from this document.
        JsonDocument? document = null;
        string type;
        try
        {
            document = RecordJson.ParseObject(frame.Text);
            type = TypeOf(document.RootElement);
        }
        catch (JsonException e)
        {
            // Null when ParseObject itself threw. It is set when the text parsed but TypeOf
            // refused it, and the using block below is never reached in that case, so the document
            // is released here.
            document?.Dispose();
            Log.Warn($"connection {connection} sent text that is not a JSON message: {e.Message}");
            connection.Close("garbage");
            return;
        }

        // Elements of the document cannot be read once it is disposed. Handlers therefore build
        // their records before they return, and callbacks or queued work may capture a record or
        // its values but not the JsonElement.
        using (document)
        {
            try
            {
                Dispatch(connection, type, document.RootElement);
            }
            catch (JsonException e)
            {
                // The message is dropped without a reply, and later frames of the connection are
                // still served.
                connection.WarnOnce(Log, "unreadable " + type, $"connection {connection} sent an unreadable {type}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The message type, read as the record reader reads the base members: the last occurrence wins,
    /// null is absent, and a base member that is neither text nor null makes the message unreadable.
    /// </summary>
    private static string TypeOf(JsonElement root)
    {
        try
        {
            return TypeOrThrow(root);
        }
        catch (InvalidOperationException e)
        {
            // Well-formed JSON whose escapes make no text (a lone surrogate in a name or the type).
            throw new JsonException(e.Message, e);
        }
    }

    private static string TypeOrThrow(JsonElement root)
    {
        // With "type" given as "a", then null, then "b", the result is "b". With "a" followed by
        // null it stays "a", because null never overwrites an earlier text.
        string? type = null;
        foreach (JsonProperty member in root.EnumerateObject())
        {
            bool isType = member.NameEquals("type"u8);
            if (!isType && !member.NameEquals("ConnectionId"u8))
            {
                continue;
            }

            JsonElement value = member.Value;
            // ConnectionId is checked here although its value is not used. A message with
            // ConnectionId 5 throws even when its type is fine, and OnFrame then closes the
            // connection.
            if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                throw new JsonException($"Member '{member.Name}' of ServerBase: expected a string, got {value.ValueKind}.");
            }

            if (isType && value.ValueKind == JsonValueKind.String)
            {
                type = value.GetString();
            }
        }

        // A message without a type goes on to Dispatch as empty text instead of failing here.
        return type ?? string.Empty;
    }

    /// <summary>
    /// Undoes what the announced id set up. A connection that never proved an id has nothing to
    /// undo and is at most logged.
    /// </summary>
    public void OnClosed(ClientConnection connection)
    {
        string? id = connection.ServerId;
        if (id is not null)
        {
            context.Sessions.Unbind(id, connection);
            // After a reconnect the id is already bound to the newer connection when the older one
            // closes. The player is then still present and keeps the table search, the admin
            // standing and the watched room.
            if (!context.Sessions.TryGet(id, out _))
            {
                context.Tables.Withdraw(id);
                context.AdminGone(id);
                if (watching.TryRemove(id, out string? watched))
                {
                    // Not inline, so a room of this process gets the command through its queue and
                    // does not run it on the closing thread. No miss callback is given: if the
                    // room is gone, there is nothing left to free.
                    Deliver(watched, new RoomCommand(RoomCommandKind.Unwatch, id), inline: false);
                }
            }
        }

        if (context.Options.LogConnections)
        {
            Log.Info($"disconnect {connection}: {connection.CloseReason}");
        }
    }

    /// <summary>
    /// Works in three stages: types open to anyone, types that need a proven id, then types that
    /// carry a room code. Announcing must stay ahead of the identity check, or no connection could
    /// ever pass it.
    /// </summary>
    private void Dispatch(ClientConnection connection, string type, JsonElement json)
    {
        switch (type)
        {
            case MessageTypes.ADD_SERVER_ID:
                Announce(connection, RecordJson.FromElement<AddServerId>(json));
                return;
            case MessageTypes.server_check:
                // Answered before any id is proven too, with an empty ConnectionId then. The frame
                // is disposed only after Send has returned, so its span must not be kept beyond
                // this block.
                using (PooledFrame reply = ServerFrames.Encode(new ServerBase
                       {
                           type = MessageTypes.server_check,
                           ConnectionId = connection.ServerId ?? string.Empty,
                       }))
                {
                    connection.Send(reply.Span);
                }

                return;
        }

        // The connection stays open, so the client can still announce itself. From here on, sender
        // comes from the connection and not from the record.
        if (connection.ServerId is not { } sender)
        {
            connection.WarnOnce(Log, "anonymous", $"connection {connection} sent {type} before proving who it is; ignored");
            return;
        }

        switch (type)
        {
            case MessageTypes.find_room:
                FindRoom(connection, sender, RecordJson.FromElement<TableInfoRecieve>(json));
                return;
            case MessageTypes.check_room:
                CheckRoom(connection, sender, RecordJson.FromElement<AssignServerId>(json));
                return;
            case MessageTypes.create_room:
                CreateRoom(connection, sender, RecordJson.FromElement<CreatePrivateRoom>(json));
                return;
            case MessageTypes.join_room:
                JoinRoom(connection, sender, RecordJson.FromElement<JoinPrivateRoom>(json));
                return;
            case MessageTypes.check_inbox:
                // The base record is enough, since the only thing read from this request is the id
                // it names.
                if (Speaks(connection, sender, RecordJson.FromElement<ServerBase>(json).ConnectionId, type))
                {
                    SendInbox(connection, sender);
                }

                return;
            case MessageTypes.delete_request:
                DeleteInboxEntry(connection, sender, RecordJson.FromElement<DeleteRequest>(json));
                return;
            case MessageTypes.voice_token:
                AskVoiceToken(connection, sender, RecordJson.FromElement<VoiceGrant>(json));
                return;
            case MessageTypes.rematch:
                AskRematch(connection, sender, RecordJson.FromElement<RematchRequest>(json));
                return;
            case MessageTypes.watch_room:
            case MessageTypes.watchers:
                AskWatch(connection, sender, type, RecordJson.FromElement<WatchRoom>(json));
                return;
        }

        // These types end in a room code, so they cannot be matched as fixed cases. A type made of
        // the start_room literal followed by AB12 yields that literal here, and ToRoom takes AB12
        // from the rest of the text.
        if (MessageTypes.RoomScopedLiteral(type) is { } literal)
        {
            ToRoom(connection, sender, type, literal, json);
            return;
        }

        connection.WarnOnce(Log, "unknown type", $"connection {connection} sent unknown type '{type}'; ignored");
    }

    // ---- identity ----

    private void Announce(ClientConnection connection, AddServerId request)
    {
        // The order matters: the token is verified, the former id is let go, the new one is bound,
        // the player's older connection is closed, and only then is the active room looked up for
        // the answer. An empty id ends it without a reply.
        string serverId = request.ConnectionId ?? string.Empty;
        if (string.IsNullOrEmpty(serverId))
        {
            return;
        }

        // Without the id's own secret nothing is bound: ids are seen by everyone in a room.
        if (!context.Tokens.Verify(serverId, request.token, context.Time.GetUtcNow()))
        {
            // A refusal changes no binding: a connection that already speaks for a player goes on
            // doing so.
            Metrics.ServerMetrics.Refused("bad_token");
            connection.WarnOnce(Log, "bad token", $"refused ADD_SERVER_ID from {connection}: no current token for {serverId}");
            // Said to the client, which would otherwise wait for an identity answer that never comes.
            connection.Send(ServerFrames.Record(new ServerBase { type = MessageTypes.token_refused, ConnectionId = serverId }));
            return;
        }

        string? before = connection.ServerId;
        // Announcing the bound id again, with a token that verifies, changes nothing and sends no
        // second answer.
        if (before == serverId)
        {
            return;
        }

        if (before is not null && before != serverId)
        {
            context.Sessions.Unbind(before, connection);
            // The former player's table search ends only if no other connection holds that id, the
            // same test OnClosed makes.
            if (!context.Sessions.TryGet(before, out _))
            {
                context.Tables.Withdraw(before);
            }

            Log.Info($"connection {connection} now speaks for {serverId}");
        }

        // Set before Bind, so whoever finds this connection through the sessions already sees its
        // id.
        connection.ServerId = serverId;
        ClientConnection? previous = context.Sessions.Bind(serverId, connection);
        if (previous is not null)
        {
            Log.Info($"player {serverId} reconnected on #{connection.ClientId}; closing #{previous.ClientId}");
            // Closed only after the new binding is in place. When OnClosed runs for the older
            // connection, it finds the player still bound and leaves the table search and watched
            // room alone.
            previous.Close("replaced by a newer connection of the same player");
        }

        context.AdminReturned(serverId);
        // In the single process the room is known at once and the reply goes out on this thread.
        // If the lookup fails, the failure is logged and no serverid reply is sent.
        Answers.Then(context.Gateway.ActiveRoomOf(serverId), room => connection.Send(ServerFrames.Record(new AssignServerId
        {
            type = MessageTypes.serverid,
            playerId = serverId,
            roomID = room,
            success = true,
        })), Log, "the active room", serverId);
    }

    /// <summary>True when a record's named player is the connection's own (or names nobody).</summary>
    private bool Speaks(ClientConnection connection, string sender, string? named, string what)
    {
        // Naming nobody passes because handlers go by sender, which comes from the connection. A
        // different id is refused with a metric and a warning, but gets no reply and does not
        // close the connection.
        if (string.IsNullOrEmpty(named) || named == sender)
        {
            return true;
        }

        Metrics.ServerMetrics.Refused("names_another_player");
        connection.WarnOnce(Log, "names another " + what, $"refused {what} from {connection}: it names player {named}");
        return false;
    }

    // ---- matchmaking and rooms ----

    private void FindRoom(ClientConnection connection, string sender, TableInfoRecieve request)
    {
        PlayerData player = request.player ?? new PlayerData();
        // Two fields can name the player and both must agree with the sender. The second is not
        // looked at once the first is refused, so one request is refused once.
        if (!Speaks(connection, sender, player.playerServerId, "find_room") ||
            !Speaks(connection, sender, request.playerId, "find_room"))
        {
            return;
        }

        // A seat count of 0 marks a format that cannot be played, and no table may be keyed by it.
        if (TeamRules.SeatCount(request.game_type) == 0)
        {
            connection.WarnOnce(Log, "find_room format", $"refused find_room from {connection}: format {(int)request.game_type}");
            return;
        }

        // Overwrites what the client sent: the id may have been left empty, and a client cannot
        // enter itself as a bot.
        player.playerServerId = sender;
        player.isBot = false;
        // Values are normalised before they become the key, so odd requests meet ordinary ones at
        // the same table. A room_index of 0 or -3 becomes 1, and a room_time of 0 becomes the
        // default turn time.
        var key = new TableKey(Math.Max(1, request.room_index), TeamRules.SeatCount(request.game_type),
            request.game_type, TurnSeconds(request.room_time), request.isShuffle);
        context.Tables.Find(player, key);
    }

    private void CheckRoom(ClientConnection connection, string sender, AssignServerId request)
    {
        if (!Speaks(connection, sender, request.playerId, "check_room"))
        {
            return;
        }

        // An existing room gets the command and nothing is sent from here. The callback answers
        // success = false only when no room has the code; a missing roomID is looked up as empty
        // text.
        Deliver(request.roomID ?? string.Empty, new RoomCommand(RoomCommandKind.CheckRoom, sender),
            () => connection.Send(ServerFrames.Record(new AssignServerId
            {
                type = MessageTypes.check_room,
                playerId = sender,
                roomID = request.roomID ?? string.Empty,
                success = false,
            })));
    }

    private void CreateRoom(ClientConnection connection, string sender, CreatePrivateRoom request)
    {
        if (!Speaks(connection, sender, request.playerId, "create_room") ||
            !Speaks(connection, sender, request.player?.playerServerId, "create_room"))
        {
            return;
        }

        int seats = TeamRules.SeatCount(request.game_type);
        // Text such as "abc", or no text, leaves fee at 0. The separate flag keeps that from being
        // taken for a fee of zero.
        bool feeRead = long.TryParse(request.entryfee, out long fee);
        // The first failing test picks the message: a four-seat format with PlayerCount 3 gives
        // "Invalid room settings." even if the fee is wrong as well. One to three sequences are
        // accepted.
        string? error = seats == 0 || request.PlayerCount != seats ? "Invalid room settings."
            : request.SequenceCount is < 1 or > 3 ? "Invalid number of sequences."
            : !feeRead || !OfferedFees.IsPrivateRoomFee(fee) ? "Invalid entry fee."
            : null;
        if (error is not null)
        {
            connection.Send(ServerFrames.Record(new PrivateCreatesuccess { type = MessageTypes.create_room, msg = error }));
            return;
        }

        // The sender's id serves as both room code and admin id, so a player's second private room
        // meets the first under the same code, which OpenPrivate settles. The fee is written back
        // from the parsed number, so "0500" would be stored as "500". Spectator voice needs audio
        // chat to be on.
        var settings = new RoomSettings(sender, IsPrivate: true, request.game_type, seats,
            TurnSeconds(request.room_time), Shuffled: false, request.SequenceCount, fee.ToString(), request.isAudioChat, sender,
            SpectatorVoice: request.isAudioChat && request.spectatorVoice);
        // Null means the room was opened and was given the join command, so nothing is sent here.
        // Otherwise the text is the reason and goes to the client as it is.
        Answers.Then(context.Gateway.OpenPrivate(settings, new RoomCommand(RoomCommandKind.JoinPrivate, sender, Record: request)), refused =>
        {
            if (refused is not null)
            {
                connection.Send(ServerFrames.Record(new PrivateCreatesuccess { type = MessageTypes.create_room, msg = refused }));
            }
        }, Log, "opening a private room", sender);
    }

    private void JoinRoom(ClientConnection connection, string sender, JoinPrivateRoom request)
    {
        if (!Speaks(connection, sender, request.playerId, "join_room") ||
            !Speaks(connection, sender, request.player?.playerServerId, "join_room"))
        {
            return;
        }

        // With privateOnly, the code of a public room gets the same "Room not found." answer as a
        // code that does not exist.
        Deliver(request.roomId ?? string.Empty, new RoomCommand(RoomCommandKind.JoinPrivate, sender, Record: request),
            () => connection.Send(ServerFrames.Record(new PrivateCreatesuccess { type = MessageTypes.join_room, msg = "Room not found." })),
            privateOnly: true);
    }

    /// <summary>A room-scoped message: <paramref name="type"/> is <paramref name="literal"/> followed by the room code.</summary>
    private void ToRoom(ClientConnection connection, string sender, string type, string literal, JsonElement json)
    {
        // The record's own type is the text already read, not a second copy.
        (ServerBase record, string? named) = literal switch
        {
            MessageTypes.table_info => Named(RecordJson.FromElement<TableInfo>(json, type), r => r.playerId),
            MessageTypes.board_update => Named(RecordJson.FromElement<ServerBase>(json, type), r => r.ConnectionId),
            MessageTypes.place_chip => Named(RecordJson.FromElement<MadePlay>(json, type), r => r.playerId),
            MessageTypes.remove_chip => Named(RecordJson.FromElement<ChipRemove>(json, type), r => r.playerId),
            MessageTypes.card_replace => Named(RecordJson.FromElement<DeadCardReplace>(json, type), r => r.ConnectionId),
            MessageTypes.player_left => Named(RecordJson.FromElement<PlayerLeft>(json, type), r => r.playerId),
            MessageTypes.update_players => Named(RecordJson.FromElement<PrivateRoomPlayers>(json, type), r => r.ConnectionId),
            MessageTypes.start_room => Named(RecordJson.FromElement<PrivateroomStart>(json, type), _ => null),
            _ => Named(RecordJson.FromElement<ServerBase>(json, type), _ => null),
        };

        // Types whose record names nobody, start_room among them, pass here. The command still
        // carries the proven sender beside the record.
        if (!Speaks(connection, sender, named, type))
        {
            return;
        }

        // The relay latency is taken of plays: their relay is what the members wait on.
        bool play = literal is MessageTypes.place_chip or MessageTypes.remove_chip or MessageTypes.card_replace;
        // Messages that are not plays carry 0 in place of a time stamp.
        var command = new RoomCommand(RoomCommandKind.Message, sender, literal, record, Received: play ? Metrics.ServerMetrics.Stamp() : 0);
        // A room this process runs takes the message at once, found by the code inside the type text.
        if (context.Gateway.TryDeliverNow(type.AsSpan(literal.Length), command))
        {
            return;
        }

        // Reached when the room was not found for immediate delivery. The code is cut from the
        // type only now: a literal of 10 characters in a type of 14 leaves the last 4. The
        // callback runs if the gateway reports the room missing as well.
        Deliver(type[literal.Length..], command, () =>
        {
            if (literal == MessageTypes.player_left)
            {
                // Leaving a table that is still being gathered: the client may not know its code yet.
                context.Tables.Withdraw(sender);
            }
            else if (literal == MessageTypes.start_room)
            {
                // The admin's lobby waits for an answer to its start; a room that is gone cannot start.
                connection.Send(ServerFrames.Record(new PrivateCreatesuccess
                {
                    type = MessageTypes.start_room,
                    msg = "This room is closed.",
                }));
            }
            else
            {
                // Other messages for an unknown room are only logged; the client gets no answer to
                // them.
                connection.WarnOnce(Log, "unknown room " + literal, $"connection {connection} sent {literal} for unknown room '{type[literal.Length..]}'");
            }
        });
    }

    /// <summary>The room decides: only it knows who sits there, wherever it runs.</summary>
    private void AskVoiceToken(ClientConnection connection, string sender, VoiceGrant request)
    {
        if (!Speaks(connection, sender, request.ConnectionId, MessageTypes.voice_token))
        {
            return;
        }

        // The request is rebuilt rather than passed on: ConnectionId is the proven sender even if
        // the client left it out, and missing texts become empty, so the room meets no nulls in
        // these fields.
        var ask = new VoiceGrant
        {
            type = MessageTypes.voice_token, ConnectionId = sender, roomID = request.roomID ?? string.Empty,
            account = request.account ?? string.Empty, action = request.action ?? string.Empty,
        };
        // For an unknown or public room the reply only repeats roomID, account and action, from
        // which the client can tell which request it answers.
        Deliver(ask.roomID, new RoomCommand(RoomCommandKind.VoiceToken, sender, Record: ask),
            () => connection.Send(ServerFrames.Record(new VoiceGrant
            {
                type = MessageTypes.voice_token, roomID = ask.roomID, account = ask.account, action = ask.action,
            })),
            privateOnly: true);
    }

    private void AskRematch(ClientConnection connection, string sender, RematchRequest request)
    {
        if (!Speaks(connection, sender, request.ConnectionId, MessageTypes.rematch))
        {
            return;
        }

        // Rebuilt with the proven sender and without null texts, as for voice tokens. The balance
        // is passed on as the client stated it.
        var ask = new RematchRequest
        {
            type = MessageTypes.rematch, ConnectionId = sender, roomID = request.roomID ?? string.Empty,
            action = request.action ?? string.Empty, balance = request.balance,
        };
        // Public rooms can be asked too, as privateOnly is not set. A missing room is answered
        // with a rematch_state record, not with the type of the request.
        Deliver(ask.roomID, new RoomCommand(RoomCommandKind.Rematch, sender, Record: ask),
            () => connection.Send(ServerFrames.Record(new RematchState
            {
                type = MessageTypes.rematch_state, roomID = ask.roomID, msg = "The rematch is off.",
            })));
    }

    /// <summary>Watching a private room, or (from a seat) asking for its spectator count.</summary>
    private void AskWatch(ClientConnection connection, string sender, string type, WatchRoom request)
    {
        if (!Speaks(connection, sender, request.ConnectionId, type))
        {
            return;
        }

        string code = request.roomID ?? string.Empty;
        var ask = new WatchRoom { type = type, ConnectionId = sender, roomID = code };
        RoomCommandKind kind = type == MessageTypes.watch_room ? RoomCommandKind.Watch : RoomCommandKind.Watchers;
        // Only a watch request changes the noted room; asking for the spectator count does not.
        // The room is noted before it answers, so moving from A to B leaves A even if B turns out
        // not to exist.
        if (kind == RoomCommandKind.Watch && code.Length > 0)
        {
            // One room at a time: only the last is freed when the connection closes, so the one before goes now.
            string? before = null;
            // The update function may run again if another thread changes the entry meanwhile. It
            // sets before afresh on each run, so before ends up as the value that was really
            // replaced.
            watching.AddOrUpdate(sender, code, (_, previous) =>
            {
                before = previous;
                return code;
            });
            // Asking again for the room already watched must not send an Unwatch, which would give
            // up the place being asked for.
            if (before is not null && before != code)
            {
                Deliver(before, new RoomCommand(RoomCommandKind.Unwatch, sender), inline: false);
            }
        }

        Deliver(code, new RoomCommand(kind, sender, Record: ask),
            () => connection.Send(ServerFrames.Record(new WatchRoom { type = type, roomID = code, msg = "Room not found." })),
            privateOnly: true);
    }

    // A play of the sender's own, for a room this process runs: read and handed over with no document and
    // no copy of what the server already holds. Anything else goes the general way, to the same end.
    private bool TryRelayPlainPlay(ClientConnection connection, ReadOnlySpan<byte> text)
    {
        // Compared by reference, which costs no text comparison: the play must name nobody or hold
        // the connection's own id string. An equal id in another string object only takes the
        // general way, where Speaks compares the text.
        if (connection.ServerId is not { } sender
            || !PlayFrameReader.TryRead(text, sender, out MadePlay play, out ReadOnlySpan<byte> code)
            || (play.playerId.Length > 0 && !ReferenceEquals(play.playerId, sender)))
        {
            return false;
        }

        // ASCII gives one char per byte, so the buffer holds codes of up to MaxCodeLength bytes,
        // and GetChars would throw on a longer one. The limit must stay in step with what
        // PlayFrameReader returns.
        Span<char> codeText = stackalloc char[PlayFrameReader.MaxCodeLength];
        int length = System.Text.Encoding.ASCII.GetChars(code, codeText);
        return context.Gateway.TryDeliverPlayNow(codeText[..length], sender, play);
    }

    // The miss is handled whenever the room's answer comes: at once for a room of this process.
    private void Deliver(string code, RoomCommand command, Action? missing = null, bool privateOnly = false, bool inline = true) =>
        Answers.IfMissing(context.Gateway.Deliver(code, command, privateOnly, inline), missing, Log, code);

    /// <summary>
    /// Brings the different record types of the switch in ToRoom to one result type and reads the
    /// named id while the concrete type is still known.
    /// </summary>
    private static (ServerBase, string?) Named<T>(T record, Func<T, string?> name) where T : ServerBase =>
        (record, name(record));

    /// <summary>
    /// Both ends are included: 1 and 3600 are kept, while 0, -5 and 3601 give DefaultTurnSeconds.
    /// </summary>
    private int TurnSeconds(int requested) =>
        requested is >= 1 and <= 3600 ? requested : context.Options.DefaultTurnSeconds;

    // ---- inbox ----

    private void SendInbox(ClientConnection connection, string sender) =>
        inboxCalls.Run(sender, () => SendInboxAsync(connection, sender));

    /// <summary>
    /// Runs in the sender's queue, so a list asked for after a delete is read once that delete is
    /// through.
    /// </summary>
    private async Task SendInboxAsync(ClientConnection connection, string sender)
    {
        // Made before the read, so that a store failure still ends in a reply, with data left as
        // the new record has it.
        var reply = new MessageRequests { type = MessageTypes.inbox_data, ConnectionId = sender };
        try
        {
            List<InboxEntry> entries = await context.Inbox.ListForAsync(sender, context.Time.GetUtcNow().UtcDateTime).ConfigureAwait(false);
            reply.data = entries.Select(InboxStore.ToMessageData).ToList();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException)
        {
            Log.Warn($"inbox of {sender} could not be read: {e.Message}");
        }

        connection.Send(ServerFrames.Record(reply));
    }

    private void DeleteInboxEntry(ClientConnection connection, string sender, DeleteRequest request)
    {
        if (Speaks(connection, sender, request.ConnectionId, "delete_request"))
        {
            // Queued under the same key as the inbox listing, which keeps a player's deletes and
            // lists in the order they were asked.
            inboxCalls.Run(sender, () => DeleteInboxEntryAsync(connection, sender, request.inboxID));
        }
    }

    private async Task DeleteInboxEntryAsync(ClientConnection connection, string sender, int inboxId)
    {
        // Stays false when the store fails as well as when it reports nothing deleted. Both cases
        // still reach the reply below, so the client is not left waiting.
        bool success = false;
        try
        {
            // The sender goes along with the entry's id, so the number alone does not decide what
            // is deleted.
            success = await context.Inbox.DeleteOwnAsync(inboxId, sender).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException)
        {
            Log.Warn($"inbox entry {inboxId} of {sender} could not be deleted: {e.Message}");
        }

        if (!success)
        {
            connection.WarnOnce(Log, "delete_request", $"delete_request {inboxId} from {sender}: no such entry of theirs");
        }

        connection.Send(ServerFrames.Record(new DeleteRequest
        {
            type = MessageTypes.delete_request,
            ConnectionId = sender,
            inboxID = inboxId,
            Success = success,
        }));
    }
}
