namespace QuillonFamilyGames.ServerResponses;

/// <summary>
/// "rematch": a seated player on the result screen asks to follow the rematch offer ("listen"), takes it
/// ("accept", with the balance it would pay the entry fee from) or turns it down ("decline").
/// </summary>
public class RematchRequest : ServerBase
{
    public const string Listen = "listen";
    public const string Accept = "accept";
    public const string Decline = "decline";

    public string roomID = "";
    public string action = "";
    public long balance;
}
