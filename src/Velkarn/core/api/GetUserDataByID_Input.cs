/*
 * Request body naming a player by several ids; RestoreUserData_Input adds a grant.
 */
namespace QuillonFamilyGames.APIClasses;

public class GetUserDataByID_Input
{
    public int gameID;
    public string userID = "";
    public string googleID = "";
    public string appleID = "";
    public string facebookID = "";
}
