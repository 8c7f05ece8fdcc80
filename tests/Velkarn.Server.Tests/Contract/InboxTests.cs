/*
 * Exercises the inbox from both ends: players list and delete entries over the protocol, and the
 * operator adds, lists and removes them through InboxCommand. The shared tests sit in an abstract
 * class that runs once per database, with subclasses supplying a new store and a way to block its
 * writes. Tests put entries straight into the running server's store or through the command line,
 * then check what comes back. The PostgreSQL class adds tests for a database that fails under the
 * server and for what reaches the log.
 */
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Inbox;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Contract;

/// <summary>The inbox through the server and the operator's command line, on each store.</summary>
public abstract class InboxTests
{
    /// <summary>The inbox setting of a new empty store: a SQLite path or a PostgreSQL connection string.</summary>
    protected abstract Task<string> NewInboxAsync();

    /// <summary>Another client of the database holds writes to the inbox off until it is disposed.</summary>
    protected abstract Task<IAsyncDisposable> HoldWritesAsync(string inbox);

    /// <summary>
    /// For tests that need only a running server; those that must reach the database by another way
    /// call NewInboxAsync themselves and keep the setting.
    /// </summary>
    private async Task<TestServer> StartServerAsync()
    {
        string inbox = await NewInboxAsync();
        return await TestServer.StartAsync(o => o.InboxDatabasePath = inbox);
    }

    [Fact]
    public async Task Inbox_lists_own_unexpired_entries_and_deletes_only_own_ones()
    {
        await using TestServer server = await StartServerAsync();
        IInboxStore store = server.Host.Context.Inbox;
        DateTime later = DateTime.UtcNow.AddDays(3);
        int gift = store.Add("6001", "gift", "", "For you", 500, later);
        int notice = store.Add("6001", "notice", "Maintenance", "Down at noon", 0, later);
        // Expired a minute ago, so it must be missing from the list although it belongs to the
        // same player.
        store.Add("6001", "gift", "", "Too late", 100, DateTime.UtcNow.AddMinutes(-1));
        int others = store.Add("6002", "removeads", "", "2030-01-01 00:00", 0, later);
        await using ProtocolClient client = await server.ConnectAsync("6001");

        await client.SendAsync(Requests.Plain(MessageTypes.check_inbox, "6001"));
        MessageRequests inbox = await client.WaitForAsync<MessageRequests>(MessageTypes.inbox_data);
        // Entries come back in the order they were added, which the index-based checks below rely
        // on.
        Assert.Equal([gift, notice], inbox.data.Select(d => d.id));
        Message giftMessage = RecordJson.FromJson<Message>(inbox.data[0].data);
        Assert.Equal(("gift", 500L, "For you", "6001"), (giftMessage.reqtype, giftMessage.Amt, giftMessage.Msg, giftMessage.toId));
        Assert.Equal("Maintenance", RecordJson.FromJson<Message>(inbox.data[1].data).Title);
        Assert.Equal(InboxStore.FormatTime(later), inbox.data[0].expiryTime);

        // Another player's entry is refused with Success false. The answer is awaited before the
        // next delete goes out, so the two answers cannot be mixed up.
        await client.SendAsync(new DeleteRequest { type = MessageTypes.delete_request, ConnectionId = "6001", inboxID = others });
        Assert.False((await client.WaitForAsync<DeleteRequest>(MessageTypes.delete_request)).Success);
        await client.SendAsync(new DeleteRequest { type = MessageTypes.delete_request, ConnectionId = "6001", inboxID = gift });
        DeleteRequest deleted = await client.WaitForAsync<DeleteRequest>(MessageTypes.delete_request);
        Assert.Equal((true, gift), (deleted.Success, deleted.inboxID));

        await client.SendAsync(Requests.Plain(MessageTypes.check_inbox, "6001"));
        Assert.Equal([notice], (await client.WaitForAsync<MessageRequests>(MessageTypes.inbox_data)).data.Select(d => d.id));
        // The refused delete left the other player's entry in the store.
        Assert.Single(store.ListAll("6002"));
    }

