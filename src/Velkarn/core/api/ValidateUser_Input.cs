/*
 * Request body carrying just the user id to be validated.
 */
namespace QuillonFamilyGames.APIClasses;

public class ValidateUser_Input
{
    public string userID = "";
}
