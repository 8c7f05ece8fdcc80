namespace QuillonFamilyGames.ServerResponses;

/// <summary>Opens a match: every seat with its dealt hand, and online the board layout.</summary>
public class TableInfo : ServerBase
{
    public List<PlayerData> players = new();
    public string StartToken = "";
    public string roomId = "";
    public string playerId = "";

    /// <summary>100 card names, row-major.</summary>
    public List<string> BoardData = new();
}
