/*
 * Carries the time as text beside the inherited status and message.
 */
namespace QuillonFamilyGames.APIClasses;

public class GetCurrentTime_Output : CommonOutput
{
    public string currentTime = "";
}
