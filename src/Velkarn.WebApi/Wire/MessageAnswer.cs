/*
 * Has the fields of StartupMessageRow except GameId, plus a success flag.
 */
namespace Velkarn.WebApi.Wire;

public sealed class MessageAnswer
{
    public bool status;
    public string message = "";
    public int adID;
    public bool validateUserID;
    public string validationID = "";
    public int adCount;
    public int ratingsWinStreak;
}
