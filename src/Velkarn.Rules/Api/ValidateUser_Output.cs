namespace QuillonFamilyGames.APIClasses;

public class ValidateUser_Output : CommonOutput
{
    public string userID = "";
}
