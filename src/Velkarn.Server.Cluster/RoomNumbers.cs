using Npgsql;

namespace Velkarn.Server.Cluster;

/// <summary>
/// Room numbers, handed out in blocks. While nodes join, their directories can disagree and the counter's
/// grain can run on two nodes at once; with a cluster database the last number given lives in one row there,
/// so two such activations still hand out blocks of their own and no two live rooms share a code. Without one
/// (the development clustering, a fixed primary) numbers start from the clock, so a counter lost with its node
/// and come back elsewhere does not hand out the numbers of rooms still running.
/// </summary>
public sealed class RoomNumbers
{
    // Not the membership tables' key nor the paid seats': a node creating those must not wait on this one.
    private const long SchemaLock = 0x564B_0003_0E0B;

    private readonly string? connectionString;
    private readonly DatabaseRetry retry;
    private long next = FromClock();

    /// <param name="connectionString">The cluster database, null for the development clustering. A block is taken
    /// once per hundred rooms, so this goes through the pool of the same connection string (the membership's share).</param>
    /// <param name="retry">How long a block keeps trying through passing refusals; <see cref="DatabaseRetry.Default"/> unless given.</param>
    public RoomNumbers(string? connectionString, DatabaseRetry? retry = null)
    {
        this.connectionString = connectionString;
        this.retry = retry ?? DatabaseRetry.Default;
    }

    public async Task EnsureTableAsync(CancellationToken cancel = default)
    {
        if (connectionString is null)
        {
            return;
        }

        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancel);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancel);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction))
        {
            lockCommand.Parameters.Add(new NpgsqlParameter<long> { TypedValue = SchemaLock });
            await lockCommand.ExecuteNonQueryAsync(cancel);
        }

        // The first row starts from the clock too: rooms of a cluster that ran before the table was made keep their codes.
        await using (var create = new NpgsqlCommand(
            "CREATE TABLE IF NOT EXISTS velkarn_room_numbers (id INT PRIMARY KEY, last_given BIGINT NOT NULL)", connection, transaction))
        {
            await create.ExecuteNonQueryAsync(cancel);
        }

        await using (var first = new NpgsqlCommand(
            "INSERT INTO velkarn_room_numbers (id, last_given) VALUES (1, $1) ON CONFLICT (id) DO NOTHING", connection, transaction))
        {
            first.Parameters.Add(new NpgsqlParameter<long> { TypedValue = FromClock() });
            await first.ExecuteNonQueryAsync(cancel);
        }

        await transaction.CommitAsync(cancel);
    }

    /// <summary>The first of <paramref name="count"/> numbers that are the caller's alone.</summary>
    public Task<long> TakeAsync(int count)
    {
        if (connectionString is not { } database)
        {
            long first = next + 1;
            next += count;
            return Task.FromResult(first);
        }

        return retry.RunAsync(async () =>
        {
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync().ConfigureAwait(false);
            await using var take = new NpgsqlCommand(
                "UPDATE velkarn_room_numbers SET last_given = last_given + $1 WHERE id = 1 RETURNING last_given - $1 + 1", connection);
            take.Parameters.Add(new NpgsqlParameter<long> { TypedValue = count });
            return (long)(await take.ExecuteScalarAsync().ConfigureAwait(false))!;
        });
    }

    private static long FromClock() => (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1_750_000_000_000L) / 10;
}
