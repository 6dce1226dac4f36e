using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Content;

/// <summary>The catalogue rendered once, with a matcher and the hash of every outline picture.</summary>
public sealed class CatalogueFixture
{
    public const int BoardSide = 512;

    public CatalogueFixture()
    {
        Scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        Matcher = Scene.CreateObject("Matcher").AddComponent<TextureMatch>();
        Entries = PictureCatalogue.Build(PictureCatalogue.DefaultSide, Scene.Log);
    }

    public Scene Scene { get; }
    public TextureMatch Matcher { get; }
    public List<PictureEntry> Entries { get; }

    public PictureEntry Entry(string name) => Entries.Single(e => e.CarrierName == name);

    /// <summary>A blank board with the entry's outline painted on it in a dark brush, as a player copies it.</summary>
    public static Texture PaintOutline(PictureDesign design, float brushRadius, Func<Vector2, Vector2>? hand = null)
    {
        var board = new Texture(BoardSide, BoardSide);
        board.Fill(Color.White);
        OutlinePainter.Paint(design, board, new Brush { Radius = brushRadius, Hardness = 0.7f, Color = new Color(0.1f, 0.1f, 0.12f) }, hand);
        return board;
    }

    private readonly Dictionary<Texture, string> _hashes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The matcher's hash of a picture, kept: the pictures never change during a test run.</summary>
    public string HashOf(Texture picture)
    {
        lock (_hashes)
        {
            if (!_hashes.TryGetValue(picture, out var hash)) _hashes[picture] = hash = Matcher.Hash(picture)!;
            return hash;
        }
    }

    /// <summary>
    /// The paint board's choice among candidates: the target first with a 0.2 bonus, strictly
    /// higher wins. The rate is the matcher's (equal hash positions / 64), with the painting
    /// hashed once instead of once per candidate.
    /// </summary>
    public Texture? Winner(IReadOnlyList<Texture> candidates, Texture target, Texture painting)
    {
        string painted = Matcher.Hash(painting)!;
        Texture? best = null;
        float bestRate = 0f;
        foreach (var p in candidates)
        {
            float rate = TextureMatch.ComputeDistance(HashOf(p), painted);
            if (ReferenceEquals(p, target)) rate += 0.2f;
            if (rate > bestRate)
            {
                best = p;
                bestRate = rate;
            }
        }
        return best;
    }
}

public class PictureCatalogueTests(CatalogueFixture fixture) : IClassFixture<CatalogueFixture>
{
    public static TheoryData<string> Names => new(PictureCatalogue.CarrierNames);

    [Theory]
    [MemberData(nameof(Names))]
    public void PaintedOutlineWinsItsCarrierAgainstEveryOtherCandidate(string name)
    {
        var target = fixture.Entry(name);
        var painting = CatalogueFixture.PaintOutline(target.Design, PictureDesign.BrushRadiusFor(CatalogueFixture.BoardSide));
        float own = fixture.Matcher.GetMatchRate(target.MatchTexture, painting);
        foreach (var other in fixture.Entries.Where(e => e != target))
        {
            // The hardest draw: the same other picture in all three places after the target.
            var candidates = new[] { target.MatchTexture, other.MatchTexture, other.MatchTexture, other.MatchTexture };
            Assert.Same(target.MatchTexture, fixture.Winner(candidates, target.MatchTexture, painting));

            // Even without the bonus the painting must look most like its own picture, by a margin
            // that survives a few hash positions flipping on a real player's board.
            float theirs = fixture.Matcher.GetMatchRate(other.MatchTexture, painting);
            Assert.True(own - theirs >= 4f / 64f,
                $"{name} painted scores {own * 64:0}/64 on its own picture but {theirs * 64:0}/64 on {other.CarrierName}");
        }
    }

