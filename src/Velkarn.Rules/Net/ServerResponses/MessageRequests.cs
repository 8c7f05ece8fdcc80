namespace QuillonFamilyGames.ServerResponses;

/// <summary>"inbox_data": the player's inbox entries.</summary>
public class MessageRequests : ServerBase
{
    public List<MessageData> data = new();
}
