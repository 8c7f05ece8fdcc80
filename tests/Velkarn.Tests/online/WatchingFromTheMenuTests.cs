using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Online;

/// <summary>
/// WATCH from the join tab with the test in the server's place: the server answers the watch and, in the
/// same breath, tells the room its new spectator count, both before the match screen is up.
/// </summary>
public sealed class WatchingFromTheMenuTests
{
    const string Join = PrivateRoomPanel.Join;
    const string C = OnlineScreen.C;

    static MenuFixture WatchRoom(int watchers, string fee)
    {
        var f = new MenuFixture();
        LocalVariable.isLatestVersion = true;
        f.Menu.onClickPlayWithFriends(1);
        f.Host.StepFrames(2);
        f.Host.Type(Join + "CodeInput", "P900");
        f.Host.Click(Join + "WatchButton");
        Deliver(MessageTypes.watch_room, new WatchRoom
        {
            roomID = "P900", success = true, watchers = watchers, entryfee = fee,
            game_type = GameType.Two_player, PlayerCount = 2, SequenceCount = 1,
        });
        Deliver(MessageTypes.watchers, new WatchRoom { roomID = "P900", success = true, watchers = watchers });
        f.Host.StepFrames(3);
        Assert.Equal(MultiplayerScene.Name, f.SceneName);
        Deliver(MessageTypes.table_info, new TableInfo
        {
            players = [OnlineScreen.Player("P901", CellState.Team1), OnlineScreen.Player("P902", CellState.Team2)],
            BoardData = [.. SequenceCards.StandardBoard],
        });
        f.Host.StepFrames(2);
        return f;
    }

    static void Deliver(string type, ServerBase record)
    {
        record.type = type;
        ServerResponseHandler.CheckAndCallResponseMethod(type, RecordJson.ToJson(record));
    }

    [Fact]
    public void The_spectator_count_shows_at_once_and_follows_later_changes()
    {
        using var f = WatchRoom(watchers: 3, fee: "100");
        Assert.Equal("3 watching", f.Host.TextOf(C + "/SeatStrip/Watching"));

        Deliver(MessageTypes.watchers, new WatchRoom { roomID = "P900", success = true, watchers = 2 });
        f.Host.StepFrames(1);
        Assert.Equal("2 watching", f.Host.TextOf(C + "/SeatStrip/Watching"));
        // A count for another room is not this one's.
        Deliver(MessageTypes.watchers, new WatchRoom { roomID = "P777", success = true, watchers = 9 });
        f.Host.StepFrames(1);
        Assert.Equal("2 watching", f.Host.TextOf(C + "/SeatStrip/Watching"));
    }

    [Theory]
    [InlineData("100", false, "200")]
    [InlineData("100", true, "100 100")]
    [InlineData("0", false, "0")]
    public void The_result_shows_what_each_team_of_the_watched_room_took(string fee, bool draw, string prizes)
    {
        using var f = WatchRoom(watchers: 1, fee);
        long balance = LocalPlayer.balance;
        var manager = MultiplayerSceneManager.instance!;
        MultiplayerSceneManager.TeamSequenceCount[CellState.Team1] = 1;
        MultiplayerSceneManager.TeamSequenceCount[CellState.Team2] = 0;
        manager.ShowResulpanel(draw, draw ? CellState.Empty : CellState.Team1);
        f.Host.StepFrames(1);

        // A team's prize per seat, as the players' own result screens show it.
        Assert.Equal(prizes, string.Join(" ", manager.resultbar.Where(b => b.activeSelf).Select(b => b.GetChild(3).GetComponent<Text>()!.text)));
        // Shown, not paid: the spectator's coins stay as they were.
        Assert.Equal(balance, LocalPlayer.balance);
    }
}
