using DoodleDerby.Desktop.Drawing;

namespace DoodleDerby.Desktop.Tests;

/// <summary>The font atlas's own mipmaps: the level sizes the GPU expects, and each level the mean of its parents.</summary>
public class FontAtlasMipTests
{
    [Theory]
    [InlineData(1, 1, 1, 2)]
    [InlineData(4, 4, 3, (16 + 4 + 1) * 2)]
    // Odd and unequal sides: each halving rounds down and stops at one pixel on its own.
    [InlineData(5, 2, 3, (10 + 2 + 1) * 2)]
    [InlineData(2043, 3337, 12, -1)]
    public void TheChainHoldsEveryHalvingDownToOnePixel(int width, int height, int levels, int bytes)
    {
        int total = FontAtlas.MipChainBytes(width, height, out int count);
        Assert.Equal(levels, count);
        if (bytes >= 0) Assert.Equal(bytes, total);
    }

    [Fact]
    public void EachLevelIsTheRoundedMeanOfItsParentsAndAnOddColumnIsLeftOut()
    {
        // 3 x 2, grey and alpha: level 1 is 1 x 1, made from the top-left 2 x 2 block (the odd
        // third column is left out, as a GPU's own halving does).
        var chain = new byte[FontAtlas.MipChainBytes(3, 2, out _)];
        byte[] level0 =
        [
            255, 0,   255, 100, 255, 255,
            255, 50,  255, 51,  255, 255,
        ];
        level0.CopyTo(chain, 0);
        int levels = FontAtlas.FillMipChain(chain, 3, 2);

        Assert.Equal(2, levels);
        Assert.Equal(255, chain[12]);
        Assert.Equal((0 + 100 + 50 + 51 + 2) / 4, chain[13]);
        Assert.Equal(level0, chain[..12]);
    }
}
