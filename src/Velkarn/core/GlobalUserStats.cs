namespace QuillonFamilyGames;

/// <summary>App-wide statistics; stored as JSON under "_playerstats" and uploaded with the user data.</summary>
public class GlobalUserStats
{
    public long GamePlayed;
    public long GameStarted;
    public string TotalEarning = "";
    public string BiggestWin = "";
    public long SPGameStarted;
    public long MPGameStarted;
    public long PWFGameStarted;
    public long DailyTaskCompleted;
    public long DailyBonusCollected;
    public string AppVersion = "";
    public string Platform = "";
    public string Store = "";
    public long InterAdCnt;
    public long RewardAdCnt;
    public long GameDraw;
    public long GameWon;
    public long SequenceMade;
    public long WinStreak;
}