    public static TheoryData<string, int> UnsteadyHands()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in PictureCatalogue.CarrierNames)
            for (int seed = 1; seed <= 4; seed++) data.Add(name, seed);
        return data;
    }

    /// <summary>A copy a little off: shifted up to 3 %, scaled up to 8 %, and wobbling 1 %.</summary>
    [Theory]
    [MemberData(nameof(UnsteadyHands))]
    public void SlightlyOffCopyStillWinsWithTheBonus(string name, int seed)
    {
        var rng = new Random(seed * 7919 + name.Length);
        float Range(float k) => (float)(rng.NextDouble() * 2 - 1) * k;
        var shift = new Vector2(Range(0.03f), Range(0.03f));
        float scale = 1f + Range(0.08f);
        float phase = Range(3f);
        Vector2 Hand(Vector2 p) =>
            (p - new Vector2(0.5f)) * scale + new Vector2(0.5f) + shift
            + new Vector2(MathF.Sin(p.Y * 17f + phase), MathF.Cos(p.X * 13f + phase)) * 0.01f;

        var target = fixture.Entry(name);
        var painting = CatalogueFixture.PaintOutline(target.Design, PictureDesign.BrushRadiusFor(CatalogueFixture.BoardSide), Hand);
        foreach (var other in fixture.Entries.Where(e => e != target))
        {
            var candidates = new[] { target.MatchTexture, other.MatchTexture, other.MatchTexture, other.MatchTexture };
            Assert.True(ReferenceEquals(target.MatchTexture, fixture.Winner(candidates, target.MatchTexture, painting)),
                $"{name} (seed {seed}) lost to {other.CarrierName}");
        }
    }

    [Fact]
    public void NamesAreUniqueAndCoverTheGameCarriers()
    {
        var names = fixture.Entries.Select(e => e.CarrierName).ToList();
        Assert.True(names.Count >= 12);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(PictureCatalogue.CarrierNames, names);
        foreach (var required in new[] { "Bicycle", "Car_01", "Car_02", "Motorbike", "Dinosaur", "Pumpkin", "SiegeHammer" })
            Assert.Contains(required, names);
        // Each design's own name is the carrier it yields, so pictures and templates cannot drift apart.
        Assert.All(fixture.Entries, e => Assert.Equal(e.CarrierName, e.Design.Name));
        Assert.Null(PictureCatalogue.Design("NoSuchCarrier"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void PicturesAreValidTexturesOfTheDeclaredSize(string name)
    {
        var entry = fixture.Entry(name);
        foreach (var tex in new[] { entry.ShowTexture, entry.MatchTexture })
        {
            Assert.True(tex.IsValid);
            Assert.Equal(PictureCatalogue.DefaultSide, tex.Width);
            Assert.Equal(PictureCatalogue.DefaultSide, tex.Height);
            Assert.Equal(TextureFormat.RGBA32, tex.Format);
        }
        Assert.NotSame(entry.ShowTexture, entry.MatchTexture);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void PicturesDrawnInBandsOfRowsAreThePicturesDrawnWhole(string name)
    {
        // Bands of 7 rows do not divide the side, so the last band is short; single rows put a
        // band edge through every shape.
        var design = PictureCatalogue.Design(name)!;
        const int side = 96;
        foreach (bool show in new[] { true, false })
        {
            var whole = design.Render(side, show, bandRows: side).RawData.ToArray();
            foreach (int rows in new[] { 7, 1 })
                Assert.True(design.Render(side, show, rows).RawData.SequenceEqual(whole), $"{name} {(show ? "show" : "match")} in bands of {rows}");
        }
    }

    [Fact]
    public void APictureIsDrawnWithoutAWholeFloatCopyOfIt()
    {
        var design = PictureCatalogue.Design(CarrierNames.Snail)!;
        design.RenderShow(PictureCatalogue.DefaultSide); // warm: compiles, and fills this thread's pool
        long before = GC.GetAllocatedBytesForCurrentThread();
        var picture = design.RenderShow(PictureCatalogue.DefaultSide);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long kept = picture.RawData.Length;
        // Float colour for the whole picture would be four times the texture; a band of rows
        // (should the pool have let go of it) and small change are allowed.
        long band = PictureCatalogue.DefaultSide * 32L * 16;
        Assert.True(allocated < kept + band + 64 * 1024, $"{allocated} bytes allocated for a {kept}-byte picture");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ShowPictureIsColouredOnALightBackground(string name)
    {
        var pixels = fixture.Entry(name).ShowTexture.GetPixels();
        int side = PictureCatalogue.DefaultSide;
        // The top corners are background: light and opaque.
        foreach (var corner in new[] { pixels[(side - 1) * side], pixels[side * side - 1] })
        {
            Assert.True(Luma(corner) > 0.85f, $"{name}: background {corner} is not light");
            Assert.Equal(1f, corner.A);
        }
        int coloured = pixels.Count(p => Saturation(p) > 0.2f);
        Assert.True(coloured > pixels.Length / 20, $"{name}: only {coloured} coloured pixels");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void MatchPictureIsDarkLinesOnWhite(string name)
    {
        var pixels = fixture.Entry(name).MatchTexture.GetPixels();
        Assert.All(pixels, p => Assert.True(Saturation(p) < 0.05f, $"{name}: the outline picture holds colour {p}"));
        float dark = pixels.Count(p => Luma(p) < 0.5f) / (float)pixels.Length;
        // Lines, not a filled silhouette nor an empty sheet.
        Assert.InRange(dark, 0.04f, 0.3f);
        int side = PictureCatalogue.DefaultSide;
        foreach (var corner in new[] { pixels[0], pixels[side - 1], pixels[(side - 1) * side], pixels[side * side - 1] })
            Assert.Equal(Color.White, corner);
    }

    [Fact]
    public void PicturesStandUpright()
    {
        // The rocket's nose is at the top of the design; on a texture (row 0 at the bottom) it must
        // land in the upper rows, or every painting would be compared with an upside-down picture.
        var rocket = fixture.Entry(CarrierNames.Rocket).MatchTexture;
        int side = rocket.Width;
        int DarkRows(int from, int to)
        {
            int n = 0;
            for (int y = from; y < to; y++)
                for (int x = 0; x < side; x++)
                    if (Luma(rocket.GetPixel(x, y)) < 0.5f) { n++; break; }
            return n;
        }
        int noseRow = (int)((1f - 0.08f) * side);
        Assert.True(DarkRows(noseRow, side - 4) > 0, "no line near the top");
        Assert.Equal(0, DarkRows(0, (int)(0.12f * side)));
    }

    [Fact]
    public void TemplatesAreBoundByNameAndAMissingOneIsLoggedAndSkipped()
    {
        var log = new Log();
        var templates = PictureCatalogue.CarrierNames
            .Where(n => n != CarrierNames.Whale)
            .ToDictionary(n => n, n => new ObjectTemplate(n, _ => { }));
        var models = PictureCatalogue.ToTextureToModels(fixture.Entries, n => templates.GetValueOrDefault(n), log);

        Assert.Equal(fixture.Entries.Count - 1, models.Count);
        Assert.True(log.Contains("'Whale'"));
        foreach (var model in models)
        {
            var entry = fixture.Entries.Single(e => ReferenceEquals(e.ShowTexture, model.ShowTexture));
            Assert.Same(entry.MatchTexture, model.MatchTexture);
            Assert.Equal(entry.CarrierName, model.Carrier.Name);
        }
    }

    [Fact]
    public void ASideTooSmallForTheMatcherIsLoggedAndReplaced()
    {
        var log = new Log();
        var entries = PictureCatalogue.Build(8, log);
        Assert.True(log.Contains("below 32"));
        Assert.All(entries, e => Assert.Equal(PictureCatalogue.DefaultSide, e.MatchTexture.Width));
    }

    internal static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    internal static float Saturation(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max - min;
    }
}
