/*
 * Tests how DescriptorPool divides a fixed number of descriptors. Join reserves a floor for a
 * share as a fraction of the pool; TryTake then grants from that floor and from whatever no other
 * share has reserved. TakeAll plays the flood by taking until it is refused.
 */
using Velkarn.Rules.Net;

namespace Velkarn.Server.Tests.Units;

/// <summary>One pool of descriptors for every listener of a process: a flood on one leaves the others their floor.</summary>
public sealed class DescriptorPoolTests
{
    static int TakeAll(DescriptorShare share)
    {
        int taken = 0;
        while (share.TryTake())
            taken++;
        return taken;
    }

    [Fact]
    public void A_flooded_listener_takes_the_common_part_and_never_another_listeners_floor()
    {
        var pool = new DescriptorPool(1000);
        using DescriptorShare game = pool.Join("game server", 0.5);
        using DescriptorShare voice = pool.Join("voice relay", 0.15);
        using DescriptorShare web = pool.Join("web API", 0.15);

        // 350 is the voice share's own floor of 150 plus the 200 nobody reserved; the other two
        // can still take exactly their floors.
        Assert.Equal(1000 - 500 - 150, TakeAll(voice));
        Assert.Equal(500, TakeAll(game));
        Assert.Equal(150, TakeAll(web));
        Assert.Equal(1000, pool.Held);

        // One freed descriptor serves one listener, whichever asks first.
        voice.Release();
        Assert.True(web.TryTake());
        Assert.False(voice.TryTake());
    }

    [Fact]
    public void A_listener_that_stops_hands_its_floor_back()
    {
        var pool = new DescriptorPool(100);
        DescriptorShare first = pool.Join("first", 0.5);
        using DescriptorShare second = pool.Join("second", 0.1);
        // All but the 10 reserved for the second share. Disposing the first returns its 90 and
        // ends its floor, so the second can then take all 100.
        Assert.Equal(90, TakeAll(first));
        first.Dispose();
        Assert.Equal(100, TakeAll(second));
    }

    [Fact]
    public void Floors_that_add_up_past_the_pool_shrink_in_proportion()
    {
        var pool = new DescriptorPool(100);
        var shares = Enumerable.Range(0, 4).Select(i => pool.Join("game server " + i, 0.5)).ToList();
        // Four floors of 50 ask for 200 out of 100, so each is halved to 25.
        Assert.All(shares, s => Assert.Equal(25, s.Floor));
        Assert.Equal(100, shares.Sum(TakeAll));
        shares.ForEach(s => s.Dispose());
    }
}
