/*
 * Checks the life of the daily tasks: drawing four of five kinds, advancing and completing them,
 * and carrying them from one app start to the next. The live set is the static
 * DailyTask.TodaysTasksDict, keyed by kind; saving turns it into text in LocalPlayer, which then
 * goes to the preference store. Boot and Quit run those steps in the app's order for tests that
 * span several starts, while the progress rule tests fill the dictionary by hand through SetTasks.
 */
using System.Globalization;
using QuillonFamilyGames;

namespace Velkarn.Tests.Core;

public class DailyTaskTests : AppStateFixture
{
    /// <summary>
    /// Expected values kept apart from DailyTask's own table, so a change to a kind there has to be
    /// repeated here. The target replaces "---" in the template and multiplies Base to give the
    /// reward: kind 4 with target 5 reads "Win 5 matches in any mode." and pays 5 * 150 = 750.
    /// </summary>
    static readonly Dictionary<int, (string Template, int[] Targets, long Base, int Icon)> Kinds = new()
    {
        [1] = ("Play --- matches.", [3, 5, 7, 10], 100, 0),
        [2] = ("Play --- matches with friends.", [2, 3, 4], 100, 2),
        [3] = ("Build --- sequence", [8, 10, 12, 14, 16], 25, 2),
        [4] = ("Win --- matches in any mode.", [2, 3, 5, 8, 10], 150, 0),
        [5] = ("Win --- matches in a row.", [2, 3, 5], 200, 8),
    };

    /// <summary>Boot as the app does it: profile, then the day's tasks.</summary>
    void Boot(DateTime now, int seed)
    {
        // The reset comes first so that it cannot undo the seed set below, and the clock is set
        // before the load because absent dates are worked out from it. The profile must be loaded
        // before the check, which compares the stored draw date with today.
        ResetAppState();
        Host.SetNow(now);
        DailyTask.random = new Random(seed);
        LocalPlayer.LoadLocalPlayer();
        DailyTask.CheckAndSetDailyTask();
    }

    /// <summary>Quit as the app does it: tasks into the profile, profile to disk.</summary>
    static void Quit()
    {
        // This fills the LocalPlayer task texts; without the save that follows, they would be lost
        // at the next reset.
        DailyTask.saveDailyTask();
        LocalPlayer.SaveLocalPlayer();
    }

    /// <summary>
    /// Makes a task without a draw, at any progress and state a test needs. Reward and icon keep
    /// their initial values, so it does not suit checks against Kinds.
    /// </summary>
    static DailyTaskInfo Task(int kind, long from, long to, TaskSate state = TaskSate.InComplete) =>
        new() { KEYNo = kind, fromValue = from, ToValue = to, State = state, TaskName = "k" + kind };

