namespace QuillonFamilyGames;

/// <summary>Why the ad layer could not load or show an ad.</summary>
public class AdError
{
    public int code;
    public string description = "";

    public AdError(int code, string description)
    {
        this.code = code;
        this.description = description;
    }

    public override string ToString() => $"code {code}, {description}";
}
