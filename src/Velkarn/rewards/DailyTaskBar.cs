/*
 * Shows one task in a panel row and carries out its two buttons. SetDailyTaskBar stores the task,
 * fills the controls with help from Progress, and wires the buttons, so it has to run before a
 * click can do anything. A claim pays into LocalPlayer.balance, marks the task collected in
 * DailyTask.TodaysTasksDict and has the panel rebuild its rows. The ad button notes the task's key
 * in LocalVariable and starts a rewarded ad.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>One row of the daily task panel: the task, its progress, its reward and its claim.</summary>
public class DailyTaskBar : Behaviour
{
    public Text? TaskNameText;
    public Text? RewardAmountText;
    public Text? ProgressBarPercentText;
    public Image? ProgressBar;
    public Node? CompleteBox;
    public Text? RewardBtntext;
    public Button? claimButton;
    public Button? watchAdButton;

    public DailyTaskInfo task = new();

    public void SetDailyTaskBar(DailyTaskInfo task)
    {
        this.task = task;
        string label = task.State switch
        {
            TaskSate.Collected => "Claimed",
            TaskSate.Complete => "Claim",
            _ => "InComplete",
        };
        if (RewardBtntext != null) RewardBtntext.text = label;
        CompleteBox?.SetActive(task.State == TaskSate.Collected);
        if (TaskNameText != null) TaskNameText.text = task.TaskName;
        if (RewardAmountText != null) RewardAmountText.text = task.RewadAmt.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var (fill, percent) = Progress(task);
        if (ProgressBar != null) ProgressBar.fillAmount = fill;
        if (ProgressBarPercentText != null) ProgressBarPercentText.text = percent + "%";

        // Only an unfinished task can be finished by an ad; the claim control looks live only when it pays.
        watchAdButton?.node.SetActive(task.State == TaskSate.InComplete);
        if (claimButton?.node.GetComponent<Image>() is { } face)
            face.color = task.State == TaskSate.Complete ? new Color(1, 1, 1, 1) : new Color(0.62f, 0.62f, 0.62f, 1);

        // Old handlers go first: filling the same row twice would otherwise run each handler twice
        // per click.
        claimButton?.onClick.RemoveAllListeners();
        claimButton?.onClick.AddListener(ClaimRewardBtn);
        watchAdButton?.onClick.RemoveAllListeners();
        watchAdButton?.onClick.AddListener(onWatchAdClick);
    }

    /// <summary>The bar's fill (0..1) and the whole percent (0..100) the row shows.</summary>
    public static (float fill, long percent) Progress(DailyTaskInfo task)
    {
        // The state outranks the counters: a task marked Complete at 1 of 5 still shows a full
        // bar.
        if (task.State is TaskSate.Complete or TaskSate.Collected) return (1f, 100);
        // A zero or negative target would make the division meaningless, so it reads as no
        // progress.
        if (task.ToValue <= 0) return (0f, 0);
        // The cast avoids whole-number division, and a negative count is raised to 0.
        double ratio = Math.Max(0, (double)task.fromValue / task.ToValue);
        // Rounding down keeps 100 for a target really reached: 199 of 200 gives 99, while 7 of 5
        // is capped at 1 and 100.
        return ((float)Math.Min(ratio, 1), (long)Math.Min(Math.Floor(ratio * 100), 100));
    }

    public void ClaimRewardBtn()
    {
        GeneralFX.instance?.PlayClip("button");
        // Graying the button only changes its color, so this check is what keeps an unfinished or
        // already collected task from paying.
        if (task.State != TaskSate.Complete)
        {
            GeneralFX.instance?.ShowToast("You have not completed this task yet.", 3f, null);
            return;
        }
        LocalPlayer.balance += task.RewadAmt;
        RewardsAndStats.GlobalStats.DailyTaskCompleted += 1;
        foreach (var today in DailyTask.TodaysTasksDict.Values)
            if (today.TaskName == task.TaskName) today.State = TaskSate.Collected;
        task.State = TaskSate.Collected;
        // Rebuilding destroys this row along with the others, so it comes last.
        DailytaskPanel.instance?.Display();
    }

    public void onWatchAdClick()
    {
        GeneralFX.instance?.PlayClip("button");
        var ads = GameAdManager.Ad_instance;
        if (ads == null || !ads.isRewardedAvailable())
        {
            GeneralFX.instance?.ShowToast("Sorry Ad is not available right now.", 3f, null);
            return;
        }
        // Stored before the ad starts, because the call itself does not say which task is being
        // watched for.
        LocalVariable.DailytaskId = task.KEYNo;
        ads.ShowRewardedAd();
    }
}
