namespace QuillonFamilyGames.APIClasses;

/// <summary>The start-up message with the advert and identity-validation settings of the game.</summary>
public class GetMessage_Output : CommonOutput
{
    public int adID;
    public bool validateUserID;
    public string validationID = "";
    public int adCount;
    public int ratingsWinStreak;
}
