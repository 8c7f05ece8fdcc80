using System.Data.Common;

namespace Velkarn.Server.Inbox;

/// <summary>
/// Where inbox entries live: one SQLite file for a single server (<see cref="InboxStore"/>), or PostgreSQL
/// when several server nodes share one inbox (<see cref="PostgresInboxStore"/>). <see cref="InboxStores.Open"/>
/// picks one from the setting. Every call stands alone, so any node may add what another lists or deletes.
/// The game server uses the asynchronous calls, so no connection waits on the database; the operator's
/// commands use the others.
/// </summary>
public interface IInboxStore
{
    /// <summary>As <see cref="Add"/>, without holding the calling thread while the database works.</summary>
    Task<int> AddAsync(string toId, string kind, string title, string text, long amount, DateTime expiresUtc,
        string fromId = "", DateTime? createdUtc = null);

    /// <summary>As <see cref="ListFor"/>, without holding the calling thread while the database works.</summary>
    Task<List<InboxEntry>> ListForAsync(string toId, DateTime nowUtc);

    /// <summary>As <see cref="DeleteOwn"/>, without holding the calling thread while the database works.</summary>
    Task<bool> DeleteOwnAsync(int id, string toId);

    /// <summary>Adds an entry and returns its id.</summary>
    int Add(string toId, string kind, string title, string text, long amount, DateTime expiresUtc,
        string fromId = "", DateTime? createdUtc = null);

    /// <summary>Unexpired entries of one player, oldest first.</summary>
    List<InboxEntry> ListFor(string toId, DateTime nowUtc);

    /// <summary>Every entry, for the operator; optionally of one player.</summary>
    List<InboxEntry> ListAll(string? toId = null);

    /// <summary>A player deletes one of their own entries; someone else's id deletes nothing.</summary>
    bool DeleteOwn(int id, string toId);

    /// <summary>The operator removes any entry.</summary>
    bool Remove(int id);

    /// <summary>Lets go of this store's pooled connections (for SQLite, so its files can be moved or deleted).</summary>
    void ReleaseFiles();
}

/// <summary>Opens the inbox a setting names: a SQLite file path, or a PostgreSQL connection string ("Host=...").</summary>
public static class InboxStores
{
    /// <summary>A connection string naming a Host (or Server); a file path is not one.</summary>
    public static bool IsPostgres(string setting) => Velkarn.Rules.Storage.ConnectionStrings.NamesPostgres(setting);

    public static IInboxStore Open(string setting) =>
        IsPostgres(setting) ? new PostgresInboxStore(setting) : new InboxStore(setting);
}
