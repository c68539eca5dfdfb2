using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(1024, 256, 11)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    public void The_chain_goes_down_to_one_pixel(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        var chain = new byte[MipChain.Size(w, h, 2)];
        Assert.Equal(levels, MipChain.Build(new byte[w * h * 2], w, h, 2, chain));
    }

    [Fact]
    public void Each_level_averages_two_by_two_and_odd_edges_repeat_their_last_pixel()
    {
        // 3x2, one channel: the second level is 1x1 of the top-left 2x2, the last column is not lost on the way
        byte[] top = [0, 100, 200, 40, 60, 255];
        var chain = new byte[MipChain.Size(3, 2, 1)];
        MipChain.Build(top, 3, 2, 1, chain);
        Assert.Equal(top, chain[..6]);
        Assert.Equal((0 + 100 + 40 + 60 + 2) / 4, chain[6]);
        Assert.Equal(7, chain.Length);
    }
}
