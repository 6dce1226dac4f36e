/*
 * Pins TextureMatch to answers that can be worked out by hand. Plain and half-split pictures have
 * known 64-character hashes, and the expected scores follow from counting the positions where two
 * hashes agree. Other tests cover which pixels are sampled, that alpha and format do not matter,
 * how bad input is turned away, and the check run by the E key. NewMatcher leaves the side at its
 * default, and the sampling arithmetic here depends on that being 32.
 */
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

public class TextureMatchTests
{
    private static TextureMatch NewMatcher(out Scene scene)
    {
        scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        return scene.CreateObject("Matcher").AddComponent<TextureMatch>();
    }

    private static Texture Picture(int width, int height, Func<int, int, Color> pixel, TextureFormat format = TextureFormat.RGBA32)
    {
        var tex = new Texture(width, height, format);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, pixel(x, y));
        return tex;
    }

    private static readonly Texture White = Picture(64, 64, (_, _) => Color.White);
    private static readonly Texture Black = Picture(64, 64, (_, _) => Color.Black);
    private static readonly Texture ColumnSplit = Picture(64, 64, (x, _) => x < 32 ? Color.Black : Color.White);
    private static readonly Texture RowSplit = Picture(64, 64, (_, y) => y < 32 ? Color.Black : Color.White);

    /// <summary>
    /// Positions count row by row through the 8 x 8 block of coefficients, so index (3, 0) is 24
    /// and (7, 0) is 56.
    /// </summary>
    private static string OnesAt(params int[] positions)
    {
        var chars = Enumerable.Repeat('0', 64).ToArray();
        foreach (var p in positions) chars[p] = '1';
        return new string(chars);
    }

    /// <summary>
    /// A position is 1 when its coefficient is at least the mean. White has only the constant term,
    /// so just position 0 passes; for black the coefficients and the mean are all 0, and the ties
    /// count as 1. In a dark-to-light split, frequencies 1 and 5 come out negative and 3 and 7
    /// positive, so 3 and 7 join position 0, along the first index for columns and the second for
    /// rows.
    /// </summary>
    public static TheoryData<string, Texture, string> Hashes => new()
    {
        { "white", White, OnesAt(0) },
        { "black", Black, new string('1', 64) },
        { "column split", ColumnSplit, OnesAt(0, 24, 56) },
        { "row split", RowSplit, OnesAt(0, 3, 7) },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void WorkedExamplesHashExactly(string name, Texture picture, string expected)
    {
        Assert.True(expected == NewMatcher(out _).Hash(picture), name);
    }

    /// <summary>
    /// White and black agree at position 0 alone, giving 1/64. The two splits differ at 3, 7, 24
    /// and 56, giving 60/64, and the column split differs from white at 24 and 56, giving 62/64.
    /// </summary>
    public static TheoryData<Texture, Texture, float> Scores => new()
    {
        { White, Black, 1f / 64f },
        { ColumnSplit, RowSplit, 60f / 64f },
        { ColumnSplit, White, 62f / 64f },
        { White, White, 1f },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void ScoresAreSymmetricSharesOfEqualPositions(Texture a, Texture b, float expected)
    {
        var matcher = NewMatcher(out _);
        // Exact equality is fine because multiples of 1/64 have an exact float value.
        Assert.Equal(expected, matcher.GetMatchRate(a, b));
        Assert.Equal(expected, matcher.GetMatchRate(b, a));
    }

    [Fact]
    public void OnlyTheLowerLeftPixelOfEachBlockIsSampled()
    {
        var matcher = NewMatcher(out _);
        // Width 1000 with N = 32 samples every 31st column: 0, 31 ... 961; columns 962+ never count.
        var plain = Picture(1000, 64, (_, _) => Color.White);
        var tailOnly = Picture(1000, 64, (x, _) => x >= 962 ? Color.Black : Color.White);
        Assert.Equal(matcher.Hash(plain), matcher.Hash(tailOnly));
        // Column 961 is the last one sampled (31 * 31), so blackening it alone must show, which
        // pins the boundary from the other side.
        var hitsSample = Picture(1000, 64, (x, _) => x == 961 ? Color.Black : Color.White);
        Assert.NotEqual(matcher.Hash(plain), matcher.Hash(hitsSample));

        // Narrower than N: every sample comes from column 0.
        var narrow = Picture(20, 64, (x, _) => x == 0 ? Color.Black : Color.White);
        // 20 / 32 is 0 in whole numbers, so the black column 0 is read for every sample and the 19
        // white columns have no effect.
        Assert.Equal(matcher.Hash(Black), matcher.Hash(narrow));
    }

    [Fact]
    public void AlphaPlaysNoPartAndFormatsAgree()
    {
        var matcher = NewMatcher(out _);
        // The colours are those of ColumnSplit with very low alpha, so a matcher that blended by
        // alpha would see the right half darken.
        var seethrough = Picture(64, 64, (x, _) => x < 32 ? new Color(0f, 0f, 0f, 0f) : new Color(1f, 1f, 1f, 0.1f));
        var rgb = Picture(64, 64, (x, _) => x < 32 ? Color.Black : Color.White, TextureFormat.RGB24);
        Assert.Equal(1f, matcher.GetMatchRate(seethrough, ColumnSplit));
        Assert.Equal(1f, matcher.GetMatchRate(rgb, ColumnSplit));
    }

    [Fact]
    public void AnyPictureMatchesItselfFully()
    {
        var rng = new GameRandom(5);
        // Neither side is a multiple of 32: the steps are 3 across and 1 up, so part of the
        // picture lies beyond the last sample.
        var noise = Picture(97, 53, (_, _) => new Color(rng.Value, rng.Value, rng.Value));
        Assert.Equal(1f, NewMatcher(out _).GetMatchRate(noise, noise));
    }

    [Theory]
    [InlineData(32, true)]   // missing texture
    [InlineData(-1, false)]  // negative size
    [InlineData(0, false)]   // would divide by zero
    [InlineData(7, false)]   // 8 x 8 block would read outside the DCT
    public void BadInputLogsErrorTextureAndScoresZero(int size, bool missingTexture)
    {
        var matcher = NewMatcher(out var scene);
        matcher.size = size;
        // The second picture is valid in every case, so the rejection comes from the null texture
        // or from the size. The log line tells such a zero from an ordinary low score.
        float score = matcher.GetMatchRate(missingTexture ? null : White, White);
        Assert.Equal(0f, score);
        scene.ExpectLog("ErrorTexture");
    }

    [Fact]
    public void TheEKeyWritesTheDeveloperCheckResult()
    {
        var matcher = NewMatcher(out var scene);
        matcher.orgTex = White;
        matcher.comTex = Black;
        // A step without the key comes first, to show that having both pictures set does not write
        // a result by itself. The value after the key press, 0.015625, is the 1/64 of white
        // against black.
        scene.Step(1);
        Assert.False(scene.Log.Contains("result:"));
        scene.Input.KeyDown(Key.E);
        scene.Step(1);
        Assert.True(scene.Log.Contains("result:0.015625"));
    }
}
