using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velkarn.WebApi.Store;

/// <summary>
/// One writer at a time per SQLite file in this process. SQLite takes one writer anyway; a second one
/// that finds the file locked is put to sleep by the provider and retried, so under many writers the
/// waits, not the writes, set the time of each request. Here writers queue in order on the gate
/// instead and each finds the file free. Readers never take it (WAL lets them read beside the writer).
/// </summary>
public static class SqliteWriteGate
{
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> Gates = new(StringComparer.Ordinal);

    /// <summary>The gate of the file a SQLite connection string names (every store on that file shares it).</summary>
    public static SemaphoreSlim For(string connectionString)
    {
        string source = new SqliteConnectionStringBuilder(connectionString).DataSource;
        string key = source.Length == 0 || source.StartsWith(':') || source.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
            ? connectionString
            : Path.GetFullPath(source);
        return Gates.GetOrAdd(key, _ => new SemaphoreSlim(1, 1));
    }
}

/// <summary>A connection opened for writing, holding its file's write gate (if any) until disposed.</summary>
public sealed class WriteLease(DbConnection connection, SemaphoreSlim? gate) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Connection.DisposeAsync();
        }
        finally
        {
            gate?.Release();
        }
    }
}
