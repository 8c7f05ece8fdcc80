/*
 * Runs the limiter directly over a fresh SQLite store, without a web host. Each case asks for new
 * ids from a list of addresses in turn and compares the number granted with the number expected
 * under a limit of 3.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Velkarn.WebApi.Api;
using Velkarn.WebApi.Store;

namespace Velkarn.WebApi.Tests;

/// <summary>The new-player limit counts clients, not addresses: one IPv6 subscriber holds a whole /64.</summary>
public sealed class NewUserLimitTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velkarn-limit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// In the first row five addresses share the prefix 2001:db8:7:1, so three are granted and two
    /// refused. In the third, an IPv4 address and its IPv6-mapped form share one count: four asks,
    /// three granted.
    /// </summary>
    public static TheoryData<string[], int> Spreads => new()
    {
        // addresses asked from, in turn -> ids granted under a limit of 3
        { ["2001:db8:7:1::1", "2001:db8:7:1::2", "2001:db8:7:1:ffff:ffff:ffff:ffff", "2001:db8:7:1:abcd::9", "2001:db8:7:1::5"], 3 },
        { ["2001:db8:7:1::1", "2001:db8:7:2::1", "2001:db8:7:3::1", "2001:db8:7:4::1", "2001:db8:8:1::1"], 5 },
        { ["192.0.2.1", "::ffff:192.0.2.1", "192.0.2.1", "::ffff:192.0.2.1"], 3 },
        { ["192.0.2.1", "192.0.2.2", "192.0.2.3", "192.0.2.4"], 4 },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public async Task Addresses_of_one_IPv6_64_share_one_count_and_other_networks_keep_their_own(string[] addresses, int granted)
    {
        Directory.CreateDirectory(folder);
        var store = new SqlWebApiStore(DatabaseProvider.SqliteFile(Path.Combine(folder, "limit.db")));
        await store.InitializeAsync();
        // The fake clock stands still, so no time passes between asks and the count cannot run out
        // midway.
        var limiter = new NewUserLimiter(store, 3, new FakeTimeProvider(DateTimeOffset.UtcNow));

        int count = 0;
        foreach (string address in addresses)
        {
            if (await limiter.TryTakeAsync(IPAddress.Parse(address), CancellationToken.None)) count++;
        }

        Assert.Equal(granted, count);
    }
}
