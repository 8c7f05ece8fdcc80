namespace Velkarn.Platform.Tests.Rendering;

public class MipChainTests
{
    [Fact]
    public void EachTexelAveragesTheRowPairsThenTheTwoResultsRoundingHalvesUp()
    {
        // One channel, 4 x 2: the left block's rounded mean of (0+1+0+0)/4 would be 0, but the pairs give
        // 1 (top) and 0 (bottom), and their mean rounds up to 1.
        byte[] base0 =
        [
            0, 1, 1, 2,
            0, 0, 3, 4,
        ];

        var all = MipChain.Build(base0, 4, 2, 1, out int levels);

        Assert.Equal(3, levels);                 // 4 x 2, 2 x 1, 1 x 1
        Assert.Equal(8 + 2 + 1, all.Length);
        Assert.Equal(base0, all[..8]);
        Assert.Equal(1, all[8]);                 // (1 + 0 + 1) / 2
        Assert.Equal(3, all[9]);                 // pairs 2 and 4
        Assert.Equal(2, all[10]);                // the 1 x 1 level from the 2 x 1 one: pairs 2 and 2
    }

    [Fact]
    public void ChannelsAreAveragedApartAndASideAtOnePairsWithItself()
    {
        // Two channels, 1 x 4: only rows pair up; the first channel stays 255 while the second is averaged.
        byte[] base0 = [255, 10, 255, 21, 255, 200, 255, 0];

        var all = MipChain.Build(base0, 1, 4, 2, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal(new byte[] { 255, 16, 255, 100 }, all[8..12]);   // (10+21+1)/2 = 16, (200+0+1)/2 = 100
        Assert.Equal(new byte[] { 255, 58 }, all[12..14]);            // (16+100+1)/2 = 58
    }

    [Fact]
    public void ASideThatIsNotAPowerOfTwoIsRefused()
    {
        Assert.False(MipChain.CanBuild(6, 4));
        Assert.False(MipChain.CanBuild(0, 4));
        Assert.True(MipChain.CanBuild(2048, 1024));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[24], 6, 4, 1, out _));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[7], 4, 2, 1, out _));
    }
}
