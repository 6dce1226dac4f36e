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

/// <summary>Which rasterised size a line of text is drawn from.</summary>
public class FontSizePickTests
{
    [Theory]
    [InlineData(18f, "Level 01", 0)]
    [InlineData(36f, "Level 01", 1)]
    [InlineData(90f, "You win!", 3)]
    [InlineData(400f, "You win!", 3)]
    // The largest size has ASCII and the signs only: other letters come from the size below it.
    [InlineData(90f, "Café", 2)]
    [InlineData(400f, "Zoë", 2)]
    [InlineData(90f, "\u2605 3", 3)]
    [InlineData(30f, "Café", 1)]
    public void TheSmallestSizeThatHoldsTheTextIsPicked(float pixelSize, string text, int index)
    {
        Assert.Equal(index, FontAtlas.PickIndex(pixelSize, text));
    }
}
