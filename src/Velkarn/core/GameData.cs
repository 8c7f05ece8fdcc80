using QuillonFamilyGames.QuillonData;

namespace QuillonFamilyGames;

/// <summary>What the app knows about one of its games: name, picture, rules screen and store pages.</summary>
public class GameData
{
    public string gameNameStr = "";
    public GameName gameName;
    public string? Icon;
    public Velkarn.Platform.Node? Rule;
    public string playStoreLink = "";
    public string appStoreLink = "";
}
