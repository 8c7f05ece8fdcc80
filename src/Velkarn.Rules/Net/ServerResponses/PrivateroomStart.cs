namespace QuillonFamilyGames.ServerResponses;

/// <summary>"start_room": the private room's seats in start order.</summary>
public class PrivateroomStart : ServerBase
{
    public List<PlayerData> private_players = new();
}
