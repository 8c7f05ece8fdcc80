namespace QuillonFamilyGames.ServerResponses;

/// <summary>Base player record exchanged with the game server.</summary>
public class CommonPlayerData
{
    public string playerName = "";
    public string playerServerId = "";
    public string playerFbId = "";

    /// <summary>Seat number; -1 until the seat is taken.</summary>
    public int PlayerIndex = -1;
}
