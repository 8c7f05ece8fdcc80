/*
 * Runs the web API's SQL store against real databases. An abstract suite takes a factory for
 * connection strings, and one subclass each for SQLite and PostgreSQL supplies it, so both
 * providers face the same tests. A test asks the factory for a new database and calls
 * InitializeAsync before other work, because the tables must exist first. A separate class covers
 * the queue that orders writes to one SQLite file, which stores over the same file share.
 */
using Velkarn.WebApi.Store;

namespace Velkarn.WebApi.Tests;

/// <summary>The store itself, on each provider: what several processes starting at once and the extremes of each column do.</summary>
public abstract class StoreTests(Func<Task<string>> newDatabase)
{
    [Fact]
    public async Task Processes_starting_together_over_a_new_database_all_get_the_tables()
    {
        // One connection string for all eight stores, so they compete to create tables in the same
        // empty database.
        string connection = await newDatabase();
        var stores = Enumerable.Range(0, 8).Select(_ => new SqlWebApiStore(connection)).ToArray();

        // Task.Run starts each initialisation on the thread pool so that they overlap. WhenAll
        // rethrows a failure, so a store that loses the race to create a table must not treat that
        // as an error.
        await Task.WhenAll(stores.Select(s => Task.Run(() => s.InitializeAsync())));

        // Writing through one store and reading through another shows that both ended up on the
        // same tables.
        Assert.True(await stores[3].TryAddUserAsync("1234567890", "t0"));
        Assert.True(await stores[5].UserExistsAsync("1234567890"));
        // A later start over the same tables keeps what is there.
        await new SqlWebApiStore(connection).InitializeAsync();
        // Adding an id that exists returns false and leaves the row alone: the time stays t0 and
        // does not become t1.
        Assert.False(await stores[0].TryAddUserAsync("1234567890", "t1"));
        Assert.Equal("t0", (await stores[0].GetUserAsync("1234567890"))!.FirstOpenTime);
    }

