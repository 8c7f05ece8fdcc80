/*
 * Pins the JSON text that RecordJson produces for the server records, and checks that the same
 * text reads back into an equal record. KeyOrders feeds blank records to a test of member order
 * and empty values, while FilledRecords feeds filled ones to a test that compares the full text,
 * reads it into a new instance and writes it again. The remaining tests cover reading with an
 * unknown key, records nested in lists or carried as JSON inside a string, and enums written as
 * numbers.
 */
using System.Numerics;
using System.Text.Json;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.Rules.Tests.Net;

public class ServerRecordJsonTests
{
    /// <summary>
    /// The two keys that lead the records built on the common base. MessageData is listed without
    /// this prefix because it is an entry inside another record's list and has no ConnectionId.
    /// </summary>
    private const string Base = "type,ConnectionId,";

    /// <summary>
    /// Each row pairs a newly built record, with nothing set, with its expected keys joined by
    /// commas. The order is part of the check, so a member added, renamed or moved in one of these
    /// records needs the same change here and in FilledRecords.
    /// </summary>
    public static TheoryData<object, string> KeyOrders => new()
    {
        { new AssignServerId(), Base + "playerId,roomID,success,isPrivate,PlayerCount,entryfee,game_type,SequenceCount,isRoomInloop" },
        { new TableInfoRecieve(), Base + "player,playerId,room_index,PlayerCount,game_type,room_time,isShuffle" },
        { new RoomJoinSuccess(), Base + "roomId" },
        { new CreatePrivateRoom(), Base + "playerId,player,PlayerCount,entryfee,game_type,room_time,SequenceCount,isAudioChat,spectatorVoice" },
        { new JoinPrivateRoom(), Base + "playerId,roomId,player,balance" },
        { new PrivateCreatesuccess(), Base + "success,msg,PlayerCount,entryfee,game_type,SequenceCount,isAudioChat,room_time" },
        { new PrivateroomStart(), Base + "private_players" },
        { new PrivateRoomPlayers(), Base + "players" },
        { new Message(), Base + "Msg,Title,Amt,fromId,toId,reqtype" },
        { new MessageRequests(), Base + "data" },
        { new MessageData(), "id,createTime,expiryTime,type,data,fromID,toID,gameID,genreID" },
        { new DeleteRequest(), Base + "inboxID,Success" },
    };

    [Theory]
    [MemberData(nameof(KeyOrders))]
    public void MembersAreWrittenInFieldOrderWithEmptyValues(object record, string keys)
    {
        // JsonDocument keeps properties in the order of the text, so joining their names shows the
        // order in which they were written; reading into a dictionary or an object would lose that
        // evidence.
        using var doc = JsonDocument.Parse(RecordJson.ToJson(record));

        var props = doc.RootElement.EnumerateObject().ToList();
        // The comparison takes in the whole key list, so a missing member, an extra one and a
        // swapped pair all fail. Only top-level names are compared: a nested player counts as the
        // single key "player".
        Assert.Equal(keys, string.Join(",", props.Select(p => p.Name)));
        // Nothing unset may travel as null: texts are "", nested records are objects.
        Assert.DoesNotContain(props, p => p.Value.ValueKind == JsonValueKind.Null);
    }

    /// <summary>
    /// The text expected wherever Ann() is nested, in PlayerData's own member order. The team
    /// appears as the number 3 for CellState.Team3, and the cards as a plain array of strings. It
    /// is spliced into the larger expected texts, so one change to PlayerData's form is mended here
    /// once.
    /// </summary>
    private const string AnnJson =
        "{\"playerName\":\"Ann\",\"playerServerId\":\"S1\",\"playerFbId\":\"fb1\",\"PlayerIndex\":2,\"playerCards\":[\"2C\",\"JS\"],\"PlayerTeam\":3,\"isBot\":true,\"avatarId\":0,\"botLevel\":1}";

    /// <summary>
    /// Has to stay in step with AnnJson. avatarId is not set, so the 0 in the text is its default
    /// being written out rather than left out. Each call builds a new object, so a record holding
    /// two of them, such as PrivateroomStart, does not hold the same instance twice.
    /// </summary>
    private static PlayerData Ann() => new()
    {
        playerName = "Ann", playerServerId = "S1", playerFbId = "fb1", PlayerIndex = 2,
        playerCards = ["2C", "JS"], PlayerTeam = CellState.Team3, isBot = true, botLevel = 1,
    };

