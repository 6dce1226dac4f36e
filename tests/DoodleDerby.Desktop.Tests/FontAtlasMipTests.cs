using DoodleDerby.Desktop.Drawing;

namespace DoodleDerby.Desktop.Tests;

/// <summary>The font atlas's own mipmaps (one byte of coverage a pixel): the level sizes the GPU expects, and each level the mean of its parents.</summary>
public class FontAtlasMipTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 4, 3, 16 + 4 + 1)]
    // Odd and unequal sides: each halving rounds down and stops at one pixel on its own.
    [InlineData(5, 2, 3, 10 + 2 + 1)]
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
        // 5 x 3 coverage: level 1 is 2 x 1, each pixel made from a 2 x 2 block of the top two rows
        // (the odd fifth column and third row are left out, as a GPU's own halving does); level 2
        // is 1 x 1, from a side already one pixel high.
        var chain = new byte[FontAtlas.MipChainBytes(5, 3, out _)];
        byte[] level0 =
        [
            0,  100, 10, 20, 255,
            50, 51,  30, 41, 255,
            255, 255, 255, 255, 255,
        ];
        level0.CopyTo(chain, 0);
        int levels = FontAtlas.FillMipChain(chain, 5, 3);

        Assert.Equal(3, levels);
        Assert.Equal(level0, chain[..15]);
        Assert.Equal((0 + 100 + 50 + 51 + 2) / 4, chain[15]);
        Assert.Equal((10 + 20 + 30 + 41 + 2) / 4, chain[16]);
        Assert.Equal((chain[15] + chain[16] + chain[15] + chain[16] + 2) / 4, chain[17]);
    }

    [Fact]
    public void CoverageBecomesWhitePixelsWithThatAlpha()
    {
        Assert.Equal(new byte[] { 255, 0, 255, 128, 255, 255 }, FontAtlas.ToGreyAlpha([0, 128, 255]));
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
