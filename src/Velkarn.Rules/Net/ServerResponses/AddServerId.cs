namespace QuillonFamilyGames.ServerResponses;

/// <summary>"ADD_SERVER_ID": the identity in <see cref="ServerBase.ConnectionId"/> and its secret beside it.</summary>
public class AddServerId : ServerBase
{
    public string token = "";
}