    /// <summary>
    /// Each pair gives the number written to the tested integer columns and the flag written to the
    /// boolean ones. The two int limits would overflow a narrower column.
    /// </summary>
    public static TheoryData<int, bool> Extremes => new()
    {
        { int.MaxValue, true },
        { int.MinValue, false },
        { 0, true },
        { -1, false },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public async Task Operator_rows_keep_every_value_and_a_second_write_replaces_the_first(int number, bool flag)
    {
        var store = new SqlWebApiStore(await newDatabase());
        await store.InitializeAsync();

        // Both passes write under the same keys, and only the texts change between them. Reading
        // "second" back therefore proves an overwrite, where a plain insert would have failed or
        // left "first".
        foreach (string pass in new[] { "first", "second" })
        {
            await store.SetGameDetailsAsync(new GameDetailsRow { GameId = 9, GenreId = number, GameName = pass, BuildVersion = number, AppVersion = pass });
            await store.SetStartupMessageAsync(new StartupMessageRow
            {
                GameId = 9, Message = pass, AdId = number, ValidateUserId = flag, ValidationId = pass, AdCount = number, RatingsWinStreak = number,
            });
            // Credentials are looked up by game, IsTest and VariantId together, so the flag and
            // number are part of the key here and not just stored values.
            await store.SetCredentialsAsync(new CredentialsRow
            {
                GameId = 9, IsTest = flag, VariantId = number, ServerStatus = flag, GameServerIP = pass, GameServerPort = pass,
                APIServerIP = pass, BucketURL = pass,
            });
        }

        var details = (await store.GetGameDetailsAsync(9))!;
        Assert.Equal((number, "second", number, "second"), (details.GenreId, details.GameName, details.BuildVersion, details.AppVersion));
        var message = (await store.GetStartupMessageAsync(9))!;
        Assert.Equal(("second", number, flag, "second", number, number),
            (message.Message, message.AdId, message.ValidateUserId, message.ValidationId, message.AdCount, message.RatingsWinStreak));
        var credentials = (await store.GetCredentialsAsync(9, flag, number))!;
        Assert.Equal((flag, "second", "second", "second", "second"),
            (credentials.ServerStatus, credentials.GameServerIP, credentials.GameServerPort, credentials.APIServerIP, credentials.BucketURL));
        // Only the row for this flag was written, so the opposite flag must find nothing instead
        // of falling back to the other row.
        Assert.Null(await store.GetCredentialsAsync(9, !flag, number));
    }

    [Fact]
    public async Task New_user_grants_count_per_address_within_the_window()
    {
        var store = new SqlWebApiStore(await newDatabase());
        await store.InitializeAsync();
        // The steps run in order on one store, each depending on the grants before it. At 59,999
        // the grants from 0 and 10 still count, so the call is refused. At 60,000 the one from 0
        // is exactly a window old and drops out; at 60,010 the one from 10 does. Refusals must not
        // be counted: the one at 20 would otherwise still block the call at 60,000.
        const long window = 60_000;

        // (address, time in ms, granted?) with a limit of two a minute.
        (string, long, bool)[] steps =
        [
            ("10.0.0.1", 0, true), ("10.0.0.1", 10, true), ("10.0.0.1", 20, false),
            ("10.0.0.2", 20, true),
            ("10.0.0.1", 59_999, false),
            ("10.0.0.1", 60_000, true), ("10.0.0.1", 60_001, false),
            ("10.0.0.1", 60_010, true),
        ];
        foreach (var (address, at, granted) in steps)
            Assert.True(granted == await store.TryGrantNewUserAsync(address, at, window, 2), $"{address} at {at}: expected {granted}");
    }

    [Fact]
    public async Task A_new_user_takes_a_grant_and_a_free_id_together_and_a_refusal_writes_neither()
    {
        var store = new SqlWebApiStore(await newDatabase());
        await store.InitializeAsync();
        Assert.True(await store.TryAddUserAsync("1000000001", "t0"));
        // The queue fixes the order in which ids are drawn, and what is left in it shows how many
        // draws were made.
        var drawn = new Queue<string>(["1000000001", "1000000002", "1000000003", "1000000004"]);

        // The first id drawn is taken: the next one is used, under the one grant.
        Assert.Equal("1000000002", await store.TryAddNewUserAsync("10.0.0.9", 1_000, 60_000, 2, drawn.Dequeue, "t1"));
        Assert.Equal("t1", (await store.GetUserAsync("1000000002"))!.FirstOpenTime);
        Assert.Equal("1000000003", await store.TryAddNewUserAsync("10.0.0.9", 1_001, 60_000, 2, drawn.Dequeue, "t2"));

        // Two grants counted for the address: the third is refused before any id is drawn or user written.
        Assert.Null(await store.TryAddNewUserAsync("10.0.0.9", 1_002, 60_000, 2, drawn.Dequeue, "t3"));
        // The last id is still in the queue, so the refused call never drew one.
        Assert.Equal("1000000004", Assert.Single(drawn));
        Assert.Null(await store.GetUserAsync("1000000004"));
        // Both methods count against the same grants: the two users added above fill this
        // address's limit of two, while another address is unaffected.
        Assert.False(await store.TryGrantNewUserAsync("10.0.0.9", 1_003, 60_000, 2));
        Assert.True(await store.TryGrantNewUserAsync("10.0.0.10", 1_003, 60_000, 2));
    }

    [Fact]
    public async Task An_address_counts_once_however_the_socket_writes_it()
    {
        var store = new SqlWebApiStore(await newDatabase());
        await store.InitializeAsync();
        var limiter = new Api.NewUserLimiter(store, 1, TimeProvider.System);

        // This is the IPv4-mapped IPv6 form of the next address. With a limit of one, the second
        // call is refused only if both forms count under one key.
        Assert.True(await limiter.TryTakeAsync(System.Net.IPAddress.Parse("::ffff:198.51.100.4"), default));
        Assert.False(await limiter.TryTakeAsync(System.Net.IPAddress.Parse("198.51.100.4"), default));
        Assert.True(await limiter.TryTakeAsync(System.Net.IPAddress.Parse("198.51.100.5"), default));
    }

    [Fact]
    public async Task The_last_grant_goes_to_one_caller_when_many_ask_at_once()
    {
        string connection = await newDatabase();
        await new SqlWebApiStore(connection).InitializeAsync();
        var stores = Enumerable.Range(0, 4).Select(_ => new SqlWebApiStore(connection)).ToArray();

        // Forty calls go through four stores, ten each, at times 1,000 to 1,039. All fall inside
        // one window, so only the limit of five decides. More than five grants would mean that two
        // callers read the same count before either wrote.
        var granted = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            Task.Run(() => stores[i % 4].TryGrantNewUserAsync("192.0.2.7", 1_000 + i, 60_000, 5))));

        Assert.Equal(5, granted.Count(g => g));
    }

    [Fact]
    public async Task Ids_and_keys_differ_only_in_case_are_different_rows()
    {
        var store = new SqlWebApiStore(await newDatabase());
        await store.InitializeAsync();

        Assert.True(await store.TryAddUserAsync("abc", "t"));
        // This succeeds only if the key column compares by exact case; under a case-insensitive
        // key "ABC" would be a duplicate of "abc".
        Assert.True(await store.TryAddUserAsync("ABC", "t"));
        await store.SaveUserDataAsync(new UserDataRow { UserId = "abc", GameId = 4, CommonData = "lower", UniqueData = "", UpdatedAt = "t" });
        await store.SaveUserDataAsync(new UserDataRow { UserId = "ABC", GameId = 4, CommonData = "upper", UniqueData = "", UpdatedAt = "t" });

        Assert.Equal("lower", (await store.GetUserDataAsync("abc", 4))!.CommonData);
        Assert.Equal("upper", (await store.GetUserDataAsync("ABC", 4))!.CommonData);
        // A third spelling matches neither row, so reads compare by exact case too.
        Assert.Null(await store.GetUserAsync("Abc"));
    }
}

