namespace QuillonFamilyGames.ServerResponses;

/// <summary>Turn clock, once per second of a turn.</summary>
public class Clock : ServerBase
{
    public string PlayerId = "";
    public int ClockTime;
    public int Totaltime;
    public string PlayerName = "";
    public int deckCount;
}
