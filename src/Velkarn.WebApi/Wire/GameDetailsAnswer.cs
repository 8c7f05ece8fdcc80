/*
 * Pairs the call's outcome with game details that start as an empty object, not null.
 */
namespace Velkarn.WebApi.Wire;

public sealed class GameDetailsAnswer
{
    public bool status;
    public string message = "";
    public GameDetailsData data = new();
}
