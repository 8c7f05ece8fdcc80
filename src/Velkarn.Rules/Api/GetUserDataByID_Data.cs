/*
 * Holds one user's record as strings, times included; fields start empty, not null.
 */
namespace QuillonFamilyGames.APIClasses;

public class GetUserDataByID_Data
{
    public string userID = "";
    public string firstOpenTime = "";
    public string recentOpenTime = "";
    public string uniqueData = "";
    public string commonData = "";
}
