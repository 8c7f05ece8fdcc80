using System.Numerics;

namespace QuillonFamilyGames.ServerResponses;

/// <summary>A chip placed, or a pass ("PASS" at (0, 0)). The position comes before the card here.</summary>
public class MadePlay : ServerBase
{
    public Vector2 CardsPlayedPos;
    public string Cardname = "";
    public string playerId = "";
    public string CardFromDeck = "";
}
