/*
 * Builds the request records that tests hand to ProtocolClient.SendAsync, with a fresh object from
 * each call. Requests about a running table append the room id to the message type, while
 * matchmaking, rematch and watch requests keep the plain type and carry what they need in fields.
 * The sender's id goes into playerId or ConnectionId, depending on the record.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Tests.Support;

/// <summary>The records the game sends, filled the way its screens fill them.</summary>
public static class Requests
{
    public static PlayerData Player(string id) => new() { playerName = "Player " + id, playerServerId = id, playerFbId = "" };

    /// <summary>
    /// PlayerCount is derived from the format through SeatCount, so the two can't disagree in a
    /// request.
    /// </summary>
    public static TableInfoRecieve FindRoom(string id, long roomIndex = 1, GameType format = GameType.Two_player,
        int turnSeconds = 5, bool shuffled = false) => new()
    {
        type = MessageTypes.find_room,
        player = Player(id),
        room_index = roomIndex,
        PlayerCount = QuillonFamilyGames.Sequence.TeamRules.SeatCount(format),
        game_type = format,
        room_time = turnSeconds,
        isShuffle = shuffled,
    };

    /// <summary>
    /// No room id is sent: PrivateTable uses the creator's own id as the room, and guests pass that
    /// id as the code in JoinRoom.
    /// </summary>
    public static CreatePrivateRoom CreateRoom(string id, GameType format, int turnSeconds = 5, string fee = "100",
        int sequences = 1) => new()
    {
        type = MessageTypes.create_room,
        playerId = id,
        player = Player(id),
        PlayerCount = QuillonFamilyGames.Sequence.TeamRules.SeatCount(format),
        entryfee = fee,
        game_type = format,
        room_time = turnSeconds,
        SequenceCount = sequences,
    };

    public static JoinPrivateRoom JoinRoom(string id, string code, long balance = 1000) => new()
    {
        type = MessageTypes.join_room,
        playerId = id,
        roomId = code,
        player = Player(id),
        balance = balance,
    };

    /// <summary>
    /// Only the request carries the room suffix; the answer is awaited under plain table_info.
    /// </summary>
    public static TableInfo TableInfo(string id, string room) =>
        new() { type = MessageTypes.table_info + room, playerId = id };

    public static ServerBase BoardUpdate(string id, string room) =>
        new() { type = MessageTypes.board_update + room, ConnectionId = id };

    /// <summary>
    /// Row goes into X and column into Y, so (0, 1) means row 0, column 1; swapping them would
    /// address another cell. A pass is sent through here too, with the pass card at 0, 0.
    /// </summary>
    public static MadePlay Place(string id, string room, string card, int row, int column) => new()
    {
        type = MessageTypes.place_chip + room,
        Cardname = card,
        CardsPlayedPos = new Vector2(row, column),
        playerId = id,
    };

    /// <summary>
    /// Uses the same row and column order as Place, but the position travels in ChipPos instead of
    /// CardsPlayedPos.
    /// </summary>
    public static ChipRemove Remove(string id, string room, string card, int row, int column) => new()
    {
        type = MessageTypes.remove_chip + room,
        Cardname = card,
        ChipPos = new Vector2(row, column),
        playerId = id,
    };

    /// <summary>
    /// The index is the card's position in the sender's hand, which MatchDriver finds with IndexOf
    /// before it sends the turn's play.
    /// </summary>
    public static DeadCardReplace Replace(string id, string room, string card, int index) => new()
    {
        type = MessageTypes.card_replace + room,
        CardToReplace = card,
        CardIndex = index,
        ConnectionId = id,
    };

    public static PlayerLeft Left(string id, string room) => new() { type = MessageTypes.player_left + room, playerId = id };

    public static AddServerId AddServerId(string serverId, string token) =>
        new() { type = MessageTypes.ADD_SERVER_ID, ConnectionId = serverId, token = token };

    public static RematchRequest Rematch(string id, string room, string action, long balance = 1000) =>
        new() { type = MessageTypes.rematch, ConnectionId = id, roomID = room, action = action, balance = balance };

    public static WatchRoom Watch(string id, string room) => new() { type = MessageTypes.watch_room, ConnectionId = id, roomID = room };

    public static WatchRoom Watchers(string id, string room) => new() { type = MessageTypes.watchers, ConnectionId = id, roomID = room };

    public static ServerBase Plain(string type, string id) => new() { type = type, ConnectionId = id };
}
