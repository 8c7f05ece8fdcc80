namespace QuillonFamilyGames.APIClasses;

/// <summary>A read of another account's data on the operator's grant, which the inbox entry carried.</summary>
public class RestoreUserData_Input : GetUserDataByID_Input
{
    public string restoreGrant = "";
}
