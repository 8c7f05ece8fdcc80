namespace Velkarn.WebApi.Store;

/// <summary>Server addresses handed to one game's clients; test builds and variants may get their own.</summary>
public sealed class CredentialsRow
{
    public int GameId;
    public bool IsTest;
    /// <summary>0 serves every variant that has no row of its own.</summary>
    public int VariantId;
    public bool ServerStatus = true;
    public string GameServerIP = "";
    public string GameServerPort = "";
    public string APIServerIP = "";
    public string BucketURL = "";
}
