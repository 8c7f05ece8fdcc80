/*
 * Holds one inbox row and turns database readers into lists of such rows, with one column mapping
 * shared by the synchronous and asynchronous paths. The times stay as text and are not parsed
 * here.
 */
using System.Data.Common;

namespace Velkarn.Server.Inbox;

/// <summary>One stored inbox entry. <see cref="Kind"/> is the entry's request type ("gift",
/// "notice", "serverid", "userdata", "removeads", "credentials").</summary>
public sealed record InboxEntry(
    int Id,
    string ToId,
    string FromId,
    string Kind,
    string Title,
    string Text,
    long Amount,
    string CreateTime,
    string ExpiryTime)
{
    /// <summary>Every entry a query returns; both stores select the same columns.</summary>
    public static List<InboxEntry> ReadAll(DbDataReader reader)
    {
        var entries = new List<InboxEntry>();
        while (reader.Read())
        {
            entries.Add(Current(reader));
        }

        return entries;
    }

    /// <summary>
    /// Builds the same list as ReadAll but awaits each row. A result without rows gives an empty
    /// list, and disposing the reader is left to the caller.
    /// </summary>
    public static async Task<List<InboxEntry>> ReadAllAsync(DbDataReader reader)
    {
        var entries = new List<InboxEntry>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            entries.Add(Current(reader));
        }

        return entries;
    }

    /// <summary>
    /// Finds columns by name, so SELECT * works whatever the column order. A missing column or a
    /// NULL value makes the read throw, so the columns must stay NOT NULL.
    /// </summary>
    private static InboxEntry Current(DbDataReader reader) => new(
        reader.GetInt32(reader.GetOrdinal("id")),
        reader.GetString(reader.GetOrdinal("to_id")),
        reader.GetString(reader.GetOrdinal("from_id")),
        reader.GetString(reader.GetOrdinal("kind")),
        reader.GetString(reader.GetOrdinal("title")),
        reader.GetString(reader.GetOrdinal("text")),
        reader.GetInt64(reader.GetOrdinal("amount")),
        reader.GetString(reader.GetOrdinal("create_time")),
        reader.GetString(reader.GetOrdinal("expiry_time")));
}
