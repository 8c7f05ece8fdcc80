using System.Numerics;

namespace QuillonFamilyGames.ServerResponses;

/// <summary>A chip removed with a one-eyed jack or the wild card. The card comes before the position here.</summary>
public class ChipRemove : ServerBase
{
    public string Cardname = "";
    public Vector2 ChipPos;
    public string playerId = "";
    public string CardFromDeck = "";
}
