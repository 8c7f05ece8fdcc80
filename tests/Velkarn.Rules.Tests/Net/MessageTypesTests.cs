using System.Reflection;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Tests.Net;

public class MessageTypesTests
{
    [Theory]
    [InlineData("place_chip", "R77", "place_chipR77")]
    [InlineData("start_room", "", "start_room")]
    [InlineData("gameover", null, "gameover")]
    public void RoomCodeFollowsTheLiteralDirectly(string type, string? room, string expected)
    {
        Assert.Equal(expected, MessageTypes.WithRoom(type, room));
    }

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

        Assert.Equal(all.Count, all.Distinct().Count());
        foreach (string type in all.Except(MessageTypes.RoomScoped))
        {
            Assert.False(MessageTypes.TrySplitRoomScoped(type, out _, out _), type);
        }
    }
}
