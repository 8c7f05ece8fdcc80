/*
 * Request body that flags a game session's start or end.
 */
namespace QuillonFamilyGames.APIClasses;

public class UpdateSession_Input
{
    public int gameID;
    public string userID = "";
    public bool startSession;
    public bool endSession;
}
