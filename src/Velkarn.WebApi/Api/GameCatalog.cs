using Velkarn.WebApi.Store;

namespace Velkarn.WebApi.Api;

/// <summary>
/// A game's version, start-up message and servers: what the operator stored, else (for the default game)
/// the settings. A game is known when it is the default game or the operator has given it a version.
/// </summary>
public sealed class GameCatalog(IWebApiStore store, WebApiSettings settings, Func<string> ownBaseUrl)
{
    public async Task<bool> IsKnownAsync(int gameId, CancellationToken ct) =>
        gameId == settings.DefaultGameId || await store.GetGameDetailsAsync(gameId, ct) is not null;

    public async Task<GameDetailsRow?> DetailsAsync(int gameId, CancellationToken ct)
    {
        var row = await store.GetGameDetailsAsync(gameId, ct);
        if (row is not null || gameId != settings.DefaultGameId) return row;
        return new GameDetailsRow
        {
            GameId = gameId, GenreId = settings.DefaultGenreId, GameName = settings.DefaultGameName,
            BuildVersion = settings.DefaultBuildVersion, AppVersion = settings.DefaultAppVersion,
        };
    }

    public async Task<StartupMessageRow> MessageAsync(int gameId, CancellationToken ct) =>
        await store.GetStartupMessageAsync(gameId, ct) ?? new StartupMessageRow
        {
            GameId = gameId, AdCount = settings.DefaultAdCount, RatingsWinStreak = settings.DefaultRatingsWinStreak,
        };

    /// <summary>
    /// The servers for a build: its own variant's row, else the row for every variant; production builds
    /// of the default game fall back to the settings. Null when nothing is configured for that build.
    /// </summary>
    public async Task<CredentialsRow?> CredentialsAsync(int gameId, bool isTest, int variantId, CancellationToken ct)
    {
        var row = await store.GetCredentialsAsync(gameId, isTest, variantId, ct);
        if (row is null && variantId != 0) row = await store.GetCredentialsAsync(gameId, isTest, 0, ct);
        if (row is not null || isTest || gameId != settings.DefaultGameId) return row;
        return new CredentialsRow
        {
            GameId = gameId, ServerStatus = true, GameServerIP = settings.GameServerIP,
            GameServerPort = settings.GameServerPort,
            APIServerIP = string.IsNullOrWhiteSpace(settings.APIServerIP) ? ownBaseUrl() : settings.APIServerIP,
            BucketURL = settings.BucketURL,
        };
    }
}
