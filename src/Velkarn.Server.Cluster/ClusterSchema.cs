/*
 * Runs the bundled SQL script only when a probe finds the tables missing, holding a PostgreSQL
 * advisory lock throughout. Nodes starting together queue on that lock, so later ones see the
 * finished tables and get false. Lock, probe, script and unlock share one connection because the
 * lock belongs to its session.
 */
using Npgsql;

namespace Velkarn.Server.Cluster;

/// <summary>Puts Orleans' membership tables into the cluster's database when they are not there yet.</summary>
public static class ClusterSchema
{
    // Any fixed number: the nodes that start together take turns at creating the tables.
    private const long LockKey = 0x76656c6b61726e;

    public static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Sql", "orleans-postgresql.sql");

    /// <summary>True when this call created the tables.</summary>
    public static async Task<bool> EnsureAsync(string connectionString, CancellationToken cancel = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancel);
        await Execute(connection, $"SELECT pg_advisory_lock({LockKey})", cancel);
        try
        {
            // to_regclass yields NULL instead of an error for an unknown name; this one table
            // stands for the whole schema.
            await using (var probe = new NpgsqlCommand("SELECT to_regclass('orleansquery') IS NOT NULL", connection))
            {
                if ((bool)(await probe.ExecuteScalarAsync(cancel))!)
                {
                    return false;
                }
            }

            string script = await File.ReadAllTextAsync(ScriptPath, cancel);
            // PostgreSQL can roll back table creation, so a script failing midway does not leave a
            // partial schema that the next probe would accept.
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancel);
            await using (var create = new NpgsqlCommand(script, connection, transaction))
            {
                await create.ExecuteNonQueryAsync(cancel);
            }

            await transaction.CommitAsync(cancel);
            return true;
        }
        finally
        {
            // Ignores the caller's token so a cancelled start still unlocks; ending the
            // transaction does not release a session lock.
            await Execute(connection, $"SELECT pg_advisory_unlock({LockKey})", CancellationToken.None);
        }
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
