namespace QuillonFamilyGames;

/// <summary>One day of the bonus cycle; its JSON is part of the stored form.</summary>
public class DailyBonusDayClass
{
    public string time = "";
    public bool isClaimed;
    public bool isAdwatched;
    public int dayNo;
}
