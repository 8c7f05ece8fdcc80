using System.Text.Json;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.Rules.Tests.Net;

public class ServerRecordJsonTests
{
    private const string Base = "type,ConnectionId,";

    public static TheoryData<object, string> KeyOrders => new()
    {
        { new AssignServerId(), Base + "playerId,roomID,success,isPrivate,PlayerCount,entryfee,game_type,SequenceCount,isRoomInloop" },
        { new TableInfoRecieve(), Base + "player,playerId,room_index,PlayerCount,game_type,room_time,isShuffle" },
        { new RoomJoinSuccess(), Base + "roomId" },
        { new CreatePrivateRoom(), Base + "playerId,player,PlayerCount,entryfee,game_type,room_time,SequenceCount,isAudioChat" },
        { new JoinPrivateRoom(), Base + "playerId,roomId,player,balance" },
        { new PrivateCreatesuccess(), Base + "success,msg,PlayerCount,entryfee,game_type,SequenceCount,isAudioChat" },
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
        using var doc = JsonDocument.Parse(RecordJson.ToJson(record));

        var props = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(keys, string.Join(",", props.Select(p => p.Name)));
        // Nothing unset may travel as null: texts are "", nested records are objects.
        Assert.DoesNotContain(props, p => p.Value.ValueKind == JsonValueKind.Null);
    }

    [Fact]
    public void AssignServerIdReadsWhatTheServerSends()
    {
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
        Assert.Equal(GameType.TwoVsTwo, record.game_type);
        Assert.True(record.isRoomInloop);
    }

    [Fact]
    public void NestedPlayersAndInboxEntriesRoundTrip()
    {
        var start = new PrivateroomStart { type = "start_roomR1" };
        start.private_players.Add(new PlayerData { playerName = "Ann", playerServerId = "S1", PlayerIndex = 0, PlayerTeam = CellState.Team2 });
        start.private_players.Add(new PlayerData { playerName = "Bot", isBot = true });
        var inbox = new MessageRequests { type = "inbox_data" };
        inbox.data.Add(new MessageData { id = 9, type = "gift", data = RecordJson.ToJson(new Message { Msg = "hi \"you\"", Amt = 5_000_000_000 }) });

        var startBack = RecordJson.FromJson<PrivateroomStart>(RecordJson.ToJson(start));
        var inboxBack = RecordJson.FromJson<MessageRequests>(RecordJson.ToJson(inbox));
        var message = RecordJson.FromJson<Message>(inboxBack.data[0].data);

        Assert.Equal(["Ann", "Bot"], startBack.private_players.Select(p => p.playerName));
        Assert.Equal(CellState.Team2, startBack.private_players[0].PlayerTeam);
        Assert.Equal(-1, startBack.private_players[1].PlayerIndex);
        Assert.True(startBack.private_players[1].isBot);
        Assert.Equal(9, inboxBack.data[0].id);
        Assert.Equal("hi \"you\"", message.Msg);
        Assert.Equal(5_000_000_000, message.Amt);
    }

    [Fact]
    public void FormatTravelsAsItsNumber()
    {
        string json = RecordJson.ToJson(new CreatePrivateRoom { game_type = GameType.FourVsFour });
        Assert.Contains("\"game_type\":8", json);
    }
}
