/*
 * Holds a game's ids, name and versions; buildVersion is numeric, appVersion text.
 */
namespace QuillonFamilyGames.APIClasses;

public class GetVersion_Data
{
    public int gameID;
    public int genreID;
    public string gameName = "";
    public int buildVersion;
    public string appVersion = "";
}
