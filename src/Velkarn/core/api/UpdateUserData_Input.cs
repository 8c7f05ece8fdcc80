namespace QuillonFamilyGames.APIClasses;

/// <summary>The upload body; the two data fields hold JSON texts of their own.</summary>
public class UpdateUserData_Input
{
    public int gameID;
    public string userID = "";
    public string commonData = "";
    public string uniqueData = "";
}
