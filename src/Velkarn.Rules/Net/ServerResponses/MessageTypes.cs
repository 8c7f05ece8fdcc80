namespace QuillonFamilyGames.ServerResponses;

/// <summary>
/// Every type string exchanged with the game server. Types are matched whole and case-sensitively.
/// </summary>
public static class MessageTypes
{
    // Sent by the client.
    public const string ADD_SERVER_ID = "ADD_SERVER_ID";
    public const string server_check = "server_check";
    public const string find_room = "find_room";
    public const string check_room = "check_room";
    public const string create_room = "create_room";
    public const string join_room = "join_room";
    public const string update_players = "update_players";
    public const string start_room = "start_room";
    public const string table_info = "table_info";
    public const string board_update = "board_update";
    public const string place_chip = "place_chip";
    public const string remove_chip = "remove_chip";
    public const string card_replace = "card_replace";
    public const string player_left = "player_left";
    public const string gameover = "gameover";
    public const string check_inbox = "check_inbox";
    public const string delete_request = "delete_request";

    /// <summary>Sent by the client and answered by the server: a voice token for the room's channel.</summary>
    public const string voice_token = "voice_token";

    /// <summary>Sent by the client after a match: follow, accept or decline the rematch offer.</summary>
    public const string rematch = "rematch";

    /// <summary>Sent by the client to watch a private room, and answered by the server.</summary>
    public const string watch_room = "watch_room";

    /// <summary>Sent by a seated client to be told the spectator count, and by the server with the count.</summary>
    public const string watchers = "watchers";

    /// <summary>Sent by the server only, to clients that asked about the rematch.</summary>
    public const string rematch_state = "rematch_state";

    // Sent by the server only.
    public const string serverid = "serverid";
    public const string inbox_data = "inbox_data";
    public const string mul_roomid = "mul_roomid";
    public const string mul_success = "mul_success";
    public const string private_success = "private_success";
    public const string clock = "clock";
    public const string Close_Room = "Close_Room";
    public const string match_record = "match_record";

    /// <summary>The answer to an "ADD_SERVER_ID" whose token does not prove the id: the client validates again.</summary>
    public const string token_refused = "token_refused";

    /// <summary>
    /// Types that act inside a room: the client sends them with the room code appended directly,
    /// the server sends them bare.
    /// </summary>
    public static readonly IReadOnlyList<string> RoomScoped =
    [
        table_info, board_update, place_chip, remove_chip, card_replace,
        player_left, gameover, update_players, start_room,
    ];

    /// <summary>The type a client sends for a room-scoped message: the literal, then the room code.</summary>
    public static string WithRoom(string type, string? roomCode) => type + (roomCode ?? string.Empty);

    /// <summary>
    /// Splits a received type into its room-scoped literal and room code. False when the type does
    /// not start with a room-scoped literal. A bare literal gives an empty room code.
    /// </summary>
    public static bool TrySplitRoomScoped(string? type, out string literal, out string roomCode)
    {
        if (RoomScopedLiteral(type) is { } found)
        {
            literal = found;
            roomCode = type![found.Length..];
            return true;
        }

        literal = string.Empty;
        roomCode = string.Empty;
        return false;
    }

    /// <summary>
    /// The room-scoped literal a received type starts with, or null; the room code is the rest of the
    /// type (for a reader that looks the room up without cutting the text).
    /// </summary>
    public static string? RoomScopedLiteral(string? type)
    {
        if (type is not null)
        {
            foreach (string candidate in RoomScoped)
            {
                if (type.StartsWith(candidate, StringComparison.Ordinal))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
