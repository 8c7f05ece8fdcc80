namespace QuillonFamilyGames.ServerResponses;

/// <summary>A dead card given up; ConnectionId names the player. ReplacedCard is "" when the deck was empty.</summary>
public class DeadCardReplace : ServerBase
{
    public string CardToReplace = "";
    public string ReplacedCard = "";
    public int CardIndex;
}