    // Every member set away from its default, so a member written under the wrong key, in the wrong
    // place, in the wrong form or not read back shows up.
    public static TheoryData<object, string> FilledRecords => new()
    {
        {
            new AssignServerId { type = "check_room", ConnectionId = "c", playerId = "P1", roomID = "3abc", success = true, isPrivate = true, PlayerCount = 4, entryfee = "500", game_type = GameType.TwoVsTwo, SequenceCount = 2, isRoomInloop = true },
            "{\"type\":\"check_room\",\"ConnectionId\":\"c\",\"playerId\":\"P1\",\"roomID\":\"3abc\",\"success\":true,\"isPrivate\":true,\"PlayerCount\":4,\"entryfee\":\"500\",\"game_type\":4,\"SequenceCount\":2,\"isRoomInloop\":true}"
        },
        {
            new TableInfoRecieve { type = "find_room", ConnectionId = "c", player = Ann(), playerId = "P1", room_index = 5_000_000_000, PlayerCount = 3, game_type = GameType.Three_player, room_time = 30, isShuffle = true },
            "{\"type\":\"find_room\",\"ConnectionId\":\"c\",\"player\":" + AnnJson + ",\"playerId\":\"P1\",\"room_index\":5000000000,\"PlayerCount\":3,\"game_type\":2,\"room_time\":30,\"isShuffle\":true}"
        },
        {
            new RoomJoinSuccess { type = "mul_success", ConnectionId = "c", roomId = "1xyz" },
            "{\"type\":\"mul_success\",\"ConnectionId\":\"c\",\"roomId\":\"1xyz\"}"
        },
        {
            new CreatePrivateRoom { type = "create_room", ConnectionId = "c", playerId = "P1", player = Ann(), PlayerCount = 8, entryfee = "1000", game_type = GameType.FourVsFour, room_time = 45, SequenceCount = 1, isAudioChat = true, spectatorVoice = true },
            "{\"type\":\"create_room\",\"ConnectionId\":\"c\",\"playerId\":\"P1\",\"player\":" + AnnJson + ",\"PlayerCount\":8,\"entryfee\":\"1000\",\"game_type\":8,\"room_time\":45,\"SequenceCount\":1,\"isAudioChat\":true,\"spectatorVoice\":true}"
        },
        {
            new JoinPrivateRoom { type = "join_room", ConnectionId = "c", playerId = "P1", roomId = "P2", player = Ann(), balance = -5_000_000_000 },
            "{\"type\":\"join_room\",\"ConnectionId\":\"c\",\"playerId\":\"P1\",\"roomId\":\"P2\",\"player\":" + AnnJson + ",\"balance\":-5000000000}"
        },
        {
            new PrivateCreatesuccess { type = "join_room", ConnectionId = "c", success = true, msg = "P2", PlayerCount = 6, entryfee = "250", game_type = GameType.ThreeVsThree, SequenceCount = 2, isAudioChat = true },
            "{\"type\":\"join_room\",\"ConnectionId\":\"c\",\"success\":true,\"msg\":\"P2\",\"PlayerCount\":6,\"entryfee\":\"250\",\"game_type\":7,\"SequenceCount\":2,\"isAudioChat\":true,\"room_time\":0}"
        },
        {
            new PrivateroomStart { type = "start_roomP2", ConnectionId = "c", private_players = [Ann(), Ann()] },
            "{\"type\":\"start_roomP2\",\"ConnectionId\":\"c\",\"private_players\":[" + AnnJson + "," + AnnJson + "]}"
        },
        {
            new PrivateRoomPlayers { type = "update_playersP2", ConnectionId = "c", players = [Ann()] },
            "{\"type\":\"update_playersP2\",\"ConnectionId\":\"c\",\"players\":[" + AnnJson + "]}"
        },
        {
            new Message { type = "gift", ConnectionId = "c", Msg = "a_b", Title = "T", Amt = 5_000_000_000, fromId = "F", toId = "P1", reqtype = "coins" },
            "{\"type\":\"gift\",\"ConnectionId\":\"c\",\"Msg\":\"a_b\",\"Title\":\"T\",\"Amt\":5000000000,\"fromId\":\"F\",\"toId\":\"P1\",\"reqtype\":\"coins\"}"
        },
        {
            new MessageRequests { type = "inbox_data", ConnectionId = "c", data = [new MessageData { id = 1, type = "gift" }] },
            "{\"type\":\"inbox_data\",\"ConnectionId\":\"c\",\"data\":[{\"id\":1,\"createTime\":\"\",\"expiryTime\":\"\",\"type\":\"gift\",\"data\":\"\",\"fromID\":\"\",\"toID\":\"\",\"gameID\":0,\"genreID\":0}]}"
        },
        {
            new MessageData { id = 9, createTime = "2026-12-01", expiryTime = "2026-12-08", type = "gift", data = "{\"Msg\":\"x\"}", fromID = "F", toID = "P1", gameID = 3, genreID = 4 },
            "{\"id\":9,\"createTime\":\"2026-12-01\",\"expiryTime\":\"2026-12-08\",\"type\":\"gift\",\"data\":\"{\\\"Msg\\\":\\\"x\\\"}\",\"fromID\":\"F\",\"toID\":\"P1\",\"gameID\":3,\"genreID\":4}"
        },
        {
            new DeleteRequest { type = "delete_request", ConnectionId = "P1", inboxID = 12, Success = true },
            "{\"type\":\"delete_request\",\"ConnectionId\":\"P1\",\"inboxID\":12,\"Success\":true}"
        },
        // The match records the catalogue carries as well.
        {
            new ServerBase { type = "board_updateR7", ConnectionId = "P1" },
            "{\"type\":\"board_updateR7\",\"ConnectionId\":\"P1\"}"
        },
        {
            new TableInfo { type = "table_info", ConnectionId = "c", players = [Ann()], StartToken = "t", roomId = "R7", playerId = "P1", BoardData = ["CORNER", "6D"] },
            "{\"type\":\"table_info\",\"ConnectionId\":\"c\",\"players\":[" + AnnJson + "],\"StartToken\":\"t\",\"roomId\":\"R7\",\"playerId\":\"P1\",\"BoardData\":[\"CORNER\",\"6D\"]}"
        },
        {
            new Clock { type = "clock", ConnectionId = "c", PlayerId = "P1", ClockTime = 9, Totaltime = 30, PlayerName = "Ann", deckCount = 88 },
            "{\"type\":\"clock\",\"ConnectionId\":\"c\",\"PlayerId\":\"P1\",\"ClockTime\":9,\"Totaltime\":30,\"PlayerName\":\"Ann\",\"deckCount\":88}"
        },
        {
            new BoardUpdate { type = "board_update", ConnectionId = "c", players = [Ann()], StartToken = "t", roomId = "R7", playerId = "P1", game_board = ["{\"CardName\":\"6D\"}"], Team1SequenceCount = 1, Team2SequenceCount = 2, Team3SequenceCount = 3, Team4SequenceCount = 4 },
            "{\"type\":\"board_update\",\"ConnectionId\":\"c\",\"players\":[" + AnnJson + "],\"StartToken\":\"t\",\"roomId\":\"R7\",\"playerId\":\"P1\",\"game_board\":[\"{\\\"CardName\\\":\\\"6D\\\"}\"],\"Team1SequenceCount\":1,\"Team2SequenceCount\":2,\"Team3SequenceCount\":3,\"Team4SequenceCount\":4}"
        },
        {
            new MadePlay { type = "place_chipR7", ConnectionId = "c", CardsPlayedPos = new Vector2(3, 4), Cardname = "5D", playerId = "P1", CardFromDeck = "AS" },
            "{\"type\":\"place_chipR7\",\"ConnectionId\":\"c\",\"CardsPlayedPos\":{\"x\":3,\"y\":4},\"Cardname\":\"5D\",\"playerId\":\"P1\",\"CardFromDeck\":\"AS\"}"
        },
        {
            new ChipRemove { type = "remove_chipR7", ConnectionId = "c", Cardname = "JH", ChipPos = new Vector2(9, 1), playerId = "P1", CardFromDeck = "2C" },
            "{\"type\":\"remove_chipR7\",\"ConnectionId\":\"c\",\"Cardname\":\"JH\",\"ChipPos\":{\"x\":9,\"y\":1},\"playerId\":\"P1\",\"CardFromDeck\":\"2C\"}"
        },
        {
            new DeadCardReplace { type = "card_replaceR7", ConnectionId = "P1", CardToReplace = "2S", ReplacedCard = "KD", CardIndex = 3 },
            "{\"type\":\"card_replaceR7\",\"ConnectionId\":\"P1\",\"CardToReplace\":\"2S\",\"ReplacedCard\":\"KD\",\"CardIndex\":3}"
        },
        {
            new PlayerLeft { type = "player_leftR7", ConnectionId = "c", playerId = "P1" },
            "{\"type\":\"player_leftR7\",\"ConnectionId\":\"c\",\"playerId\":\"P1\"}"
        },
    };

