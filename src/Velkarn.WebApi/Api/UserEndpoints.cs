using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Velkarn.WebApi.Store;
using QuillonFamilyGames.APIClasses;
using Velkarn.Rules.Identity;

namespace Velkarn.WebApi.Api;

/// <summary>Identity, sessions and the player's uploaded data.</summary>
public sealed class UserEndpoints(IWebApiStore store, GameCatalog games, WebApiSettings settings, TimeProvider clock,
    PlayerToken tokens)
{
    public const string NotAuthorised = "Not authorised";
    public const string TooManyNewUsers = "Too many new players from this address; try again later";

    private readonly NewUserLimiter newUsers = new(store, settings.NewUsersPerMinutePerAddress, clock);

    public const string UnknownGame = "Unknown game";
    public const string NoUserData = "No data stored for this user";

    // Ten-digit ids: never "0", never starting with a letter, and too many to guess one by chance.
    private const long FirstId = 1_000_000_000L;
    private const long IdRange = 9_000_000_000L;

    public async Task ValidateUser(HttpContext ctx)
    {
        var body = await JsonBody.ReadObjectAsync(ctx, settings.MaxBodyBytes);
        var userId = JsonBody.OptionalString(body, "userID") ?? "";
        var ct = ctx.RequestAborted;
        // An id is kept only by the one who proves it: anyone else claiming it is a new player.
        if (userId.Length == 0 || !await ProvesForRenewal(userId, tokens.Check(userId, BearerToken(ctx)), ct))
        {
            if (await newUsers.TryAddUserAsync(ctx.Connection.RemoteIpAddress, NewUserId, Now(), ct) is not { } added)
            {
                await ApiJson.WriteAsync(ctx, Answers.Fail(TooManyNewUsers), 429);
                return;
            }
            userId = added;
        }
        await ApiJson.WriteAsync(ctx, new ValidateUser_Output { status = true, userID = userId, token = tokens.Issue(userId, clock.GetUtcNow()) });
    }

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? BearerToken(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    public async Task UpdateUserData(HttpContext ctx)
    {
        var body = await JsonBody.ReadObjectAsync(ctx, settings.MaxBodyBytes);
        var row = new UserDataRow
        {
            GameId = JsonBody.RequiredInt(body, "gameID"),
            UserId = JsonBody.RequiredString(body, "userID"),
            CommonData = JsonBody.RequiredString(body, "commonData"),
            UniqueData = JsonBody.RequiredString(body, "uniqueData"),
            UpdatedAt = Now(),
        };
        var failure = await CheckUserAndGame(ctx, row.UserId, row.GameId, ctx.RequestAborted);
        if (failure is null) await store.SaveUserDataAsync(row, ctx.RequestAborted);
        await ApiJson.WriteAsync(ctx, failure is null ? Answers.Ok() : Answers.Fail(failure));
    }

    public async Task GetUserDataByID(HttpContext ctx)
    {
        var body = await JsonBody.ReadObjectAsync(ctx, settings.MaxBodyBytes);
        var gameId = JsonBody.RequiredInt(body, "gameID");
        var userId = JsonBody.RequiredString(body, "userID");
        var grant = JsonBody.OptionalString(body, "restoreGrant");
        var ct = ctx.RequestAborted;
        var failure = grant is { Length: > 0 }
            ? await CheckRestoreGrant(ctx, grant, userId, gameId, ct)
            : await CheckUserAndGame(ctx, userId, gameId, ct);
        if (failure is not null)
        {
            await ApiJson.WriteAsync(ctx, new GetUserDataByID_Output { message = failure });
            return;
        }
        var user = await store.GetUserAsync(userId, ct);
        var data = await store.GetUserDataAsync(userId, gameId, ct);
        if (user is null || data is null)
        {
            await ApiJson.WriteAsync(ctx, new GetUserDataByID_Output { message = NoUserData });
            return;
        }
        // A grant is spent by the read it allows, and only then: a read that found nothing leaves it for a retry.
        if (grant is { Length: > 0 } && !await store.TrySpendRestoreGrantAsync(RestoreNonce(grant), Now(), ct))
        {
            await ApiJson.WriteAsync(ctx, new GetUserDataByID_Output { message = NotAuthorised });
            return;
        }
        await ApiJson.WriteAsync(ctx, new GetUserDataByID_Output
        {
            status = true,
            data = new GetUserDataByID_Data
            {
                userID = userId, firstOpenTime = user.FirstOpenTime, recentOpenTime = user.RecentOpenTime,
                uniqueData = data.UniqueData, commonData = data.CommonData,
            },
        });
    }

    public async Task UpdateSession(HttpContext ctx)
    {
        var body = await JsonBody.ReadObjectAsync(ctx, settings.MaxBodyBytes);
        var gameId = JsonBody.RequiredInt(body, "gameID");
        var userId = JsonBody.RequiredString(body, "userID");
        var start = JsonBody.RequiredBool(body, "startSession");
        var end = JsonBody.RequiredBool(body, "endSession");
        var ct = ctx.RequestAborted;
        var failure = await CheckUserAndGame(ctx, userId, gameId, ct);
        if (failure is null)
        {
            if (end) await store.EndSessionAsync(userId, gameId, Now(), ct);
            if (start) await store.StartSessionAsync(userId, gameId, Now(), ct);
        }
        await ApiJson.WriteAsync(ctx, failure is null ? Answers.Ok() : Answers.Fail(failure));
    }

    // Only ids this server handed out may store or read data: made-up or "temp" ids are shared by
    // many players, who would otherwise overwrite and read each other's data.
    // The token must be that id's own and current: knowing someone's id gives no access to their data.
    // An unknown id gets the same answer as a wrong token, so nobody learns which ids exist.
    private async Task<string?> CheckUserAndGame(HttpContext ctx, string userId, int gameId, CancellationToken ct)
    {
        if (!await games.IsKnownAsync(gameId, ct)) return UnknownGame;
        var now = clock.GetUtcNow();
        var check = tokens.Check(userId, BearerToken(ctx));
        if (!check.IsCurrentAt(now) || !NotRevoked(check, await store.GetTokenFloorAsync(userId, ct))) return NotAuthorised;
        if (check.IsDueForRenewalAt(now)) ctx.Response.Headers[PlayerToken.RenewalHeader] = tokens.Issue(userId, now);
        return null;
    }

    // A token past its expiry still proves its id here, for a while, so a player back after a long break
    // keeps the id; the older form without times always does. A revoked one never does.
    private async Task<bool> ProvesForRenewal(string userId, TokenCheck check, CancellationToken ct)
    {
        if (!check.Signed) return false;
        var renewable = check.IsOlderForm || clock.GetUtcNow() < check.ExpiresAt + TimeSpan.FromDays(settings.TokenRenewalDays);
        return renewable && NotRevoked(check, await store.GetTokenFloorAsync(userId, ct));
    }

    // Null floor: the id was never handed out.
    private static bool NotRevoked(TokenCheck check, long? floor) =>
        floor is { } f && (f == 0 || check.IssuedAt.ToUnixTimeSeconds() >= f);

    // Another account's data, read on the operator's grant: by exactly the player it names (who proves its
    // own id with its token), for exactly the account it names, once.
    private async Task<string?> CheckRestoreGrant(HttpContext ctx, string grant, string sourceId, int gameId, CancellationToken ct)
    {
        if (!await games.IsKnownAsync(gameId, ct)) return UnknownGame;
        var now = clock.GetUtcNow();
        if (!RestoreGrant.TryRead(tokens, grant, sourceId, now, out var recipient, out _)) return NotAuthorised;
        var check = tokens.Check(recipient, BearerToken(ctx));
        if (!check.IsCurrentAt(now) || !NotRevoked(check, await store.GetTokenFloorAsync(recipient, ct))) return NotAuthorised;
        return null;
    }

    private static string RestoreNonce(string grant) => grant.Split('.')[1];

    private static string NewUserId()
    {
        var offset = RandomNumberGenerator.GetInt32(0, (int)(IdRange / 100_000)) * 100_000L
            + RandomNumberGenerator.GetInt32(0, 100_000);
        return (FirstId + offset).ToString(CultureInfo.InvariantCulture);
    }

    private string Now() => clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
}
