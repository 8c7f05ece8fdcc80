/*
 * Holds one set of inbox tests and runs it against two databases: the SQLite and Postgres classes
 * inherit every test and supply only NewInboxAsync. That method returns a setting, and
 * InboxStores.Open turns it into a store; opening the same setting again gives another store over
 * the same entries. Each test asks for a new inbox, because several of them count everything in
 * it, and releases the stores when done. InboxSettingTests checks on its own how a setting string
 * chooses between the two databases.
 */
using Velkarn.Server.Inbox;

namespace Velkarn.Server.Tests.Units;

/// <summary>
/// What every inbox store must keep, on each one; two store objects over one database stand for two
/// server nodes sharing the inbox.
/// </summary>
public abstract class InboxStoreTests
{
    /// <summary>
    /// Expiry is judged against the time passed to the list calls, so a fixed time keeps the
    /// results independent of the day the tests run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Must return the setting of an empty inbox that no other test uses; the ListAll checks would
    /// otherwise count foreign entries.
    /// </summary>
    protected abstract Task<string> NewInboxAsync();

    [Fact]
    public async Task Nodes_opening_a_new_inbox_together_share_one_table()
    {
        string setting = await NewInboxAsync();
        // Task.Run lets the six openings overlap, so several may find the inbox without its table
        // at the same time.
        IInboxStore[] nodes = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => InboxStores.Open(setting))));

        int id = nodes[1].Add("8001", "gift", "", "from node one", 5, Now.AddDays(1));

        // Added through one node, listed through a second, deleted through a third and found empty
        // through a fourth: each must see what the others wrote.
        Assert.Equal([id], nodes[4].ListFor("8001", Now).Select(e => e.Id));
        Assert.True(nodes[5].DeleteOwn(id, "8001"));
        Assert.Empty(nodes[0].ListAll());
        Release(nodes);
    }

    /// <summary>
    /// The amounts reach both ends of long. The texts hold quotes, line breaks, characters beyond
    /// ASCII, SQL and things that look like query parameters, all of which must come back as plain
    /// text.
    /// </summary>
    public static TheoryData<long, string, string> Contents => new()
    {
        { long.MaxValue, "Big gift", "more coins than an int holds" },
        { long.MinValue, "", "" },
        { 3_000_000_000L, "Zoë \"Ace\" 日本 🎲", "line one\nline two\t'quoted'" },
        { 0, "'; DROP TABLE inbox; --", "$to @to ?" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public async Task An_entry_comes_back_exactly_as_added(long amount, string title, string text)
    {
        IInboxStore store = InboxStores.Open(await NewInboxAsync());
        DateTime expires = Now.AddDays(2);

        int id = store.Add("8002", "notice", title, text, amount, expires, "operator", Now);

        InboxEntry entry = Assert.Single(store.ListFor("8002", Now));
        // Compares the whole entry at once; the store returns its times as text, so the expected
        // ones go through FormatTime.
        Assert.Equal(new InboxEntry(id, "8002", "operator", "notice", title, text, amount,
            InboxStore.FormatTime(Now), InboxStore.FormatTime(expires)), entry);
        store.ReleaseFiles();
    }

    [Fact]
    public async Task Listing_keeps_unexpired_entries_of_the_player_oldest_first()
    {
        IInboxStore store = InboxStores.Open(await NewInboxAsync());
        int first = store.Add("8003", "gift", "", "a", 1, Now.AddSeconds(1));
        // The boundary case: an entry expiring exactly at Now is no longer listed, while the one
        // with a second left is.
        store.Add("8003", "gift", "", "expires now", 1, Now);
        store.Add("8003", "gift", "", "expired", 1, Now.AddDays(-1));
        store.Add("8004", "gift", "", "someone else's", 1, Now.AddDays(1));
        int last = store.Add("8003", "notice", "", "b", 0, Now.AddDays(30));

        Assert.Equal([first, last], store.ListFor("8003", Now).Select(e => e.Id));
        // ListAll ignores expiry: four entries for this player, five with the other player's.
        Assert.Equal(4, store.ListAll("8003").Count);
        Assert.Equal(5, store.ListAll().Count);
        // A player id has to match whole; "800" is only the beginning of the ids in use.
        Assert.Empty(store.ListFor("800", Now));
        store.ReleaseFiles();
    }

    [Fact]
    public async Task Only_the_owner_deletes_and_the_operator_removes_anything_once()
    {
        IInboxStore store = InboxStores.Open(await NewInboxAsync());
        int gift = store.Add("8005", "gift", "", "mine", 10, Now.AddDays(1));

        // A wrong owner and an unknown id are both refused before the owner succeeds, which shows
        // that the refusals left the entry in place.
        Assert.False(store.DeleteOwn(gift, "8006"));
        Assert.False(store.DeleteOwn(gift + 1, "8005"));
        Assert.True(store.DeleteOwn(gift, "8005"));
        Assert.False(store.DeleteOwn(gift, "8005"));

        int notice = store.Add("8006", "notice", "", "theirs", 0, Now.AddDays(1));
        // Remove takes no player id, so it works on anyone's entry, but a second call finds
        // nothing and returns false.
        Assert.True(store.Remove(notice));
        Assert.False(store.Remove(notice));
        Assert.Empty(store.ListAll());
        store.ReleaseFiles();
    }

    [Fact]
    public async Task The_servers_asynchronous_calls_add_list_and_delete_as_the_others_do()
    {
        IInboxStore store = InboxStores.Open(await NewInboxAsync());
        DateTime expires = Now.AddDays(2);
        int gift = await store.AddAsync("8008", "gift", "Zoë 🎲", "'; DROP TABLE inbox; --", 3_000_000_000L, expires, "operator", Now);
        // Added with the plain call on purpose: the asynchronous list must leave out its expired
        // entry, so both kinds of call work on the same data.
        store.Add("8008", "gift", "", "expired", 1, Now.AddDays(-1));
        int theirs = await store.AddAsync("8009", "gift", "", "theirs", 1, expires);

        InboxEntry entry = Assert.Single(await store.ListForAsync("8008", Now));
        Assert.Equal(new InboxEntry(gift, "8008", "operator", "gift", "Zoë 🎲", "'; DROP TABLE inbox; --", 3_000_000_000L,
            InboxStore.FormatTime(Now), InboxStore.FormatTime(expires)), entry);
        Assert.False(await store.DeleteOwnAsync(theirs, "8008"));
        Assert.True(await store.DeleteOwnAsync(gift, "8008"));
        Assert.False(await store.DeleteOwnAsync(gift, "8008"));
        // Read with the plain call: the other player's refused delete did not touch this entry.
        Assert.Equal([theirs], store.ListFor("8009", Now).Select(e => e.Id));
        Assert.Empty(await store.ListForAsync("8008", Now));
        store.ReleaseFiles();
    }

    [Fact]
    public async Task Entries_added_at_once_through_two_nodes_get_distinct_ids()
    {
        string setting = await NewInboxAsync();
        IInboxStore[] nodes = [InboxStores.Open(setting), InboxStores.Open(setting)];

        // The 40 adds alternate between the two stores and may overlap, so ids have to be unique
        // across nodes and not just within one store object.
        int[] ids = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            Task.Run(() => nodes[i % 2].Add("8007", "gift", "", "gift " + i, i, Now.AddDays(1)))));

        Assert.Equal(40, ids.Distinct().Count());
        // The list is oldest first, so the ids in rising order must match it exactly, with no
        // entry lost.
        Assert.Equal(ids.Order(), nodes[0].ListFor("8007", Now).Select(e => e.Id));
        Release(nodes);
    }

    private static void Release(IEnumerable<IInboxStore> stores)
    {
        foreach (IInboxStore store in stores)
        {
            store.ReleaseFiles();
        }
    }
}