    /// <summary>
    /// Takes each filled record through writing, reading and writing again. The rows hold values
    /// that a careless change would spoil: 5,000,000,000 does not fit in a 32-bit integer, whose
    /// largest value is 2,147,483,647; a Vector2 must appear as an object with x and y; and a
    /// string that itself holds JSON must have its quotes escaped.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilledRecords))]
    public void FilledRecordsAreWrittenByteForByteAndReadBackWhole(object record, string expected)
    {
        string json = RecordJson.ToJson(record);
        // The whole text is compared, so spacing, key order, number format and escaping all count,
        // not only the values.
        Assert.Equal(expected, json);

        // The row's type is known only at run time, so a blank instance is made by reflection and
        // filled in place instead of through the generic FromJson. This needs a public
        // parameterless constructor on each record type listed above.
        object copy = Activator.CreateInstance(record.GetType())!;
        RecordJson.FromJsonOverwrite(json, copy);
        // Comparing texts avoids the need for equality on the records. A member that is written
        // but not read back keeps its default in the copy, so it shows as a difference here: an
        // inboxID of 12 would come out as 0.
        Assert.Equal(expected, RecordJson.ToJson(copy));
    }

    [Fact]
    public void AssignServerIdReadsWhatTheServerSends()
    {
        // The text ends with a key that AssignServerId does not have, holding an array. The reader
        // must step over the whole value and still return the record, so a sender can add members
        // without breaking this one.
        const string json = "{\"type\":\"check_room\",\"ConnectionId\":\"\",\"playerId\":\"P1\",\"roomID\":\"3abc\","
            + "\"success\":true,\"isPrivate\":false,\"PlayerCount\":4,\"entryfee\":\"500\",\"game_type\":4,"
            + "\"SequenceCount\":2,\"isRoomInloop\":true,\"unknown\":[1,2]}";

        var record = RecordJson.FromJson<AssignServerId>(json);

        Assert.Equal("check_room", record.type);
        Assert.Equal("3abc", record.roomID);
        Assert.True(record.success);
        Assert.False(record.isPrivate);
        Assert.Equal(4, record.PlayerCount);
        Assert.Equal("500", record.entryfee);
        // The number 4 in the text has to come back as the enum member, which ties
        // GameType.TwoVsTwo to that value.
        Assert.Equal(GameType.TwoVsTwo, record.game_type);
        Assert.True(record.isRoomInloop);
    }

