/*
 * Sends room commands and room settings through Wire's two directions and compares the outcome
 * with what went in. Wire.Call and Wire.Parameters make the form that travels; Wire.Command and
 * Wire.Settings rebuild the objects from it. The last test hands Wire.Command a call built by
 * hand, to show that a type name is not enough to have that type created.
 */
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>Room commands cross between nodes as text and must come back as the same records.</summary>
public sealed class WireTests
{
    /// <summary>
    /// The cases differ in what they fill: a record, a player, or only a literal. The unfilled
    /// parts must come back as null too.
    /// </summary>
    public static TheoryData<RoomCommand> Commands() => new()
    {
        new RoomCommand(RoomCommandKind.Message, "p1", MessageTypes.place_chip,
            new MadePlay { type = "place_chip1M5", playerId = "p1", Cardname = "7H", CardsPlayedPos = new(3, 4) }),
        new RoomCommand(RoomCommandKind.Message, "p1", MessageTypes.remove_chip, new ChipRemove { playerId = "p1", Cardname = "JD", ChipPos = new(9, 8) }),
        new RoomCommand(RoomCommandKind.Message, "p2", MessageTypes.update_players, new PrivateRoomPlayers
        {
            ConnectionId = "p2",
            players = [new PlayerData { playerServerId = "p2", playerName = "Two", isBot = false }],
        }),
        new RoomCommand(RoomCommandKind.JoinPrivate, "p3", Record: new JoinPrivateRoom { roomId = "p9", playerId = "p3", balance = 70 }),
        new RoomCommand(RoomCommandKind.JoinMatchmade, "p4", Player: new PlayerData { playerServerId = "p4", playerName = "Four" }),
        new RoomCommand(RoomCommandKind.Close, Literal: "server stopping"),
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_comes_back_with_its_kind_sender_and_the_record_of_its_own_type(RoomCommand sent)
    {
        RoomCommand back = Wire.Command(Wire.Call(sent));

        Assert.Equal((sent.Kind, sent.Sender, sent.Literal), (back.Kind, back.Sender, back.Literal));
        // Checked apart from the JSON, since two record types could give the same text.
        Assert.Equal(sent.Record?.GetType(), back.Record?.GetType());
        Assert.Equal(RecordJson.ToJson(sent.Record), RecordJson.ToJson(back.Record));
        Assert.Equal(RecordJson.ToJson(sent.Player), RecordJson.ToJson(back.Player));
    }

    /// <summary>
    /// One matchmade room with a table key and one private room with an owner and spectator voice,
    /// so the optional settings are tried both set and left out.
    /// </summary>
    public static TheoryData<RoomSettings> Settings() => new()
    {
        new RoomSettings("3M17", false, GameType.Two_player, 2, 30, true, 2, "500", false, "",
            Table: new TableKey(3, 2, GameType.Two_player, 30, true)),
        new RoomSettings("p7", true, GameType.TwoVsTwo, 4, 45, false, 1, "1000", true, "p7", SpectatorVoice: true),
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_room_opened_on_another_node_has_the_settings_it_was_asked_with(RoomSettings asked)
    {
        // A matchmade room's table comes along: without it the room could not close its table and fill with bots.
        Assert.Equal(asked, Wire.Settings(Wire.Parameters(asked)));
    }

    [Fact]
    public void A_type_name_outside_the_record_library_is_refused()
    {
        // FileInfo is a real framework type and "{}" is valid JSON, so neither an unknown name nor
        // a broken body explains the refusal.
        var call = new RoomCall((int)RoomCommandKind.Message, "p1", "x", typeof(System.IO.FileInfo).FullName, "{}", null);

        Assert.Throws<InvalidOperationException>(() => Wire.Command(call));
    }
}
