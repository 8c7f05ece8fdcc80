namespace QuillonFamilyGames.APIClasses;

/// <summary>The player's data shared by all games, every value as text.</summary>
public class CommonData
{
    public string balance = "";
    public string level = "";
    public string avatarID = "";
    public string name = "";
    public string removeAdsTime = "";
    public string userStats = "";
}
