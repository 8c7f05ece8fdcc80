namespace Velkarn.WebApi.Store;

/// <summary>One player's data for one game; the two texts are kept exactly as the client sent them.</summary>
public sealed class UserDataRow
{
    public string UserId = "";
    public int GameId;
    public string CommonData = "";
    public string UniqueData = "";
    public string UpdatedAt = "";
}
