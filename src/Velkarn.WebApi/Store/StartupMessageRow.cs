namespace Velkarn.WebApi.Store;

/// <summary>What a game's clients read at start-up: a notice, advert settings and the validation token.</summary>
public sealed class StartupMessageRow
{
    public int GameId;
    public string Message = "";
    public int AdId;
    public bool ValidateUserId;
    public string ValidationId = "";
    public int AdCount;
    public int RatingsWinStreak;
}
