namespace QuillonFamilyGames.ServerResponses;

/// <summary>One inbox entry as the server stores it; <see cref="data"/> holds the JSON of a <see cref="Message"/>.</summary>
public class MessageData
{
    public int id;
    public string createTime = "";
    public string expiryTime = "";
    public string type = "";
    public string data = "";
    public string fromID = "";
    public string toID = "";
    public int gameID;
    public int genreID;
}
