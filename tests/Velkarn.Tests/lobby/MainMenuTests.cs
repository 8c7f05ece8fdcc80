/*
 * Exercises the main menu headlessly: header, Back key, online gates, re-entry into a running
 * room, ads, links and panels. A test opens the menu through MenuFixture, clicks nodes by path,
 * steps time by hand, and reads back texts, dialogs, toasts and sent messages. Server answers are
 * injected through ServerResponseHandler, so a test decides when and whether one arrives. State
 * that the menu reads while opening has to be set in the fixture's prepare callback; anything set
 * later needs a refresh, a click or more frames to show. Panel builders are static, so tests that
 * replace one reset them in a finally block.
 */
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace Velkarn.Tests.Lobby;

public class MainMenuTests
{
    /// <summary>
    /// Root of the node paths below; renaming a node in the menu breaks the lookups that pass
    /// through it.
    /// </summary>
    const string C = MenuFixture.Canvas;

    [Fact]
    public void The_header_shows_the_profile_and_follows_every_balance_change_while_the_menu_is_open()
    {
        using var f = new MenuFixture(balance: 1_234_567, level: 3);
        // Set after the menu was built, so the joker count needs the explicit refresh that
        // follows.
        LocalPlayer.JockerHintCount = 4;
        f.Menu.UpdateSceneUI();

        Assert.Equal(("Ada", "Lvl. 3", "1,234,567", "4"),
            (f.Host.TextOf(C + "/Header/PlayerName"), f.Host.TextOf(C + "/Header/PlayerLevel"),
             f.Host.TextOf(C + "/Header/Coins/Balance"), f.Host.TextOf(C + "/Header/JokerButton/Count")));
        Assert.Equal("avatar_2", f.Host.Get<Image>(C + "/Header/AvatarButton/Avatar").sprite);

        // No refresh is called here: assigning the balance must update the label by itself.
        LocalPlayer.balance = 2500;
        Assert.Equal("2,500", f.Host.TextOf(C + "/Header/Coins/Balance"));

        // Leaving the menu has to unhook the label, or a balance change during a match would still
        // be sent to the closed menu's text.
        f.Host.LoadScene(QuillonFamilyGames.Sequence.MultiplayerScene.Name);
        Assert.Null(LocalPlayer.BalanceDisplay);
    }

    [Fact]
    public void Back_closes_the_top_dialog_then_the_panels_then_asks_to_quit_and_closes_that_question_again()
    {
        // Stacks two panels and the ad dialog, so that each Back press has a distinct layer to
        // remove.
        using var f = new MenuFixture();
        f.Host.Click(C + "/Header/SettingsButton");
        f.Menu.onClickInbox();
        f.Menu.onWatchAdClick();
        f.Host.Step(0.3f);

        // The first press takes only the dialog, and both panels must survive it.
        f.Host.PressBack().Step(0.5f);
        Assert.Empty(f.Dialogs());
        Assert.True(f.Host.IsActive(C + "/SettingsPanel") && f.Host.IsActive(C + "/InboxPanel"));

        // One press closes both panels together, not one after the other.
        f.Host.PressBack().Step(0.5f);
        Assert.False(f.Host.IsActive(C + "/SettingsPanel") || f.Host.IsActive(C + "/InboxPanel"));

        f.Host.PressBack().Step(0.5f);
        Assert.Equal([MainSceneUiHandler.QuitText], f.Dialogs());
        Assert.True(f.Menu.isExitPanelOpen);

        // A second Back counts as declining: the question goes, its flag is cleared and the menu
        // stays loaded.
        f.Host.PressBack().Step(0.5f);
        Assert.Empty(f.Dialogs());
        Assert.False(f.Menu.isExitPanelOpen);
        Assert.Equal(MainScene.Name, f.SceneName);
    }

