namespace QuillonFamilyGames.ServerResponses;

/// <summary>Content of one inbox entry: a gift, a notice or an operator instruction.</summary>
public class Message : ServerBase
{
    public string Msg = "";
    public string Title = "";
    public long Amt;
    public string fromId = "";
    public string toId = "";
    public string reqtype = "";
}
