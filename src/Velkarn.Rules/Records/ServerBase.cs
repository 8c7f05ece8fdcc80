namespace QuillonFamilyGames.ServerResponses;

/// <summary>Base of every match message: its type string and the connection it concerns.</summary>
public class ServerBase
{
    public string type = "";
    public string ConnectionId = "";
}
