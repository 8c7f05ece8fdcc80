namespace QuillonFamilyGames;

/// <summary>One kind of daily task: its text template, the targets it may ask for and what a unit pays.</summary>
public sealed class DailyTaskKind
{
    public readonly int KEYNo;
    public readonly string Template;
    public readonly int[] Targets;
    public readonly long BaseReward;
    public readonly int IconIndex;

    public DailyTaskKind(int keyNo, string template, int[] targets, long baseReward, int iconIndex)
    {
        KEYNo = keyNo;
        Template = template;
        Targets = targets;
        BaseReward = baseReward;
        IconIndex = iconIndex;
    }

    /// <summary>The five kinds, by KEYNo 1..5.</summary>
    public static readonly IReadOnlyList<DailyTaskKind> All =
    [
        new(1, "Play --- matches.", [3, 5, 7, 10], 100, 0),
        new(2, "Play --- matches with friends.", [2, 3, 4], 100, 2),
        new(3, "Build --- sequence", [8, 10, 12, 14, 16], 25, 2),
        new(4, "Win --- matches in any mode.", [2, 3, 5, 8, 10], 150, 0),
        new(5, "Win --- matches in a row.", [2, 3, 5], 200, 8),
    ];

    public static DailyTaskKind? Find(int keyNo) => keyNo >= 1 && keyNo <= All.Count ? All[keyNo - 1] : null;

    /// <summary>A fresh task of this kind asking for <paramref name="target"/>.</summary>
    public DailyTaskInfo NewTask(int target) => new()
    {
        TaskName = Template.Replace("---", target.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        RewadAmt = GetReward(target),
        IconIndex = IconIndex,
        fromValue = 0,
        ToValue = target,
        KEYNo = KEYNo,
        State = TaskSate.InComplete,
    };

    public long GetReward(int target) => target * BaseReward;
}
