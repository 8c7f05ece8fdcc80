using System.Reflection;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Tests.Net;

public class MessageTypesTests
{
    // The whole catalogue as it travels: the tests elsewhere use the constants, so a misspelt
    // constant or a type wrongly left out of (or put into) the room-scoped set would go unseen there.
    private static readonly (string text, bool roomScoped)[] Catalogue =
    [
        ("ADD_SERVER_ID", false), ("server_check", false), ("find_room", false), ("check_room", false),
        ("create_room", false), ("join_room", false), ("update_players", true), ("start_room", true),
        ("table_info", true), ("board_update", true), ("place_chip", true), ("remove_chip", true),
        ("card_replace", true), ("player_left", true), ("gameover", true), ("check_inbox", false),
        ("delete_request", false), ("serverid", false), ("inbox_data", false), ("mul_roomid", false),
        ("mul_success", false), ("private_success", false), ("clock", false), ("Close_Room", false),
        // Ours, beside the catalogue: the server's answer to an identity it cannot bind, a member's request
        // for its room's voice token (answered under the same type), and the record of a finished match.
        ("token_refused", false), ("voice_token", false), ("match_record", false),
        // After a match and around friends' rooms: the rematch offer and its state, watching a room and its
        // spectator count. None takes a room code in its type: the code travels in the record.
        ("rematch", false), ("rematch_state", false), ("watch_room", false), ("watchers", false),
    ];

    [Fact]
    public void TheConstantsAreExactlyTheCatalogueAndOnlyRoomTypesTakeACode()
    {
        // IsLiteral keeps compile-time constants and drops static readonly fields, for which
        // GetRawConstantValue would throw. A public constant that is not a string fails the cast.
        var constants = typeof(MessageTypes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

        // Each constant is named after its own text, so the names pin the texts too.
        Assert.Equal(Catalogue.Select(c => c.text).Order(StringComparer.Ordinal), constants.Keys.Order(StringComparer.Ordinal));
        Assert.All(constants, c => Assert.Equal(c.Key, c.Value));
        Assert.Equal(Catalogue.Where(c => c.roomScoped).Select(c => c.text).Order(StringComparer.Ordinal),
            MessageTypes.RoomScoped.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void PacketIdsAreTheWireValues()
    {
        // GetValues and GetNames both sort by numeric value, so the lists line up: welcome is 1
        // and Json is 2.
        Assert.Equal([1, 2], Enum.GetValues<ServerPackets>().Select(id => (int)id));
        Assert.Equal(["welcome", "Json"], Enum.GetNames<ServerPackets>());
        Assert.Equal([1, 2], Enum.GetValues<ClientPackets>().Select(id => (int)id));
        Assert.Equal(["welcomeReceived", "Jsonrecieve"], Enum.GetNames<ClientPackets>());
    }

    [Theory]
    [InlineData("place_chip", "R77", "place_chipR77")]
    [InlineData("start_room", "", "start_room")]
    [InlineData("gameover", null, "gameover")]
    public void RoomCodeFollowsTheLiteralDirectly(string type, string? room, string expected)
    {
        Assert.Equal(expected, MessageTypes.WithRoom(type, room));
    }

    /// <summary>
    /// The rest after the literal is the room code, taken as it is, and it may be empty. Matching
    /// is case-sensitive, so "Place_chipR" is refused. On refusal, null included, both out values
    /// are "" and not null.
    /// </summary>
    [Theory]
    [InlineData("place_chip3abc", true, "place_chip", "3abc")]
    [InlineData("player_left", true, "player_left", "")]
    [InlineData("update_playersP_1", true, "update_players", "P_1")]
    [InlineData("find_room", false, "", "")]
    [InlineData("Place_chipR", false, "", "")]
    [InlineData(null, false, "", "")]
    public void ReceivedTypesSplitIntoLiteralAndRoom(string? type, bool scoped, string literal, string room)
    {
        Assert.Equal(scoped, MessageTypes.TrySplitRoomScoped(type, out string gotLiteral, out string gotRoom));
        Assert.Equal(literal, gotLiteral);
        Assert.Equal(room, gotRoom);
    }

    [Fact]
    public void NoOtherTypeStartsWithARoomScopedLiteral()
    {
        // Otherwise a bare type would be mistaken for a room-scoped one with a room code.
        var all = typeof(MessageTypes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();

        // Except works on sets and would hide two constants with the same text, so duplicates are
        // ruled out first.
        Assert.Equal(all.Count, all.Distinct().Count());
        foreach (string type in all.Except(MessageTypes.RoomScoped))
        {
            Assert.False(MessageTypes.TrySplitRoomScoped(type, out _, out _), type);
        }
    }
}
