namespace QuillonFamilyGames;

/// <summary>
/// Today's four daily tasks: drawn once per local day at app start, advanced by match results and
/// kept in the profile's "_dailtask1".."_dailtask4" texts.
/// </summary>
public class DailyTask
{
    public static DailyTask? instance;

    /// <summary>Today's tasks by kind; iteration order is draw (or load) order.</summary>
    public static OrderedDictionary<int, DailyTaskInfo> TodaysTasksDict = new();

    public static DailyTaskInfo DailyTask1Data = new();
    public static DailyTaskInfo DailyTask2Data = new();
    public static DailyTaskInfo DailyTask3Data = new();
    public static DailyTaskInfo DailyTask4Data = new();

    /// <summary>No tasks and no screen object (tests run one after another in one process).</summary>
    public static void Reset()
    {
        instance = null;
        TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
        DailyTask1Data = new DailyTaskInfo();
        DailyTask2Data = new DailyTaskInfo();
        DailyTask3Data = new DailyTaskInfo();
        DailyTask4Data = new DailyTaskInfo();
    }
}
