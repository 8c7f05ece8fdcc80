using Npgsql;
using Velkarn.Server.Inbox;
using Velkarn.Testing;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>The record of running paid seats in a real PostgreSQL, as several nodes use it at once.</summary>
public sealed class PaidSeatsTests : IAsyncLifetime
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private string database = "";
    private PostgresInboxStore inbox = null!;

    public async Task InitializeAsync()
    {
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
        await Task.WhenAll(first.EnsureTableAsync(), second.EnsureTableAsync());
        const int rounds = 20;
        for (int r = 0; r < rounds; r++)
        {
            string dead = $"dead{r}";
            await first.RecordAsync($"1M{r}", $"a{r}", dead, 50);
            await first.RecordAsync($"1M{r}", $"b{r}", dead, 50);
            await first.RecordAsync($"4M{r}", $"c{r}", dead, 2500);
            await first.RecordAsync($"2M{r}", $"live{r}", "alive", 100);

            List<PaidSeats.Claimed>[] claims = await Task.WhenAll(first.ClaimAsync(dead, Now), second.ClaimAsync(dead, Now));
            Assert.Equal(3, claims.Sum(c => c.Count));
        }

        List<InboxEntry> gifts = inbox.ListAll();
        Assert.Equal(rounds * 3, gifts.Count);
        Assert.Equal(gifts.Count, gifts.Select(g => g.ToId).Distinct().Count());
        InboxEntry big = Assert.Single(gifts, g => g.ToId == "c7");
        Assert.Equal(("gift", PaidSeats.RefundTitle, PaidSeats.RefundText("4M7"), 2500L), (big.Kind, big.Title, big.Text, big.Amount));
        Assert.Equal(InboxStore.FormatTime(Now.AddDays(30)), big.ExpiryTime);
        Assert.DoesNotContain(gifts, g => g.ToId.StartsWith("live", StringComparison.Ordinal));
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
        await store.RecordAsync("1M1", "p1", "nodeA", 50);
        await store.ForgetAsync(code, player, host);

        Assert.Equal(left, await CountRowsAsync("true"));
        Assert.Equal(left, (await store.ClaimAsync("nodeA", Now)).Count);
        Assert.Equal(left, inbox.ListFor("p1", Now).Count);
    }

    [Fact]
    public async Task A_seat_recorded_again_under_its_code_follows_the_newer_host()
    {
        await using var store = new PaidSeats(database, inboxHere: true);
        await store.EnsureTableAsync();
        await store.RecordAsync("1M9", "p1", "old", 50);
        await store.RecordAsync("1M9", "p1", "new", 100);

        Assert.Empty(await store.ClaimAsync("old", Now));
        PaidSeats.Claimed claimed = Assert.Single(await store.ClaimAsync("new", Now));
        Assert.Equal(("p1", 100L, true), (claimed.PlayerId, claimed.Fee, claimed.Written));
    }

    [Fact]
    public async Task A_seat_on_record_with_a_fee_no_match_takes_is_cleared_without_a_gift()
    {
        // As a node that let any fee through wrote it: one seat at 10^15 beside a real one.
        await using var store = new PaidSeats(database, inboxHere: true);
        await store.EnsureTableAsync();
        await store.RecordAsync("p1", "p1", "gone", 1_000_000_000_000_000);
        await store.RecordAsync("p1", "p2", "gone", 250);
        await store.RecordAsync("p1", "p3", "gone", 2000);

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
        await store.RecordAsync("3M5", "p1", "gone", 500);

        PaidSeats.Claimed claimed = Assert.Single(await store.ClaimAsync("gone", Now));
        Assert.Equal(("p1", 500L, "3M5", false), (claimed.PlayerId, claimed.Fee, claimed.What, claimed.Written));
        Assert.Empty(inbox.ListAll());
        Assert.Empty(await store.ClaimAsync("gone", Now));
    }

    private async Task<long> CountRowsAsync(string where)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand($"SELECT count(*) FROM velkarn_paid_seats WHERE {where}", connection);
        return (long)(await count.ExecuteScalarAsync())!;
    }
}