    [Fact]
    public void Back_does_nothing_while_matchmaking_waits_or_the_menu_is_loading()
    {
        using var f = new MenuFixture();
        f.Host.Click(C + "/Modes/OnlineButton");
        f.Host.StepFrames(2);
        // Picking a row starts matchmaking, and its waiting panel must then swallow the Back key.
        f.Host.Click(MenuFixture.MultiRows + "Row0");
        f.Host.PressBack().Step(0.5f);
        Assert.True(f.Host.IsActive(MenuFixture.MatchPanel));
        Assert.Empty(f.Dialogs());

        // Swaps the blocking condition: the match panel is hidden so that only the loading panel
        // can be what holds Back off.
        f.Menu.LoadingPanel!.SetActive(true);
        f.Menu.MultiplayerPanel!.MatchPanel!.SetActive(false);
        f.Host.PressBack().Step(0.5f);
        Assert.Empty(f.Dialogs());
        Assert.True(f.Host.IsActive(C + "/MultiPlayerRooms"));
    }

    [Fact]
    public void Back_leaves_the_menu_alone_while_an_ad_covers_it()
    {
        using var f = new MenuFixture();
        f.Host.Click(C + "/Modes/SinglePlayerButton");
        GameAdManager.Ad_instance!.ShowInterstetialAd();
        f.Host.StepFrames(2);
        Assert.True(f.Host.IsActive(C + "/AdCard"));

        // Neither the panel behind the ad closes nor a quit question opens on top of it.
        f.Host.PressBack().Step(0.5f);
        Assert.True(f.Host.IsActive(C + "/SinglePlayerRooms"));
        Assert.Empty(f.Dialogs());

        // Repeats the same press once the ad is closed, which proves the ad was what blocked it.
        f.Host.Click(C + "/AdCard/Card/CloseButton");
        f.Host.StepFrames(2);
        f.Host.PressBack().Step(0.5f);
        Assert.False(f.Host.IsActive(C + "/SinglePlayerRooms"));
    }

    [Fact]
    public void The_exit_button_asks_once_however_often_it_is_pressed()
    {
        using var f = new MenuFixture();
        f.Host.Click(C + "/BottomBar/ExitButton").Step(0.3f);
        // The host refuses to click a button that the open question covers, which is the first
        // guard against asking twice.
        Assert.Throws<InvalidOperationException>(() => f.Host.Click(C + "/BottomBar/ExitButton"));
        // Calls the handler directly to get past that cover, so the handler's own guard is tested
        // as well.
        f.Menu.onClickExit(true);
        f.Host.Step(0.3f);
        Assert.Equal([MainSceneUiHandler.QuitText], f.Dialogs());
        f.Answer("NO Button");
        Assert.False(f.Menu.isExitPanelOpen);
        Assert.Equal(MainScene.Name, f.SceneName);
    }

