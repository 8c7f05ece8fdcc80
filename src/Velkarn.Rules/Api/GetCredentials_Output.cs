namespace QuillonFamilyGames.APIClasses;

/// <summary>The servers a game's clients should use.</summary>
public class GetCredentials_Output : CommonOutput
{
    public int gameID;
    public bool ServerStatus;
    public string GameServerIP = "";
    public string GameServerPort = "";
    public string APIServerIP = "";
    public string BucketURL = "";
}
