/*
 * Checks the end of an offline match: ranking, payouts, statistics, the rewarded ad and the layout
 * of the result panel. Most tests skip the play, write sequence counts straight into the static
 * OfflineManager.TeamSequenceCount and then call ShowResulpanel, whose argument tells a draw from
 * a decided game. The counts have to be set before that call, because it ranks the teams and pays
 * out. LocalWins goes the longer way, through a real winning play and its dialog.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

public class OfflineResultTests
{
    /// <summary>
    /// Gives the four texts of one result row in child order: rank, team name, sequence count and
    /// prize.
    /// </summary>
    static string[] Bar(OfflineMatch match, int i) =>
        Enumerable.Range(0, 4).Select(k => match.Manager.resultbar[i].GetChild(k).GetComponent<Velkarn.Platform.Text>()!.text).ToArray();

    /// <summary>Team1 (the local team in Two_player) completes row 0 with its play of "9D".</summary>
    static void LocalWins(OfflineMatch match)
    {
        match.Put(CellState.Team1, (0, 1), (0, 2), (0, 3));
        match.SetHand("9D");
        match.Play("9D", 0, 4);
        // The callers read or answer the win dialog straight after this, so some game time has to
        // pass first.
        match.Host.Step(0.3f);
    }

    [Fact]
    public void A_win_pays_the_reward_counts_the_statistics_and_ranks_the_winner_first()
    {
        using var match = new OfflineMatch(GameType.Two_player, sequences: 1, fee: 50, reward: 100);
        long balance = LocalPlayer.balance;
        // Starting above zero shows that the win adds to the old values: 1500 + 100 gives 1600,
        // and a streak of 2 becomes 3.
        RewardsAndStats.GlobalStats.TotalEarning = "1500";
        RewardsAndStats.GlobalStats.WinStreak = 2;

        LocalWins(match);
        Assert.True(match.Room.isGameOver);
        Assert.Contains("Team1 won the game with sequence count = 1", match.Dialogs());
        // 5 for the sequence, 20 for the win.
        Assert.Equal(25f, LocalPlayer.levelProgress);
        // The result panel and the payout are checked only once the win dialog has been confirmed.
        match.Answer("OK Button");

        Assert.True(match.Manager.ResultPanel!.activeSelf);
        Assert.Equal(["1", "Team1 (YOU)", "1", "100"], Bar(match, 0));
        Assert.Equal(["2", "Team2", "0", "0"], Bar(match, 1));
        Assert.False(match.Manager.resultbar[2].activeSelf);
        Assert.Equal(balance + 100, LocalPlayer.balance);
        Assert.Equal((balance + 100).ToString(), match.Manager.ResultScreenBalanceText!.text);
        var stats = RewardsAndStats.GlobalStats;
        Assert.Equal((1, 1, 3, "1600"), (stats.GamePlayed, stats.GameWon, stats.WinStreak, stats.TotalEarning));
        // The 50 offered here is half the reward of 100; that the fee is also 50 is a coincidence.
        Assert.Equal("+50 coins", match.Manager.WatchAdsrtext!.text);
        Assert.Equal(CellState.Team1, match.Manager.Wonteam);
    }

    [Fact]
    public void Each_result_row_carries_the_mark_of_the_team_ranked_there()
    {
        using var match = new OfflineMatch(GameType.Four_player);
        // Team3 has two sequences, Team1 has one, and Team2 and Team4 share zero. The expected
        // order of team indexes is therefore 2, 0, 1, 3.
        OfflineManager.TeamSequenceCount[CellState.Team3] = 2;
        OfflineManager.TeamSequenceCount[CellState.Team1] = 1;
        match.Manager.ShowResulpanel(false);

        var marks = match.Manager.resultbar.Select(b => b.FindChild("Mark")!.GetComponent<Velkarn.Platform.Image>()!.sprite);
        Assert.Equal([Velkarn.Art.ArtKeys.TeamMarks[2], Velkarn.Art.ArtKeys.TeamMarks[0], Velkarn.Art.ArtKeys.TeamMarks[1], Velkarn.Art.ArtKeys.TeamMarks[3]], marks);
        // The local team's name carries a " (YOU)" suffix, which is removed so that the names can
        // be compared alone.
        Assert.Equal(["Team3", "Team1", "Team2", "Team4"], Enumerable.Range(0, 4).Select(i => Bar(match, i)[1].Replace(" (YOU)", "")));
    }

    [Theory]
    [InlineData(false, "", "100")]
    [InlineData(false, "1500", "1600")]
    [InlineData(false, "1500.0", "1600")]
    [InlineData(true, "1500.0", "1570")]
    [InlineData(true, "  250 ", "320")]
    public void The_total_earning_text_grows_by_the_prize_whatever_number_form_it_holds(bool draw, string before, string after)
    {
        // A decided game adds the reward of 100 and a draw adds the fee of 70. So 1500.0 becomes
        // 1600 or 1570, and 250 with spaces around it becomes 320, written without decimals or
        // padding.
        using var match = new OfflineMatch(GameType.Two_player, fee: 70, reward: 100);
        RewardsAndStats.GlobalStats.TotalEarning = before;
        // Team1 leads in the draws as well, so the amount must follow the draw flag and not the
        // sequence counts.
        OfflineManager.TeamSequenceCount[CellState.Team1] = 2;
        match.Manager.ShowResulpanel(draw);
        Assert.Equal(after, RewardsAndStats.GlobalStats.TotalEarning);
    }

    [Theory]
    [InlineData(100L, true, new long[] { 50, 25 })]
    [InlineData(300L, true, new long[] { 150, 25, 25 })]
    [InlineData(40L, true, new long[] { 25 })]
    [InlineData(100L, false, new long[] { 25, 25 })]
    public void Watched_ads_pay_half_the_reward_once_after_a_win_and_25_otherwise(long reward, bool localWins, long[] payouts)
    {
        using var match = new OfflineMatch(GameType.Two_player, sequences: 1, reward: reward);
        // The side that gets the single sequence decides whether the local player has won.
        OfflineManager.TeamSequenceCount[localWins ? CellState.Team1 : CellState.Team2] = 1;
        match.Manager.ShowResulpanel(false);
        // Half the reward is offered only after a win and from a reward of 50 up. 300 offers 150,
        // but 40 would give just 20, so the flat 25 is offered instead.
        long first = localWins && reward >= 50 ? reward / 2 : 25;
        Assert.Equal("+" + first + " coins", match.Manager.WatchAdsrtext!.text);

        // For a reward of 300 the payouts run 150, 25, 25: the half is paid once, and the caption
        // falls back to 25 coins after the first ad.
        foreach (long pay in payouts)
        {
            long before = LocalPlayer.balance;
            // The completion callback is called directly, so no ad has to be shown.
            GameAdManager.Ad_instance!.OnRewardedAdComplete();
            Assert.Equal(before + pay, LocalPlayer.balance);
            Assert.Contains(pay + " coins added", match.Toasts());
            Assert.Equal("+25 coins", match.Manager.WatchAdsrtext.text);
        }
        Assert.Equal(payouts.Length, RewardsAndStats.GlobalStats.RewardAdCnt);
    }

    [Fact]
    public void Without_a_ready_ad_the_watch_button_only_says_so()
    {
        // The setting is in place before the match is built, and the finally block resets it so
        // that it can't leak into other tests.
        Velkarn.Tests.Rewards.RewardsFixture.UseSettings("--ads_rewarded_ready=False");
        try
        {
            using var match = new OfflineMatch(GameType.Two_player);
            match.Manager.ShowResulpanel(true);
            // The balance is read after the draw's refund, so the comparison covers only the click
            // on the watch button.
            long balance = LocalPlayer.balance;
            match.Host.Click(OfflineMatch.Canvas + "/ResultPanel/ResultBox/WatchAdButton");
            Assert.Contains("Sorry Ads not available.", match.Toasts());
            Assert.Equal(balance, LocalPlayer.balance);
        }
        finally
        {
            AppSettings.Reset();
        }
    }

    [Fact]
    public void A_loss_resets_the_win_streak_and_pays_nothing()
    {
        using var match = new OfflineMatch(GameType.Two_player, reward: 100);
        RewardsAndStats.GlobalStats.WinStreak = 3;
        long balance = LocalPlayer.balance;
        OfflineManager.TeamSequenceCount[CellState.Team2] = 2;
        match.Manager.ShowResulpanel(false);

        Assert.Equal(balance, LocalPlayer.balance);
        Assert.Equal((0L, 0L, 1L), (RewardsAndStats.GlobalStats.WinStreak, RewardsAndStats.GlobalStats.GameWon, RewardsAndStats.GlobalStats.GamePlayed));
        // The winning bot team's row shows the prize of 100 although the local balance stays as it
        // was.
        Assert.Equal(["1", "Team2", "2", "100"], Bar(match, 0));
        Assert.Equal(["2", "Team1 (YOU)", "0", "0"], Bar(match, 1));
        Assert.Equal("+25 coins", match.Manager.WatchAdsrtext!.text);
    }

    [Fact]
    public void A_draw_refunds_the_fee_on_every_bar()
    {
        using var match = new OfflineMatch(GameType.Three_player, fee: 70, reward: 140);
        long balance = LocalPlayer.balance;
        // Team3 is ahead, yet the draw leaves Wonteam at Empty and gives each row the fee of 70
        // instead of the reward of 140.
        OfflineManager.TeamSequenceCount[CellState.Team3] = 1;
        match.Manager.ShowResulpanel(true);

        Assert.Equal(balance + 70, LocalPlayer.balance);
        Assert.Equal(CellState.Empty, match.Manager.Wonteam);
        Assert.Equal((1L, 1L, "70"), (RewardsAndStats.GlobalStats.GameDraw, RewardsAndStats.GlobalStats.GamePlayed, RewardsAndStats.GlobalStats.TotalEarning));
        for (int i = 0; i < 3; i++)
            Assert.Equal("70", Bar(match, i)[3]);
        Assert.Equal("+25 coins", match.Manager.WatchAdsrtext!.text);
    }

    [Fact]
    public void Three_teams_rank_by_sequences_with_ties_to_the_earlier_team()
    {
        using var match = new OfflineMatch(GameType.Three_player);
        OfflineManager.TeamSequenceCount[CellState.Team1] = 0;
        OfflineManager.TeamSequenceCount[CellState.Team2] = 2;
        OfflineManager.TeamSequenceCount[CellState.Team3] = 1;
        match.Manager.ShowResulpanel(false);

        // Only rank, name and sequence count are compared here; the range leaves out the prize.
        Assert.Equal(["1", "Team2", "2"], Bar(match, 0)[..3]);
        Assert.Equal(["2", "Team3", "1"], Bar(match, 1)[..3]);
        Assert.Equal(["3", "Team1 (YOU)", "0"], Bar(match, 2)[..3]);
        Assert.False(match.Manager.resultbar[3].activeSelf);

        // RankTeams is called directly to show both ties: Team1 comes before Team3 at one
        // sequence, and Team2 before Team4 at zero.
        Assert.Equal(
            [CellState.Team1, CellState.Team3, CellState.Team2, CellState.Team4],
            OfflineManager.RankTeams(new() { [CellState.Team1] = 1, [CellState.Team2] = 0, [CellState.Team3] = 1, [CellState.Team4] = 0 })
                .Select(r => r.Key));
    }

    [Fact]
    public void Opening_the_result_twice_pays_once_and_the_board_toggle_flips_texts()
    {
        using var match = new OfflineMatch(GameType.Two_player, reward: 100);
        OfflineManager.TeamSequenceCount[CellState.Team1] = 2;
        long balance = LocalPlayer.balance;
        match.Manager.ShowResulpanel(false);
        // The second call must change nothing: one reward and one played game are expected after
        // both.
        match.Manager.ShowResulpanel(false);
        Assert.Equal(balance + 100, LocalPlayer.balance);
        Assert.Equal(1, RewardsAndStats.GlobalStats.GamePlayed);

        // Captions are compared with case: the text starts as "Show board" and reads "Show Board"
        // after a full round of toggling.
        Assert.Equal("Show board", match.Manager.showBoardtext!.text);
        match.Host.Click(OfflineMatch.Canvas + "/ResultPanel/ShowBoardButton");
        Assert.False(match.Manager.resultBox!.activeSelf);
        // The backdrop turns fully transparent along with hiding the box, since it would otherwise
        // still cover the board.
        Assert.Equal(("Show Result", 0f), (match.Manager.showBoardtext.text, match.Manager.resultImageBG!.color.a));
        match.Host.Click(OfflineMatch.Canvas + "/ResultPanel/ShowBoardButton");
        Assert.True(match.Manager.resultBox.activeSelf);
        Assert.Equal(("Show Board", 0.8f), (match.Manager.showBoardtext.text, match.Manager.resultImageBG.color.a));
    }
    [Fact]
    public void A_four_team_result_keeps_its_bars_captions_and_buttons_apart()
    {
        // Four teams is the fullest case, with all the result rows visible at once.
        using var match = new OfflineMatch(GameType.Four_player, reward: 100);
        match.Manager.ShowResulpanel(false);
        var box = match.Manager.resultBox!;
        Assert.All(match.Manager.resultbar, b => Assert.True(b.activeSelf));
        // The title plate sits on the box's edge by design; everything else in the box has room of its own.
        var parts = box.children.Where(c => c.activeSelf && c.name != "Title").ToList();
        // Overlaps are collected rather than asserted one by one, so a failure names each clashing
        // pair with its rectangles.
        var clashes = new List<string>();
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                RectF a = parts[i].worldRect, b = parts[j].worldRect;
                // The comparisons are strict, so parts that only touch do not clash: one ending at
                // X = 10 and another starting at 10 fail the test 10 < 10.
                if (a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)
                    clashes.Add(parts[i].name + " " + a + " / " + parts[j].name + " " + b);
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
        var frame = box.worldRect;
        // Only the top and bottom edges are checked against the box, not the sides.
        Assert.All(parts, p => Assert.True(p.worldRect.Y >= frame.Y && p.worldRect.Y + p.worldRect.Height <= frame.Y + frame.Height, p.name + " leaves the box"));
    }
}
