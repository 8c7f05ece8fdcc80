using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velkarn.WebApi.Store;

/// <summary>
/// Picks the ADO.NET provider from the connection string: one naming a Host (or Server) is PostgreSQL,
/// anything else is SQLite. Both run the same SQL.
/// </summary>
public static class DatabaseProvider
{
    public static bool IsPostgres(string connectionString) => Velkarn.Rules.Storage.ConnectionStrings.NamesPostgres(connectionString);

    public static DbProviderFactory FactoryFor(string connectionString) =>
        IsPostgres(connectionString) ? NpgsqlFactory.Instance : SqliteFactory.Instance;

    /// <summary>A SQLite connection string for a database file, creating its folder.</summary>
    public static string SqliteFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new SqliteConnectionStringBuilder { DataSource = full, Pooling = true }.ToString();
    }
}
