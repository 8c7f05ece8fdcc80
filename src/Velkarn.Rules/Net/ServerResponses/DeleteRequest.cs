namespace QuillonFamilyGames.ServerResponses;

/// <summary>"delete_request": the inbox entry to delete, and the server's answer.</summary>
public class DeleteRequest : ServerBase
{
    public int inboxID;
    public bool Success;
}
