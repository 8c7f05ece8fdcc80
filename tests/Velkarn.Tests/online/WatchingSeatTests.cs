using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Online;

/// <summary>
/// A spectator's screen puts the room's first player in its first slot only to order the view: what that
/// player does must not be taken for the spectator's own hand, boosters or removal.
/// </summary>
public sealed class WatchingSeatTests
{
    static OnlineScreen Watching()
    {
        var s = new OnlineScreen(prepare: () =>
        {
            LocalVariable.isPlayWithFriends = true;
            LocalVariable.isMultiPlayer = false;
            LocalVariable.isSpectator = true;
            LocalVariable.RoomEntryFee = 0;
        });
        s.Table_(OnlineScreen.Player("P100", CellState.Team1), OnlineScreen.Player("P200", CellState.Team2));
        s.Clock("P100", deck: 0);
        return s;
    }

    [Fact]
    public void A_table_sent_while_the_watching_screen_is_still_loading_fills_its_seats()
    {
        using var menu = new MenuFixture(balance: 1000, open: false);
        SceneManager.RegisterScene(MultiplayerScene.Name, MultiplayerScene.Build);
        menu.Host.LoadScene(MainScene.Name);
        menu.Host.StepFrames(2);
        menu.Menu.onClickPlayWithFriends(1);
        menu.Host.StepFrames(2);

        // The room answers the watch and sends its table in one read: both are handled before the match
        // screen has run a frame.
        Handle(MessageTypes.watch_room, new WatchRoom { success = true, roomID = "8123", game_type = GameType.Two_player, PlayerCount = 2, SequenceCount = 1 });
        Handle(MessageTypes.table_info, new TableInfo
        {
            players = [OnlineScreen.Player("P100", CellState.Team1), OnlineScreen.Player("P200", CellState.Team2)],
            BoardData = [.. SequenceCards.StandardBoard],
        });
        menu.Host.StepFrames(3);

        Assert.Equal(MultiplayerScene.Name, menu.SceneName);
        Assert.Equal(("P100", "P200"), (OnlineScreen.Seat(0).PlayerToken, OnlineScreen.Seat(1).PlayerToken));
    }

    static void Handle(string type, ServerBase record)
    {
        record.type = type;
        ServerResponseHandler.CheckAndCallResponseMethod(type, Velkarn.Rules.Json.RecordJson.ToJson(record));
    }

    [Fact]
    public void The_first_seats_wild_card_and_removal_notice_are_not_the_spectators()
    {
        using var s = Watching();
        LocalPlayer.JockerHintCount = 3;
        s.Deliver(MessageTypes.place_chip, new MadePlay { Cardname = SequenceCards.WildCard, CardsPlayedPos = new System.Numerics.Vector2(1, 1), playerId = "P100" });
        Assert.Equal(CellState.Team1, s.Table.GameBoard[1, 1].item.state);
        Assert.Equal(3, LocalPlayer.JockerHintCount);
        // An empty hand with an empty deck is no dead hand to pass on: the spectator holds none.
        Assert.Empty(s.Dialogs());
        Assert.False(s.Host.IsActive(OnlineScreen.C + "/PassButton"));

        // The first seat's player leaving is a player leaving, not this screen being put out of the room.
        s.Deliver(MessageTypes.player_left, new PlayerLeft { playerId = "P100" });
        s.Host.Step(0.5f);
        Assert.Equal(["A player has left the game!!!\nPrivate Room will be closed."], s.Dialogs());
    }
}
