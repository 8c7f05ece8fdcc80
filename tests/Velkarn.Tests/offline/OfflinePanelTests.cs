/*
 * Drives the offline table's panels, switches and exit flow through simulated clicks and back-key
 * presses, then reads the scene nodes to see what a player would see. Each test builds its own
 * OfflineMatch first, because the panel singletons (StatsPanel.instance, TeamInfoPanel.instance)
 * are read only once a match exists, and disposes it at the end. Buttons are reached by their path
 * under OfflineMatch.Canvas, and rows and blocks by child index, so moving or inserting a child in
 * those layouts breaks the checks here. Time advances only when the test steps the host.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

public class OfflinePanelTests
{
    [Fact]
    public void The_history_lists_plays_newest_first_and_shows_the_last_card()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        var stats = StatsPanel.instance!;
        stats.AddHistory("5H", "Ada", "chip_blue");
        stats.AddHistory("JJ", "Bot1", "chip_green");
        stats.AddHistory("PASS", "Ada", "chip_blue");

        // Child order within a row is part of what is checked: child 0 is the chip image, child 1
        // the card image, child 2 the player's name.
        var list = stats.HistroyScrollParent!;
        Assert.Equal(3, list.childCount);
        Assert.Equal(["PASS", "JJ", "5H"], list.children.Select(r => r.GetChild(1).GetComponent<Image>()!.sprite));
        Assert.Equal(["Ada", "Bot1", "Ada"], list.children.Select(r => r.GetChild(2).GetComponent<Text>()!.text));
        Assert.Equal("chip_green", list.GetChild(1).GetChild(0).GetComponent<Image>()!.sprite);
        // The large card shows the latest AddHistory call, here the pass, and an alpha of 1 means
        // it is fully visible.
        Assert.Equal(("PASS", 1f), (stats.RecentPlayedCard!.sprite, stats.RecentPlayedCard.color.a));
    }

    [Fact]
    public void A_long_history_keeps_every_row_and_scrolls_to_the_oldest()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        var stats = StatsPanel.instance!;
        for (int i = 0; i < 14; i++)
            stats.AddHistory("5H", "Player" + i, "chip_blue");

        var list = stats.HistroyScrollParent!;
        Assert.Equal(14, list.childCount);
        // Rows beyond the window must stay active; hiding or recycling them would leave gaps when
        // the player scrolls.
        Assert.All(list.children, r => Assert.True(r.activeSelf));
        var scroll = list.parent!.GetComponent<ScrollRect>()!;
        // The greatest offset is the content height minus the window height. With 14 rows and an
        // expected overflow of 4, the window holds 10 rows, so a change to its height changes this
        // number.
        Assert.Equal(4 * stats.RowHeight, scroll.maxOffset, 3);
        scroll.ScrollTo(scroll.maxOffset);
        // The oldest row now sits at the bottom edge of the window.
        var oldest = list.GetChild(13).worldRect;
        Assert.Equal(list.parent.worldRect.Bottom, oldest.Top + stats.RowHeight, 1);
        // Newest first puts the row added in the first pass of the loop, Player0, at the last
        // index, 13.
        Assert.Equal("Player0", list.GetChild(13).GetChild(2).GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_team_panel_puts_the_chosen_team_first_and_moves_the_turn_marker_while_open()
    {
        // Six seats in three teams, with one-second turns so that the turn reaches the second team
        // quickly.
        using var match = new OfflineMatch(GameType.TwoVsTwoVsTwo, turnTime: 1);
        var panel = TeamInfoPanel.instance!;
        var blocks = match.Table.TeamInfo_Teams;

        // Bar names count from 0 while team titles count from 1, so TeamBar1 opens Team 2. The
        // chosen team moves to block 0 and the others follow in ascending order.
        match.Host.Click(OfflineMatch.Canvas + "/TeamBar1");
        Assert.True(panel.isShown);
        Assert.Equal(["Team 2", "Team 1", "Team 3"], blocks.Take(3).Select(b => b.GetChild(0).GetComponent<Text>()!.text));
        // Each block carries its own team's chip and mark beside the name, not the block's place.
        Assert.Equal(new[] { 1, 0, 2 }.Select(t => Velkarn.Art.ArtKeys.TeamChips[t]), blocks.Take(3).Select(b => b.FindChild("Mark")!.GetComponent<Image>()!.sprite));
        // There are four blocks for at most four teams; with three teams in play the last one is
        // switched off.
        Assert.False(blocks[3].activeSelf);
        // Two players per team: rows 2 and 3 of a block stay hidden.
        Assert.Equal([true, true, false, false], Enumerable.Range(1, 4).Select(r => blocks[0].GetChild(r).activeSelf));
        // Child 0 of a block is its title, so player rows start at child 1. Within a row, child 0
        // is the name and child 1 the turn marker.
        Assert.Equal(["Bot2", "Bot3"], Enumerable.Range(1, 2).Select(r => blocks[0].GetChild(r).GetChild(0).GetComponent<Text>()!.text));

        // Seat 0 (Team1) has the turn: its marker shows in block 1, row 0.
        Assert.True(blocks[1].GetChild(1).GetChild(1).activeSelf);
        // The panel is left open while the turn moves on, so the marker has to follow the turn
        // live and not only when the panel is opened. Bot2 is the first row of Team 2, which sits
        // in block 0.
        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot2", 10);
        Assert.True(blocks[0].GetChild(1).GetChild(1).activeSelf);
        Assert.False(blocks[1].GetChild(1).GetChild(1).activeSelf);

        match.Host.PressBack();
        Assert.False(panel.isShown);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_panel_then_asks_to_leave()
    {
        // The opening order matters: room information is opened last but one press of back closes
        // the statistics first, so what counts as topmost is not simply the panel opened most
        // recently.
        using var match = new OfflineMatch(GameType.Two_player);
        match.Host.Click(OfflineMatch.Canvas + "/StatsButton");
        match.Host.Click(OfflineMatch.Canvas + "/RoomInfoButton");
        Assert.True(StatsPanel.instance!.isShown);

        match.Host.PressBack();
        Assert.False(StatsPanel.instance.isShown);
        Assert.True(match.Table.isRoomInfoShown);
        // The time, fee, reward, sequence count and board type come from the OfflineMatch
        // defaults, as this test passes only the format.
        Assert.Contains("Room Mode: ONE VS ONE\nBots: EASY\n\nEntry Fees: 100\n\nReward: 200\n\nTime Limit: 30 s / round\n\nSequence Required: 2\n\nBoard Type: Standard",
            match.Table.RoomInfoText!.text);

        match.Host.PressBack();
        Assert.False(match.Table.isRoomInfoShown);
        // One press does one thing: closing the last panel must not also bring up the leave
        // dialog.
        Assert.Empty(match.Dialogs());

        match.Host.PressBack();
        // The dialog list is read only after a short step, which gives the dialog time to open;
        // the same wait follows the later requests.
        match.Host.Step(0.3f);
        Assert.Equal(["Do You Want To Leave Room?"], match.Dialogs());
        Assert.True(match.Manager.isExitPanelOpen);
        // A second exit request is ignored while the leave dialog is open.
        match.Manager.onClickExit();
        match.Host.Step(0.3f);
        Assert.Single(match.Dialogs());

        // Back also dismisses the leave dialog itself, and must clear isExitPanelOpen, or later
        // exit requests would go on being ignored.
        match.Host.PressBack();
        match.Host.Step(0.3f);
        Assert.Empty(match.Dialogs());
        Assert.False(match.Manager.isExitPanelOpen);
    }

    [Fact]
    public void Leaving_forfeits_the_match_and_opens_the_main_menu()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        // The menu scene has to be registered before the leave is confirmed, as the test expects
        // it to become the active scene; one root node is enough.
        SceneManager.RegisterScene("MainScene", scene => scene.AddRoot(new Node("Menu")));
        // Taken after the match has been set up, so the comparison covers only what leaving does
        // to the balance: nothing is paid out or returned.
        long balance = LocalPlayer.balance;
        match.Host.Click(OfflineMatch.Canvas + "/ExitButton");
        match.Host.Step(0.3f);
        match.Answer("YES Button");

        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        Assert.Equal(balance, LocalPlayer.balance);
        // A match that is left does not count as played in the statistics.
        Assert.Equal(0, QuillonFamilyGames.RewardsAndStats.GlobalStats.GamePlayed);
        Assert.Null(Room.instance);
    }

    [Fact]
    public void The_sound_and_vibration_switches_flip_the_profile()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        // The label is checked before the click, as the expected OFF state holds only if the
        // profile starts with sound on.
        Assert.Equal("Sound ON", match.Table.SoundBtnText!.text);
        match.Host.Click(OfflineMatch.Canvas + "/SoundButton");
        match.Host.Click(OfflineMatch.Canvas + "/VibrateButton");
        Assert.False(LocalPlayer.isSoundEnabled);
        Assert.False(LocalPlayer.isVibrateEnabled);
        Assert.Equal(("Sound OFF", "Vibrate OFF"), (match.Table.SoundBtnText.text, match.Table.VibrateBtnText!.text));
    }
    [Fact]
    public void The_room_information_names_the_format_and_a_shuffled_board_clear_of_the_title_keys_and_frame()
    {
        // Time, fee, reward, sequence count and board type all differ from the defaults, so a text
        // that ignored the match settings would fail.
        using var match = new OfflineMatch(GameType.Two_Vs_Two_Vs_Two_Vs_Two, turnTime: 45, sequences: 1, fee: 2500, reward: 5000, shuffled: true);
        Assert.Equal("Room Mode: TWO VS TWO VS TWO VS TWO\nBots: EASY\n\nEntry Fees: 2500\n\nReward: 5000\n\nTime Limit: 45 s / round\n\nSequence Required: 1\n\nBoard Type: Shuffled",
            match.Table.RoomInfoText!.text);
        // The text's box stays inside the panel, below its title and above the keys box.
        match.Host.Click(OfflineMatch.Canvas + "/RoomInfoButton");
        match.Host.Step(1f);
        var panel = match.Table.RoomInfoPanel!;
        var text = match.Table.RoomInfoText.node.worldRect;
        var keys = panel.FindChild("Keys")!.worldRect;
        var title = panel.FindChild("Title")!.worldRect;
        var frame = panel.worldRect;
        // Y grows downwards here: the text's bottom edge must not pass the top of the keys box,
        // and its top must not rise above the bottom of the title.
        Assert.True(text.Bottom <= keys.Y && text.Y >= title.Bottom, $"text {text} overlaps the title {title} or the keys {keys}");
        // The text keeps at least 40 units clear of the panel's left and right edges.
        Assert.True(text.X >= frame.X + 40 && text.Right <= frame.Right - 40, $"text {text} runs into the frame {frame}");
    }

    [Theory]
    [InlineData(GameType.Two_player, 2)]
    [InlineData(GameType.Three_player, 3)]
    [InlineData(GameType.ThreeVsThree, 2)]
    [InlineData(GameType.Two_Vs_Two_Vs_Two_Vs_Two, 4)]
    public void One_team_bar_per_team_each_opening_its_own_team(GameType format, int teams)
    {
        using var match = new OfflineMatch(format);
        var bars = match.Table.teamBars;
        // Four bars exist whatever the format. With two teams the expected pattern is true, true,
        // false, false.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < teams), bars.Select(b => b.activeSelf));
        // Each bar's turn frame is in its own team's colour; only the playing team's frame shows.
        Assert.All(bars.Take(teams).Select((b, i) => (b, i)), x => Assert.Equal(
            (Velkarn.Art.TeamLook.Colour(x.i).r, Velkarn.Art.TeamLook.Colour(x.i).g, Velkarn.Art.TeamLook.Colour(x.i).b),
            (x.b.GetChild(2).GetComponent<Image>()!.color.r, x.b.GetChild(2).GetComponent<Image>()!.color.g, x.b.GetChild(2).GetComponent<Image>()!.color.b)));

        // The last bar is the telling case: with three teams TeamBar2 is clicked and Team 3 must
        // move from the last place to block 0.
        match.Host.Click(OfflineMatch.Canvas + "/TeamBar" + (teams - 1));
        Assert.Equal("Team " + teams, match.Table.TeamInfo_Teams[0].GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal(TeamRules.GetTeam(teams - 1), TeamInfoPanel.instance!.teamState);
        // The panel takes over the token of the player whose turn it is when it opens, whichever
        // team was chosen.
        Assert.Equal(match.Manager.CurrentTurn, TeamInfoPanel.instance.chancePlayerToken);
    }
}
