/*
 * Runs a private three-player match against an in-process server and checks which avatar reaches
 * each screen. The game under test hosts the room as admin, while two bare protocol clients join
 * it by code. The checks then follow the avatar along two routes: the table message sent to a
 * peer, and the seat strip drawn on the host's own screen. The steps depend on order, because the
 * code exists only once the lobby is shown and the seats can be picked only once both peers are
 * in.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Server.Tests.Support;
using Velkarn.Tests.Lobby;
using Velkarn.Tests.Online;
using static Velkarn.Tests.Lobby.PrivateRoomPanel;

namespace Velkarn.Tests.Journeys;

/// <summary>Every screen at a table shows each player with the avatar that player chose.</summary>
[Collection(Serial.RealTime)]
public sealed class SeatAvatarJourneyTests
{
    /// <summary>
    /// Asks the game's own lookup for the expected picture, so the test keeps no sprite names of
    /// its own.
    /// </summary>
    static string Picture(int avatar) => CSharpExtensions.GetProfilePicture(null, false, avatar)!;

    [Fact]
    public async Task Players_in_a_private_room_see_each_other_with_the_avatars_they_chose()
    {
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false);
        // Must be set before the room is created, as the admin's seat is expected to carry 3 from
        // then on.
        LocalPlayer.AvtarIndex = 3;
        var room = Open(f, tab: 0);
        foreach (var option in new[] { "EntryFee/Option0", "AudioChat/Option0", "RoomTime/Option5", "SequenceCount/Option0" })
            f.Host.Click(Create + option);
        // Three players with one on each team is why the seats below go to Team1, Team2 and Team3.
        f.Host.Select(Create + "ModeList", 1);              // three players, one each
        f.Host.Click(Create + "CreateButton");
        f.Pump(() => room.isLobbyShown, "the lobby");
        string code = LocalVariable.RoomID;

        // One peer says which avatar it chose; the other is an older client whose seat record has none.
        var chooser = Sync(ProtocolClient.ConnectAsync(f.Server.Port, "PEER5"));
        // This peer's join leaves avatarId unset, which the table message later shows as 0.
        var older = Sync(ProtocolClient.ConnectAsync(f.Server.Port, "PEER0"));
        try
        {
            var join = Requests.JoinRoom("PEER5", code);
            join.player.avatarId = 5;
            Sync(chooser.SendAsync(join));
            Sync(older.SendAsync(Requests.JoinRoom("PEER0", code)));
            f.Pump(() => room.team_player_map.Count == 3, "both peers in the lobby");
            foreach (var pick in new[] { "Seat0/Team1", "Seat1/Team2", "Seat2/Team3" })
                f.Host.Click(LobbyPath + "Seats/" + pick);
            f.Host.Click(LobbyPath + "StartButton");
            f.Pump(() => f.Menu.SceneName == MultiplayerScene.Name, "the match screen");
            f.Pump(() => MultiplayerSceneManager.Players[2]?.PlayerToken is { Length: > 0 }, "the table");

            // What a peer's screen is told of the admin's seat.
            Sync(chooser.SendAsync(Requests.TableInfo("PEER5", code)));
            // Waits for a table message with the full board of 100 entries and passes over others.
            var seen = Sync(chooser.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.BoardData.Count == 100));
            // Seat order is admin, PEER5, PEER0, so the missing avatar stays 0 here and is
            // replaced only when drawn.
            Assert.Equal([3, 5, 0], seen.players.Select(p => p.avatarId));

            var strip = Node.Find("OnlineMatch/SeatStripView")!.GetComponent<SeatStripView>()!;
            f.Pump(() => strip.Shown.Count == 3, "the seat strip");
            var shown = strip.Shown.ToDictionary(l => l.Name, l => l.Avatar);
            Assert.Equal(Picture(3), shown[LocalPlayer.name]);
            Assert.Equal(Picture(5), shown["Player PEER5"]);
            Assert.Equal(Picture(2), shown["Player PEER0"]);        // no avatar sent: the seat number's picture, as before
        }
        finally
        {
            // Closes both connections even when an assertion above has thrown.
            Sync(chooser.DisposeAsync().AsTask());
            Sync(older.DisposeAsync().AsTask());
        }
    }
}
