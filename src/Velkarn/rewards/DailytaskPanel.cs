/*
 * Shows the day's tasks as a list of rows copied from one template. Display refreshes the tasks
 * through DailyTask, clears the old rows and fills a new copy for each task, while
 * DailyTaskPanelBuilder supplies the layout. Hide refreshes the menu and switches the panel off.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The menu's daily task panel: today's four tasks as rows, rebuilt each time it opens.</summary>
public class DailytaskPanel : LobbyPanel
{
    sealed class State
    {
        public DailytaskPanel? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static DailytaskPanel? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The list area the rows go into.</summary>
    public Node? DailytaskBarContainer;

    /// <summary>The row template (inactive, outside the list area).</summary>
    public DailyTaskBar? DailyTaskBar;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnDisable() => isActive = false;

    public static DailytaskPanel Build(Node canvas) => DailyTaskPanelBuilder.Build(canvas);

    public override void Display()
    {
        isActive = true;
        GeneralFX.instance?.PlayClip("button");
        node.SetActive(true);
        // Runs before the rows are built, since they are read from TodaysTasksDict afterwards.
        DailyTask.checkDailyTask();
        if (DailytaskBarContainer == null || DailyTaskBar == null) return;
        // Walks a copy of the child list, so that destroying rows cannot disturb the loop.
        foreach (var row in DailytaskBarContainer.children.ToArray()) Node.Destroy(row);
        int index = 0;
        foreach (var task in DailyTask.TodaysTasksDict.Values)
        {
            var row = Node.Instantiate(DailyTaskBar.node, DailytaskBarContainer);
            row.name = "Task" + index;
            // The index moves on only after use, so the first row is "Task0" at position 0.
            row.anchoredPosition = DailyTaskPanelBuilder.RowPosition(index++);
            row.localScale = System.Numerics.Vector3.One;
            // The template is inactive, so its copy has to be switched on.
            row.SetActive(true);
            row.GetComponent<DailyTaskBar>()!.SetDailyTaskBar(task);
        }
    }

    public override void Hide()
    {
        isActive = false;
        MainSceneUiHandler.instance?.UpdateSceneUI();
        node.SetActive(false);
    }
}