/// <summary>
/// The GUID in the file name gives each call its own database, so no test sees another's rows.
/// </summary>
public sealed class StoreOnSqlite() : StoreTests(() =>
    Task.FromResult(DatabaseProvider.SqliteFile(Path.Combine(Path.GetTempPath(), "velkarn-store-tests", Guid.NewGuid().ToString("N") + ".db"))));

public sealed class StoreOnPostgres() : StoreTests(() => Velkarn.Testing.LocalPostgres.CreateDatabaseAsync("store"));

public sealed class SqliteWriteQueueTests
{
    // A busy-wait of one second at most: a writer that had to wait on the locked file for longer fails.
    private static string ShortBusyWait() =>
        DatabaseProvider.SqliteFile(Path.Combine(Path.GetTempPath(), "velkarn-store-tests", Guid.NewGuid().ToString("N") + ".db")) +
        ";Default Timeout=1";

    [Fact]
    public async Task Many_writers_at_once_on_one_file_all_succeed_and_none_is_lost()
    {
        string connection = ShortBusyWait();
        await new SqlWebApiStore(connection).InitializeAsync();
        // Separate stores over one file, as the web API and its tests make them: they share the file's queue.
        var stores = Enumerable.Range(0, 8).Select(_ => new SqlWebApiStore(connection)).ToArray();

        // Each task makes four writes through four different stores, 1,600 in all on one file; for
        // i = 7 these are stores 7, 0, 1 and 2. Within a task the writes are awaited in turn, so
        // the user exists before its data and session are written.
        await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(async () =>
        {
            string id = $"user{i}";
            Assert.True(await stores[i % 8].TryAddUserAsync(id, "t0"));
            await stores[(i + 1) % 8].SaveUserDataAsync(new UserDataRow { UserId = id, GameId = 4, CommonData = $"c{i}", UniqueData = "u", UpdatedAt = "t" });
            await stores[(i + 2) % 8].StartSessionAsync(id, 4, "t1");
            // The limit of 1,000 is above the 400 requests, so a refusal here could not come from
            // the limit.
            Assert.True(await stores[(i + 3) % 8].TryGrantNewUserAsync("192.0.2.9", 1_000 + i, 60_000, 1_000));
        })));

        // A step of 37 samples eleven users, 0 to 370, and reads them through one store whichever
        // stores wrote them.
        for (int i = 0; i < 400; i += 37)
        {
            Assert.Equal($"c{i}", (await stores[0].GetUserDataAsync($"user{i}", 4))!.CommonData);
            Assert.Equal("t1", (await stores[0].GetUserAsync($"user{i}"))!.RecentOpenTime);
        }
    }

    [Fact]
    public async Task A_write_that_fails_in_a_shared_transaction_fails_alone()
    {
        string connection = ShortBusyWait();
        var store = new SqlWebApiStore(connection);
        await store.InitializeAsync();
        SqliteWriteQueue queue = SqliteWriteQueue.For(connection);

        // Queued together, so they share one transaction: the one that breaks a constraint is undone by itself.
        Task<int> before = queue.RunAsync(tx => Insert(tx, "a"));
        // The second insert repeats the user id and fails after the first has succeeded. Both must
        // be undone, while "a" and "c" in the same transaction are kept.
        Task<int> broken = queue.RunAsync(async tx => { await Insert(tx, "b"); return await Insert(tx, "b"); });
        Task<int> after = queue.RunAsync(tx => Insert(tx, "c"));

        Assert.Equal(1, await before);
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => broken);
        Assert.Equal(1, await after);
        Assert.NotNull(await store.GetUserAsync("a"));
        Assert.Null(await store.GetUserAsync("b"));
        Assert.NotNull(await store.GetUserAsync("c"));
    }

    /// <summary>
    /// Returns the number of rows inserted. The command must carry the transaction, because
    /// Microsoft.Data.Sqlite refuses to run one without it while its connection has a transaction
    /// open.
    /// </summary>
    private static async Task<int> Insert(System.Data.Common.DbTransaction tx, string id)
    {
        await using var command = tx.Connection!.CreateCommand();
        command.Transaction = tx;
        command.CommandText = $"INSERT INTO users (user_id, first_open_time, recent_open_time) VALUES ('{id}', 't', 't')";
        return await command.ExecuteNonQueryAsync();
    }

    [Fact]
    public void Paths_naming_one_file_share_a_queue_and_other_files_do_not()
    {
        string folder = Path.Combine(Path.GetTempPath(), "velkarn-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "a.db");
        SqliteWriteQueue queue = SqliteWriteQueue.For($"Data Source={file}");

        // Both the path text and the options differ here, so the queue has to be found by the
        // resolved file and not by the connection string as written.
        Assert.Same(queue, SqliteWriteQueue.For($"Data Source={Path.Combine(folder, ".", "a.db")};Pooling=True"));
        Assert.NotSame(queue, SqliteWriteQueue.For($"Data Source={Path.Combine(folder, "b.db")}"));
    }
}
