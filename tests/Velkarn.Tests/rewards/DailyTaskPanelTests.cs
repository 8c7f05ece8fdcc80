/*
 * Puts chosen tasks into the static DailyTask.TodaysTasksDict, opens the daily task panel and
 * checks its rows, claims and ads through the same buttons a player uses. Tasks must be set before
 * Display, because opening checks progress and builds the rows from the dictionary in its order.
 * Rows are addressed by position from 0, while the dictionary and the ad bookkeeping use the kind
 * number, so the two often differ. A claim moves a task from Complete to Collected and pays its
 * reward; an ad only brings it to Complete.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

public class DailyTaskPanelTests : IDisposable
{
    readonly RewardsFixture ui = new();
    readonly DailytaskPanel panel;

    public DailyTaskPanelTests() => panel = DailytaskPanel.Build(ui.canvas);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Takes the position in the list, not the kind: with kinds 4, 1, 2, 3 set in that order,
    /// Row(0) is the row of kind 4.
    /// </summary>
    static string Row(int i) => $"Canvas/{DailyTaskPanelBuilder.RootName}/Panel/List/Rows/Task{i}";

    /// <summary>
    /// Name and reward are worked out from the kind and the target, as 300 for kind 1 with target
    /// 3. State is taken as given and not checked against the values, so a test can build a task
    /// whose state lags behind its progress. The kind must exist, or Find has nothing to return.
    /// </summary>
    static DailyTaskInfo Task(int kind, long from, long to, TaskSate state = TaskSate.InComplete) =>
        new()
        {
            KEYNo = kind, fromValue = from, ToValue = to, State = state,
            TaskName = DailyTaskKind.Find(kind)!.NewTask((int)to).TaskName, RewadAmt = DailyTaskKind.Find(kind)!.GetReward((int)to),
        };

    /// <summary>
    /// Replaces the whole static dictionary, so tasks from an earlier test do not remain. The order
    /// of the arguments becomes the order of the rows, and each kind may be given once, since Add
    /// throws on a repeated key.
    /// </summary>
    static void SetTasks(params DailyTaskInfo[] tasks)
    {
        DailyTask.TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
        foreach (var t in tasks) DailyTask.TodaysTasksDict.Add(t.KEYNo, t);
    }

    (string label, string percent, float fill, bool mark) Shown(int i) =>
    (
        ui.host.TextOf(Row(i) + "/ClaimButton/Label"),
        ui.host.TextOf(Row(i) + "/Percent"),
        ui.host.Get<Image>(Row(i) + "/ProgressTrack/ProgressFill").fillAmount,
        ui.host.IsActive(Row(i) + "/CompleteBox")
    );

    [Fact]
    public void The_builder_makes_a_hidden_panel_under_the_canvas_with_the_controller_on_it()
    {
        Assert.Same(ui.canvas, panel.node.parent);
        Assert.False(panel.node.activeSelf);
        Assert.False(panel.isActive);
        Assert.IsAssignableFrom<LobbyPanel>(panel);
    }

    [Fact]
    public void A_task_finished_in_a_match_shows_claim_at_100_and_claiming_pays_once_then_refuses()
    {
        SetTasks(Task(1, 2, 3), Task(3, 0, 8), Task(4, 0, 2), Task(5, 1, 2));
        // Kind 1 goes from 2 to 3 of 3 and becomes claimable before the panel is opened.
        DailyTask.UpdateDailyTaskValues(true, false, false); // a lost match: kind 1 reaches its target
        long balance = LocalPlayer.balance;

        panel.Display();

        Assert.True(panel.isActive);
        Assert.Equal(("Claim", "100%", 1f, false), Shown(0));
        Assert.Equal("Play 3 matches.", ui.host.TextOf(Row(0) + "/TaskName"));
        Assert.Equal("300", ui.host.TextOf(Row(0) + "/RewardAmount"));

        ui.host.Click(Row(0) + "/ClaimButton");

        Assert.Equal(balance + 300, LocalPlayer.balance);
        Assert.Equal(1, RewardsAndStats.GlobalStats.DailyTaskCompleted);
        Assert.Equal(TaskSate.Collected, DailyTask.TodaysTasksDict[1].State);
        Assert.Equal(("Claimed", "100%", 1f, true), Shown(0));

        // The task is now Collected, so this click is refused with the same toast as an unfinished
        // task, and neither the balance nor the completed count moves.
        ui.host.Click(Row(0) + "/ClaimButton");

        Assert.Equal(balance + 300, LocalPlayer.balance);
        Assert.Equal(1, RewardsAndStats.GlobalStats.DailyTaskCompleted);
        Assert.Contains("You have not completed this task yet.", ui.Toasts());
    }

    [Fact]
    public void Claiming_an_unfinished_task_only_says_so()
    {
        // Kind 4 stands at 1 of 2 in the first row, which gives the 50% and the half-filled bar
        // checked below.
        SetTasks(Task(4, 1, 2), Task(1, 0, 3), Task(2, 0, 2), Task(3, 0, 8));
        long balance = LocalPlayer.balance;
        panel.Display();

        ui.host.Click(Row(0) + "/ClaimButton");

        Assert.Equal(balance, LocalPlayer.balance);
        Assert.Equal(TaskSate.InComplete, DailyTask.TodaysTasksDict[4].State);
        Assert.Equal(["You have not completed this task yet."], ui.Toasts());
        Assert.Equal(("InComplete", "50%", 0.5f, false), Shown(0));
    }

    /// <summary>
    /// Each row holds value, target, state, percent text and bar fill. The percent is cut, not
    /// rounded: 15 of 16 is 93.75 and shows 93%. A value past the target is capped, and a Complete
    /// or Collected task is full whatever its value, so 2 of 5 with Complete shows 100%.
    /// </summary>
    public static TheoryData<long, long, TaskSate, string, float> ProgressCases => new()
    {
        { 0, 3, TaskSate.InComplete, "0%", 0f },
        { 1, 3, TaskSate.InComplete, "33%", 1f / 3 },
        { 2, 3, TaskSate.InComplete, "66%", 2f / 3 },
        { 15, 16, TaskSate.InComplete, "93%", 15f / 16 },
        { 7, 5, TaskSate.InComplete, "100%", 1f },
        { 2, 5, TaskSate.Complete, "100%", 1f },
        { 0, 5, TaskSate.Collected, "100%", 1f },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Progress_is_cut_to_a_whole_percent_and_never_shown_past_100(long from, long to, TaskSate state, string percent, float fill)
    {
        var task = Task(1, from, to, state);
        var (f, p) = DailyTaskBar.Progress(task);
        // Compared to four decimal places, since fills such as 1/3 have no exact float value.
        Assert.Equal(fill, f, 4);
        Assert.Equal(percent, p + "%");
    }

    [Fact]
    public void Progress_past_the_target_before_the_check_shows_100_and_the_opening_marks_it_claimable()
    {
        SetTasks(Task(3, 0, 8), Task(1, 0, 3), Task(2, 0, 2), Task(4, 0, 2));
        // The value is set directly, past the target of 8, and the state stays InComplete. The
        // "Claim" label below therefore proves that opening the panel ran the completion check.
        DailyTask.TodaysTasksDict[3].fromValue = 11;

        panel.Display();

        Assert.Equal(("Claim", "100%", 1f, false), Shown(0));
    }

    [Fact]
    public void Rows_follow_the_days_order_are_rebuilt_on_each_opening_and_never_show_the_kind_left_out()
    {
        // A fixed seed makes the day's draw the same on each run.
        DailyTask.random = new Random(4);
        DailyTask.SetTodaysTask();
        var expected = DailyTask.TodaysTasksDict.Values.Select(t => t.TaskName).ToList();
        // Single also checks the draw itself: it throws unless exactly one kind was left out.
        var leftOut = DailyTaskKind.All.Single(k => !DailyTask.TodaysTasksDict.ContainsKey(k.KEYNo));

        panel.Display();
        panel.Hide();
        panel.Display();

        // The second opening rebuilds the rows, so destroyed ones that may still be among the
        // children are filtered out before comparing.
        var rows = ui.host.Get("Canvas/" + DailyTaskPanelBuilder.RootName + "/Panel/List/Rows").children.Where(r => !r.isDestroyed).ToList();
        Assert.Equal(expected, rows.Select(r => r.Find("TaskName")!.GetComponent<Text>()!.text));
        Assert.All(rows, r => Assert.NotEqual(leftOut.KEYNo, r.GetComponent<DailyTaskBar>()!.task.KEYNo));
    }

    [Fact]
    public void Hiding_clears_the_flag_and_the_panel()
    {
        SetTasks(Task(1, 0, 3), Task(2, 0, 2), Task(3, 0, 8), Task(4, 0, 2));
        panel.Display();
        ui.host.Click("Canvas/" + DailyTaskPanelBuilder.RootName + "/Panel/CloseButton");
        Assert.False(panel.isActive);
        Assert.False(panel.node.activeSelf);
    }

    [Fact]
    public void Without_a_ready_ad_the_rows_ad_control_only_says_so()
    {
        RewardsFixture.UseSettings("--ads_rewarded_ready=False");
        ui.InstallAds();
        SetTasks(Task(2, 0, 4), Task(1, 0, 3), Task(3, 0, 8), Task(4, 0, 2));
        panel.Display();

        ui.host.Click(Row(0) + "/WatchAdButton");

        Assert.Equal(["Sorry Ad is not available right now."], ui.Toasts());
        // The value -1 means that no task is waiting for an ad. If the refused click left a kind
        // number here, a later ad could finish that task.
        Assert.Equal(-1, LocalVariable.DailytaskId);
        Assert.Empty(ui.Live(QuillonFamilyGames.AdCardBuilder.RootName));
    }

    [Fact]
    public void A_watched_ad_finishes_the_rows_task_and_the_player_then_claims_it()
    {
        ui.InstallAds();
        SetTasks(Task(1, 0, 3), Task(2, 1, 4), Task(3, 0, 8), Task(4, 0, 2));
        panel.Display();
        long balance = LocalPlayer.balance;

        ui.host.Click(Row(1) + "/WatchAdButton");
        // Row 1 holds kind 2, and it is the kind that is remembered, so the reward finds its task
        // even when the rows are rebuilt.
        Assert.Equal(2, LocalVariable.DailytaskId);
        ui.host.Step(AppSettings.AdCountdownSeconds + 0.2f);
        ui.host.Click("Canvas/" + AdCardBuilder.RootName + "/Card/CloseButton");
        // One frame is run after the ad card closes, before the task and its row are read.
        ui.host.StepFrames(1);

        // The ad lifts the value from 1 to the full target of 4 and pays nothing by itself; the
        // 400 coins come with the claim further down.
        Assert.Equal((4L, TaskSate.Complete), (DailyTask.TodaysTasksDict[2].fromValue, DailyTask.TodaysTasksDict[2].State));
        Assert.Equal(("Claim", "100%", 1f, false), Shown(1));
        Assert.Equal(balance, LocalPlayer.balance);
        Assert.False(ui.host.IsActive(Row(1) + "/WatchAdButton"));

        ui.host.Click(Row(1) + "/ClaimButton");
        Assert.Equal(balance + 400, LocalPlayer.balance);
    }
}
