using System.Globalization;
using Microsoft.Data.Sqlite;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.Server.Inbox;

/// <summary>
/// Inbox entries in SQLite. Every statement is parameterised; identities and texts from clients or
/// the operator never become SQL. Times are stored as sortable UTC text ("yyyy-MM-dd HH:mm:ss").
/// </summary>
public sealed class InboxStore : IInboxStore
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The game number of the web API for this game.</summary>
    private const int GameId = 4;

    private readonly string connectionString;

    public InboxStore(string databasePath)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();

        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS inbox (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                to_id TEXT NOT NULL,
                from_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                title TEXT NOT NULL,
                text TEXT NOT NULL,
                amount INTEGER NOT NULL,
                create_time TEXT NOT NULL,
                expiry_time TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS inbox_to ON inbox (to_id);
            """;
        command.ExecuteNonQuery();
    }

    public static string FormatTime(DateTime utc) => utc.ToString(TimeFormat, CultureInfo.InvariantCulture);

    public int Add(string toId, string kind, string title, string text, long amount, DateTime expiresUtc,
        string fromId = "", DateTime? createdUtc = null)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO inbox (to_id, from_id, kind, title, text, amount, create_time, expiry_time)
            VALUES ($to, $from, $kind, $title, $text, $amount, $created, $expiry)
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$to", toId);
        command.Parameters.AddWithValue("$from", fromId);
        command.Parameters.AddWithValue("$kind", kind);
        command.Parameters.AddWithValue("$title", title);
        command.Parameters.AddWithValue("$text", text);
        command.Parameters.AddWithValue("$amount", amount);
        command.Parameters.AddWithValue("$created", FormatTime(createdUtc ?? DateTime.UtcNow));
        command.Parameters.AddWithValue("$expiry", FormatTime(expiresUtc));
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Unexpired entries of one player, oldest first.</summary>
    public List<InboxEntry> ListFor(string toId, DateTime nowUtc)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM inbox WHERE to_id = $to AND expiry_time > $now ORDER BY id;";
        command.Parameters.AddWithValue("$to", toId);
        command.Parameters.AddWithValue("$now", FormatTime(nowUtc));
        return Read(command);
    }

    /// <summary>Every entry, for the operator; optionally of one player.</summary>
    public List<InboxEntry> ListAll(string? toId = null)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = toId is null
            ? "SELECT * FROM inbox ORDER BY id;"
            : "SELECT * FROM inbox WHERE to_id = $to ORDER BY id;";
        if (toId is not null)
        {
            command.Parameters.AddWithValue("$to", toId);
        }

        return Read(command);
    }

    /// <summary>A player deletes one of their own entries; someone else's id deletes nothing.</summary>
    public bool DeleteOwn(int id, string toId)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM inbox WHERE id = $id AND to_id = $to;";
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$to", toId);
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>The operator removes any entry.</summary>
    public bool Remove(int id)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM inbox WHERE id = $id;";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteNonQuery() > 0;
    }

    // The SQLite provider's own asynchronous calls still do the work on the calling thread: these run it on the pool.
    public Task<int> AddAsync(string toId, string kind, string title, string text, long amount, DateTime expiresUtc,
        string fromId = "", DateTime? createdUtc = null) =>
        Task.Run(() => Add(toId, kind, title, text, amount, expiresUtc, fromId, createdUtc));

    public Task<List<InboxEntry>> ListForAsync(string toId, DateTime nowUtc) => Task.Run(() => ListFor(toId, nowUtc));

    public Task<bool> DeleteOwnAsync(int id, string toId) => Task.Run(() => DeleteOwn(id, toId));

    /// <summary>The entry as the client reads it: its content travels as the JSON text of a <see cref="Message"/>.</summary>
    public static MessageData ToMessageData(InboxEntry entry) => new()
    {
        id = entry.Id,
        createTime = entry.CreateTime,
        expiryTime = entry.ExpiryTime,
        type = entry.Kind,
        data = RecordJson.ToJson(new Message
        {
            Msg = entry.Text,
            Title = entry.Title,
            Amt = entry.Amount,
            fromId = entry.FromId,
            toId = entry.ToId,
            reqtype = entry.Kind,
        }),
        fromID = entry.FromId,
        toID = entry.ToId,
        gameID = GameId,
    };

    /// <summary>
    /// Closes this database's pooled connections so its files can be moved or deleted. Only this
    /// database's pool: clearing every pool would pull connections from under other stores in use.
    /// </summary>
    public void ReleaseFiles()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static List<InboxEntry> Read(SqliteCommand command)
    {
        using SqliteDataReader reader = command.ExecuteReader();
        return InboxEntry.ReadAll(reader);
    }
}
