/*
 * Returns a user id as text, beside the call's outcome.
 */
namespace Velkarn.WebApi.Wire;

public sealed class ValidateUserAnswer
{
    public bool status;
    public string message = "";
    public string userID = "";
}
