/*
 * Gives the current time as text, beside the call's outcome.
 */
namespace Velkarn.WebApi.Wire;

public sealed class CurrentTimeAnswer
{
    public bool status;
    public string message = "";
    public string currentTime = "";
}
