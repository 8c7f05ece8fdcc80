/*
 * Checks PaidSeats against a real database: seats are recorded under a room code and host, given
 * up one at a time, or claimed for a host that is gone. A claim takes the host's rows out of
 * velkarn_paid_seats and, when the inbox shares the database, leaves each player a gift, so the
 * tests compare the returned claims, the remaining rows and the inbox. Each test gets its own
 * database from InitializeAsync, and EnsureTableAsync must run before seats are recorded. The last
 * two tests write through a role limited to one connection, to make the server refuse writes on
 * demand.
 */
using Npgsql;
using Velkarn.Server.Inbox;
using Velkarn.Testing;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>The record of running paid seats in a real PostgreSQL, as several nodes use it at once.</summary>
public sealed class PaidSeatsTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed time handed to each claim, so that a gift's expiry can be checked exactly: 1 March
    /// 12:00 UTC plus 30 days.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private string database = "";
    /// <summary>
    /// Reads the same database the stores write to, so gifts written by a claim show up here
    /// without passing through PaidSeats.
    /// </summary>
    private PostgresInboxStore inbox = null!;

    public async Task InitializeAsync()
    {
        // xUnit makes a new instance for each test and awaits this first, so rows and gifts never
        // carry over and whole-table counts are exact.
        database = await LocalPostgres.CreateDatabaseAsync("seats");
        inbox = new PostgresInboxStore(database);
    }

    public Task DisposeAsync()
    {
        inbox.ReleaseFiles();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Survivors_claiming_one_dead_host_at_the_same_time_pay_each_seat_once_and_leave_other_hosts_alone()
    {
        // Two nodes' stores, as two survivors have: separate pools, so their claims really overlap.
        await using var first = new PaidSeats(database, inboxHere: true);
        await using var second = new PaidSeats(database, inboxHere: true);
        // Both stores create the table at once, so creation itself has to stand a race.
        await Task.WhenAll(first.EnsureTableAsync(), second.EnsureTableAsync());
        const int rounds = 20;
        // Each round records three seats on a dead host and one on the living one: 60 gifts and 20
        // remaining rows after 20 rounds.
        for (int r = 0; r < rounds; r++)
        {
            string dead = $"dead{r}";
            Assert.True(await first.RecordMatchAsync($"1M{r}", dead, [new($"a{r}", 50), new($"b{r}", 50)]));
            Assert.True(await first.RecordMatchAsync($"4M{r}", dead, [new($"c{r}", 2500)]));
            Assert.True(await first.RecordMatchAsync($"2M{r}", "alive", [new($"live{r}", 100)]));

            // Only the sum is fixed. One store may get all three seats, or the two may split them,
            // depending on which reaches the rows first.
            List<PaidSeats.Claimed>[] claims = await Task.WhenAll(first.ClaimAsync(dead, Now), second.ClaimAsync(dead, Now));
            Assert.Equal(3, claims.Sum(c => c.Count));
        }

        List<InboxEntry> gifts = inbox.ListAll();
        Assert.Equal(rounds * 3, gifts.Count);
        // With 60 gifts in total, 60 different recipients mean that nobody was paid twice and
        // nobody was missed.
        Assert.Equal(gifts.Count, gifts.Select(g => g.ToId).Distinct().Count());
        // Player c7 comes from round 7, so the gift must name room 4M7 and carry that room's fee
        // of 2500.
        InboxEntry big = Assert.Single(gifts, g => g.ToId == "c7");
        Assert.Equal(("gift", PaidSeats.RefundTitle, PaidSeats.RefundText("4M7"), 2500L), (big.Kind, big.Title, big.Text, big.Amount));
        Assert.Equal(InboxStore.FormatTime(Now.AddDays(30)), big.ExpiryTime);
        Assert.DoesNotContain(gifts, g => g.ToId.StartsWith("live", StringComparison.Ordinal));
        // The two equal counts together show that the living host's 20 rows are the only ones
        // left.
        Assert.Equal(rounds, await CountRowsAsync("host = 'alive'"));
        Assert.Equal(rounds, await CountRowsAsync("true"));

        // A second claim of a host already claimed pays nothing more.
        Assert.Empty(await second.ClaimAsync("dead3", Now));
        Assert.Equal(rounds * 3, inbox.ListAll().Count);
    }

    public static TheoryData<string, string, string, int> Forgets() => new()
    {
        // seat given up by (code, player, host) -> rows left of the one recorded as 1M1 / p1 / nodeA
        { "1M1", "p1", "nodeA", 0 },
        { "1M1", "p1", "nodeB", 1 }, // another node's close of an older room of that code
        { "1M1", "p2", "nodeA", 1 },
        { "1M2", "p1", "nodeA", 1 },
    };

    [Theory]
    [MemberData(nameof(Forgets))]
    public async Task A_seat_given_up_leaves_the_record_only_for_its_own_room_player_and_host(string code, string player, string host, int left)
    {
        await using var store = new PaidSeats(database, inboxHere: true);
        await store.EnsureTableAsync();
        await store.RecordMatchAsync("1M1", "nodeA", [new("p1", 50)]);
        await store.ForgetAsync(code, player, host);

        Assert.Equal(left, await CountRowsAsync("true"));
        // The claim comes after the row count because claiming empties the host's rows. In the
        // first case all three numbers are 0; in the others the seat survives, is claimed and is
        // paid once.
        Assert.Equal(left, (await store.ClaimAsync("nodeA", Now)).Count);
        Assert.Equal(left, inbox.ListFor("p1", Now).Count);
    }

    [Fact]
    public async Task A_seat_recorded_again_under_its_code_follows_the_newer_host()
    {
        await using var store = new PaidSeats(database, inboxHere: true);
        await store.EnsureTableAsync();
        await store.RecordMatchAsync("1M9", "old", [new("p1", 50)]);
        // p1's seat moves from host old to host new and its fee from 50 to 100. If the old row
        // stayed, a claim for old would pay p1 a second time.
        await store.RecordMatchAsync("1M9", "new", [new("p1", 100), new("p2", 100)]);

        Assert.Empty(await store.ClaimAsync("old", Now));
        List<PaidSeats.Claimed> claimed = await store.ClaimAsync("new", Now);
        // Sorted by player because the order of the claimed list is not part of what is tested.
        Assert.Equal([("p1", 100L, true), ("p2", 100L, true)],
            claimed.OrderBy(c => c.PlayerId, StringComparer.Ordinal).Select(c => (c.PlayerId, c.Fee, c.Written)));
    }

    [Fact]
    public async Task A_seat_on_record_with_a_fee_no_match_takes_is_cleared_without_a_gift()
    {
        // As a node that let any fee through wrote it: one seat at 10^15 beside a real one.
        await using var store = new PaidSeats(database, inboxHere: true);
        await store.EnsureTableAsync();
        await store.RecordMatchAsync("p1", "gone", [new("p1", 1_000_000_000_000_000), new("p2", 250), new("p3", 2000)]);

        // Of the three seats only p3's 2000 is paid; neither 10^15 nor 250 brings a gift. The row
        // count of 0 below shows that the unpaid two do not wait for a later claim.
        PaidSeats.Claimed paid = Assert.Single(await store.ClaimAsync("gone", Now));
        Assert.Equal(("p3", 2000L), (paid.PlayerId, paid.Fee));
        Assert.Equal([("p3", 2000L)], inbox.ListAll().Select(g => (g.ToId, g.Amount)));
        Assert.Equal(0, await CountRowsAsync("true"));
    }

    [Fact]
    public async Task Without_the_inbox_in_its_database_a_claim_hands_the_seats_back_unwritten()
    {
        await using var store = new PaidSeats(database, inboxHere: false);
        await store.EnsureTableAsync();
        await store.RecordMatchAsync("3M5", "gone", [new("p1", 500)]);

        PaidSeats.Claimed claimed = Assert.Single(await store.ClaimAsync("gone", Now));
        // Written is false, so paying is left to the caller, who gets the player, fee and room
        // code needed for it.
        Assert.Equal(("p1", 500L, "3M5", false), (claimed.PlayerId, claimed.Fee, claimed.What, claimed.Written));
        Assert.Empty(inbox.ListAll());
        // The row went with the first claim although no gift was written, so the returned list is
        // the only trace of the seat.
        Assert.Empty(await store.ClaimAsync("gone", Now));
    }

    [Fact]
    public async Task A_match_dealt_while_the_server_refuses_connections_is_recorded_once_a_connection_frees()
    {
        (string limited, NpgsqlConnection hog) = await OneConnectionRoleAsync();
        var refusals = new List<string>();
        await using var store = new PaidSeats(limited, inboxHere: true, new DatabaseRetry(20, TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(100)))
        {
            // The callback may run on another thread than the polling below, hence the lock. The
            // cast also makes a failure that did not come from PostgreSQL itself stand out.
            Retrying = (e, _) => { lock (refusals) refusals.Add(((PostgresException)e).SqlState); },
        };

        // The role's one connection is taken: the write is refused (53300) until it is let go.
        Task<bool> record = store.RecordMatchAsync("5M1", "nodeA", [new("p1", 500), new("p2", 500), new("p3", 500)]);
        // Two refusals prove that the write was retried at least once before the connection is
        // freed. Awaiting the record before this point would only use up its retries.
        await WaitUntilAsync(() => { lock (refusals) return refusals.Count >= 2; });
        // The hog is opened without pooling, so disposing it really closes the server connection;
        // a pooled one would stay open and keep the role at its limit.
        await hog.DisposeAsync();

        Assert.True(await record);
        Assert.Equal(0, store.UnrecordedSeats);
        Assert.All(refusals, code => Assert.Equal("53300", code));
        Assert.Equal(3, await CountRowsAsync("code = '5M1' AND host = 'nodeA' AND fee = 500"));
    }

    [Fact]
    public async Task A_match_that_still_cannot_be_written_after_the_retries_is_counted_seat_by_seat()
    {
        (string limited, NpgsqlConnection hog) = await OneConnectionRoleAsync();
        // The hog stays open for the whole block, so no attempt can get through.
        await using (hog)
        {
            await using var store = new PaidSeats(limited, inboxHere: true, new DatabaseRetry(3, TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(20)));
            Assert.False(await store.RecordMatchAsync("6M1", "nodeA", [new("p1", 50), new("p2", 50)]));
            Assert.False(await store.RecordMatchAsync("6M2", "nodeA", [new("p3", 50)]));

            // Two seats of 6M1 and one of 6M2 make 3: seats are counted, not matches.
            Assert.Equal(3, store.UnrecordedSeats);
            Assert.Contains("53300", store.LastFailure, StringComparison.Ordinal);
        }

        Assert.Equal(0, await CountRowsAsync("true"));
    }

    // A role that may hold one connection, with the table made, and that one connection held open.
    private async Task<(string Limited, NpgsqlConnection Hog)> OneConnectionRoleAsync()
    {
        // The GRANT below names the tables, so they must exist before the role is made.
        await using (var store = new PaidSeats(database, inboxHere: true))
        {
            await store.EnsureTableAsync();
        }

        // Roles belong to the whole PostgreSQL server, not to one database, so a random suffix
        // keeps tests from colliding.
        string role = "seats_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(database))
        {
            await admin.OpenAsync();
            // PostgreSQL does not apply a connection limit to superusers, so the test needs this
            // plain role.
            await using var create = new NpgsqlCommand(
                $"CREATE ROLE {role} LOGIN PASSWORD 'pw' CONNECTION LIMIT 1; GRANT ALL ON velkarn_paid_seats, inbox TO {role}; " +
                $"GRANT USAGE ON ALL SEQUENCES IN SCHEMA public TO {role}", admin);
            await create.ExecuteNonQueryAsync();
        }

        string limited = new NpgsqlConnectionStringBuilder(database) { Username = role, Password = "pw", Pooling = false }.ConnectionString;
        var hog = new NpgsqlConnection(limited);
        await hog.OpenAsync();
        // The hog already holds the one allowed connection when this returns, so the store's first
        // attempt is bound to be refused. The caller must dispose the hog.
        return (new NpgsqlConnectionStringBuilder(limited) { Pooling = true }.ConnectionString, hog);
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after 10 seconds, so a condition that never comes true
    /// cannot hang the run.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(10);
        }
    }

    private async Task<long> CountRowsAsync(string where)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        // The condition is pasted into the SQL as it stands, so pass only literals; "true" counts
        // the whole table. PostgreSQL's count(*) is a bigint, which is why the result unboxes to
        // long.
        await using var count = new NpgsqlCommand($"SELECT count(*) FROM velkarn_paid_seats WHERE {where}", connection);
        return (long)(await count.ExecuteScalarAsync())!;
    }
}
