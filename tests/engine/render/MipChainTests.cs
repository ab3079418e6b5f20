using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Render;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(32, 32, 6)]
    [InlineData(16, 1, 5)]
    [InlineData(1, 16, 5)]
    [InlineData(96, 96, 7)]
    [InlineData(310, 115, 9)]
    [InlineData(1024, 1024, 11)]
    public void Levels_GoDownToOnePixel_HalvingAndRoundingDown(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        int total = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h;
        Assert.Equal(total, MipChain.Build(new Color32[width * height], width, height).Length);
    }

    [Fact]
    public void EvenSides_AverageEachTwoByTwo_RowsFirst_RoundingHalfUp()
    {
        // 4x2: two 2x2 blocks, then one pixel between those two
        var px = new Color32[]
        {
            new(0, 10, 255, 255), new(1, 10, 255, 0),   new(100, 0, 0, 255), new(100, 0, 0, 255),
            new(0, 10, 255, 255), new(2, 11, 254, 0),   new(100, 0, 0, 255), new(101, 0, 0, 255),
        };
        var chain = MipChain.Build(px, 4, 2);
        Assert.Equal(8 + 2 + 1, chain.Length);
        Assert.Equal(px, chain[..8]);
        // green: the rows give 10 and 11, and halfway between them rounds up to 11
        Assert.Equal(new Color32(1, 11, 255, 128), chain[8]);
        Assert.Equal(new Color32(101, 0, 0, 255), chain[9]);
        Assert.Equal(new Color32(51, 6, 128, 192), chain[10]);
    }

    [Fact]
    public void OddSides_TakeThePixelsAtEachCentresPlace()
    {
        // 3x1 to 1x1: the centre falls on the middle pixel
        var chain = MipChain.Build(new Color32[] { new(10, 10, 10), new(20, 20, 20), new(250, 250, 250) }, 3, 1);
        Assert.Equal(new Color32(20, 20, 20), chain[3]);
        // 5x1 to 2x1: centres at 0.75 and 3.25 blend their two neighbours by their distance
        chain = MipChain.Build(new Color32[] { new(0, 0, 0), new(200, 200, 200), new(0, 0, 0), new(100, 100, 100), new(0, 0, 0) }, 5, 1);
        Assert.Equal(new Color32(150, 150, 150), chain[5]);
        Assert.Equal(new Color32(75, 75, 75), chain[6]);
        Assert.Throws<ArgumentException>(() => MipChain.Build(new Color32[5], 3, 2));
    }
}
