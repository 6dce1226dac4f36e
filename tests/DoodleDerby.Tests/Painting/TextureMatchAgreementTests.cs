/*
 * Compares TextureMatch and its DctHasher basis with LiteralTextureMatch, which serves as the
 * reference. Picture paints a texture from a pixel function, Shape supplies that function by name,
 * and NewMatcher puts a matcher of a given side N into a scene of its own. Both sides get the same
 * texture, and their coefficients, means, hashes or scores must be identical. Further tests check
 * that a remembered hash follows pixel edits and changes of side, and that repeated scoring
 * allocates nothing.
 */
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

/// <summary>
/// The fast matcher against the literal one: every coefficient of D and the mean must carry the
/// same bits, not just land on the same side of the mean, so a change in summation order or a
/// fused multiply-add shows up here even when the hash happens to survive it.
/// </summary>
public class TextureMatchAgreementTests
{
    private static TextureMatch NewMatcher(out Scene scene, int size = 32)
    {
        scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        var matcher = scene.CreateObject("Matcher").AddComponent<TextureMatch>();
        matcher.size = size;
        return matcher;
    }

    /// <summary>
    /// Pixels are filled row by row, and the order matters for a pixel function that draws random
    /// numbers: another loop order would give another noise picture.
    /// </summary>
    private static Texture Picture(int width, int height, TextureFormat format, Func<int, int, Color> pixel)
    {
        var tex = new Texture(width, height, format);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, pixel(x, y));
        return tex;
    }

    private static Func<int, int, Color> Shape(string shape, int width, int height)
    {
        // The seed depends only on the name's length and the dimensions, so the same request gives
        // the same picture on every run. For noise at 64 x 64 it is 5 * 7919 + 64 * 31 + 64 =
        // 41643. The returned noise function advances this generator with each pixel, so a second
        // identical picture needs a new call to Shape.
        var rng = new GameRandom(shape.Length * 7919 + width * 31 + height);
        return shape switch
        {
            "white" => (_, _) => Color.White,
            "black" => (_, _) => Color.Black,
            "column split" => (x, _) => x < width / 2 ? Color.Black : Color.White,
            "row split" => (_, y) => y < height / 2 ? Color.Black : Color.White,
            // Colour noise with a random alpha: alpha must play no part.
            "noise" => (_, _) => new Color(rng.Value, rng.Value, rng.Value, rng.Value),
            "horizontal gradient" => (x, _) => new Color(x / (float)width, 0.3f, 1f - x / (float)width),
            "vertical gradient" => (_, y) => new Color(0.8f, y / (float)height, 0.1f),
            "diagonal gradient" => (x, y) => Color.Lerp(Color.Yellow, Color.Blue, (x + y) / (float)(width + height)),
            "circle" => (x, y) =>
            {
                // At 64 x 64 the centre is (25.6, 35.2) and the squared radius 327.68, a radius of
                // about 18. The centre is off the middle on both axes, so a swap of x and y would
                // change the picture.
                float dx = x - width * 0.4f, dy = y - height * 0.55f;
                return dx * dx + dy * dy < width * height * 0.08f ? Color.Red : Color.Grey;
            }
            ,
            "diagonal strokes" => (x, y) => ((x + 2 * y) / Math.Max(1, width / 16)) % 3 == 0 ? Color.Green : Color.White,
            _ => throw new ArgumentException(shape),
        };
    }

    private static readonly string[] Shapes =
    {
        "white", "black", "column split", "row split", "noise",
        "horizontal gradient", "vertical gradient", "diagonal gradient", "circle", "diagonal strokes",
    };

    private static readonly TextureFormat[] Formats = { TextureFormat.RGBA32, TextureFormat.RGB24, TextureFormat.ARGB32 };

    /// <summary>
    /// Rows hold shape, width, height, format and side N. The ten shapes take the three formats in
    /// turn, so white is RGBA32, black RGB24, column split ARGB32 and row split RGBA32 again.
    /// </summary>
    public static TheoryData<string, int, int, TextureFormat, int> Pictures()
    {
        var data = new TheoryData<string, int, int, TextureFormat, int>();
        for (int i = 0; i < Shapes.Length; i++)
        {
            var format = Formats[i % Formats.Length];
            // With N = 32 the 64-pixel source is sampled at every 2nd pixel and the 512-pixel one
            // at every 16th.
            data.Add(Shapes[i], 64, 64, format, 32);
            data.Add(Shapes[i], 512, 512, format, 32);
        }
        // Wide and narrow sources: sx = 31 skips the tail columns, sx = 0 reads column 0 only.
        data.Add("noise", 1000, 64, TextureFormat.RGBA32, 32);
        data.Add("circle", 20, 64, TextureFormat.ARGB32, 32);
        // Here the height is the short side: 20 / 32 is 0 in whole numbers, so all samples come
        // from row 0.
        data.Add("diagonal strokes", 64, 20, TextureFormat.RGB24, 32);
        // Sides that are not a multiple of the vector width, and an odd one, reach the tail loops.
        data.Add("noise", 64, 64, TextureFormat.RGBA32, 8);
        // 64 / 13 is 4, so the samples lie at 0, 4 ... 48 and the rest of the picture is not read.
        data.Add("noise", 64, 64, TextureFormat.RGBA32, 13);
        data.Add("circle", 512, 512, TextureFormat.RGB24, 13);
        data.Add("diagonal gradient", 512, 512, TextureFormat.ARGB32, 40);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void FastCoefficientsMatchTheLiteralOnesBitForBit(string shape, int width, int height, TextureFormat format, int n)
    {
        var picture = Picture(width, height, format, Shape(shape, width, height));
        var matcher = NewMatcher(out var scene, n);

        Assert.True(LiteralTextureMatch.Coefficients(picture, n, scene.Log, out var expected, out var expectedMean));
        // The caller owns the buffer, which holds D row by row: D[u, v] is at u * n + v, so for n
        // = 13 D[2, 3] is at 29.
        var fast = new float[n * n];
        Assert.True(matcher.ComputeCoefficients(picture, fast, out float mean));

        for (int u = 0; u < n; u++)
            for (int v = 0; v < n; v++)
            {
                // Comparing the bits as integers is stricter than comparing floats: 0 and -0 are
                // equal as floats but differ here, and a NaN, which never equals itself, can still
                // be compared.
                int want = BitConverter.SingleToInt32Bits(expected[u, v]);
                int got = BitConverter.SingleToInt32Bits(fast[u * n + v]);
                Assert.True(want == got, $"{shape}: D[{u}, {v}] is {fast[u * n + v]:R}, literal {expected[u, v]:R}");
            }
        Assert.Equal(BitConverter.SingleToInt32Bits(expectedMean), BitConverter.SingleToInt32Bits(mean));
        // The coefficients above went into a buffer of the test's own; this goes through the
        // public Hash path and checks the resulting text too.
        Assert.Equal(LiteralTextureMatch.GetHash(expected, expectedMean), matcher.Hash(picture));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(32)]
    public void CachedBasisIsTheLiteralMatrix(int n)
    {
        var literal = LiteralTextureMatch.CreateDCTMatrix(n);
        var basis = DctHasher.BasisFor(n);
        // A second request must return the same object, so the basis is shared and a write to its
        // arrays would reach every later user of that side.
        Assert.Same(basis, DctHasher.BasisFor(n));
        for (int u = 0; u < n; u++)
            for (int x = 0; x < n; x++)
            {
                Assert.Equal(BitConverter.SingleToInt32Bits(literal[u, x]), BitConverter.SingleToInt32Bits(basis.C[u * n + x]));
                // Ct is the transpose of C, laid out row by row as well. For n = 8, the value for
                // u = 1, x = 2 is at C[10] and at Ct[17].
                Assert.Equal(BitConverter.SingleToInt32Bits(literal[u, x]), BitConverter.SingleToInt32Bits(basis.Ct[x * n + u]));
            }
    }

    [Fact]
    public void EveryGreyLevelSurvivesTheByteRoundTripAsTheLiteralDoes()
    {
        // One pixel per source byte value in each channel, so every table entry is exercised.
        var picture = Picture(256, 256, TextureFormat.RGBA32, (x, y) => Color.FromBytes((byte)x, (byte)y, (byte)(x ^ y), (byte)(255 - x)));
        // The sides 8, 16, 24 and 32 sample the 256-pixel source at steps of 32, 16, 10 and 8, so
        // each pass reads a different set of pixels.
        for (int side = 8; side <= 32; side += 8)
        {
            var matcher = NewMatcher(out var scene, side);
            Assert.True(LiteralTextureMatch.Coefficients(picture, side, scene.Log, out var expected, out var expectedMean));
            var fast = new float[side * side];
            Assert.True(matcher.ComputeCoefficients(picture, fast, out float mean));
            Assert.Equal(BitConverter.SingleToInt32Bits(expectedMean), BitConverter.SingleToInt32Bits(mean));
            // Cast walks the two-dimensional array with the last index fastest, which is the same
            // u * n + v order as the flat buffer.
            Assert.Equal(expected.Cast<float>().Select(BitConverter.SingleToInt32Bits), fast.Select(BitConverter.SingleToInt32Bits));
        }
    }

    [Fact]
    public void ScoresAgreeWithTheLiteralMatcherForEveryPair()
    {
        // A 96 x 80 source gives different steps on the two axes, sx = 3 and sy = 2, so mixing
        // them up would show.
        var pictures = Shapes.Select((s, i) => Picture(96, 80, Formats[i % Formats.Length], Shape(s, 96, 80))).ToArray();
        var matcher = NewMatcher(out var scene);
        // All 100 ordered pairs run through one matcher, including both orders and each picture
        // with itself, so hashes it remembers from earlier pairs must not leak into later ones.
        foreach (var a in pictures)
            foreach (var b in pictures)
                Assert.Equal(LiteralTextureMatch.GetMatchRate(a, b, 32, scene.Log), matcher.GetMatchRate(a, b));
    }

    /// <summary>
    /// Each row holds a name, an edit and whether the hash must change. At (62, 62) the picture is
    /// white, so writing white with alpha 0 alters the alpha alone, and clearing the pixel's first
    /// byte through RawData alters one colour channel.
    /// </summary>
    public static TheoryData<string, Action<Texture>, bool> Edits => new()
    {
        // Pixel (31, 62) is sampled at N = 32 from a 64 x 64 source (sx = sy = 2); (33, 63) is not.
        { "sampled pixel through SetPixel, no Apply", t => t.SetPixel(62, 62, Color.Black), true },
        { "sampled pixel through RawData, no Apply", t => t.RawData[(62 * 64 + 62) * t.BytesPerPixel] = 0, true },
        { "sampled pixel, then Apply", t => { t.SetPixel(0, 0, Color.Black); t.Apply(); }, true },
        { "pixel between samples", t => t.SetPixel(33, 63, Color.Black), false },
        { "alpha only", t => t.SetPixel(62, 62, new Color(1f, 1f, 1f, 0f)), false },
        { "Apply without a change", t => t.Apply(), false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void RememberedHashFollowsThePixelsNotTheVersion(string name, Action<Texture> edit, bool changes)
    {
        var picture = Picture(64, 64, TextureFormat.RGBA32, (x, y) => x > 40 && y > 40 ? Color.White : Color.Grey);
        var matcher = NewMatcher(out var scene);
        // This first call gives the matcher a hash to remember; without it the edit could not
        // reveal a stale one.
        var before = matcher.Hash(picture);
        edit(picture);
        var after = matcher.Hash(picture);
        // The literal hash is worked out afresh from the edited pixels, so a stale answer fails
        // even where the edit was expected to change the hash.
        Assert.True(LiteralTextureMatch.Hash(picture, 32, scene.Log) == after, name);
        Assert.True(changes == (before != after), name);
    }

    [Fact]
    public void ChangingTheSideRehashes()
    {
        var picture = Picture(200, 120, TextureFormat.RGB24, Shape("circle", 200, 120));
        var matcher = NewMatcher(out var scene);
        // Going back to 32 after 16 checks that a hash remembered for one side is not handed out
        // for another, and 9 adds an odd side.
        foreach (int side in new[] { 32, 16, 32, 9 })
        {
            matcher.size = side;
            Assert.Equal(LiteralTextureMatch.Hash(picture, side, scene.Log), matcher.Hash(picture));
        }
    }

    [Fact]
    public void ScoringAFightAllocatesNothingOnceWarm()
    {
        var painting = Picture(512, 512, TextureFormat.RGBA32, Shape("diagonal strokes", 512, 512));
        var target = Picture(128, 128, TextureFormat.RGBA32, Shape("circle", 128, 128));
        var candidates = new[]
        {
            Picture(128, 128, TextureFormat.RGB24, Shape("noise", 128, 128)),
            Picture(128, 128, TextureFormat.ARGB32, Shape("row split", 128, 128)),
            Picture(128, 128, TextureFormat.RGBA32, Shape("diagonal gradient", 128, 128)),
        };
        var matcher = NewMatcher(out _);
        // One target and three candidates are scored against the same painting, so the painting's
        // hash is wanted four times per fight.
        float Fight()
        {
            float best = matcher.GetMatchRate(target, painting);
            foreach (var c in candidates) best = Math.Max(best, matcher.GetMatchRate(c, painting));
            return best;
        }

        bool hashKept = false;
        var allocated = ThreadAllocations.Measure(
            warm: () =>
            {
                for (int i = 0; i < 3; i++) Fight();
                // Flipping the lowest bit of the first byte changes pixel (0, 0), which is sampled
                // at every side, so the next fight has to hash the painting again.
                painting.RawData[0] ^= 1; // the rehash path too
                Fight();
                // The hash text is made here, after the last change, so the first measured action
                // can find it ready.
                matcher.Hash(painting);
            },
            () =>
            {
                for (int i = 0; i < 10; i++) Fight();
                // The text of an unchanged painting's hash is the one already made.
                hashKept = ReferenceEquals(matcher.Hash(painting), matcher.Hash(painting));
            },
            // A painting that changes between fights is hashed again, still without allocating.
            () =>
            {
                for (int i = 0; i < 10; i++)
                {
                    // The values run 1, 26 ... 226, so none overflows a byte and each pass differs
                    // from the one before. No hash text is asked for here, since a new text would
                    // be a new string.
                    painting.RawData[0] = (byte)(i * 25 + 1);
                    Fight();
                }
            });
        // One figure per measured action: the first for the unchanged painting, the second for the
        // changing one. The flag is checked out here so that no assertion runs inside the
        // measurement.
        Assert.Equal(new long[] { 0, 0 }, allocated);
        Assert.True(hashKept);
    }
}
