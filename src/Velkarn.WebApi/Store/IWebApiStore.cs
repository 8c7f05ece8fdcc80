namespace Velkarn.WebApi.Store;

/// <summary>Everything the web API keeps. Implementations run every statement with parameters.</summary>
public interface IWebApiStore
{
    /// <summary>Creates the tables when they are missing.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task<bool> UserExistsAsync(string userId, CancellationToken ct = default);

    /// <summary>
    /// Null for an id never handed out; else the time (Unix seconds) before which the id's tokens were
    /// revoked, 0 when they never were.
    /// </summary>
    Task<long?> GetTokenFloorAsync(string userId, CancellationToken ct = default);

    /// <summary>Voids every token of the id issued before the time given; false for an unknown id.</summary>
    Task<bool> RevokeTokensAsync(string userId, long beforeUnixSeconds, CancellationToken ct = default);

    /// <summary>Adds a user; false when the id is already taken.</summary>
    Task<bool> TryAddUserAsync(string userId, string now, CancellationToken ct = default);

    Task<UserRow?> GetUserAsync(string userId, CancellationToken ct = default);

    Task SaveUserDataAsync(UserDataRow row, CancellationToken ct = default);

    Task<UserDataRow?> GetUserDataAsync(string userId, int gameId, CancellationToken ct = default);

    Task StartSessionAsync(string userId, int gameId, string now, CancellationToken ct = default);

    Task EndSessionAsync(string userId, int gameId, string now, CancellationToken ct = default);

    Task<GameDetailsRow?> GetGameDetailsAsync(int gameId, CancellationToken ct = default);

    Task SetGameDetailsAsync(GameDetailsRow row, CancellationToken ct = default);

    Task<StartupMessageRow?> GetStartupMessageAsync(int gameId, CancellationToken ct = default);

    Task SetStartupMessageAsync(StartupMessageRow row, CancellationToken ct = default);

    Task<CredentialsRow?> GetCredentialsAsync(int gameId, bool isTest, int variantId, CancellationToken ct = default);

    Task SetCredentialsAsync(CredentialsRow row, CancellationToken ct = default);

    /// <summary>
    /// Counts one new id against an address, unless it already had <paramref name="limit"/> in the window
    /// before <paramref name="nowMs"/> (Unix milliseconds). Atomic across every process over the database.
    /// </summary>
    Task<bool> TryGrantNewUserAsync(string address, long nowMs, long windowMs, int limit, CancellationToken ct = default);

    /// <summary>
    /// A grant as <see cref="TryGrantNewUserAsync"/> and the new user in one write: ids are drawn from
    /// <paramref name="newId"/> until one is free. Null, with nothing written, when the address is at its limit.
    /// </summary>
    Task<string?> TryAddNewUserAsync(string address, long nowMs, long windowMs, int limit, Func<string> newId, string now,
        CancellationToken ct = default);

    /// <summary>Marks an operator's restore grant used; false when it was used before. Atomic across processes.</summary>
    Task<bool> TrySpendRestoreGrantAsync(string nonce, string now, CancellationToken ct = default);
}
