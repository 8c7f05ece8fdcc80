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

    /// <summary>Adds coins won (or an entry fee refunded by a draw) to <see cref="TotalEarning"/>.</summary>
    public void AddEarning(long amount) => TotalEarning = StatText.Add(TotalEarning, amount);

    /// <summary>Label and value rows for the profile screen.</summary>
    public List<KeyValuePair<string, string>> GetStats() =>
    [
        new("Games Played", StatText.Short(GamePlayed)),
        new("Games Won", StatText.Short(GameWon)),
        new("Total Winnings", StatText.Short(TotalEarning)),
        new("Sequences Made", StatText.Short(SequenceMade)),
        new("Win Streak", StatText.Short(WinStreak)),
    ];
}
