namespace QuillonFamilyGames.ServerResponses;

/// <summary>"join_room": a typed room code and the joining player.</summary>
public class JoinPrivateRoom : ServerBase
{
    public string playerId = "";
    public string roomId = "";
    public PlayerData player = new();
    public long balance;
}