    /// <summary>
    /// Each case spoils one condition and leaves the others fine. The last value tells whether the
    /// refusal is a modal dialog (true) or a toast (false).
    /// </summary>
    public static TheoryData<string, Action, string, bool> Gates => new()
    {
        { "invalid id", () => LocalPlayer.serverID = "temp12", "Something went wrong. Please restart the game.", true },
        { "old version", () => LocalVariable.isLatestVersion = false, MainSceneUiHandler.UpdateText, true },
        { "no internet", () => LocalVariable.IsInternetEnabled = false, MainSceneUiHandler.NoInternetText, false },
        { "no server", () => LocalVariable.IsConnectedToServer = false, MainSceneUiHandler.NoServerText, false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_online_modes_stay_closed_until_identity_version_network_and_server_are_all_fine(string why, Action breakIt, string message, bool isDialog)
    {
        // The condition is broken after the menu has opened, so the gate must look at it when the
        // button is clicked.
        using var f = new MenuFixture();
        breakIt();
        // Compared with the count at the end, to show that a refused mode sends nothing to the
        // server.
        int sentBefore = f.Sent().Count;
        f.Host.Click(C + "/Modes/OnlineButton");
        // A refusal may be a modal dialog over the cards, so the second mode is asked for directly.
        f.Menu.onClickPlayWithFriends(0);
        f.Host.Step(0.3f);

        Assert.False(f.Host.IsActive(C + "/MultiPlayerRooms"), why);
        Assert.False(f.Host.IsActive(C + "/PlayWithFriendsRooms"), why);
        Assert.Contains(message, isDialog ? f.Dialogs() : f.Toasts());
        Assert.Equal(sentBefore, f.Sent().Count);
    }

    [Fact]
    public void The_inbox_skips_the_identity_test_but_not_the_network_checks()
    {
        using var f = new MenuFixture();
        // The same id that closes the online modes in the gate cases must not close the inbox.
        LocalPlayer.serverID = "temp12";
        f.Host.Click(C + "/BottomBar/InboxButton");
        Assert.True(f.Host.IsActive(C + "/InboxPanel"));
        // Closed again so that the later check can tell a refused click from a panel left open.
        f.Menu.InboxPanelObj!.Hide();

        LocalVariable.IsConnectedToServer = false;
        f.Host.Click(C + "/BottomBar/InboxButton");
        Assert.False(f.Host.IsActive(C + "/InboxPanel"));
        Assert.Contains(MainSceneUiHandler.NoServerText, f.Toasts());
    }

    [Fact]
    public void A_panel_not_yet_in_the_game_says_so_and_closes()
    {
        // With no builder registered the menu puts in a placeholder. This must happen before the
        // fixture opens the menu, which is when panels are built.
        MainScenePanels.DailyTask = null;
        try
        {
            using var f = new MenuFixture();
            f.Host.Click(C + "/BottomBar/DailyTaskButton");
            Assert.Equal("The Daily tasks screen arrives in a later update.", f.Host.TextOf(C + "/DailyTaskPanel/Panel/Text"));
            f.Host.Click(C + "/DailyTaskPanel/Panel/CloseButton");
            Assert.False(f.Host.IsActive(C + "/DailyTaskPanel"));
        }
        finally
        {
            // Restores the builders for the tests that follow, even after a failure.
            MainScenePanels.Reset();
        }
    }

    /// <summary>Re-entering a room shows the private-room panel's loading cover.</summary>
    const string RoomCover = C + "/" + PlayWithFriendsRoom.LoadingName;

    /// <summary>
    /// The room id is set before the menu opens, because the question about returning is asked on
    /// opening.
    /// </summary>
    static MenuFixture ReturningTo(string activeRoomId) => new(prepare: () => LocalVariable.activeRoomID = activeRoomId);

    /// <summary>
    /// The ids end in 2 and 0 and are expected to give rows 2 and 0 of the multiplayer table. The
    /// short id covers a room named by a single character.
    /// </summary>
    [Theory]
    [InlineData("3K7Q2", 2)]
    [InlineData("0", 0)]
    public void Re_entering_a_matchmade_room_takes_its_row_from_the_room_id_and_takes_no_stake(string roomId, int row)
    {
        using var f = ReturningTo(roomId);
        Assert.Equal([MainSceneUiHandler.ReentryText], f.Dialogs());
        f.Answer("YES Button");
        // Saying yes only asks the server about the room; the loading cover stays up until it
        // answers.
        var check = RecordJson.FromJson<AssignServerId>(f.Sent().Last());
        Assert.Equal(("check_room", "P100", roomId), (check.type, check.playerId, check.roomID));
        Assert.True(f.Host.IsActive(RoomCover));

        // Plays the server's reply, which carries no stakes, so the values checked below can come
        // only from the room table.
        ServerResponseHandler.CheckAndCallResponseMethod("check_room",
            RecordJson.ToJson(new AssignServerId { type = "check_room", success = true, roomID = roomId }));
        f.Host.StepFrames(2);

        var table = RoomTable.MultiPlayer();
        Assert.Equal(MultiPlayerRoom.MultiplayerSceneName, f.SceneName);
        Assert.Equal((roomId, table.Reward[row], table.EntryFee[row], table.Player[row], table.RoomType[row], table.SequenceCount[row], table.RoomTime[row]),
            (LocalVariable.RoomID, LocalVariable.RoomReward, LocalVariable.RoomEntryFee, LocalVariable.PlayerCnt,
             LocalVariable.Current_Game_type, LocalVariable.SequenceCount, LocalVariable.RoomTime));
        Assert.True(LocalVariable.isMultiPlayer);
        // The balance is still the starting 1000, so returning did not charge the entry fee a
        // second time.
        Assert.Equal(1000, LocalPlayer.balance);
    }

    [Fact]
    public void A_running_private_room_is_re_entered_with_its_own_stakes()
    {
        using var f = ReturningTo("P55");
        f.Answer("YES Button");
        // A private room has no table row, so its reply brings the stakes itself. The fee arrives
        // as the text "300", and the reward, which is not in the reply, is expected to be 600,
        // twice the fee.
        ServerResponseHandler.CheckAndCallResponseMethod("check_room", RecordJson.ToJson(new AssignServerId
        {
            type = "check_room", success = true, isPrivate = true, isRoomInloop = true, roomID = "P55",
            game_type = GameType.TwoVsTwo, PlayerCount = 4, entryfee = "300", SequenceCount = 3,
        }));
        f.Host.StepFrames(2);
        Assert.Equal(MultiPlayerRoom.MultiplayerSceneName, f.SceneName);
        Assert.Equal(("P55", 300L, 600L, 4L, GameType.TwoVsTwo, 3, true), (LocalVariable.RoomID, LocalVariable.RoomEntryFee,
            LocalVariable.RoomReward, LocalVariable.PlayerCnt, LocalVariable.Current_Game_type, LocalVariable.SequenceCount, LocalVariable.isPlayWithFriends));
    }

    [Fact]
    public void A_private_room_still_in_its_lobby_or_a_closed_room_is_not_entered()
    {
        using var f = ReturningTo("P55");
        f.Answer("YES Button");
        // The room exists but its match is not running, so the cover is lifted and the player
        // stays in the menu.
        ServerResponseHandler.CheckAndCallResponseMethod("check_room",
            RecordJson.ToJson(new AssignServerId { type = "check_room", success = true, isPrivate = true, isRoomInloop = false }));
        f.Host.StepFrames(2);
        Assert.Equal(MainScene.Name, f.SceneName);
        Assert.False(f.Host.IsActive(RoomCover));

        // An unsuccessful reply means the room is gone: the player is told, and the stored id is
        // cleared.
        ServerResponseHandler.CheckAndCallResponseMethod("check_room", RecordJson.ToJson(new AssignServerId { type = "check_room", success = false }));
        f.Host.StepFrames(2);
        Assert.Equal(["This room is closed."], f.Dialogs());
        Assert.Equal("", LocalVariable.activeRoomID);
        f.Answer("OK Button");
        // A refresh would ask about returning again if the id were still stored.
        f.Menu.UpdateSceneUI();
        Assert.Empty(f.Dialogs());
    }

    [Fact]
    public void Re_entry_with_no_answer_from_the_server_gives_the_menu_back()
    {
        using var f = ReturningTo("4AA");
        f.Answer("YES Button");
        // Stops one second short of the limit, then steps 1.1 seconds to end just past it. The
        // cover must hold until the limit and fall after it.
        f.Host.Step(MainSceneUiHandler.ReentryWaitSeconds - 1);
        Assert.True(f.Host.IsActive(RoomCover));
        f.Host.Step(1.1f);
        Assert.False(f.Host.IsActive(RoomCover));
        Assert.Contains(MainSceneUiHandler.NoServerText, f.Toasts());
        Assert.Equal(MainScene.Name, f.SceneName);
    }

    [Fact]
    public void Declining_re_entry_leaves_that_room_and_does_not_ask_again()
    {
        using var f = ReturningTo("2ZZ");
        // Refreshing while the question is open must not stack a second one.
        f.Menu.UpdateSceneUI();
        Assert.Single(f.Dialogs());
        f.Answer("NO Button");
        var left = RecordJson.FromJson<PlayerLeft>(f.Sent().Last());
        // The room id is part of the message type itself: "player_left" followed by "2ZZ".
        Assert.Equal(("player_left2ZZ", "P100"), (left.type, left.playerId));
        Assert.Equal("", LocalVariable.activeRoomID);
        f.Menu.UpdateSceneUI();
        Assert.Empty(f.Dialogs());
    }

    /// <summary>
    /// Levels 5 and 6 sit on either side of a step in the reward, from 100 to 250 coins. At level 6
    /// a balance of 40 becomes 290.
    /// </summary>
    [Theory]
    [InlineData(5, 100)]
    [InlineData(6, 250)]
    [InlineData(26, 1000)]
    public void Watching_an_ad_on_the_menu_pays_the_coins_it_promised(long level, long coins)
    {
        ReadyAds? ads = null;
        using var f = new MenuFixture(balance: 40, level: level, prepare: () => ads = ReadyAds.InstallReady());
        f.Host.Click(C + "/BottomBar/WatchAdButton").Step(0.3f);
        Assert.Equal(["Do you want to watch Ad and get " + coins + " coins?"], f.Dialogs());
        f.Answer("YES Button");
        // Coins are due when the ad completes, not when the player accepts, so completion is
        // signalled by hand.
        ads!.OnRewardedAdComplete();

        Assert.Equal(40 + coins, LocalPlayer.balance);
        Assert.Contains(coins + " coins added", f.Toasts());
        Assert.Equal((40 + coins).ToString("N0", CultureInfo.InvariantCulture), f.Host.TextOf(C + "/Header/Coins/Balance"));
    }

    [Fact]
    public void With_no_ad_ready_the_offer_ends_in_a_toast_and_pays_nothing()
    {
        // The setting must be in place before the menu opens; it makes the rewarded ad report that
        // it is not ready.
        using var f = new MenuFixture(balance: 40, prepare: () => Velkarn.Tests.Rewards.RewardsFixture.UseSettings("--ads_rewarded_ready=False"));
        f.Host.Click(C + "/BottomBar/WatchAdButton").Step(0.3f);
        f.Answer("YES Button");
        Assert.Contains("Sorry!!!\nAds are not available...\nPlease try again later...", f.Toasts());
        Assert.Equal(40, LocalPlayer.balance);
    }

    [Fact]
    public void Coming_back_from_a_match_asks_for_an_interstitial_once_and_clears_the_mode()
    {
        ReadyAds? ads = null;
        using var f = new MenuFixture(prepare: () =>
        {
            ads = ReadyAds.InstallReady();
            // A mode flag still set when the menu opens is how it knows that the player comes from
            // a match.
            LocalVariable.isSinglePlayer = true;
        });
        Assert.Equal(1, ads!.interstitialRequests);
        Assert.False(LocalVariable.isSinglePlayer || LocalVariable.isMultiPlayer || LocalVariable.isPlayWithFriends);

        // This round trip sets no mode flag, so the return must not request another interstitial.
        f.Host.LoadScene(QuillonFamilyGames.Sequence.MultiplayerScene.Name);
        f.Host.LoadScene(MainScene.Name);
        Assert.Equal(1, ads.interstitialRequests);
    }

    [Fact]
    public void The_ad_free_banner_counts_down_and_goes_when_the_time_is_up()
    {
        var start = MenuFixture.Start.ToUniversalTime();
        using var f = new MenuFixture(prepare: () =>
        {
            // The times are stored as text, so they are written in the current culture.
            var culture = CultureInfo.CurrentCulture;
            LocalVariable.serverCurrentTime = start.ToString(culture);
            LocalVariable.localCurrentTime = start.ToString(culture);
            // The ad-free time ends 1 day, 2 hours, 3 minutes and 5 seconds after the start. Half
            // a second later 4.5 seconds remain in the last part, shown as 04.
            LocalPlayer.RemoveAdsTime = start.Add(new TimeSpan(1, 2, 3, 5)).ToString(culture);
        });
        f.Host.Step(0.5f);
        Assert.Equal("Removed Ads for\n01 Days, 02 Hrs, 03 Mins, 04 Sec.", f.Host.TextOf(C + "/RemovedAdsBanner/Text"));
        Assert.False(LocalVariable.ShowAds);

        // Moves the clock one second past the end, then steps more than a second so that the
        // banner's countdown gets to run again.
        f.Host.SetNow(MenuFixture.Start.Add(new TimeSpan(1, 2, 3, 6)));
        f.Host.Step(1.1f);
        Assert.False(f.Host.IsActive(C + "/RemovedAdsBanner"));
        Assert.True(LocalVariable.ShowAds);
    }

    [Fact]
    public void Feedback_writes_a_mail_with_the_player_id_and_invite_copies_the_invitation()
    {
        using var f = new MenuFixture();
        f.Host.Click(C + "/BottomBar/FeedbackButton");
        string url = Assert.Single(f.Host.openedUrls);
        Assert.StartsWith("mailto:" + LocalVariable.FeedbackMail + "?subject=", url);
        // The body is left empty for the player to write, so the id has to be in the subject,
        // which is unescaped before it is searched.
        Assert.EndsWith("&body=", url);
        Assert.Contains(": ID - P100", Uri.UnescapeDataString(url));

        f.Host.Click(C + "/BottomBar/InviteButton");
        Assert.StartsWith("Hi,\nFound this new amazing ", Clipboard.GetText());
        // The invitation goes to the clipboard, and the toast is what tells the player so.
        Assert.Contains("\nLets play together\nLink - " + QuillonFamilyGames.GeneralManager.GetAPPLink(), Clipboard.GetText());
        Assert.Contains(ShareSheet.CopiedText, f.Toasts());
    }

    [Fact]
    public void Without_a_link_opener_the_link_buttons_say_so_and_copy_the_address()
    {
        using var f = new MenuFixture();
        // Makes the host act as if the system had no program for links; the address must then end
        // up on the clipboard.
        f.Host.urlOpenerMissing = true;

        f.Host.Click(C + "/BottomBar/FeedbackButton");
        Assert.Equal(LocalVariable.FeedbackMail, Clipboard.GetText());
        Assert.Contains(LinkOpener.CopiedText, f.Toasts());

        f.Host.Click(C + "/MoreGames/AndroidButton");
        Assert.Equal(LocalVariable.PlayStoreDeveloperLink, Clipboard.GetText());
        // Neither button may count as having opened anything.
        Assert.Empty(f.Host.openedUrls);
    }

    [Fact]
    public void The_inbox_mark_shows_exactly_while_the_inbox_holds_mail()
    {
        using var f = new MenuFixture();
        Assert.False(f.Host.IsActive(C + "/BottomBar/InboxButton/Icon/Exclaim"));
        // Only the answer to "is the inbox empty" changes. Nothing is clicked, so the mark has to
        // follow it within a few frames.
        LobbySeams.isInboxEmpty = () => false;
        f.Host.StepFrames(3);
        Assert.True(f.Host.IsActive(C + "/BottomBar/InboxButton/Icon/Exclaim"));
    }

    [Fact]
    public void The_settings_gear_turns_ten_degrees_every_two_seconds_and_the_task_tick_fills_then_empties()
    {
        using var f = new MenuFixture();
        var gear = f.Host.Get(C + "/Header/SettingsButton/Icon");
        float before = gear.localRotation;
        // Just over two seconds covers one turn of the gear and stops well before the second.
        f.Host.Step(2.05f);
        Assert.Equal(before + 10, gear.localRotation, 3);

        var tick = f.Host.Get<Image>(C + "/BottomBar/DailyTaskButton/Icon/Tick");
        float peak = 0;
        bool emptiedAfterFull = false;
        // Steps single frames, 360 in all, so that the full and the empty moment are both seen. A
        // zero counts only after the peak has reached 1, otherwise the tick's empty start would
        // pass.
        for (int i = 0; i < 60 * 6; i++)
        {
            f.Host.StepFrames(1);
            peak = Math.Max(peak, tick.fillAmount);
            if (peak >= 1 && tick.fillAmount == 0) emptiedAfterFull = true;
        }
        // An exact 1 also shows that the fill did not overshoot in any sampled frame.
        Assert.Equal(1f, peak);
        Assert.True(emptiedAfterFull);
    }

    [Fact]
    public void A_start_up_message_is_shown_once_after_the_first_runs_profile_choice_and_the_flag_is_cleared()
    {
        using var f = new MenuFixture(prepare: () =>
        {
            LocalVariable.serverMessage = "Server maintenance tonight";
            LocalPlayer.isFirstTime = true;
        });
        // The first run's profile panel is in front: the message waits for it.
        Assert.True(f.Menu.ProfilePanelObj!.isActive);
        Assert.False(f.Host.IsActive(C + "/ServerMessagePopup"));
        // Closing the profile panel is what frees the message, which must appear by the next
        // frame.
        f.Menu.ProfilePanelObj.Hide();
        f.Host.StepFrames(1);
        Assert.Equal("Server maintenance tonight", f.Host.TextOf(C + "/ServerMessagePopup/Panel/Text"));
        Assert.True(f.Host.IsActive(C + "/ServerMessagePopup"));
        // The text is cleared once shown, so a later return to the menu has nothing to show again.
        Assert.Equal("", LocalVariable.serverMessage);
        Assert.False(LocalPlayer.isFirstTime);
        // Back must close only the popup; the empty dialog list shows that the same press did not
        // go on to the quit question.
        f.Host.PressBack();
        Assert.False(f.Host.IsActive(C + "/ServerMessagePopup"));
        Assert.Empty(f.Dialogs());
    }

    /// <summary>
    /// The smallest panel a builder can supply for the first choice. It counts the menu's requests
    /// to display itself and does not open.
    /// </summary>
    sealed class FirstChoiceProfile : LobbyPanel, IFirstChoicePanel
    {
        public int autoDisplays;
        public void AutoDisplay() => autoDisplays++;
    }

    [Fact]
    public void A_panel_from_its_builder_replaces_the_placeholder_and_a_first_run_opens_it_for_a_choice()
    {
        FirstChoiceProfile? profile = null;
        // Replaces the static builder before the fixture opens the menu, and keeps the built panel
        // for the checks.
        MainScenePanels.Profile = canvas =>
        {
            var root = new Node("RealProfile", canvas);
            profile = root.AddComponent<FirstChoiceProfile>();
            // Starts hidden, so that the click on the avatar button is what makes it active later.
            root.SetActive(false);
            return profile;
        };
        try
        {
            // An avatar index of 0 stands for a player who has not chosen yet, which must trigger
            // exactly one automatic display.
            using var f = new MenuFixture(prepare: () => LocalPlayer.AvtarIndex = 0);
            Assert.Same(profile, f.Menu.ProfilePanelObj);
            // The placeholder would carry this name, so its absence shows that the builder's panel
            // took its place and was not added beside it.
            Assert.Null(f.Host.Find(C + "/ProfilePanel"));
            Assert.Equal(1, profile!.autoDisplays);
            f.Host.Click(C + "/Header/AvatarButton");
            Assert.True(profile.isActive);
        }
        finally
        {
            MainScenePanels.Reset();
        }
    }
}
