namespace QuillonFamilyGames.ServerResponses;

/// <summary>Full board after a reconnection. Each game_board entry is the JSON text of one BoardItem.</summary>
public class BoardUpdate : ServerBase
{
    public List<PlayerData> players = new();
    public string StartToken = "";
    public string roomId = "";
    public string playerId = "";
    public List<string> game_board = new();
    public int Team1SequenceCount;
    public int Team2SequenceCount;
    public int Team3SequenceCount;
    public int Team4SequenceCount;
}
