namespace QuillonFamilyGames.APIClasses;

/// <summary>The player's data for one game.</summary>
public class UniqueData
{
    public string userStats = "";
    public string GameName = "";
}
