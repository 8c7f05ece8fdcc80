using Npgsql;
using NpgsqlTypes;
using Velkarn.Server.Inbox;
using Velkarn.Server.Matchmaking;

namespace Velkarn.Server.Cluster;

/// <summary>
/// The seats of running paid matches, one row per human, kept in the cluster's database by the node that
/// hosts the room: written when the match deals, deleted when the seat is given up (a departure, the end
/// of the match, the room closing). Rows whose host has died are what the survivors owe: the first node to
/// claim them turns each into a refund gift, so every lost seat is paid once, wherever its player was.
/// </summary>
public sealed class PaidSeats : IAsyncDisposable
{
    public const string RefundTitle = "Match refund";

    private const string TextBefore = "Room ";
    private const string TextAfter = " was lost with its server; your entry fee is back.";

    // Not the membership tables' key: a node creating those must not wait on this one.
    private const long SchemaLock = 0x564B_0002_5EA7;

    private readonly NpgsqlDataSource dataSource;
    private readonly DatabaseRetry retry;
    private long unrecorded;

    /// <param name="connectionString">The cluster database (its pool size is this store's share of the node's budget).</param>
    /// <param name="inboxHere">True when the inbox table lives in the same database: a claim and its gifts
    /// then commit together, so no refund is lost with the node that claimed it.</param>
    /// <param name="retry">How long a write keeps trying through passing refusals; <see cref="DatabaseRetry.Default"/> unless given.</param>
    public PaidSeats(string connectionString, bool inboxHere, DatabaseRetry? retry = null)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
        InboxHere = inboxHere;
        this.retry = retry ?? DatabaseRetry.Default;
    }

    public bool InboxHere { get; }

    /// <summary>Seats dealt whose row could not be written even after the retries: not refunded if this node dies.</summary>
    public long UnrecordedSeats => Interlocked.Read(ref unrecorded);

    /// <summary>Told of each write that failed and will be tried again.</summary>
    public Action<Exception, int>? Retrying { get; set; }

    public async Task EnsureTableAsync(CancellationToken cancel = default)
    {
        await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancel);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancel);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction))
        {
            lockCommand.Parameters.Add(new NpgsqlParameter<long> { TypedValue = SchemaLock });
            await lockCommand.ExecuteNonQueryAsync(cancel);
        }

        await using (var create = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS velkarn_paid_seats (
                code TEXT NOT NULL,
                player_id TEXT NOT NULL,
                host TEXT NOT NULL,
                fee BIGINT NOT NULL,
                PRIMARY KEY (code, player_id)
            );
            CREATE INDEX IF NOT EXISTS velkarn_paid_seats_host ON velkarn_paid_seats (host);
            """, connection, transaction))
        {
            await create.ExecuteNonQueryAsync(cancel);
        }

        await transaction.CommitAsync(cancel);
    }

    /// <summary>
    /// Records every paid seat of a match just dealt in one statement, trying again through passing
    /// refusals. False when it still could not be written; the seats are then counted in
    /// <see cref="UnrecordedSeats"/> and the caller reports them.
    /// </summary>
    public async Task<bool> RecordMatchAsync(string code, string host, IReadOnlyList<PaidSeat> seats)
    {
        if (seats.Count == 0)
        {
            return true;
        }

        string[] players = seats.Select(s => s.PlayerId).ToArray();
        long[] fees = seats.Select(s => s.Fee).ToArray();
        try
        {
            await retry.RunAsync(async () =>
            {
                // A room code comes back after a restart of the counter: the newer match's seat replaces the old row.
                await using NpgsqlCommand command = dataSource.CreateCommand("""
                    INSERT INTO velkarn_paid_seats (code, player_id, host, fee)
                    SELECT @code, seat.player_id, @host, seat.fee FROM unnest(@players, @fees) AS seat (player_id, fee)
                    ON CONFLICT (code, player_id) DO UPDATE SET host = EXCLUDED.host, fee = EXCLUDED.fee
                    """);
                command.Parameters.AddWithValue("code", code);
                command.Parameters.AddWithValue("host", host);
                command.Parameters.AddWithValue("players", NpgsqlDbType.Array | NpgsqlDbType.Text, players);
                command.Parameters.AddWithValue("fees", NpgsqlDbType.Array | NpgsqlDbType.Bigint, fees);
                return await command.ExecuteNonQueryAsync();
            }, Retrying).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            Interlocked.Add(ref unrecorded, seats.Count);
            LastFailure = e.Message;
            return false;
        }
    }

    /// <summary>Why the last match could not be recorded.</summary>
    public string LastFailure { get; private set; } = string.Empty;

    public async Task ForgetAsync(string code, string playerId, string host)
    {
        await retry.RunAsync(async () =>
        {
            await using NpgsqlCommand command = dataSource.CreateCommand(
                "DELETE FROM velkarn_paid_seats WHERE code = @code AND player_id = @player AND host = @host");
            command.Parameters.AddWithValue("code", code);
            command.Parameters.AddWithValue("player", playerId);
            command.Parameters.AddWithValue("host", host);
            return await command.ExecuteNonQueryAsync();
        }, Retrying).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes every seat the dead host held and, when the inbox is in this database, writes their gifts in
    /// the same statement. The delete locks the rows, so a second node claiming at the same time waits for
    /// the first and then finds nothing: when this returns, every gift for the host is committed, by this
    /// node or another. Without the inbox here the caller writes the gifts (<see cref="Claimed.Written"/> false).
    /// </summary>
    public async Task<List<Claimed>> ClaimAsync(string deadHost, DateTime nowUtc, CancellationToken cancel = default)
    {
        await using NpgsqlCommand command = dataSource.CreateCommand(InboxHere
            ? """
              WITH lost AS (DELETE FROM velkarn_paid_seats WHERE host = @host RETURNING code, player_id, fee)
              INSERT INTO inbox (to_id, from_id, kind, title, text, amount, create_time, expiry_time)
              SELECT player_id, '', 'gift', @title, @before || code || @after, fee, @created, @expiry
              FROM lost WHERE fee = ANY(@fees)
              RETURNING to_id, amount, text
              """
            : "DELETE FROM velkarn_paid_seats WHERE host = @host RETURNING player_id, fee, code");
        command.Parameters.AddWithValue("host", deadHost);
        if (InboxHere)
        {
            // A row is only as good as the node that wrote it: a fee no match of this game takes pays nothing.
            command.Parameters.AddWithValue("fees", NpgsqlDbType.Array | NpgsqlDbType.Bigint, OfferedFees.All.Where(f => f > 0).ToArray());
            command.Parameters.AddWithValue("title", RefundTitle);
            command.Parameters.AddWithValue("before", TextBefore);
            command.Parameters.AddWithValue("after", TextAfter);
            command.Parameters.AddWithValue("created", InboxStore.FormatTime(nowUtc));
            command.Parameters.AddWithValue("expiry", InboxStore.FormatTime(nowUtc.AddDays(30)));
        }

        var claimed = new List<Claimed>();
        await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            claimed.Add(new Claimed(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), InboxHere));
        }

        return claimed;
    }

    public static string RefundText(string code) => TextBefore + code + TextAfter;

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    /// <summary>A human seat of a paid match and the fee it paid.</summary>
    public sealed record PaidSeat(string PlayerId, long Fee);

    /// <summary>A lost seat now owed or paid; <see cref="What"/> is the gift's text when written, else the room code.</summary>
    public sealed record Claimed(string PlayerId, long Fee, string What, bool Written);
}