    /// <summary>
    /// Argument order matters, since it decides which stored slot a task goes to. Add throws on a
    /// repeated kind, so a test cannot set up a duplicate by mistake.
    /// </summary>
    static void SetTasks(params DailyTaskInfo[] tasks)
    {
        DailyTask.TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
        foreach (var t in tasks) DailyTask.TodaysTasksDict.Add(t.KEYNo, t);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_draw_is_four_distinct_kinds_built_from_the_kind_table(int seed)
    {
        DailyTask.random = new Random(seed);

        DailyTask.SetTodaysTask();

        Assert.Equal(4, DailyTask.TodaysTasksDict.Count);
        foreach (var (key, task) in DailyTask.TodaysTasksDict)
        {
            var kind = Kinds[key];
            Assert.Equal(key, task.KEYNo);
            Assert.Contains((int)task.ToValue, kind.Targets);
            Assert.Equal(kind.Template.Replace("---", task.ToValue.ToString(CultureInfo.InvariantCulture)), task.TaskName);
            Assert.Equal(task.ToValue * kind.Base, task.RewadAmt);
            Assert.Equal(kind.Icon, task.IconIndex);
            Assert.Equal((0L, TaskSate.InComplete), (task.fromValue, task.State));
        }
    }

    [Fact]
    public void Over_many_draws_every_kind_and_every_target_turns_up_and_each_kind_sits_some_days_out()
    {
        var leftOut = new HashSet<int>();
        var targets = Kinds.Keys.ToDictionary(k => k, _ => new HashSet<long>());
        // One fixed seed for the whole loop makes the 300 draws repeatable, so a rare target
        // cannot make the test fail now and then.
        DailyTask.random = new Random(7);
        for (var day = 0; day < 300; day++)
        {
            // An empty set before each draw keeps the previous day's kinds out of the count.
            DailyTask.TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
            DailyTask.SetTodaysTask();
            leftOut.UnionWith(Kinds.Keys.Except(DailyTask.TodaysTasksDict.Keys));
            foreach (var (k, t) in DailyTask.TodaysTasksDict) targets[k].Add(t.ToValue);
        }

        Assert.Equal(Kinds.Keys.ToHashSet(), leftOut);
        foreach (var (k, kind) in Kinds) Assert.Equal(kind.Targets.Select(t => (long)t).ToHashSet(), targets[k]);
    }

    [Fact]
    public void A_second_start_that_day_keeps_the_tasks_and_their_progress_and_the_next_day_draws_anew()
    {
        Boot(Morning, seed: 11);
        var drawn = DailyTask.TodaysTasksDict.Select(p => (p.Key, p.Value.TaskName, p.Value.ToValue)).ToList();
        // Five kinds less four drawn leaves one; Single fails if the draw was any other size.
        var leftOut = Kinds.Keys.Except(DailyTask.TodaysTasksDict.Keys).Single();
        // A sequence moves kind 3 and the won round moves kinds 1, 4 and 5. Whichever kind was
        // left out, some task has progress to carry over.
        DailyTask.UpdateDailyTaskValues(false, false, true);
        DailyTask.UpdateDailyTaskValues(true, true, false);
        var progress = DailyTask.TodaysTasksDict.Select(p => p.Value.fromValue).ToList();
        Assert.Contains(progress, p => p > 0);
        Quit();

        // Late the same evening, with a different random source: nothing is drawn.
        Boot(Morning.Date.AddHours(23).AddMinutes(59), seed: 99);

        // Compared as lists, so the order of the tasks has to survive the restart as well as their
        // content.
        Assert.Equal(drawn, DailyTask.TodaysTasksDict.Select(p => (p.Key, p.Value.TaskName, p.Value.ToValue)).ToList());
        Assert.Equal(progress, DailyTask.TodaysTasksDict.Select(p => p.Value.fromValue).ToList());
        Assert.DoesNotContain(leftOut, DailyTask.TodaysTasksDict.Keys);
        Quit();

        // At midnight a new set is drawn, progress starts over and the date moves on.
        var nextDay = Morning.Date.AddDays(1);
        // Same seed as the evening start, so the date alone accounts for the new draw.
        Boot(nextDay, seed: 99);

        Assert.All(DailyTask.TodaysTasksDict.Values, t => Assert.Equal(0, t.fromValue));
        // The stamp is text in the current culture and is parsed the same way. It must be midnight
        // of the new day, not the moment of the start.
        Assert.True(DateTime.TryParse(LocalPlayer.DailyTasktime, CultureInfo.CurrentCulture, DateTimeStyles.None, out var stamp));
        Assert.Equal(nextDay.Date, stamp);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    public void An_unreadable_draw_date_draws_a_set_dated_today(string stored)
    {
        Boot(Morning, seed: 3);
        DailyTask.UpdateDailyTaskValues(true, true, true);
        Quit();
        // Placed between Quit and Boot: an earlier write would be overwritten by the save, a later
        // one would not be read.
        Velkarn.Platform.PlayerPrefs.SetString("_dailytasktime", stored);

        Boot(Morning.AddHours(1), seed: 3);

        Assert.Equal(4, DailyTask.TodaysTasksDict.Count);
        // Both starts use seed 3, so the same kinds may come up again. Progress back at zero is
        // what shows a new draw.
        Assert.All(DailyTask.TodaysTasksDict.Values, t => Assert.Equal(0, t.fromValue));
        Assert.Equal(Morning.Date.ToString(CultureInfo.CurrentCulture), LocalPlayer.DailyTasktime);
    }

    /// <summary>
    /// In turn: text cut off in the middle, a kind that is not in the table, a target of zero, no
    /// kind at all, and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"TaskName\":\"Win")]
    [InlineData("{\"KEYNo\":9,\"ToValue\":3}")]
    [InlineData("{\"KEYNo\":2,\"ToValue\":0}")]
    [InlineData("{\"TaskName\":\"Play 3 matches.\",\"ToValue\":3}")]
    [InlineData("[2,3]")]
    public void A_damaged_stored_task_on_the_same_day_is_left_out_alone_and_the_other_three_keep_progress_and_claims(string stored)
    {
        Boot(Morning, seed: 5);
        // Index 1 is the second task, stored under "_dailtask2", which is damaged below. The list
        // holds the same objects as the dictionary, so the edits that follow reach what Quit
        // saves.
        var kept = DailyTask.TodaysTasksDict.Values.Where((_, i) => i != 1).ToList();
        kept[0].fromValue = 1;
        kept[1].State = TaskSate.Collected;
        var date = LocalPlayer.DailyTasktime;
        Quit();
        Velkarn.Platform.PlayerPrefs.SetString("_dailtask2", stored);

        Boot(Morning.AddHours(2), seed: 6);

        Assert.Equal(kept.Select(t => (t.KEYNo, t.TaskName, t.ToValue, t.fromValue, t.State)),
            DailyTask.TodaysTasksDict.Values.Select(t => (t.KEYNo, t.TaskName, t.ToValue, t.fromValue, t.State)));
        // An unchanged date shows that one bad slot does not lead to a new draw.
        Assert.Equal(date, LocalPlayer.DailyTasktime);
        Assert.Contains(Errors, e => e.Contains("_dailtask2"));
    }

    static string? DailyTaskKindOf(DailyTaskInfo t) => Kinds.TryGetValue(t.KEYNo, out var k) ? k.Template : null;

    /// <summary>
    /// Starting from 1 makes three outcomes distinct: 2 for a step forward, 1 for no effect and 0
    /// for a set-back, which only a win streak shows after a lost round.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool, long> ProgressRules => new()
    {
        // kind, with friends, round completed, won, sequence made → progress from 1
        { 1, false, true, false, false, 2 },
        { 1, false, false, false, true, 1 },
        { 2, false, true, true, false, 1 },
        { 2, true, true, false, false, 2 },
        { 3, false, false, false, true, 2 },
        { 3, false, true, true, false, 1 },
        { 4, false, true, true, false, 2 },
        { 4, false, true, false, false, 1 },
        { 5, false, true, true, false, 2 },
        { 5, false, true, false, false, 0 },
        { 5, false, false, false, true, 1 },
    };

    [Theory]
    [MemberData(nameof(ProgressRules))]
    public void Each_kind_follows_its_progress_rule(int kind, bool withFriends, bool roundCompleted, bool won, bool sequence, long expected)
    {
        // Play with friends is read from this static and is not an argument of the update, so it
        // must be set first.
        LocalVariable.isPlayWithFriends = withFriends;
        SetTasks(Task(kind, 1, 10));

        DailyTask.UpdateDailyTaskValues(roundCompleted, won, sequence);

        Assert.Equal(expected, DailyTask.TodaysTasksDict[kind].fromValue);
    }

    [Fact]
    public void A_lost_match_sets_a_win_streak_task_back_and_its_sequences_do_not_count()
    {
        SetTasks(Task(5, 2, 3), Task(3, 0, 8));

        // No round is completed here, so "not won" does not count as a loss and the streak stays
        // at 2 until the next call. The sequence task goes from 0 to 1 now and is not moved by the
        // lost round.
        DailyTask.UpdateDailyTaskValues(false, false, true); // a sequence during the match
        DailyTask.UpdateDailyTaskValues(true, false, false); // then the match is lost

        Assert.Equal((0L, TaskSate.InComplete), (DailyTask.TodaysTasksDict[5].fromValue, DailyTask.TodaysTasksDict[5].State));
        Assert.Equal(1, DailyTask.TodaysTasksDict[3].fromValue);
    }

    [Fact]
    public void Reaching_the_target_completes_a_task_and_finished_tasks_stay_put()
    {
        // Kind 1 goes from 2 to 3, its target, in the first round; the second round would make it
        // 4 if a completed task still counted. Kinds 4 and 5 start finished below their targets,
        // so a win that still counted would show.
        SetTasks(Task(1, 2, 3), Task(4, 1, 2, TaskSate.Complete), Task(5, 0, 2, TaskSate.Collected), Task(3, 0, 8));

        DailyTask.UpdateDailyTaskValues(true, true, false);
        DailyTask.UpdateDailyTaskValues(true, false, false);

        Assert.Equal((3L, TaskSate.Complete), (DailyTask.TodaysTasksDict[1].fromValue, DailyTask.TodaysTasksDict[1].State));
        Assert.Equal((1L, TaskSate.Complete), (DailyTask.TodaysTasksDict[4].fromValue, DailyTask.TodaysTasksDict[4].State));
        Assert.Equal((0L, TaskSate.Collected), (DailyTask.TodaysTasksDict[5].fromValue, DailyTask.TodaysTasksDict[5].State));
        Assert.Equal(TaskSate.InComplete, DailyTask.TodaysTasksDict[3].State);
    }

    [Fact]
    public void A_watched_ad_completes_the_task_at_the_next_check()
    {
        SetTasks(Task(2, 0, 4));

        // The outcome is read after the check, so this pins the two calls together: progress jumps
        // from 0 to the target of 4.
        DailyTask.CompleteByAd(2);
        DailyTask.checkDailyTask();

        Assert.Equal((4L, TaskSate.Complete), (DailyTask.TodaysTasksDict[2].fromValue, DailyTask.TodaysTasksDict[2].State));
    }

    [Fact]
    public void The_stored_form_has_the_eleven_keys_in_order_with_numeric_enums()
    {
        var task = new DailyTaskKind(4, "Win --- matches in any mode.", [5], 150, 0).NewTask(5);
        task.fromValue = 2;
        task.State = TaskSate.Complete;
        SetTasks(task, Task(1, 0, 3), Task(2, 0, 2), Task(3, 0, 8));

        DailyTask.saveDailyTask();

        // An exact comparison, so renaming, adding or reordering a field fails here. Profiles
        // already stored depend on this form.
        Assert.Equal(
            "{\"TaskName\":\"Win 5 matches in any mode.\",\"RewadAmt\":750,\"IconIndex\":0,\"fromValue\":2,\"MovesMade\":0," +
            "\"MovesUpto\":0,\"ToValue\":5,\"AgeIndex\":-1,\"KEYNo\":4,\"Mode\":2,\"State\":1}",
            LocalPlayer.DailTask1);
        Assert.Contains("\"KEYNo\":3", LocalPlayer.DailTask4);
    }

    [Fact]
    public void Fewer_than_four_tasks_are_not_saved()
    {
        // A marker: it would be replaced if three tasks were written.
        LocalPlayer.DailTask1 = "kept";
        SetTasks(Task(1, 0, 3), Task(2, 0, 2), Task(3, 0, 8));

        DailyTask.saveDailyTask();

        Assert.Equal("kept", LocalPlayer.DailTask1);
    }

    [Fact]
    public void Loading_keeps_stored_order_and_skips_a_repeated_kind()
    {
        // The first and third slots are both kind 3. The first one wins, so the result keeps
        // progress 5 of 8 and ignores the target of 10.
        LocalPlayer.DailTask1 = "{\"KEYNo\":3,\"ToValue\":8,\"fromValue\":5}";
        LocalPlayer.DailTask2 = "{\"KEYNo\":1,\"ToValue\":3}";
        LocalPlayer.DailTask3 = "{\"KEYNo\":3,\"ToValue\":10}";
        LocalPlayer.DailTask4 = "{\"KEYNo\":5,\"ToValue\":2,\"State\":2}";

        DailyTask.loadDailyTask();

        Assert.Equal(new[] { 3, 1, 5 }, DailyTask.TodaysTasksDict.Keys);
        Assert.Equal((5L, 8L), (DailyTask.TodaysTasksDict[3].fromValue, DailyTask.TodaysTasksDict[3].ToValue));
        Assert.Equal(TaskSate.Collected, DailyTask.TodaysTasksDict[5].State);
        // This slot has no AgeIndex, and a missing one must read as -1, the value a new task is
        // stored with, not as 0.
        Assert.Equal(-1, DailyTask.TodaysTasksDict[1].AgeIndex);
    }
}
