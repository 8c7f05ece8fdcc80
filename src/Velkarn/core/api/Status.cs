namespace QuillonFamilyGames;

/// <summary>State of one web request as its caller sees it.</summary>
public enum Status
{
    Success = 0,
    Waiting = 1,
    Failed = 2,
}