    [Fact]
    public async Task A_delete_waiting_on_the_database_holds_up_only_its_own_answer()
    {
        string inbox = await NewInboxAsync();
        await using TestServer server = await TestServer.StartAsync(o => o.InboxDatabasePath = inbox);
        int gift = server.Host.Context.Inbox.Add("6301", "gift", "", "For you", 500, DateTime.UtcNow.AddDays(3));
        await using ProtocolClient client = await server.ConnectAsync("6301");

        // The lock is taken after the gift was added, as that write would otherwise wait too.
        // Leaving the block disposes the connection, which ends its transaction and lets the
        // delete go on.
        await using (await HoldWritesAsync(inbox))
        {
            await client.SendAsync(new DeleteRequest { type = MessageTypes.delete_request, ConnectionId = "6301", inboxID = gift });
            await client.SendAsync(Requests.Plain(MessageTypes.server_check, "6301"));

            // The connection's next message is answered while the delete still waits (well within the
            // database's own wait for a lock).
            await client.WaitForAsync<ServerBase>(MessageTypes.server_check, timeout: TimeSpan.FromSeconds(5));
            // No answer yet shows that the delete was really waiting; without this check the test
            // would pass even if the lock held nothing up.
            Assert.Empty(client.All<DeleteRequest>(MessageTypes.delete_request));
        }

        DeleteRequest deleted = await client.WaitForAsync<DeleteRequest>(MessageTypes.delete_request);
        Assert.Equal((true, gift), (deleted.Success, deleted.inboxID));
        Assert.Empty(server.Host.Context.Inbox.ListFor("6301", DateTime.UtcNow));
    }

    /// <summary>
    /// Spliced into a query, the first identity would make its condition true for other players'
    /// rows and the second would drop the table. So the player must see only the one entry of their
    /// own, and both rows must still be there at the end.
    /// </summary>
    [Theory]
    [InlineData("' OR '1'='1")]
    [InlineData("6001'; DROP TABLE inbox; --")]
    public async Task Identities_that_look_like_sql_are_plain_text(string identity)
    {
        await using TestServer server = await StartServerAsync();
        IInboxStore store = server.Host.Context.Inbox;
        store.Add("6001", "gift", "", "not yours", 10, DateTime.UtcNow.AddDays(1));
        int own = store.Add(identity, "notice", "t", "yours", 0, DateTime.UtcNow.AddDays(1));
        await using ProtocolClient client = await server.ConnectAsync(identity);

        await client.SendAsync(Requests.Plain(MessageTypes.check_inbox, identity));
        Assert.Equal([own], (await client.WaitForAsync<MessageRequests>(MessageTypes.inbox_data)).data.Select(d => d.id));
        Assert.Equal(2, store.ListAll().Count);
    }

    [Fact]
    public async Task Operator_command_line_adds_lists_and_removes_entries()
    {
        string db = await NewInboxAsync();
        var output = new StringWriter();
        var error = new StringWriter();
        string[] common = ["--inbox-db", db];

        // The kind is given as "Gift" and listed below as "gift", so its case does not matter on
        // input. Exit code 0 means done, 2 a bad argument such as an unknown kind or an amount
        // that is no number, and 1 an id that is not there.
        Assert.Equal(0, InboxCommand.Run(["add", "--to", "7001", "--kind", "Gift", "--amount", "250", "--text", "Happy day", .. common], output, error));
        Assert.Equal(0, InboxCommand.Run(["add", "--to", "7001", "--kind", "credentials", "--text", "10.0.0.5_28110_http://api", .. common], output, error));
        Assert.Equal(2, InboxCommand.Run(["add", "--to", "7001", "--kind", "bribe", .. common], output, error));
        Assert.Equal(2, InboxCommand.Run(["add", "--to", "7001", "--kind", "gift", "--amount", "many", .. common], output, error));

        // Drops what the add commands printed, so that the rows counted below come from the list
        // alone.
        output.GetStringBuilder().Clear();
        Assert.Equal(0, InboxCommand.Run(["list", "--to", "7001", .. common], output, error));
        string[] rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, rows.Length);
        Assert.Contains("\tgift\t250\t", rows[0]);
        // Rows are split by tabs with the id first; the remove command takes that id.
        int id = int.Parse(rows[0].Split('\t')[0]);

        // The same id twice: the first call removes the entry and returns 0, the second finds
        // nothing and returns 1.
        Assert.Equal(0, InboxCommand.Run(["remove", "--id", id.ToString(), .. common], output, error));
        Assert.Equal(1, InboxCommand.Run(["remove", "--id", id.ToString(), .. common], output, error));
        IInboxStore store = InboxStores.Open(db);
        Assert.Single(store.ListAll());
        // The store has to let go of its files first, as Windows refuses to delete a file that is
        // still open. A PostgreSQL store has no file to delete.
        store.ReleaseFiles();
        if (!InboxStores.IsPostgres(db))
        {
            File.Delete(db);
        }
    }
}

