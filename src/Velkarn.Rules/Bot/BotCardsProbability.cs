using System.Numerics;

namespace QuillonFamilyGames.Sequence;

/// <summary>One option of a bot decision: the card at a hand index played on a cell, and its score.</summary>
public class BotCardsProbability
{
    public float pb;
    public Vector2 pos;
    public int botCardIndex;
    public string botCardName = "";
}
