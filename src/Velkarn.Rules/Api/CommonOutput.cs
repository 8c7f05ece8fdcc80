namespace QuillonFamilyGames.APIClasses;

/// <summary>What every web API answer carries: whether the request succeeded, and an error or notice.</summary>
public class CommonOutput
{
    public bool status;
    public string message = "";
}
