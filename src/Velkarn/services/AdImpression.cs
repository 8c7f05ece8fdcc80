namespace QuillonFamilyGames;

/// <summary>One ad seen by the player, as the ad layer reports it.</summary>
public class AdImpression
{
    public string adUnit = "";
    public string placement = "";
    public string shownAt = "";

    public override string ToString() => $"{adUnit} at {placement}, {shownAt}";
}
