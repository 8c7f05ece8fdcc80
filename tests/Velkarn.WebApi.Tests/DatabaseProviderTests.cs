/*
 * Checks that the text of a connection string alone decides between PostgreSQL and SQLite, both in
 * the yes-or-no answer and in the type of the ADO.NET factory.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Velkarn.WebApi.Store;

namespace Velkarn.WebApi.Tests;

public sealed class DatabaseProviderTests
{
    /// <summary>
    /// A Host or Server key means PostgreSQL wherever it stands, with leading spaces or in lower
    /// case. In "Data Source=Host=odd.db" the word is part of a value, so the answer stays SQLite.
    /// </summary>
    [Theory]
    [InlineData("Host=db.internal;Database=velkarn;Username=api", true)]
    [InlineData("  host=10.0.0.5;Port=5432", true)]
    [InlineData("Data Source=/var/lib/velkarn/api.db", false)]
    [InlineData("Data Source=Host=odd.db", false)]
    [InlineData("Username=api;Host=db.internal;Database=velkarn", true)]
    [InlineData("Server=db.internal;Database=velkarn", true)]
    [InlineData("/var/lib/velkarn/api.db", false)]
    public void The_connection_string_picks_the_provider(string connectionString, bool postgres)
    {
        Assert.Equal(postgres, DatabaseProvider.IsPostgres(connectionString));
        Assert.IsType(postgres ? typeof(NpgsqlFactory) : typeof(SqliteFactory), DatabaseProvider.FactoryFor(connectionString));
    }
}
