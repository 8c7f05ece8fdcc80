namespace QuillonFamilyGames;

/// <summary>One daily task; its JSON is the stored form (same keys, same order).</summary>
public class DailyTaskInfo
{
    public string TaskName = "";
    public long RewadAmt;
    public int IconIndex = -1;
    public long fromValue;
    public long MovesMade;
    public long MovesUpto;
    public long ToValue;
    public int AgeIndex = -1;
    public int KEYNo = -1;
    public GameMode Mode = GameMode.both;
    public TaskSate State = TaskSate.InComplete;
}
