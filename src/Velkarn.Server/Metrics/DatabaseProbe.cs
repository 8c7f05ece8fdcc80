using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velkarn.Server.Inbox;

namespace Velkarn.Server.Metrics;

/// <summary>
/// Asks the database a setting names (a SQLite file or a PostgreSQL connection string) whether it answers,
/// on a connection of its own outside any pool, so a dead server is seen at once rather than on a pooled
/// connection's next use. The answer never quotes the setting: it may hold a password.
/// </summary>
public static class DatabaseProbe
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    /// <summary>Null when the database answered, else why it did not.</summary>
    public static async Task<string?> CheckAsync(string setting, CancellationToken token)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(Limit);
        try
        {
            await using DbConnection connection = Open(setting);
            await connection.OpenAsync(limit.Token).ConfigureAwait(false);
            await using DbCommand command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            await command.ExecuteScalarAsync(limit.Token).ConfigureAwait(false);
            return null;
        }
        catch (Exception e) when (e is DbException or IOException or TimeoutException or OperationCanceledException
                                      or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            return "database unreachable (" + e.GetType().Name + ")";
        }
    }

    private static DbConnection Open(string setting)
    {
        if (InboxStores.IsPostgres(setting))
        {
            return new NpgsqlConnection(new NpgsqlConnectionStringBuilder(setting)
            {
                Pooling = false,
                Timeout = (int)Limit.TotalSeconds,
                CommandTimeout = (int)Limit.TotalSeconds,
            }.ConnectionString);
        }

        // An inbox file that has gone (a removed volume, say) is not made anew here.
        return new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = setting,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
    }
}
