/*
 * Describes one game by ids, name and two separate version values.
 */
namespace Velkarn.WebApi.Wire;

public sealed class GameDetailsData
{
    public int gameID;
    public int genreID;
    public string gameName = "";
    public int buildVersion;
    public string appVersion = "";
}
