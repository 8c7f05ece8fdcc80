using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// Today's four daily tasks: drawn once per local day at app start, advanced by match results and
/// kept in the profile's "_dailtask1".."_dailtask4" texts. All state is static so match screens can
/// report progress whether or not the boot object exists.
/// </summary>
public class DailyTask : Behaviour
{
    sealed class State
    {
        public DailyTask? instance;
        public OrderedDictionary<int, DailyTaskInfo> TodaysTasksDict = new();
        public DailyTaskInfo DailyTask1Data = new();
        public DailyTaskInfo DailyTask2Data = new();
        public DailyTaskInfo DailyTask3Data = new();
        public DailyTaskInfo DailyTask4Data = new();
        public Random random = new();
    }

    static State S => AppInstance.Current.Part<State>();

    public static DailyTask? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Today's tasks by kind; iteration order is draw (or load) order.</summary>
    public static OrderedDictionary<int, DailyTaskInfo> TodaysTasksDict { get => S.TodaysTasksDict; set => S.TodaysTasksDict = value; }

    public static DailyTaskInfo DailyTask1Data { get => S.DailyTask1Data; set => S.DailyTask1Data = value; }
    public static DailyTaskInfo DailyTask2Data { get => S.DailyTask2Data; set => S.DailyTask2Data = value; }
    public static DailyTaskInfo DailyTask3Data { get => S.DailyTask3Data; set => S.DailyTask3Data = value; }
    public static DailyTaskInfo DailyTask4Data { get => S.DailyTask4Data; set => S.DailyTask4Data = value; }

    /// <summary>Random source of the draw; tests replace it with a seeded one.</summary>
    public static Random random { get => S.random; set => S.random = value; }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// At app start: keeps the stored tasks while their day lasts, otherwise (or when the stored date is
    /// unreadable) draws a new set dated today, local midnight.
    /// </summary>
    public static void CheckAndSetDailyTask()
    {
        var now = Time.Now;
        if (ProfileStore.TryParseDate(LocalPlayer.DailyTasktime, out var drawn) && drawn.AddDays(1) > now)
        {
            // A damaged record costs only its own task: drawing anew would wipe the day's progress and
            // make tasks already claimed claimable again.
            loadDailyTask();
            return;
        }
        TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
        SetTodaysTask();
        LocalPlayer.DailyTasktime = ProfileStore.FormatDate(now.Date);
        // Keep the profile's task texts in step with the new date, whichever save comes first.
        saveDailyTask();
    }

    /// <summary>Draws four of the five kinds in random order, each with a random target.</summary>
    public static void SetTodaysTask()
    {
        var kinds = new List<int> { 1, 2, 3, 4, 5 };
        CSharpExtensions.Shuffle(kinds, random);
        // The kind at position 0 sits the day out.
        foreach (var position in new[] { 1, 3, 2, 4 })
        {
            var kind = DailyTaskKind.Find(kinds[position])!;
            var task = kind.NewTask(kind.Targets[random.Next(kind.Targets.Length)]);
            TodaysTasksDict[task.KEYNo] = task;
        }
    }

    /// <summary>
    /// Progress from a match: a finished match (<paramref name="roundCompleted"/>), whether the
    /// player's team won it, or a sequence made during it.
    /// </summary>
    public static void UpdateDailyTaskValues(bool roundCompleted, bool GameWon, bool sequencemade)
    {
        foreach (var task in TodaysTasksDict.Values)
        {
            if (task.State != TaskSate.InComplete) continue;
            switch (task.KEYNo)
            {
                case 1 when roundCompleted:
                case 2 when roundCompleted && LocalVariable.isPlayWithFriends:
                case 3 when sequencemade:
                case 4 when roundCompleted && GameWon:
                    task.fromValue++;
                    break;
                case 5 when roundCompleted:
                    task.fromValue = GameWon ? task.fromValue + 1 : 0;
                    break;
            }
        }
        checkDailyTask();
    }

    /// <summary>Marks every task that has reached its target complete.</summary>
    public static void checkDailyTask()
    {
        foreach (var task in TodaysTasksDict.Values)
        {
            if (task.State == TaskSate.InComplete && task.fromValue >= task.ToValue) task.State = TaskSate.Complete;
        }
    }

    /// <summary>Completes a task at once after its rewarded advert was watched; the next check marks it.</summary>
    public static void CompleteByAd(int keyNo)
    {
        if (TodaysTasksDict.TryGetValue(keyNo, out var task)) task.fromValue = task.ToValue;
    }

    /// <summary>Writes the first four tasks into the profile texts; with fewer than four, keeps what is there.</summary>
    public static void saveDailyTask()
    {
        if (TodaysTasksDict.Count < 4) return;
        LocalPlayer.DailTask1 = RecordJson.ToJson(TodaysTasksDict.GetAt(0).Value);
        LocalPlayer.DailTask2 = RecordJson.ToJson(TodaysTasksDict.GetAt(1).Value);
        LocalPlayer.DailTask3 = RecordJson.ToJson(TodaysTasksDict.GetAt(2).Value);
        LocalPlayer.DailTask4 = RecordJson.ToJson(TodaysTasksDict.GetAt(3).Value);
    }

    /// <summary>
    /// Reads the four stored tasks in order; a kind already read is skipped. A text that does not parse,
    /// or a task of no known kind or without a target, is left out with a logged error.
    /// </summary>
    public static void loadDailyTask()
    {
        TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
        DailyTask1Data = Read("_dailtask1", LocalPlayer.DailTask1);
        DailyTask2Data = Read("_dailtask2", LocalPlayer.DailTask2);
        DailyTask3Data = Read("_dailtask3", LocalPlayer.DailTask3);
        DailyTask4Data = Read("_dailtask4", LocalPlayer.DailTask4);
        foreach (var task in new[] { DailyTask1Data, DailyTask2Data, DailyTask3Data, DailyTask4Data })
        {
            if (DailyTaskKind.Find(task.KEYNo) == null || task.ToValue <= 0) continue;
            TodaysTasksDict.TryAdd(task.KEYNo, task);
        }
    }

    /// <summary>No tasks, a fresh random source and no screen object (tests run one after another in one process).</summary>
    public static void Reset()
    {
        instance = null;
        TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
        DailyTask1Data = new DailyTaskInfo();
        DailyTask2Data = new DailyTaskInfo();
        DailyTask3Data = new DailyTaskInfo();
        DailyTask4Data = new DailyTaskInfo();
        random = new Random();
    }

    /// <summary>The stored task as read (loading leaves out one of no known kind), or a blank one for an empty or unreadable text.</summary>
    static DailyTaskInfo Read(string key, string json)
    {
        var task = new DailyTaskInfo();
        if (string.IsNullOrEmpty(json)) return task;
        try
        {
            RecordJson.FromJsonOverwrite(json, task);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            Debug.LogError($"Stored daily task {key} unreadable: {e.Message}");
            return new DailyTaskInfo();
        }
        if (DailyTaskKind.Find(task.KEYNo) == null || task.ToValue <= 0)
            Debug.LogError($"Stored daily task {key} has kind {task.KEYNo} and target {task.ToValue}, leaving it out");
        return task;
    }
}