public sealed class InboxOnSqlite : InboxTests
{
    /// <summary>
    /// Only makes up a unique path; no file is created here.
    /// </summary>
    protected override Task<string> NewInboxAsync() =>
        Task.FromResult(Path.Combine(Path.GetTempPath(), "velkarn-inbox-" + Guid.NewGuid().ToString("N") + ".db"));

    protected override async Task<IAsyncDisposable> HoldWritesAsync(string inbox)
    {
        // Without pooling, disposing the connection really closes it, and SQLite then rolls back
        // the open transaction and frees the lock.
        var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={inbox};Pooling=False");
        await connection.OpenAsync();
        // BEGIN IMMEDIATE takes the write lock at once; a plain BEGIN would take none until the
        // first statement and hold nobody up.
        await using (var begin = new Microsoft.Data.Sqlite.SqliteCommand("BEGIN IMMEDIATE", connection))
        {
            await begin.ExecuteNonQueryAsync();
        }

        return connection;
    }
}

public sealed class InboxOnPostgres : InboxTests
{
    protected override Task<string> NewInboxAsync() => Velkarn.Testing.LocalPostgres.CreateDatabaseAsync("inbox");

    protected override async Task<IAsyncDisposable> HoldWritesAsync(string inbox)
    {
        var connection = new Npgsql.NpgsqlConnection(inbox);
        await connection.OpenAsync();
        // EXCLUSIVE mode blocks inserts, updates and deletes by others but still lets them read.
        // PostgreSQL holds the lock until the transaction ends, so BEGIN has to come first, and
        // the table must already exist, which a started server sees to.
        await using (var begin = new Npgsql.NpgsqlCommand("BEGIN; LOCK TABLE inbox IN EXCLUSIVE MODE", connection))
        {
            await begin.ExecuteNonQueryAsync();
        }

        return connection;
    }

    [Fact]
    public async Task A_database_failing_under_the_server_leaves_the_inbox_empty_and_the_player_connected()
    {
        string inbox = await NewInboxAsync();
        await using TestServer server = await TestServer.StartAsync(o => o.InboxDatabasePath = inbox);
        // Added while the table still exists, so that the later delete names an entry that was
        // really there.
        int entry = server.Host.Context.Inbox.Add("6201", "gift", "", "hello", 1, DateTime.UtcNow.AddDays(1));
        await using (var db = new Npgsql.NpgsqlConnection(inbox))
        {
            await db.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand("DROP TABLE inbox", db);
            await drop.ExecuteNonQueryAsync();
        }

        await using ProtocolClient client = await server.ConnectAsync("6201");
        await client.SendAsync(Requests.Plain(MessageTypes.check_inbox, "6201"));
        // The failed read reaches the player as an empty list and the failed delete as Success
        // false; the round trip at the end shows the connection is still served.
        Assert.Empty((await client.WaitForAsync<MessageRequests>(MessageTypes.inbox_data)).data);
        await client.SendAsync(new DeleteRequest { type = MessageTypes.delete_request, ConnectionId = "6201", inboxID = entry });
        Assert.False((await client.WaitForAsync<DeleteRequest>(MessageTypes.delete_request)).Success);
        Assert.Equal("6201", (await client.RoundTripAsync("6201")).playerId);
    }

    [Fact]
    public async Task The_connection_string_and_its_password_stay_out_of_the_log()
    {
        // The test server trusts every local login, so the password is carried but never checked.
        string inbox = await NewInboxAsync() + ";Password=inbox-secret-4711";
        await using (TestServer server = await TestServer.StartAsync(o => o.InboxDatabasePath = inbox))
        {
            server.Host.Context.Inbox.Add("6101", "gift", "", "hello", 1, DateTime.UtcNow.AddDays(1));
            await using ProtocolClient client = await server.ConnectAsync("6101");
            await client.SendAsync(Requests.Plain(MessageTypes.check_inbox, "6101"));
            // Proves that the store works with this very connection string, so the log is checked
            // after real use of it.
            Assert.Single((await client.WaitForAsync<MessageRequests>(MessageTypes.inbox_data)).data);
            // Stopped before the log is read, so that lines written during shutdown are checked
            // too.
            await server.Host.StopAsync();

            // On an empty log the next check would pass without proving anything.
            Assert.NotEmpty(server.Log.Lines);
            Assert.DoesNotContain(server.Log.Lines, l => l.Contains("inbox-secret-4711", StringComparison.Ordinal) || l.Contains("Host=", StringComparison.OrdinalIgnoreCase));
        }
    }
}
