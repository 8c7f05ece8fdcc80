/*
 * Answers the per-game calls by reading input, asking GameCatalog and copying the resulting row
 * into the client's output record. GetGameDetailsByID takes its game id from the query, while
 * GetMessage and GetCredentials post forms read through FormBody. Malformed input leaves as a
 * BadRequestException, but an unknown game is an ordinary answer with HTTP status 200 and a
 * message. No state is kept between requests.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using QuillonFamilyGames.APIClasses;

namespace Velkarn.WebApi.Api;

/// <summary>Per-game answers: latest version, start-up message, server addresses, and the server clock.</summary>
public sealed class GameEndpoints(GameCatalog games, WebApiSettings settings, TimeProvider clock)
{
    public const string NoServers = "No servers are configured for this build";

    public async Task GetGameDetailsByID(HttpContext ctx)
    {
        var text = ctx.Request.Query["gameID"].ToString();
        // The query value is parsed here because FormBody works on posted forms only; its error
        // wording is repeated so that both kinds of call report alike.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var gameId))
            throw new BadRequestException(text.Length == 0 ? "Missing field: gameID" : "Field must be a whole number: gameID");
        var row = await games.DetailsAsync(gameId, ctx.RequestAborted);
        // DetailsAsync returns null only for a game that has no stored row and is not the default
        // game.
        if (row is null)
        {
            await ApiJson.WriteAsync(ctx, new GetVersion_Output { message = UserEndpoints.UnknownGame });
            return;
        }
        await ApiJson.WriteAsync(ctx, new GetVersion_Output
        {
            status = true,
            data = new GetVersion_Data
            {
                gameID = row.GameId, genreID = row.GenreId, gameName = row.GameName,
                buildVersion = row.BuildVersion, appVersion = row.AppVersion,
            },
        });
    }

    public Task GetCurrentTime(HttpContext ctx) =>
        ApiJson.WriteAsync(ctx, new GetCurrentTime_Output
        {
            status = true,
            // Round-trip UTC form: every culture's date parser reads it back to the same moment.
            currentTime = clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
        });

    public async Task GetMessage(HttpContext ctx)
    {
        var form = await FormBody.ReadAsync(ctx, settings.MaxBodyBytes);
        var gameId = FormBody.RequiredInt(form, "gameID");
        // This must come before MessageAsync, which fills in defaults for whatever id it is given
        // and would make an unknown game look real.
        if (!await games.IsKnownAsync(gameId, ctx.RequestAborted))
        {
            await ApiJson.WriteAsync(ctx, new GetMessage_Output { message = UserEndpoints.UnknownGame });
            return;
        }
        var row = await games.MessageAsync(gameId, ctx.RequestAborted);
        await ApiJson.WriteAsync(ctx, new GetMessage_Output
        {
            status = true, message = row.Message, adID = row.AdId, validateUserID = row.ValidateUserId,
            validationID = row.ValidationId, adCount = row.AdCount, ratingsWinStreak = row.RatingsWinStreak,
        });
    }

    public async Task GetCredentials(HttpContext ctx)
    {
        var form = await FormBody.ReadAsync(ctx, settings.MaxBodyBytes);
        var gameId = FormBody.RequiredInt(form, "gameID");
        var isTest = FormBody.OptionalBool(form, "isTestServer", false);
        // Variant 0 is the shared row, so a client that sends no variant asks for that one
        // directly.
        var variantId = FormBody.OptionalInt(form, "variantID", 0);
        var ct = ctx.RequestAborted;
        if (!await games.IsKnownAsync(gameId, ct))
        {
            await ApiJson.WriteAsync(ctx, new GetCredentials_Output { message = UserEndpoints.UnknownGame });
            return;
        }
        // For a production build with variant 3 the catalogue tries row 3, then row 0, then, for
        // the default game alone, the settings. A test build stops after row 0. As the game is
        // already known here, null can only mean that no servers are configured.
        var row = await games.CredentialsAsync(gameId, isTest, variantId, ct);
        if (row is null)
        {
            // A build with nothing configured keeps the servers it has.
            await ApiJson.WriteAsync(ctx, new GetCredentials_Output { status = true, gameID = gameId, message = NoServers });
            return;
        }
        await ApiJson.WriteAsync(ctx, new GetCredentials_Output
        {
            status = true, gameID = gameId, ServerStatus = row.ServerStatus, GameServerIP = row.GameServerIP,
            GameServerPort = row.GameServerPort, APIServerIP = row.APIServerIP, BucketURL = row.BucketURL,
        });
    }
}
