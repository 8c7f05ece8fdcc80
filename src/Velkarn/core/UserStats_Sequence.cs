namespace QuillonFamilyGames;

/// <summary>Statistics of this one game, as the web API's user data carries them.</summary>
public class UserStats_Sequence
{
    public long GamePlayed;
    public long GameStarted;
    public long GameDraw;
    public long GameWon;
    public long SequenceMade;
    public long WinStreak;
    public string TotalEarning = "";
    public long SPGameStarted;
    public long MPGameStarted;
    public long PWFGameStarted;
    public string BiggestWin = "";

    /// <summary>Label and value rows for the game's card on the profile screen.</summary>
    public List<KeyValuePair<string, string>> GetStats() =>
    [
        new("Games Played", StatText.Short(GamePlayed)),
        new("Games Won", StatText.Short(GameWon)),
        new("Total Winnings", StatText.Short(TotalEarning)),
        new("Biggest Win", StatText.Short(BiggestWin)),
    ];
}
