namespace QuillonFamilyGames.ServerResponses;

/// <summary>"update_players": the private room's lobby seats.</summary>
public class PrivateRoomPlayers : ServerBase
{
    public List<PlayerData> players = new();
}