    [Fact]
    public void NestedPlayersAndInboxEntriesRoundTrip()
    {
        // The records are filled by adding to lists that were never assigned, so private_players
        // and data must start as empty lists rather than null.
        var start = new PrivateroomStart { type = "start_roomR1" };
        start.private_players.Add(new PlayerData { playerName = "Ann", playerServerId = "S1", PlayerIndex = 0, PlayerTeam = CellState.Team2 });
        start.private_players.Add(new PlayerData { playerName = "Bot", isBot = true });
        var inbox = new MessageRequests { type = "inbox_data" };
        // The message travels as a string inside the entry, so it is escaped twice: the quotes
        // around "you" gain a backslash in the inner text, and those backslashes and quotes are
        // escaped again when the inbox is written. Reading therefore takes two steps as well,
        // first the inbox and then the entry's data.
        inbox.data.Add(new MessageData { id = 9, type = "gift", data = RecordJson.ToJson(new Message { Msg = "hi \"you\"", Amt = 5_000_000_000 }) });

        var startBack = RecordJson.FromJson<PrivateroomStart>(RecordJson.ToJson(start));
        var inboxBack = RecordJson.FromJson<MessageRequests>(RecordJson.ToJson(inbox));
        var message = RecordJson.FromJson<Message>(inboxBack.data[0].data);

        Assert.Equal(["Ann", "Bot"], startBack.private_players.Select(p => p.playerName));
        Assert.Equal(CellState.Team2, startBack.private_players[0].PlayerTeam);
        // The second player never sets PlayerIndex, so -1 is the default of PlayerData. It has to
        // survive the journey, because 0 is a real seat, the one given to the first player.
        Assert.Equal(-1, startBack.private_players[1].PlayerIndex);
        Assert.True(startBack.private_players[1].isBot);
        Assert.Equal(9, inboxBack.data[0].id);
        Assert.Equal("hi \"you\"", message.Msg);
        // An amount beyond the 32-bit range must come through both layers of JSON unchanged.
        Assert.Equal(5_000_000_000, message.Amt);
    }

    [Fact]
    public void FormatTravelsAsItsNumber()
    {
        // FourVsFour is written as 8, not as its name, so renumbering the enum would change the
        // text that is sent even if no name changed.
        string json = RecordJson.ToJson(new CreatePrivateRoom { game_type = GameType.FourVsFour });
        Assert.Contains("\"game_type\":8", json);
    }
}