public sealed class InboxStoreOnSqlite : InboxStoreTests
{
    /// <summary>
    /// A new GUID in the name gives each test its own database file.
    /// </summary>
    protected override Task<string> NewInboxAsync() =>
        Task.FromResult(Path.Combine(Path.GetTempPath(), "velkarn-inbox-store", Guid.NewGuid().ToString("N") + ".db"));
}

public sealed class InboxStoreOnPostgres : InboxStoreTests
{
    protected override Task<string> NewInboxAsync() => Velkarn.Testing.LocalPostgres.CreateDatabaseAsync("inboxstore");
}

public sealed class InboxSettingTests
{
    /// <summary>
    /// A Host or Server key picks Postgres wherever it stands, with leading spaces or in lower
    /// case. In "Data Source=Host=odd.db" Host is only part of a value, and in the last two paths
    /// it is part of a file or folder name, so these stay with SQLite.
    /// </summary>
    [Theory]
    [InlineData("Host=db.internal;Database=velkarn;Username=server", true)]
    [InlineData("  host=10.0.0.5;Port=5432", true)]
    [InlineData("Username=server;Host=db.internal", true)]
    [InlineData("Server=db.internal;Database=velkarn", true)]
    [InlineData("Data Source=Host=odd.db", false)]
    [InlineData("/var/lib/velkarn/server-inbox.db", false)]
    [InlineData("Hosts/inbox.db", false)]
    [InlineData("inbox-Host=.db", false)]
    public void The_setting_picks_the_store(string setting, bool postgres) =>
        Assert.Equal(postgres, InboxStores.IsPostgres(setting));
}
