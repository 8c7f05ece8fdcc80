/*
 * Drives the menu's two room lists through MenuFixture: a test clicks canvas paths or calls
 * QuickPlay, steps frames, then reads texts, dialogs, sent messages and scene name. Offline, the
 * click itself charges the fee and fills the static room state, and the scene follows a few frames
 * later. Online, the click only sends find_room and starts a wait; the fee goes when mul_success
 * arrives. Balance, room choice and statistics live in statics, so the order of steps within a
 * test matters.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace Velkarn.Tests.Lobby;

public class RoomPanelTests
{
    const string C = MenuFixture.Canvas;

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    static MenuFixture OpenSingle(long balance)
    {
        var f = new MenuFixture(balance);
        f.Host.Click(C + "/Modes/SinglePlayerButton");
        f.Host.StepFrames(2);
        return f;
    }

    static MenuFixture OpenOnline(long balance)
    {
        var f = new MenuFixture(balance);
        f.Host.Click(C + "/Modes/OnlineButton");
        f.Host.StepFrames(2);
        return f;
    }

    [Fact]
    public void The_rows_show_the_table_as_the_player_reads_it()
    {
        using var f = OpenSingle(1000);
        string row = MenuFixture.SingleRows + "Row5/";
        Assert.Equal(("ONE VS ONE VS ONE", "5000", "10000", "30 sec", "1", "Shuffled"),
            (f.Host.TextOf(row + "Mode"), f.Host.TextOf(row + "EntryFee"), f.Host.TextOf(row + "Reward"),
             f.Host.TextOf(row + "Time"), f.Host.TextOf(row + "Sequences"), f.Host.TextOf(row + "Board")));
        Assert.Equal("5 min", f.Host.TextOf(MenuFixture.SingleRows + "Row0/Time"));
        // The row constants end in a slash so that a row name can be appended; trimming it gives
        // the path of the container, whose child count is the number of rows.
        Assert.Equal(6, f.Host.Get(MenuFixture.SingleRows.TrimEnd('/')).childCount);
        Assert.Equal(8, f.Host.Get(MenuFixture.MultiRows.TrimEnd('/')).childCount);
    }

    [Fact]
    public void A_single_player_row_takes_its_stake_as_the_match_opens_and_hands_the_room_over()
    {
        using var f = OpenSingle(1000);
        f.Host.Click(MenuFixture.SingleRows + "Row4");
        Assert.Equal(1000, LocalPlayer.balance); // 2500 is more than the player has
        Assert.Equal(["Insufficient Balance"], f.Dialogs());
        f.Answer("OK Button");

        f.Host.Click(MenuFixture.SingleRows + "Row1");
        // Read before any frame is stepped, so the charge has to happen inside the click: 1000
        // less the fee of 100 leaves 900.
        Assert.Equal(900, LocalPlayer.balance);
        // Offline, RoomID is the zero-based row index as text, so Row1 gives "1". Online requests
        // count from one instead.
        Assert.Equal(("1", 100L, 200L, 2L, GameType.Two_player, 240, 2, true),
            (LocalVariable.RoomID, LocalVariable.RoomEntryFee, LocalVariable.RoomReward, LocalVariable.PlayerCnt,
             LocalVariable.Current_Game_type, LocalVariable.RoomTime, LocalVariable.SequenceCount, LocalVariable.isBoardShuffled));
        Assert.True(LocalVariable.isSinglePlayer && !LocalVariable.isMultiPlayer && !LocalVariable.isPlayWithFriends);
        Assert.Equal((1L, 1L, 0L), (RewardsAndStats.GlobalStats.GameStarted, RewardsAndStats.GlobalStats.SPGameStarted, RewardsAndStats.GlobalStats.MPGameStarted));
        f.Host.StepFrames(2);
        Assert.Equal(OfflineScene.Name, f.SceneName);
    }

    /// <summary>
    /// Half the balance picks the row, then the full fee is charged. For 5002 half is 2501, the
    /// 2500 row is the dearest below it, and 5002 - 2500 leaves 2502. For 50 and 99 no fee is below
    /// half, so row 0 is used and its fee of 50 taken.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0)]      // a balance equal to the fee may enter
    [InlineData(99, 0, 49)]
    [InlineData(5002, 4, 2502)]
    public void Single_player_quick_play_starts_the_chosen_row_without_opening_the_panel(long balance, int row, long left)
    {
        using var f = new MenuFixture(balance);
        f.Menu.SinglePlayerPanel!.QuickPlay();
        f.Host.StepFrames(2);
        Assert.Equal(OfflineScene.Name, f.SceneName);
        Assert.Equal((row.ToString(), left), (LocalVariable.RoomID, LocalPlayer.balance));
    }

    [Fact]
    public void Single_player_quick_play_below_the_cheapest_fee_refuses_and_changes_nothing()
    {
        // One coin short of the cheapest fee. Row selection still falls back to row 0, so only the
        // fee check can stop the match.
        using var f = new MenuFixture(49);
        f.Host.Click(C + "/Modes/SinglePlayerButton");
        f.Host.Click(MenuFixture.SingleQuickPlay).StepFrames(2);
        Assert.Equal(["Insufficient Balance"], f.Dialogs());
        Assert.Equal((49L, "", MainScene.Name), (LocalPlayer.balance, LocalVariable.RoomID, f.SceneName));
    }

    [Fact]
    public void An_online_row_asks_for_a_match_waits_fifteen_seconds_and_takes_no_stake_meanwhile()
    {
        using var f = OpenOnline(1000);
        // Counting first lets Skip drop whatever was sent before the click, leaving the row's own
        // messages at sent[0] and sent[1].
        int before = f.Sent().Count;
        f.Host.Click(MenuFixture.MultiRows + "Row1");

        var sent = f.Sent().Skip(before).ToList();
        Assert.Equal("ADD_SERVER_ID", RecordJson.FromJson<ServerBase>(sent[0]).type);
        var find = RecordJson.FromJson<TableInfoRecieve>(sent[1]);
        // room_index is one-based, so Row1 is sent as 2.
        Assert.Equal(("find_room", 2L, 2, GameType.Two_player, 60, true, "Ada", "P100"),
            (find.type, find.room_index, find.PlayerCount, find.game_type, find.room_time, find.isShuffle, find.player.playerName, find.player.playerServerId));
        Assert.True(f.Host.IsActive(MenuFixture.MatchPanel));
        Assert.False(f.Menu.MultiplayerPanel!.isActive);
        Assert.Equal(1000, LocalPlayer.balance);

        var shown = new List<string>();
        // The limit of 16 * 60 = 960 frames ends the loop even if the dialog never comes, so a
        // broken timeout fails the asserts below instead of hanging.
        for (int i = 0; i < 16 * 60 && f.Dialogs().Count == 0; i++)
        {
            string t = f.Host.TextOf(MenuFixture.MatchPanel + "/Panel/TimerBadge/Timer");
            // The label keeps its text for many frames, so only changes are recorded. Reading
            // before stepping catches the opening 15.
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            f.Host.StepFrames(1);
        }
        // The expected list runs from 15 down to 1; a 0 seen while no dialog is open would fail.
        Assert.Equal(Enumerable.Range(1, 15).Reverse().Select(n => n.ToString()), shown);
        Assert.Equal(["Sorry, Unable to Connect to Server.\nTry Again Later..."], f.Dialogs());
        f.Answer("OK Button");
        Assert.False(f.Host.IsActive(MenuFixture.MatchPanel));
        Assert.True(f.Menu.MultiplayerPanel.isActive);
        Assert.Equal(1000, LocalPlayer.balance);
    }

    [Fact]
    public void The_room_id_only_marks_the_mode_and_the_start_takes_the_stake_even_after_the_timeout()
    {
        using var f = OpenOnline(1000);
        f.Host.Click(MenuFixture.MultiRows + "Row2");
        ServerResponseHandler.CheckAndCallResponseMethod("mul_roomid", RecordJson.ToJson(new RoomJoinSuccess { type = "mul_roomid", roomId = "3R9" }));
        Assert.Equal(("3R9", true, 1000L), (LocalVariable.RoomID, LocalVariable.isMultiPlayer, LocalPlayer.balance));

        // Half a second past the fifteen-second wait, so the timeout dialog is already open when
        // the start message arrives.
        f.Host.Step(15.5f);
        Assert.Single(f.Dialogs());
        var success = RecordJson.ToJson(new RoomJoinSuccess { type = "mul_success", roomId = "3R9" });
        ServerResponseHandler.CheckAndCallResponseMethod("mul_success", success);
        // The repeated message must have no effect: a second charge would leave 0 instead of 500,
        // and the counters would read 2.
        ServerResponseHandler.CheckAndCallResponseMethod("mul_success", success);
        Assert.Equal(500, LocalPlayer.balance);
        Assert.Equal((1L, 1L), (RewardsAndStats.GlobalStats.GameStarted, RewardsAndStats.GlobalStats.MPGameStarted));
        f.Host.StepFrames(2);
        Assert.Equal(MultiPlayerRoom.MultiplayerSceneName, f.SceneName);
    }

    /// <summary>
    /// Expected indexes are one-based. For 100,000 the last of eight rows is chosen and sent as 8;
    /// for 99 the fallback row 0 is sent as 1.
    /// </summary>
    [Theory]
    [InlineData(100_000, 8, 20)]
    [InlineData(99, 1, 60)]
    public void Online_quick_play_asks_for_the_row_the_balance_suits(long balance, long roomIndex, int turn)
    {
        using var f = OpenOnline(balance);
        f.Host.Click(MenuFixture.MultiQuickPlay).StepFrames(3);
        var find = RecordJson.FromJson<TableInfoRecieve>(f.Sent().Last());
        Assert.Equal((roomIndex, turn), (find.room_index, find.room_time));
        Assert.True(f.Host.IsActive(MenuFixture.MatchPanel));
    }

    [Fact]
    public void Online_quick_play_with_too_few_coins_stays_idle()
    {
        using var f = new MenuFixture(10);
        f.Menu.MultiplayerPanel!.QuickPlay();
        f.Host.StepFrames(3);
        Assert.Equal(["Insufficient Balance"], f.Dialogs());
        // Nothing here clicked OnlineButton, so QuickPlay opens the room list itself, and a
        // refusal for lack of coins leaves it open.
        Assert.True(f.Menu.MultiplayerPanel.isActive);
        Assert.False(f.Host.IsActive(MenuFixture.MatchPanel));
        Assert.DoesNotContain(f.Sent(), s => s.Contains("find_room"));
    }

    /// <summary>
    /// Each case switches off one flag, so each message is tied to its own cause. Unlike a refusal
    /// for coins, a missing connection keeps the room list closed.
    /// </summary>
    [Theory]
    [InlineData(false, true, "You are not connected to Internet.\nPlease try again later.")]
    [InlineData(true, false, "Unable to Connect to Server.\nPlease try again later.")]
    public void Online_quick_play_without_a_connection_only_says_why(bool internet, bool server, string toast)
    {
        using var f = new MenuFixture(1000);
        LocalVariable.IsInternetEnabled = internet;
        LocalVariable.IsConnectedToServer = server;
        f.Menu.MultiplayerPanel!.QuickPlay();
        f.Host.StepFrames(3);
        Assert.Contains(toast, f.Toasts());
        Assert.False(f.Host.IsActive(C + "/MultiPlayerRooms"));
        Assert.DoesNotContain(f.Sent(), s => s.Contains("find_room"));
    }

    [Fact]
    public void The_waiting_chips_blink_in_turn_and_start_over_when_shown_again()
    {
        using var f = OpenOnline(1000);
        f.Host.Click(MenuFixture.MultiRows + "Row0");
        var chips = Enumerable.Range(0, 4).Select(i => f.Host.Get(MenuFixture.MatchPanel + "/Panel/Chip" + i)).ToArray();
        // Gives the lowest index among chips scaled above 1.01, or -1 when none is; the margin
        // ignores tiny differences from normal size.
        int Growing() => Array.FindIndex(chips, c => c.localScale.X > 1.01f);

        f.Host.Step(0.6f);
        Assert.Equal(0, Growing());
        f.Host.Step(0.5f);
        // At 1.1 seconds chip 1 must be enlarged. Growing() would report chip 0 if that were still
        // above the margin, so the whole set is searched.
        Assert.Contains(1, Enumerable.Range(0, 4).Where(i => chips[i].localScale.X > 1.01f));

        f.Menu.MultiplayerPanel!.MatchPanel!.SetActive(false);
        // Time passes while the panel is hidden. Chip 0 must lead again 0.6 seconds after
        // reopening, as on first showing, so the cycle restarts rather than resumes.
        f.Host.Step(2f);
        f.Menu.MultiplayerPanel.MatchPanel.SetActive(true);
        f.Host.Step(0.6f);
        Assert.Equal(0, Growing());
    }
}
