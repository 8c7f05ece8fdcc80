namespace QuillonFamilyGames.APIClasses;

public class ValidateUser_Output : CommonOutput
{
    public string userID = "";

    /// <summary>The secret that proves the id; sent back with every later call.</summary>
    public string token = "";
}
