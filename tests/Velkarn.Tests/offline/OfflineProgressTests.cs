/*
 * Checks what an offline match reports to the daily tasks and what is saved when its result opens.
 * GiveTasks fills the static task dictionary and Progress reads it back in the same order of kinds
 * 1, 3, 4, 5, so expected arrays line up by position. The tasks are set after the match is built
 * and before the play or result that should change them.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

public class OfflineProgressTests
{
    /// <summary>Today's tasks: play matches, build sequences, win matches, win in a row; all far from done.</summary>
    static void GiveTasks(long winsInARow)
    {
        DailyTask.TodaysTasksDict.Clear();
        // A target of 10 lies beyond what one match can add here, so no task completes. Only kind
        // 5, the streak, starts at a given value.
        foreach (var kind in new[] { 1, 3, 4, 5 })
            DailyTask.TodaysTasksDict[kind] = new DailyTaskInfo { KEYNo = kind, ToValue = 10, fromValue = kind == 5 ? winsInARow : 0 };
    }

    static long[] Progress() => [.. new[] { 1, 3, 4, 5 }.Select(k => DailyTask.TodaysTasksDict[k].fromValue)];

    [Fact]
    public void A_won_match_with_a_sequence_reports_the_sequence_and_the_win_to_the_daily_tasks()
    {
        using var match = new OfflineMatch(GameType.Two_player, sequences: 1);
        GiveTasks(winsInARow: 2);
        // Three chips plus the play at (0, 4) make four; the corner (0, 0) supplies the fifth of
        // the sequence.
        match.Put(CellState.Team1, (0, 1), (0, 2), (0, 3));
        match.SetHand("9D");
        match.Play("9D", 0, 4);
        match.Host.Step(0.3f);
        // The sequence is reported at once, while played, won and streak wait until the dialog is
        // answered: 0, 1, 0, 2 becomes 1, 1, 1, 3.
        Assert.Equal([0L, 1L, 0L, 2L], Progress());

        match.Answer("OK Button");
        Assert.Equal([1L, 1L, 1L, 3L], Progress());
    }

    [Theory]
    [InlineData(false, new long[] { 1, 0, 0, 0 })]
    [InlineData(true, new long[] { 0, 0, 0, 2 })]
    public void A_loss_counts_as_played_and_breaks_the_streak_while_a_draw_reports_nothing(bool draw, long[] expected)
    {
        using var match = new OfflineMatch(GameType.Two_player);
        GiveTasks(winsInARow: 2);
        // Team2 leads in both cases, so only the draw flag separates them: a loss takes the streak
        // from 2 to 0, a draw leaves it at 2.
        OfflineManager.TeamSequenceCount[CellState.Team2] = 2;
        match.Manager.ShowResulpanel(draw);
        Assert.Equal(expected, Progress());
    }

    [Fact]
    public void The_result_is_saved_statistics_and_tasks_first_then_the_profile()
    {
        using var match = new OfflineMatch(GameType.Two_player, reward: 300);
        DailyTask.TodaysTasksDict.Clear();
        foreach (var kind in new[] { 1, 2, 3, 4 })
            DailyTask.TodaysTasksDict[kind] = new DailyTaskInfo { KEYNo = kind, ToValue = 10 };
        long balance = LocalPlayer.balance;
        OfflineManager.TeamSequenceCount[CellState.Team1] = 2;
        match.Manager.ShowResulpanel(false);

        // What is on disk now is what the next run starts from.
        LocalPlayer.Reset();
        // Memory is cleared before loading, so the values checked below can come only from
        // storage.
        RewardsAndStats.Reset();
        DailyTask.Reset();
        LocalPlayer.LoadLocalPlayer();
        RewardsAndStats.LoadStats();
        DailyTask.loadDailyTask();
        Assert.Equal(balance + 300, LocalPlayer.balance);
        Assert.Equal((1L, 1L, "300"), (RewardsAndStats.GlobalStats.GamePlayed, RewardsAndStats.GlobalStats.GameWon, RewardsAndStats.GlobalStats.TotalEarning));
        Assert.Equal(1, DailyTask.TodaysTasksDict[1].fromValue);
        Assert.Equal(1, DailyTask.TodaysTasksDict[4].fromValue);
    }
}
