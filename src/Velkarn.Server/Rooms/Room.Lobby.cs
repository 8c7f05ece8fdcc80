/*
 * Gathers players into a room's members list and turns that list into seats with teams. Matchmade
 * players are seated in arrival order with bots in the gaps, while a private lobby waits for its
 * admin, whose start message sets order and teams and leads to StartMatch. The members list stands
 * for the table only while the phase is Lobby; after that, seats and SeatOf decide who is present,
 * as the voice and check-room answers show. Changes here therefore test the phase before they
 * touch members.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

// Gathering players: matchmaking tables and private lobbies.
public sealed partial class Room
{
    private void JoinMatchmade(PlayerData player)
    {
        if (phase != RoomPhase.Lobby)
        {
            return;
        }

        // A repeated join replaces the player's entry instead of taking a second seat, and moves
        // the player to the back of the arrival order.
        members.RemoveAll(m => m.playerServerId == player.playerServerId);
        members.Add(player);
        Send(player.playerServerId, new RoomJoinSuccess { type = MessageTypes.mul_roomid, roomId = Code });
        context.Log.Info($"room {Code}: {player.playerServerId} waits at the table ({members.Count}/{Settings.Seats})");
    }

    private void LeaveLobby(string playerId)
    {
        // The removal happens inside the condition: outside the lobby it is not reached, and a
        // count of 0 means the player was not at the table.
        if (phase != RoomPhase.Lobby || members.RemoveAll(m => m.playerServerId == playerId) == 0)
        {
            return;
        }

        context.Log.Info($"room {Code}: {playerId} left the table");
        // An empty matchmade table closes at once; an empty private lobby is left to the admin's
        // grace time, which ends in ExpireLobby.
        if (members.Count == 0 && !Settings.IsPrivate)
        {
            Close("table empty");
        }
    }

    /// <summary>The waiting players in arrival order, then bots for the free seats.</summary>
    private List<PlayerData> OrderedMatchmadeSeats()
    {
        var list = new List<PlayerData>(Settings.Seats);
        foreach (PlayerData member in members.Take(Settings.Seats))
        {
            list.Add(Copy(member));
        }

        // With 4 seats and 2 players waiting, the bots take indices 2 and 3.
        while (list.Count < Settings.Seats)
        {
            list.Add(new PlayerData { isBot = true, botLevel = (int)context.Options.BotFillLevel });
        }

        // Teams follow the final index, so this runs after the bots are in and overwrites whatever
        // team a copied player brought along.
        for (int i = 0; i < list.Count; i++)
        {
            list[i].PlayerTeam = TeamRules.setPlayerTeam(Settings.Format, i);
        }

        return list;
    }

    /// <summary>
    /// Takes two kinds of request: anything that is not a CreatePrivateRoom is cast to
    /// JoinPrivateRoom, so another type would throw.
    /// </summary>
    private void JoinPrivate(string sender, ServerBase request)
    {
        if (request is CreatePrivateRoom create)
        {
            PlayerData admin = Copy(create.player);
            // The id comes from the sender, not from the player data in the message, because
            // membership checks and replies go by it.
            admin.playerServerId = sender;
            members.Add(admin);
            SendPrivateReply(sender, MessageTypes.create_room, true, Code);
            context.Log.Info($"room {Code}: private room created by {sender} ({Settings.Format}, fee {Settings.EntryFee})");
            SendLobbyTable();
            return;
        }

        var join = (JoinPrivateRoom)request;
        // The order matters: a started room refuses even its members, but a member asking again in
        // an open lobby passes before the seat and balance checks. With 4 of 4 seats taken, that
        // member still gets a success reply.
        string? error = phase != RoomPhase.Lobby ? "Room has already started."
            : IsMember(sender) ? null
            : members.Count >= Settings.Seats ? "Room is full."
            : join.balance < EntryFeeCoins() ? "Insufficient Balance."
            : null;
        if (error is not null)
        {
            SendPrivateReply(sender, MessageTypes.join_room, false, error);
            return;
        }

        // A member joining again keeps its entry and its place in the list; only a newcomer is
        // added, before the table goes out so that the table includes it.
        if (!IsMember(sender))
        {
            PlayerData player = Copy(join.player);
            player.playerServerId = sender;
            members.Add(player);
        }

        // A watcher who takes a seat plays as a seat from now on: no spectator view, no second copy of each message.
        StopWatching(sender);
        SendPrivateReply(sender, MessageTypes.join_room, true, Code);
        context.Log.Info($"room {Code}: {sender} joined ({members.Count}/{Settings.Seats})");
        SendLobbyTable();
    }

    /// <summary>
    /// The msg field holds the room code on success and the reason on refusal; the settings go
    /// along in both cases.
    /// </summary>
    private void SendPrivateReply(string to, string type, bool success, string msg) =>
        Send(to, new PrivateCreatesuccess
        {
            type = type,
            success = success,
            msg = msg,
            PlayerCount = Settings.Seats,
            entryfee = Settings.EntryFee,
            game_type = Settings.Format,
            SequenceCount = Settings.SequenceCount,
            isAudioChat = Settings.AudioChat,
            room_time = Settings.TurnSeconds,
        });

    /// <summary>The member list the admin merges into its seats.</summary>
    private void SendLobbyTable()
    {
        var players = new List<PlayerData>(members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            // The index is written to a copy, so the stored members keep their own PlayerIndex
            // while the sent table numbers them from 0 in list order.
            PlayerData copy = Copy(members[i]);
            copy.PlayerIndex = i;
            players.Add(copy);
        }

        Broadcast(new TableInfo { type = MessageTypes.table_info, players = players, roomId = Code });
    }

    private void RelayLobbyUpdate(string sender, PrivateRoomPlayers update)
    {
        if (phase != RoomPhase.Lobby || !Settings.IsPrivate || !IsMember(sender))
        {
            Refuse(sender, "update_players", "not a member of an open lobby");
            return;
        }

        // Every screen, the admin's too, takes a relayed list as its seats: from a member it would
        // place players in teams (the admin's privilege) and let one member flood the others.
        if (sender != Settings.AdminId)
        {
            Refuse(sender, "update_players", "only the admin seats the lobby");
            return;
        }

        // The list is passed on without changing members; the order and teams that count are the
        // ones StartPrivate receives.
        Broadcast(new PrivateRoomPlayers { type = MessageTypes.update_players, ConnectionId = sender, players = update.players },
            except: sender);
    }

    private void StartPrivate(string sender, PrivateroomStart start)
    {
        if (phase != RoomPhase.Lobby || !Settings.IsPrivate || sender != Settings.AdminId)
        {
            Refuse(sender, "start_room", "only the admin starts an open lobby");
            RefuseStart(sender, phase == RoomPhase.Lobby ? StartNotAdminText : StartedAlreadyText);
            return;
        }

        // A missing list counts as an empty one and is refused by the seat count below.
        List<PlayerData> order = start.private_players ?? new();
        var humans = order.Where(p => !p.isBot).Select(p => p.playerServerId).ToList();
        // Together these tests make the humans exactly the members, each once. With 4 seats and
        // members A and B, the order A, bot, B, bot passes; A, A, bot, bot fails as a duplicate,
        // and A with three bots fails because B is missing.
        if (order.Count != Settings.Seats || humans.Distinct().Count() != humans.Count
            || humans.Count != members.Count || !humans.All(IsMember))
        {
            Refuse(sender, "start_room", $"{order.Count} seats for {Settings.Seats}, humans [{string.Join(",", humans)}] vs members");
            RefuseStart(sender, StartSeatsText);
            return;
        }

        // Only order, teams and bot levels come from the admin's list; a human's data is copied
        // from the stored member. ToList matters: without it, each pass would build new seats and
        // lose the teams set below.
        var list = order.Select(p =>
        {
            PlayerData seat = p.isBot
                ? new PlayerData { isBot = true, botLevel = (int)BotLevels.FromNumber(p.botLevel) }
                : Copy(members.First(m => m.playerServerId == p.playerServerId));
            seat.PlayerTeam = p.PlayerTeam;
            return seat;
        }).ToList();
        // Unbalanced teams do not refuse the start; every seat gets a new team by its index,
        // including those that were fine.
        if (!TeamsValid(list))
        {
            context.Log.Warn($"room {Code}: start order has unbalanced teams; seating by the format's rule");
            for (int i = 0; i < list.Count; i++)
            {
                list[i].PlayerTeam = TeamRules.setPlayerTeam(Settings.Format, i);
            }
        }

        StartMatch(list);
    }

    public const string StartNotAdminText = "Only the admin can start the room.";
    public const string StartedAlreadyText = "Room has already started.";
    public const string StartSeatsText = "The players in the room have changed.\nCheck the seats and start again.";

    /// <summary>
    /// Tells the admin the start was refused, so its lobby lets it press start again instead of waiting
    /// for a "private_success" that will never come.
    /// </summary>
    private void RefuseStart(string to, string why) =>
        Send(to, new PrivateCreatesuccess { type = MessageTypes.start_room, success = false, msg = why });

    private bool TeamsValid(List<PlayerData> list)
    {
        CellState[] teams = TeamRules.SetteamSelectionArray(Settings.Format);
        // Four seats and two teams give 2 per team, so a 3 to 1 split fails. Max keeps an empty
        // team array from dividing by zero.
        int perTeam = Settings.Seats / Math.Max(1, teams.Length);
        return teams.All(t => list.Count(p => p.PlayerTeam == t) == perTeam);
    }

    /// <summary>
    /// A voice token for a member of a room with voice chat, from the lobby to the result screen, and for its
    /// spectators only where the admin let them in; nobody else gets one.
    /// </summary>
    private void GrantVoice(string sender, VoiceGrant request)
    {
        // Past the lobby a seat marked Left no longer counts, and in a closed room nobody is
        // present.
        bool present = phase == RoomPhase.Lobby
            ? IsMember(sender)
            : phase != RoomPhase.Closed && SeatOf(sender) is var i and >= 0 && !seats[i].Left;
        if (!present && phase != RoomPhase.Closed && IsSpectator(sender))
        {
            if (!Settings.SpectatorVoice)
            {
                Refuse(sender, "voice_token", "spectators have no voice here");
                Send(sender, new VoiceGrant { type = MessageTypes.voice_token, roomID = Code, account = request.account, action = request.action });
                return;
            }

            present = true;
        }

        // The token stays null when the sender is not present, audio chat is off, no token issuer
        // is configured, or the issuer returns null.
        string? token = present && Settings.AudioChat
            ? context.VoiceTokens?.Issue(sender, request.account, request.action, Code, VoiceRoom)
            : null;
        if (token is null)
        {
            Refuse(sender, "voice_token", present ? (Settings.AudioChat ? "no voice token for that request" : "no voice chat here") : "not a member");
        }

        // The reply goes out on refusal too, with an empty token and success false.
        Send(sender, new VoiceGrant
        {
            type = MessageTypes.voice_token,
            roomID = Code,
            account = request.account,
            action = request.action,
            token = token ?? string.Empty,
            success = token is not null,
        });
    }

    private void AnswerCheckRoom(string sender)
    {
        bool inPlay = phase is RoomPhase.Starting or RoomPhase.Playing;
        // Unlike GrantVoice, which accepts seated players until the room closes, this finds nobody
        // present once the phase is past Playing.
        bool present = phase == RoomPhase.Lobby
            ? IsMember(sender)
            : inPlay && SeatOf(sender) is var i and >= 0 && !seats[i].Left;
        if (!present)
        {
            // A stranger learns only that it has no seat here, nothing of the room itself.
            Send(sender, new AssignServerId { type = MessageTypes.check_room, playerId = sender, roomID = Code });
            return;
        }

        Send(sender, new AssignServerId
        {
            type = MessageTypes.check_room,
            playerId = sender,
            roomID = Code,
            success = present,
            isPrivate = Settings.IsPrivate,
            PlayerCount = Settings.Seats,
            entryfee = Settings.EntryFee,
            game_type = Settings.Format,
            SequenceCount = Settings.SequenceCount,
            isRoomInloop = inPlay,
        });
    }

    /// <summary>
    /// The fee is stored as text: "500" gives 500, while anything that does not parse as a plain
    /// whole number counts as 0.
    /// </summary>
    private long EntryFeeCoins() => long.TryParse(Settings.EntryFee, out long fee) ? fee : 0;

    // The game lets a player pick a name of at most ten characters. A seat's name goes out in every
    // clock and table, so a longer one is cut rather than sent to everyone in the room each second.
    private const int MaxNameLength = 64;

    /// <summary>
    /// Fields not listed here are dropped, botLevel among them, so code that seats a bot sets its
    /// level itself. A null source gives a blank player rather than an exception.
    /// </summary>
    private static PlayerData Copy(PlayerData? source) => source is null
        ? new PlayerData()
        : new PlayerData
        {
            playerName = Clip(source.playerName),
            playerServerId = source.playerServerId ?? string.Empty,
            playerFbId = Clip(source.playerFbId),
            PlayerIndex = source.PlayerIndex,
            PlayerTeam = source.PlayerTeam,
            isBot = source.isBot,
            avatarId = source.avatarId,
        };

    /// <summary>
    /// Null becomes an empty string, 64 characters pass unchanged, and 70 are cut to the first 64.
    /// </summary>
    private static string Clip(string? text) =>
        text is null ? string.Empty : text.Length > MaxNameLength ? text[..MaxNameLength] : text;
}
