/*
 * Pairs the call's outcome with user data that starts as an empty object, not null.
 */
namespace Velkarn.WebApi.Wire;

public sealed class UserDataAnswer
{
    public bool status;
    public string message = "";
    public UserDataData data = new();
}
