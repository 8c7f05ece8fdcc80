/*
 * Carries one game's version details between the store and its callers.
 */
namespace Velkarn.WebApi.Store;

public sealed class GameDetailsRow
{
    public int GameId;
    public int GenreId;
    public string GameName = "";
    public int BuildVersion;
    public string AppVersion = "";
}
