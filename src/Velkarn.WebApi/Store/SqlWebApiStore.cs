/*
 * Keeps users, their data, sessions, game settings, token revocations and new-user grants in one
 * SQL database, on either of two engines. InitializeAsync has to run before the other calls, which
 * expect its tables. Reads open a connection, run one command and map at most one row, giving null
 * when there is none. Plain writes pass through WriteAsync, which picks the SQLite queue or a
 * fresh PostgreSQL connection; GrantAsync handles both engines itself, because its steps must
 * share a transaction on each. Several methods take their answer from the affected row count, so
 * the ON CONFLICT clauses are part of their logic.
 */
using System.Data.Common;

namespace Velkarn.WebApi.Store;

/// <summary>
/// The store on SQLite or PostgreSQL. One connection per operation (pooled by the provider); every value
/// goes in as a parameter. Flags are stored as 0/1 integers so both engines read them alike. Several
/// web API processes may share one database: nothing here is kept in memory between calls. On SQLite
/// every write goes through the file's <see cref="SqliteWriteQueue"/>.
/// </summary>
public sealed class SqlWebApiStore : IWebApiStore
{
    /// <summary>
    /// Run from top to bottom at each InitializeAsync, so a table must come before the indexes on
    /// it. IF NOT EXISTS makes a repeat harmless, but it also means that editing a column here does
    /// not change a table that already exists. The grant and revocation times are BIGINT because
    /// PostgreSQL's INTEGER has 32 bits: a Unix time in milliseconds such as 1,700,000,000,000 is
    /// far above its maximum of 2,147,483,647.
    /// </summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS users (
            user_id TEXT PRIMARY KEY,
            first_open_time TEXT NOT NULL,
            recent_open_time TEXT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS user_data (
            user_id TEXT NOT NULL,
            game_id INTEGER NOT NULL,
            common_data TEXT NOT NULL,
            unique_data TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            PRIMARY KEY (user_id, game_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS user_sessions (
            user_id TEXT NOT NULL,
            game_id INTEGER NOT NULL,
            started_at TEXT NOT NULL,
            ended_at TEXT NOT NULL,
            PRIMARY KEY (user_id, game_id, started_at))
        """,
        """
        CREATE TABLE IF NOT EXISTS game_details (
            game_id INTEGER PRIMARY KEY,
            genre_id INTEGER NOT NULL,
            game_name TEXT NOT NULL,
            build_version INTEGER NOT NULL,
            app_version TEXT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS startup_messages (
            game_id INTEGER PRIMARY KEY,
            message TEXT NOT NULL,
            ad_id INTEGER NOT NULL,
            validate_user INTEGER NOT NULL,
            validation_id TEXT NOT NULL,
            ad_count INTEGER NOT NULL,
            ratings_win_streak INTEGER NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS credentials (
            game_id INTEGER NOT NULL,
            is_test INTEGER NOT NULL,
            variant_id INTEGER NOT NULL,
            server_status INTEGER NOT NULL,
            game_server_ip TEXT NOT NULL,
            game_server_port TEXT NOT NULL,
            api_server_ip TEXT NOT NULL,
            bucket_url TEXT NOT NULL,
            PRIMARY KEY (game_id, is_test, variant_id))
        """,
        // One row per new id handed out, while it counts against its address's limit.
        """
        CREATE TABLE IF NOT EXISTS new_user_grants (
            address TEXT NOT NULL,
            granted_at BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS new_user_grants_address ON new_user_grants (address, granted_at)",
        "CREATE INDEX IF NOT EXISTS new_user_grants_time ON new_user_grants (granted_at)",
        // A player's tokens issued before revoked_before (Unix seconds) no longer prove the id.
        """
        CREATE TABLE IF NOT EXISTS token_revocations (
            user_id TEXT PRIMARY KEY,
            revoked_before BIGINT NOT NULL)
        """,
        // The operator's restore grants that have been honoured, each once.
        """
        CREATE TABLE IF NOT EXISTS restore_grants_spent (
            nonce TEXT PRIMARY KEY,
            spent_at TEXT NOT NULL)
        """,
    ];

    // Advisory lock spaces (PostgreSQL): one for creating the tables, one per address for the new-user limit.
    private const int SchemaLock = 0x56_4B_01;
    /// <summary>
    /// Paired with the hash of an address as second key. It must differ from the other two spaces,
    /// which use 0 as second key, or an address hashing to 0 would contend with them.
    /// </summary>
    private const int GrantLock = 0x56_4B_02;
    /// <summary>
    /// Only tried, never waited for, so a clean-up already running elsewhere delays nobody.
    /// </summary>
    private const int PruneLock = 0x56_4B_03;

    private readonly DbProviderFactory factory;
    private readonly string connectionString;
    private readonly bool isSqlite;
    /// <summary>
    /// Set exactly when isSqlite is true, so a null test on it is also the test for which engine is
    /// in use.
    /// </summary>
    private readonly SqliteWriteQueue? writes;

    /// <summary>
    /// Opens no connection of its own. The factory and isSqlite come from the same IsPostgres test
    /// on the string, so the provider and the SQL branches cannot disagree.
    /// </summary>
    public SqlWebApiStore(string connectionString)
    {
        this.connectionString = connectionString;
        factory = DatabaseProvider.FactoryFor(connectionString);
        isSqlite = !DatabaseProvider.IsPostgres(connectionString);
        writes = isSqlite ? SqliteWriteQueue.For(connectionString) : null;
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        // The wait stands before the try: if it is cancelled, the gate was not taken and the
        // finally block must not release it.
        if (writes is not null) await writes.Gate.WaitAsync(ct);
        try
        {
            await InitializeAloneAsync(ct);
        }
        finally
        {
            writes?.Gate.Release();
        }
    }

    // The journal mode cannot change inside a transaction: this runs beside the write queue, holding its gate.
    private async Task InitializeAloneAsync(CancellationToken ct)
    {
        // One connection serves the whole set-up, and disposing it on return or failure also ends
        // its use of the database.
        await using var conn = await OpenAsync(ct);
        if (isSqlite)
        {
            // Readers do not wait for the writer; writers of this process queue on the write gate, and one of
            // another process (the admin command) is retried by the provider until the command times out.
            await ExecuteAsync(conn, "PRAGMA journal_mode=WAL", ct);
            // There is no surrounding transaction here, so a failure half way leaves the earlier
            // tables in place; the next start passes over them and creates the rest.
            foreach (var sql in Schema) await ExecuteAsync(conn, sql, ct);
            return;
        }
        // "IF NOT EXISTS" does not make two PostgreSQL sessions creating one table safe: the loser fails on the
        // catalogue's unique index. Processes starting together take turns instead.
        await using var tx = await conn.BeginTransactionAsync(ct);
        // The lock has to be held before the first CREATE. It belongs to the transaction, so the
        // commit below, or the rollback when a statement fails, releases it without an unlock
        // call.
        await ExecuteAsync(tx, "SELECT pg_advisory_xact_lock(@space, 0)", ct, ("@space", SchemaLock));
        foreach (var sql in Schema) await ExecuteAsync(tx, sql, ct);
        await tx.CommitAsync(ct);
    }

    private const string GrantSql = """
        INSERT INTO new_user_grants (address, granted_at)
        SELECT @address, @now
        WHERE (SELECT COUNT(*) FROM new_user_grants WHERE address = @address AND granted_at > @since) < @limit
        """;

    /// <summary>
    /// A new user starts with both times equal. A taken id gives 0 affected rows instead of an
    /// error, which matters inside a PostgreSQL transaction, where an error would make the
    /// statements after it fail too.
    /// </summary>
    private const string AddUserSql = """
        INSERT INTO users (user_id, first_open_time, recent_open_time) VALUES (@id, @now, @now)
        ON CONFLICT (user_id) DO NOTHING
        """;

    /// <summary>
    /// With no addUser step, a non-null result says only that the grant was recorded; its content
    /// means nothing here.
    /// </summary>
    public async Task<bool> TryGrantNewUserAsync(string address, long nowMs, long windowMs, int limit, CancellationToken ct = default) =>
        await GrantAsync(address, nowMs, windowMs, limit, addUser: null, ct) is not null;

    /// <summary>
    /// The user is inserted through the grant's own transaction, and only after the grant
    /// succeeded, so a refused address never causes an id to be drawn. The returned string is the
    /// id that AddFreshUserAsync managed to insert.
    /// </summary>
    public Task<string?> TryAddNewUserAsync(string address, long nowMs, long windowMs, int limit, Func<string> newId, string now,
        CancellationToken ct = default) =>
        GrantAsync(address, nowMs, windowMs, limit, tx => AddFreshUserAsync(tx, newId, now), ct);

    // The grant, and with addUser the user it is for, in one transaction: on SQLite one queued write, so a
    // new player waits once for the writer, and a grant is never counted for a user that was not added.
    // Returns null when refused, else the user added (or "" for a grant alone).
    private async Task<string?> GrantAsync(string address, long nowMs, long windowMs, int limit,
        Func<DbTransaction, Task<string>>? addUser, CancellationToken ct)
    {
        (string, object)[] grantArgs = [("@address", address), ("@now", nowMs), ("@since", nowMs - windowMs), ("@limit", limit)];
        // This branch returns in full; what follows it is PostgreSQL only, including the advisory
        // lock functions that SQLite does not have.
        if (writes is not null)
        {
            // One writer at a time already: the count and the insert cannot interleave with another grant.
            return await writes.RunAsync(async tx =>
            {
                // A refusal leaves before the clean-up and the user insert, so it changes no rows.
                if (await ExecuteAsync(tx, GrantSql, CancellationToken.None, grantArgs) != 1) return null;
                // The bound mirrors the one in GrantSql: rows later than it are counted, rows at
                // or before it are deleted, so no row this call counted is lost. It covers all
                // addresses, not just this one, so callers sharing a database need the same
                // window; a shorter one would delete rows that a longer one still counts.
                await ExecuteAsync(tx, "DELETE FROM new_user_grants WHERE granted_at <= @before", CancellationToken.None,
                    ("@before", nowMs - windowMs));
                // Uses the transaction it is given, so the user row and the grant row are kept or
                // dropped together.
                return addUser is null ? "" : await addUser(tx);
            }, ct);
        }

        // Shared by the grant and the later clean-up, which run one after the other in separate
        // transactions.
        await using var conn = await OpenAsync(ct);
        string? granted = null;
        // PostgreSQL serialises each address on an advisory lock, so two processes cannot both take the last grant.
        await using (var tx = await conn.BeginTransactionAsync(ct))
        {
            // A statement of its own, ahead of the count: at PostgreSQL's default isolation level
            // each statement sees what was committed before it began, so the count that follows
            // includes the grant of whoever held the lock before. Two addresses with the same hash
            // merely wait for each other.
            await ExecuteAsync(tx, "SELECT pg_advisory_xact_lock(@space, hashtext(@address))", ct,
                ("@space", GrantLock), ("@address", address));
            // If addUser throws, the commit is not reached and disposing the transaction rolls the
            // grant back with it.
            if (await ExecuteAsync(tx, GrantSql, ct, grantArgs) == 1)
                granted = addUser is null ? "" : await addUser(tx);
            // Reached after a refusal as well, where it has nothing to store and just ends the
            // transaction, letting the next request for this address go on.
            await tx.CommitAsync(ct);
        }
        // Done after the commit so that the address lock is not held during the delete. A refused
        // request skips it.
        if (granted is not null) await PruneGrantsAsync(conn, nowMs - windowMs, ct);
        return granted;
    }

    /// <summary>
    /// Must be called inside the grant's transaction. It gives up only by exception, so newId has
    /// to be able to produce a free id sooner or later.
    /// </summary>
    private static async Task<string> AddFreshUserAsync(DbTransaction tx, Func<string> newId, string now)
    {
        while (true)
        {
            string id = newId();
            // An id that is already taken inserts 0 rows and the loop draws another; 1 row means
            // this id now belongs to the new user.
            if (await ExecuteAsync(tx, AddUserSql, CancellationToken.None, ("@id", id), ("@now", now)) == 1) return id;
        }
    }

    // Grants older than the window no longer count; one process at a time clears them, the others skip.
    private static async Task PruneGrantsAsync(DbConnection conn, long before, CancellationToken ct)
    {
        // The lock and the delete need one transaction, since the lock lasts only until that
        // transaction ends.
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using var take = Command(conn, "SELECT pg_try_advisory_xact_lock(@space, 0)", ("@space", PruneLock));
        take.Transaction = tx;
        // The try form returns false at once when another session holds the lock, where the plain
        // form would wait. Skipping is harmless to the limit, because GrantSql ignores expired
        // rows whether or not they are still stored.
        bool mine = await take.ExecuteScalarAsync(ct) is true;
        if (mine) await ExecuteAsync(tx, "DELETE FROM new_user_grants WHERE granted_at <= @before", ct, ("@before", before));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// The primary key on nonce decides the race: of two calls with the same nonce, one inserts the
    /// row and the other meets the conflict. No read comes first, since two callers could both find
    /// the nonce unused.
    /// </summary>
    public async Task<bool> TrySpendRestoreGrantAsync(string nonce, string now, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var n = await ExecuteAsync(conn,
            "INSERT INTO restore_grants_spent (nonce, spent_at) VALUES (@nonce, @now) ON CONFLICT (nonce) DO NOTHING",
            ct, ("@nonce", nonce), ("@now", now));
        // 1 row is the first use; 0 means the nonce was already there.
        return n == 1;
    }

    public async Task<bool> UserExistsAsync(string userId, CancellationToken ct = default) =>
        await GetUserAsync(userId, ct) is not null;

    /// <summary>
    /// Three outcomes must stay apart. An id missing from users yields no row and so null; a user
    /// without a revocation yields 0 through COALESCE; a revoked one yields its stored time.
    /// UserEndpoints refuses tokens on null but accepts them on 0, so merging the two would let
    /// unknown ids through.
    /// </summary>
    public async Task<long?> GetTokenFloorAsync(string userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn,
            """
            SELECT COALESCE(r.revoked_before, 0) FROM users u
            LEFT JOIN token_revocations r ON r.user_id = u.user_id WHERE u.user_id = @id
            """, ("@id", userId));
        var floor = await cmd.ExecuteScalarAsync(ct);
        // Convert accepts whichever integer width the provider returns, where a direct cast from
        // object would need the exact type.
        return floor is null or DBNull ? null : Convert.ToInt64(floor);
    }

    /// <summary>
    /// Selecting from users makes an unknown id insert nothing, which gives 0 rows and false. For a
    /// known id the insert or the update touches 1 row. A repeated call replaces the stored time.
    /// The WHERE clause also keeps SQLite from reading ON CONFLICT as a join condition.
    /// </summary>
    public Task<bool> RevokeTokensAsync(string userId, long beforeUnixSeconds, CancellationToken ct = default) =>
        WriteAsync(async (conn, tx) => await ExecuteAsync(conn, tx,
            """
            INSERT INTO token_revocations (user_id, revoked_before)
            SELECT user_id, @before FROM users WHERE user_id = @id
            ON CONFLICT (user_id) DO UPDATE SET revoked_before = excluded.revoked_before
            """, ("@id", userId), ("@before", beforeUnixSeconds)) == 1, ct);

    /// <summary>
    /// Applies no address limit; new players who must be counted go through TryAddNewUserAsync.
    /// </summary>
    public Task<bool> TryAddUserAsync(string userId, string now, CancellationToken ct = default) =>
        WriteAsync(async (conn, tx) => await ExecuteAsync(conn, tx, AddUserSql, ("@id", userId), ("@now", now)) == 1, ct);

    /// <summary>
    /// Both times come back as the text that was stored, without parsing.
    /// </summary>
    public async Task<UserRow?> GetUserAsync(string userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn,
            "SELECT user_id, first_open_time, recent_open_time FROM users WHERE user_id = @id", ("@id", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new UserRow { UserId = r.GetString(0), FirstOpenTime = r.GetString(1), RecentOpenTime = r.GetString(2) };
    }

    /// <summary>
    /// One row per user and game: the first save inserts it, and later ones replace both data
    /// strings and the time, so the last write wins. No foreign key ties the row to users;
    /// UpdateUserData checks the id before calling.
    /// </summary>
    public Task SaveUserDataAsync(UserDataRow row, CancellationToken ct = default) =>
        WriteAsync((conn, tx) => ExecuteAsync(conn, tx,
            """
            INSERT INTO user_data (user_id, game_id, common_data, unique_data, updated_at)
            VALUES (@id, @game, @common, @unique, @now)
            ON CONFLICT (user_id, game_id) DO UPDATE SET
                common_data = excluded.common_data, unique_data = excluded.unique_data, updated_at = excluded.updated_at
            """, ("@id", row.UserId), ("@game", row.GameId), ("@common", row.CommonData),
            ("@unique", row.UniqueData), ("@now", row.UpdatedAt)), ct);

    /// <summary>
    /// Null means nothing was saved for this pair, whether or not the user exists.
    /// </summary>
    public async Task<UserDataRow?> GetUserDataAsync(string userId, int gameId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn,
            """
            SELECT common_data, unique_data, updated_at FROM user_data WHERE user_id = @id AND game_id = @game
            """, ("@id", userId), ("@game", gameId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new UserDataRow
        {
            UserId = userId, GameId = gameId,
            CommonData = r.GetString(0), UniqueData = r.GetString(1), UpdatedAt = r.GetString(2),
        };
    }

    /// <summary>
    /// Records the session and moves the user's recent_open_time. A second start with the identical
    /// time keeps the existing row but still runs the update.
    /// </summary>
    public Task StartSessionAsync(string userId, int gameId, string now, CancellationToken ct = default) =>
        WriteAsync(async (conn, tx) =>
        {
            await ExecuteAsync(conn, tx,
                """
                INSERT INTO user_sessions (user_id, game_id, started_at, ended_at) VALUES (@id, @game, @now, '')
                ON CONFLICT (user_id, game_id, started_at) DO NOTHING
                """, ("@id", userId), ("@game", gameId), ("@now", now));
            // In SQLite this shares the insert's transaction; on PostgreSQL the insert has already
            // been committed by now.
            return await ExecuteAsync(conn, tx, "UPDATE users SET recent_open_time = @now WHERE user_id = @id",
                ("@id", userId), ("@now", now));
        }, ct);

    /// <summary>
    /// Finds open sessions by the ended_at marker that StartSessionAsync writes, so the two must
    /// change together. It closes each open session of the user in this game, and does nothing when
    /// there is none. UpdateSession calls it before a start in the same request; the other order
    /// would close the session just opened.
    /// </summary>
    public Task EndSessionAsync(string userId, int gameId, string now, CancellationToken ct = default) =>
        WriteAsync((conn, tx) => ExecuteAsync(conn, tx,
            """
            UPDATE user_sessions SET ended_at = @now WHERE user_id = @id AND game_id = @game AND ended_at = ''
            """, ("@id", userId), ("@game", gameId), ("@now", now)), ct);

    public async Task<GameDetailsRow?> GetGameDetailsAsync(int gameId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn,
            "SELECT genre_id, game_name, build_version, app_version FROM game_details WHERE game_id = @game",
            ("@game", gameId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // Columns are read by position, so the order in the SELECT and the indexes here must be
        // changed together.
        return new GameDetailsRow
        {
            GameId = gameId, GenreId = Int(r, 0), GameName = r.GetString(1), BuildVersion = Int(r, 2),
            AppVersion = r.GetString(3),
        };
    }

    /// <summary>
    /// Creates or fully overwrites the game's row; there is no partial update, so the caller
    /// supplies each value.
    /// </summary>
    public Task SetGameDetailsAsync(GameDetailsRow row, CancellationToken ct = default) =>
        WriteAsync((conn, tx) => ExecuteAsync(conn, tx,
            """
            INSERT INTO game_details (game_id, genre_id, game_name, build_version, app_version)
            VALUES (@game, @genre, @name, @build, @version)
            ON CONFLICT (game_id) DO UPDATE SET genre_id = excluded.genre_id, game_name = excluded.game_name,
                build_version = excluded.build_version, app_version = excluded.app_version
            """, ("@game", row.GameId), ("@genre", row.GenreId), ("@name", row.GameName),
            ("@build", row.BuildVersion), ("@version", row.AppVersion)), ct);

    public async Task<StartupMessageRow?> GetStartupMessageAsync(int gameId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn,
            """
            SELECT message, ad_id, validate_user, validation_id, ad_count, ratings_win_streak
            FROM startup_messages WHERE game_id = @game
            """, ("@game", gameId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // The validate_user flag is stored as 0 or 1 and any non-zero value reads as true.
        return new StartupMessageRow
        {
            GameId = gameId, Message = r.GetString(0), AdId = Int(r, 1), ValidateUserId = Int(r, 2) != 0,
            ValidationId = r.GetString(3), AdCount = Int(r, 4), RatingsWinStreak = Int(r, 5),
        };
    }

    public Task SetStartupMessageAsync(StartupMessageRow row, CancellationToken ct = default) =>
        WriteAsync((conn, tx) => ExecuteAsync(conn, tx,
            """
            INSERT INTO startup_messages (game_id, message, ad_id, validate_user, validation_id, ad_count, ratings_win_streak)
            VALUES (@game, @message, @ad, @validate, @token, @count, @streak)
            ON CONFLICT (game_id) DO UPDATE SET message = excluded.message, ad_id = excluded.ad_id,
                validate_user = excluded.validate_user, validation_id = excluded.validation_id,
                ad_count = excluded.ad_count, ratings_win_streak = excluded.ratings_win_streak
            """, ("@game", row.GameId), ("@message", row.Message), ("@ad", row.AdId),
            ("@validate", row.ValidateUserId ? 1 : 0), ("@token", row.ValidationId), ("@count", row.AdCount),
            ("@streak", row.RatingsWinStreak)), ct);

    /// <summary>
    /// Matches all three keys exactly. Asking for variant 7 when only variant 0 has a row returns
    /// null; the fallback to variant 0 is not made here.
    /// </summary>
    public async Task<CredentialsRow?> GetCredentialsAsync(int gameId, bool isTest, int variantId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn,
            """
            SELECT server_status, game_server_ip, game_server_port, api_server_ip, bucket_url
            FROM credentials WHERE game_id = @game AND is_test = @test AND variant_id = @variant
            """, ("@game", gameId), ("@test", isTest ? 1 : 0), ("@variant", variantId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new CredentialsRow
        {
            GameId = gameId, IsTest = isTest, VariantId = variantId, ServerStatus = Int(r, 0) != 0,
            GameServerIP = r.GetString(1), GameServerPort = r.GetString(2), APIServerIP = r.GetString(3),
            BucketURL = r.GetString(4),
        };
    }

    /// <summary>
    /// The key is game, test flag and variant together, so saving a test row leaves the live row of
    /// the same variant untouched.
    /// </summary>
    public Task SetCredentialsAsync(CredentialsRow row, CancellationToken ct = default) =>
        WriteAsync((conn, tx) => ExecuteAsync(conn, tx,
            """
            INSERT INTO credentials (game_id, is_test, variant_id, server_status, game_server_ip, game_server_port,
                api_server_ip, bucket_url)
            VALUES (@game, @test, @variant, @status, @ip, @port, @api, @bucket)
            ON CONFLICT (game_id, is_test, variant_id) DO UPDATE SET server_status = excluded.server_status,
                game_server_ip = excluded.game_server_ip, game_server_port = excluded.game_server_port,
                api_server_ip = excluded.api_server_ip, bucket_url = excluded.bucket_url
            """, ("@game", row.GameId), ("@test", row.IsTest ? 1 : 0), ("@variant", row.VariantId),
            ("@status", row.ServerStatus ? 1 : 0), ("@ip", row.GameServerIP), ("@port", row.GameServerPort),
            ("@api", row.APIServerIP), ("@bucket", row.BucketURL)), ct);

    // On SQLite in the file's write queue, inside its transaction; on PostgreSQL on a connection of its own,
    // each statement committing as it runs. A write once begun runs to its end, whatever the request does.
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> write, CancellationToken ct)
    {
        // A finished transaction has a null Connection, hence the check. The callback must run its
        // commands on the connection and transaction it receives, or they would fall outside the
        // queued write.
        if (writes is not null)
            return await writes.RunAsync(tx => write(tx.Connection ?? throw new InvalidOperationException("The transaction has ended."), tx), ct);
        // Here ct can stop only the opening of the connection; the callback gets no token. The
        // null transaction tells ExecuteAsync that each statement stands alone.
        await using var conn = await OpenAsync(ct);
        return await write(conn, null);
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the provider's
    /// pool.
    /// </summary>
    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = factory.CreateConnection() ?? throw new InvalidOperationException("The database provider made no connection.");
        conn.ConnectionString = connectionString;
        await conn.OpenAsync(ct);
        return conn;
    }

    /// <summary>
    /// The caller disposes the command. Names carry their @ prefix, and values must not be null,
    /// because nothing here turns null into DBNull. The command names no transaction yet; callers
    /// inside one set it themselves.
    /// </summary>
    private static DbCommand Command(DbConnection conn, string sql, params (string Name, object Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// For statements outside a transaction, and the request's token can cancel them. The overloads
    /// are told apart by their leading arguments.
    /// </summary>
    private static async Task<int> ExecuteAsync(DbConnection conn, string sql, CancellationToken ct,
        params (string Name, object Value)[] args)
    {
        await using var cmd = Command(conn, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The form used by WriteAsync callbacks. It takes no token, so a caller that goes away cannot
    /// stop a write between two of its statements.
    /// </summary>
    private static async Task<int> ExecuteAsync(DbConnection conn, DbTransaction? tx, string sql,
        params (string Name, object Value)[] args)
    {
        await using var cmd = Command(conn, sql, args);
        cmd.Transaction = tx;
        return await cmd.ExecuteNonQueryAsync(CancellationToken.None);
    }

    // SQLite wants every command inside a transaction to name it.
    private static async Task<int> ExecuteAsync(DbTransaction tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] args)
    {
        // The connection is taken from the transaction itself, so the two always match; it is null
        // once the transaction has been committed or rolled back.
        await using var cmd = Command(tx.Connection ?? throw new InvalidOperationException("The transaction has ended."), sql, args);
        cmd.Transaction = tx;
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    // SQLite hands back 64-bit integers, PostgreSQL 32-bit ones.
    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));
}
