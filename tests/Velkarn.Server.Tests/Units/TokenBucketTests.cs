using Microsoft.Extensions.Time.Testing;
using Velkarn.Server.Connections;

namespace Velkarn.Server.Tests.Units;

public sealed class TokenBucketTests
{
    [Fact]
    public void A_full_bucket_allows_the_burst_then_refills_at_the_rate_on_the_servers_clock_never_past_the_burst()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var bucket = new TokenBucket(perSecond: 4, burst: 3, clock);

        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => bucket.TryTake(clock.GetTimestamp())));

        // A quarter second on the provider's own clock earns exactly one message at 4 per second.
        clock.Advance(TimeSpan.FromMilliseconds(250));
        Assert.Equal([true, false], Enumerable.Range(0, 2).Select(_ => bucket.TryTake(clock.GetTimestamp())));

        // A long quiet spell refills up to the burst and no further.
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => bucket.TryTake(clock.GetTimestamp())));
    }
}
