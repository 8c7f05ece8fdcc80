/*
 * Runs the online match screen without a server: tests deliver server records through
 * OnlineScreen, step the host's time, answer dialogs and then read texts, sent messages and the
 * balance. TwoPlayers gives the usual start, with the table delivered first and then a clock
 * record that hands the local player the turn. Message types sent for a room end in its code,
 * which is why the checks look for a type joined to RoomCode. An outcome is first announced in a
 * dialog, and the result panel and its payment are checked after OK is pressed.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using static Velkarn.Tests.Online.OnlineScreen;

namespace Velkarn.Tests.Online;

/// <summary>The online controller: ranking, result, connection give-up, players leaving, back key.</summary>
public class OnlineControllerTests
{
    const string Me = "P100";

    /// <summary>
    /// Starts from the rules' own dictionary and overwrites just the four team counts, so Ranking
    /// gets the shape it is given by PopulateDict.
    /// </summary>
    static Dictionary<CellState, int> Counts(int t1, int t2, int t3, int t4)
    {
        var d = SequenceRuleCore.PopulateDict();
        (d[CellState.Team1], d[CellState.Team2], d[CellState.Team3], d[CellState.Team4]) = (t1, t2, t3, t4);
        return d;
    }

    /// <summary>
    /// The expected orders are those of one scan from Team1 to Team4. With no preset winner, a team
    /// that beats the best count so far goes to the front and another goes to the end: 1, 3, 2, 0
    /// gives Team2, Team1, Team3, Team4, while 0, 1, 2, 3 comes out reversed and a tie stays with
    /// the earlier team. A preset winner goes to the front and ends the scan, so preset Team3
    /// leaves Team4 out.
    /// </summary>
    public static TheoryData<int[], CellState, CellState[]> Rankings => new()
    {
        { [1, 3, 2, 0], CellState.Empty, [CellState.Team2, CellState.Team1, CellState.Team3, CellState.Team4] },
        { [1, 3, 2, 0], CellState.Team1, [CellState.Team1] },
        { [1, 3, 2, 0], CellState.Team3, [CellState.Team3, CellState.Team1, CellState.Team2] },
        { [2, 2, 0, 0], CellState.Empty, [CellState.Team1, CellState.Team2, CellState.Team3, CellState.Team4] },
        { [0, 1, 2, 3], CellState.Empty, [CellState.Team4, CellState.Team3, CellState.Team2, CellState.Team1] },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void The_ranking_puts_the_winner_first_and_keeps_scan_order_for_the_rest(int[] c, CellState preset, CellState[] expected) =>
        Assert.Equal(expected, MultiplayerSceneManager.Ranking(Counts(c[0], c[1], c[2], c[3]), preset).Select(e => e.Key));

    static OnlineScreen TwoPlayers(Action? prepare = null)
    {
        var s = new OnlineScreen(prepare: prepare);
        s.Table_(Player(Me, CellState.Team1, "2S"), Player("P200", CellState.Team2));
        s.Clock(Me);
        return s;
    }

    [Fact]
    public void The_start_asks_for_the_table_and_a_remembered_room_also_asks_for_the_board()
    {
        using var s = new OnlineScreen(prepare: () => LocalVariable.activeRoomID = RoomCode);
        Assert.Contains("\"playerId\":\"P100\"", Assert.Single(s.Sent("table_info" + RoomCode)));
        // The remembered room's board is asked for only after the table record has arrived, and
        // the loading screen then waits for the board even though the turn is known.
        Assert.Empty(s.Sent("board_update"));
        s.Table_(Player(Me, CellState.Team1, "2S"), Player("P200", CellState.Team2));
        Assert.Contains("\"ConnectionId\":\"P100\"", Assert.Single(s.Sent("board_update" + RoomCode)));
        s.Clock(Me);
        Assert.True(s.Host.IsActive(C + "/LoadingScreen"));   // the board is still coming
        s.Deliver(MessageTypes.board_update, new BoardUpdate());
        Assert.False(s.Host.IsActive(C + "/LoadingScreen"));
    }

    [Fact]
    public void A_server_gone_for_a_minute_refunds_the_fee_and_sends_the_player_home()
    {
        using var s = TwoPlayers();
        LocalVariable.IsConnectedToServer = false;
        s.Host.Step(3.1f);
        Assert.True(s.Host.IsActive(C + "/ReconnectPanel"));
        Assert.Equal("You are not connected to Server.\n\nTrying to Reconnect...", s.Host.TextOf(C + "/ReconnectPanel/Box/Text"));
        // This makes 61.1 seconds since the cut with nothing given up yet; the next step reaches
        // 64.1 and finds the dialog. The minute therefore does not start at the cut itself but a
        // little later.
        s.Host.Step(58f);
        Assert.Empty(s.Dialogs());
        Assert.Equal(1000, LocalPlayer.balance);
        s.Host.Step(3f);
        Assert.Contains("Cannot connect to server. Please try again later.\n100 coins are refunded.", s.Dialogs());
        // The fee of 100 is back on top of 1000 before the dialog is answered; OK only leaves the
        // room.
        Assert.Equal(1100, LocalPlayer.balance);
        s.Menu.Answer("OK Button");
        Assert.Single(s.Sent("player_left" + RoomCode));
        Assert.Equal(MainScene.Name, s.Menu.SceneName);
    }

    [Fact]
    public void A_connection_back_at_half_time_cancels_the_countdown_and_a_later_loss_starts_a_fresh_one()
    {
        using var s = TwoPlayers();
        LocalVariable.IsConnectedToServer = false;
        s.Host.Step(30f);
        LocalVariable.IsConnectedToServer = true;
        // The total is now 100 seconds, far past the give-up, so a countdown that had survived the
        // reconnection would have shown its dialog.
        s.Host.Step(70f);
        Assert.Empty(s.Dialogs());
        Assert.Equal(1000, LocalPlayer.balance);

        LocalVariable.IsInternetEnabled = false;
        s.Host.Step(3.1f);
        Assert.StartsWith("You are not connected to Internet.", s.Host.TextOf(C + "/ReconnectPanel/Box/Text"));
        // 53.1 seconds into the second loss. Had the first 30 seconds been carried over, the
        // give-up would already have come; it is found after the next step, at 65.1.
        s.Host.Step(50f);
        Assert.Empty(s.Dialogs());
        s.Host.Step(12f);
        Assert.Contains("Couldn't connect to internet. Please try again later.", s.Dialogs());
        // Losing the internet connection pays no refund, unlike losing the server, so the balance
        // stays at 1000.
        Assert.Equal(1000, LocalPlayer.balance);
    }

    [Fact]
    public void The_last_opponent_leaving_wins_the_match_for_the_local_team()
    {
        using var s = TwoPlayers();
        s.Deliver(MessageTypes.player_left, new PlayerLeft { playerId = "P200" });
        Assert.Contains("NameP200 has left game.", s.Toasts());
        s.Host.Step(0.5f);
        Assert.Contains("All opponents have left the game!\nTeam1 won the game with sequence count = 0", s.Dialogs());
        Assert.Single(s.Sent("gameover" + RoomCode));
        s.Menu.Answer("OK Button");
        Assert.True(s.Manager.isResultShown);
        // The win adds 300 to the starting 1000, paid once the result is shown.
        Assert.Equal(1300, LocalPlayer.balance);
        Assert.Equal("Team1 (YOU)", s.Host.TextOf(C + "/ResultPanel/ResultBox/Bar0/Team"));
        Assert.Equal("+150 coins", s.Host.TextOf(C + "/ResultPanel/ResultBox/WatchAdButton/Label"));

        // The online ad hook pays the win bonus once, then the flat 25.
        GameAdManager.OnlineAdReward!.Invoke();
        GameAdManager.OnlineAdReward!.Invoke();
        Assert.Equal(1300 + 150 + 25, LocalPlayer.balance);
    }

    [Theory]
    [InlineData(GameType.Two_player, 2)]
    [InlineData(GameType.TwoVsTwo, 4)]
    [InlineData(GameType.FourVsFour, 8)]
    public void The_voice_buttons_of_a_voice_room_lie_on_the_screen_off_the_board_and_off_every_seat(GameType format, int seats)
    {
        using var s = new OnlineScreen(format, () =>
        {
            LocalVariable.isPlayWithFriends = true;
            LocalVariable.isAudioChatEnabled = true;
        });
        // Seats alternate between the two teams, and only the local seat gets a hand. Four seats
        // give P100, P301, P302 and P303 on Team1, Team2, Team1 and Team2.
        s.Table_(Enumerable.Range(0, seats)
            .Select(i => Player(i == 0 ? Me : "P" + (300 + i), i % 2 == 0 ? CellState.Team1 : CellState.Team2, i == 0 ? ["2S"] : []))
            .ToArray());
        s.Host.Step(0.5f);
        var board = s.Table.BoardParent!.worldRect;
        var screen = s.Host.Find(OnlineScreen.C)!.worldRect;
        var tiles = s.Host.Find(OnlineScreen.C + "/" + SeatStrip.RootName)!.children.Where(t => t.activeSelf && t.name.StartsWith("Seat", StringComparison.Ordinal)).Select(t => (t.name, t.worldRect)).ToList();
        // These two checks keep the loops below from passing on nothing: a board without width or
        // a missing seat tile would leave little to overlap.
        Assert.True(board.Width > 0);
        Assert.Equal(seats, tiles.Count);
        // The boosters stay pressable, and so does the result's show-board button, which stays up while the board is shown.
        foreach (var name in new[] { "Boosters", "ShowBoardButton" })
            tiles.Add((name, Named(s.Host.Find(OnlineScreen.C)!, name).worldRect));
        foreach (var button in new[] { s.Manager.MicroPhoneBtn!, s.Manager.SpeakerBtn! })
        {
            var r = button.node.worldRect;
            Assert.True(button.node.activeInHierarchy, button.node.name);
            Assert.True(Apart(r, board), button.node.name + " " + r + " covers the board " + board);
            foreach (var (name, tile) in tiles)
                Assert.True(Apart(r, tile), button.node.name + " " + r + " covers " + name + " " + tile);
            Assert.True(r.Left >= screen.Left && r.Right <= screen.Right && r.Top >= screen.Top && r.Bottom <= screen.Bottom, button.node.name);
            // The result is drawn over them: its dimmer covers them and it shows its own pair.
            Assert.True(button.node.GetSiblingIndex() < s.Manager.ResultPanel!.GetSiblingIndex(), button.node.name + " is drawn over the result");
        }
    }

    /// <summary>
    /// Direct children are preferred over deeper nodes of the same name. A name found nowhere makes
    /// First throw, so a renamed node fails the test instead of going unchecked.
    /// </summary>
    static Node Named(Node under, string name) =>
        under.children.FirstOrDefault(c => c.name == name) ?? under.children.Select(c => NamedOrNull(c, name)).First(n => n != null)!;

    /// <summary>
    /// Searches depth first, testing the node itself before its children, and gives null when the
    /// whole branch has no match.
    /// </summary>
    static Node? NamedOrNull(Node under, string name) =>
        under.name == name ? under : under.children.Select(c => NamedOrNull(c, name)).FirstOrDefault(n => n != null);

    /// <summary>
    /// Rectangles that only share an edge count as apart: one ending at 100 and one starting at 100
    /// do not overlap. Top is the smaller value, as y grows downward.
    /// </summary>
    static bool Apart(RectF a, RectF b) => a.Right <= b.Left || a.Left >= b.Right || a.Bottom <= b.Top || a.Top >= b.Bottom;

    [Fact]
    public void A_winner_leaving_before_the_announcement_is_closed_does_not_turn_the_loss_into_a_win()
    {
        using var s = TwoPlayers();
        // Five chips side by side in row 1, all from P200, make the one sequence that Team2 needs
        // to win.
        foreach (var col in Enumerable.Range(1, 5))
            s.Deliver(MessageTypes.place_chip, new MadePlay { Cardname = "JC", CardsPlayedPos = new System.Numerics.Vector2(1, col), playerId = "P200" });
        // P200 is also the last opponent, so on an undecided match this record would hand the win
        // to Team1. The match is already decided, so the single dialog, the winner and the unpaid
        // balance must all stay as Team2's win left them.
        s.Deliver(MessageTypes.player_left, new PlayerLeft { playerId = "P200" });
        s.Host.Step(0.5f);
        Assert.Equal(["Team2 won the game with sequence count = 1"], s.Dialogs());
        s.Menu.Answer("OK Button");
        Assert.True(s.Manager.isResultShown);
        Assert.Equal(CellState.Team2, s.Manager.Wonteam);
        Assert.Equal(1000, LocalPlayer.balance);
    }

    [Fact]
    public void In_a_private_room_one_player_leaving_closes_the_match_for_everyone_left()
    {
        using var s = new OnlineScreen(GameType.TwoVsTwo, () => LocalVariable.isPlayWithFriends = true);
        s.Table_(Player(Me, CellState.Team1, "2S"), Player("B", CellState.Team2), Player("C", CellState.Team1), Player("D", CellState.Team2));
        // D still plays for Team2, so this is not the case of the last opponent leaving; the room
        // closes because it is private.
        s.Deliver(MessageTypes.player_left, new PlayerLeft { playerId = "B" });
        s.Host.Step(0.5f);
        Assert.Equal(["A player has left the game!!!\nPrivate Room will be closed."], s.Dialogs());
    }

    [Fact]
    public void The_back_key_closes_the_stats_panel_first_and_then_asks_to_leave()
    {
        using var s = TwoPlayers();
        StatsPanel.instance!.Display();
        // Time is stepped after each key press before the dialogs are read. The first press is
        // used up by the stats panel, the second opens the question and a third takes it back,
        // clearing isExitPanelOpen.
        s.Host.PressBack();
        s.Host.Step(0.5f);
        Assert.False(StatsPanel.instance.isShown);
        Assert.Empty(s.Dialogs());
        s.Host.PressBack();
        s.Host.Step(0.5f);
        Assert.Equal(["Do You Want To Leave Room?"], s.Dialogs());
        s.Host.PressBack();
        s.Host.Step(0.5f);
        Assert.Empty(s.Dialogs());
        Assert.False(s.Manager.isExitPanelOpen);

        s.Manager.onClickExit();
        s.Menu.Answer("YES Button");
        Assert.Single(s.Sent("player_left" + RoomCode));
        // The remembered room has to be forgotten on leaving, since a match screen that starts
        // with one asks for that room's board.
        Assert.Equal("", LocalVariable.activeRoomID);
        Assert.Equal(MainScene.Name, s.Menu.SceneName);
    }

    [Fact]
    public void A_sequence_relayed_to_the_required_count_is_announced_and_the_result_pays_the_winner()
    {
        using var s = TwoPlayers();
        foreach (var pos in new[] { (1, 1), (1, 2), (1, 3), (1, 4), (1, 5) })
            s.Deliver(MessageTypes.place_chip, new MadePlay
            {
                Cardname = "JC",
                CardsPlayedPos = new System.Numerics.Vector2(pos.Item1, pos.Item2),
                playerId = "P200",
            });
        s.Host.Step(0.5f);
        Assert.Contains("Team2 won the game with sequence count = 1", s.Dialogs());
        s.Menu.Answer("OK Button");
        Assert.True(s.Manager.isResultShown);
        Assert.Equal(CellState.Team2, s.Manager.Wonteam);
        // A loss pays nothing by itself, and the ad button offers the flat 25 in place of the win
        // bonus.
        Assert.Equal(1000, LocalPlayer.balance);
        Assert.Equal("+25 coins", s.Host.TextOf(C + "/ResultPanel/ResultBox/WatchAdButton/Label"));
        // One gameover is sent when the match is decided and a second has followed by the time the
        // result is open. Tests that look before pressing OK find only the first.
        Assert.Equal(2, s.Sent("gameover" + RoomCode).Count);
    }

    /// <summary>
    /// In the first row nothing is decided, so the room's record ends the match as a draw with
    /// Empty as winner. In the second Team2 has already won, and the record adds neither a dialog
    /// nor another message.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Game Draw!!!" })]
    [InlineData(true, new[] { "Team2 won the game with sequence count = 1" })]
    public void The_rooms_gameover_announces_a_draw_only_when_this_screen_has_not_decided_the_match(bool wonFirst, string[] dialogs)
    {
        using var s = TwoPlayers();
        if (wonFirst)
            foreach (var col in new[] { 1, 2, 3, 4, 5 })
                s.Deliver(MessageTypes.place_chip, new MadePlay
                {
                    Cardname = "JC",
                    CardsPlayedPos = new System.Numerics.Vector2(1, col),
                    playerId = "P200",
                });
        s.Deliver(MessageTypes.gameover, new ServerBase());
        s.Host.Step(0.5f);
        Assert.Equal(dialogs, s.Dialogs());
        Assert.True(s.Manager.isMatchDecided);
        // Exactly one in both rows: a draw declared by the room is still answered with this
        // screen's own gameover.
        Assert.Single(s.Sent("gameover" + RoomCode));
        s.Menu.Answer("OK Button");
        Assert.True(s.Manager.isResultShown);
        Assert.Equal(wonFirst ? CellState.Team2 : CellState.Empty, s.Manager.Wonteam);
    }
}
