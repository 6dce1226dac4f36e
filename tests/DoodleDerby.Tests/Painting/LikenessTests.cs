/*
 * Paints boards with the game's brush, scores them against likeness models built from the picture
 * catalogue, and holds the scores and their stars to bounds. In Paintings the copies, scribbles
 * and dots all go through Draw, which turns unit points with y down into the board's uv and
 * strokes them in. LikenessFixture builds a model when a test first asks for it and shares it with
 * the rest of the class, while each test paints its own boards. Tests about leftover state or
 * allocation hold on to one LikenessMeter, since a new one per call would hide what they look for.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

/// <summary>Paintings made the way a player makes them: the game's brush on a board of the game's size.</summary>
internal static class Paintings
{
    /// <summary>
    /// Also the side that brush radii are given for: Copy scales the radius by side / Side, so a
    /// board half as wide gets a brush half as thick and the drawing keeps its proportions.
    /// </summary>
    public const int Side = BoardContent.PaintResolution;
    public static readonly Color Dark = BoardBrush.Colours[0];

    /// <summary>
    /// The white fill is the paper: a board left like this has to score exactly 0 against each
    /// model.
    /// </summary>
    public static Texture Blank(int side = Side, TextureFormat format = TextureFormat.RGBA32)
    {
        var board = new Texture(side, side, format);
        board.Fill(Color.White);
        board.Apply();
        return board;
    }

    /// <summary>The fight board's own brush: a crisp round decal of the given radius in board texels.</summary>
    public static Brush GameBrush(Color colour, float radius = BoardContent.DecalRadius) =>
        new() { Radius = radius, Hardness = 1f, Opacity = 1f, Spacing = 0.25f, Color = colour };

    /// <summary><paramref name="strokes"/> (unit points, y down) painted on <paramref name="board"/>, each moved by <paramref name="place"/>.</summary>
    public static Texture Draw(Texture board, IEnumerable<Vector2[]> strokes, Brush brush, Func<Vector2, Vector2>? place = null)
    {
        // One stroke object serves all the paths, so each path needs its own Begin and End;
        // without them the end of one path would run on into the next.
        var stroke = new PaintStroke();
        foreach (var path in strokes)
        {
            // An empty path has no first point to begin at, and path[0] would throw.
            if (path.Length == 0) continue;
            // A path of one point gets Begin and End with no MoveTo between them, which is how Dot
            // paints.
            stroke.Begin(board, brush, Uv(path[0], place));
            for (int i = 1; i < path.Length; i++) stroke.MoveTo(Uv(path[i], place));
            stroke.End();
        }
        board.Apply();
        return board;
    }

    /// <summary>What a careful player draws: the lines the coloured model shows, one stroke along each.</summary>
    public static Texture Copy(PictureDesign design, Color? colour = null, float radius = BoardContent.DecalRadius,
        Func<Vector2, Vector2>? place = null, int side = Side, TextureFormat format = TextureFormat.RGBA32) =>
        Draw(Blank(side, format), LikenessModel.SeenStrokes(design), GameBrush(colour ?? Dark, radius * side / Side), place);

    /// <summary>A copy by an unsteady hand: each stroke set off a little, and wavering along its way.</summary>
    public static Texture Unsteady(PictureDesign design, int seed, float wander = 0.012f)
    {
        // A fixed seed repeats the same hand, so a failing score can be reproduced.
        var random = new Random(seed);
        var board = Blank();
        foreach (var path in LikenessModel.SeenStrokes(design))
        {
            // Each component lands between -wander and +wander: a draw of 0.75 gives (0.75 - 0.5)
            // * 2 * 0.012 = 0.006.
            var off = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 2f * wander;
            // The phase starts the wave elsewhere for each stroke, so neighbouring strokes don't
            // all bend together.
            float phase = (float)random.NextDouble() * 10f;
            // Called once per path on the same board, because the offset and phase belong to one
            // stroke; the strokes add up on it. Offset and waver together move a point by at most
            // 2 * wander on each axis, 0.024 by default.
            Draw(board, [path], GameBrush(Dark), p => p + off + wander * new Vector2(MathF.Sin(p.Y * 17f + phase), MathF.Cos(p.X * 13f + phase)));
        }
        return board;
    }

    /// <summary>A few random zigzags over the board.</summary>
    public static Texture Scribble(int seed)
    {
        var random = new Random(seed);
        var strokes = new List<Vector2[]>();
        // n is drawn once, before the loop, and gives 2 to 5 strokes; drawing it in the loop
        // condition would change the count and the sequence of random numbers.
        for (int s = 0, n = 2 + random.Next(4); s < n; s++)
        {
            var points = new Vector2[3 + random.Next(6)];
            // Each stroke has 3 to 8 points, kept between 0.05 and 0.95 so that no point lies on
            // the board's edge.
            for (int i = 0; i < points.Length; i++) points[i] = new Vector2(0.05f + 0.9f * (float)random.NextDouble(), 0.05f + 0.9f * (float)random.NextDouble());
            strokes.Add(points);
        }
        return Draw(Blank(), strokes, GameBrush(Dark));
    }

    public static Texture Inked(Color colour)
    {
        var board = Blank();
        board.Fill(colour);
        board.Apply();
        return board;
    }

    public static Texture Dot(Vector2 at) => Draw(Blank(), [[at]], GameBrush(Dark));

    /// <summary>
    /// The place function works on the unit point before the flip, so a negative y offset moves a
    /// drawing up. Without a place, (0.5, 0.55) becomes (0.5, 0.45).
    /// </summary>
    private static Vector2 Uv(Vector2 unit, Func<Vector2, Vector2>? place)
    {
        var p = place is null ? unit : place(unit);
        return new Vector2(p.X, 1f - p.Y);
    }
}

/// <summary>Every model picture's likeness model, made once for the class.</summary>
public sealed class LikenessFixture
{
    public IReadOnlyList<PictureDesign> Designs { get; } = PictureCatalogue.Designs();

    /// <summary>
    /// Filled on demand by Model and touched only under its lock.
    /// </summary>
    private readonly Dictionary<string, LikenessModel> _models = new();

    public LikenessModel Model(string name)
    {
        // The lock spans both the lookup and the building, so two callers asking for the same name
        // can't both build its model.
        lock (_models)
        {
            if (!_models.TryGetValue(name, out var model)) _models[name] = model = LikenessModel.From(PictureCatalogue.Design(name)!);
            return model;
        }
    }

    public PictureDesign Design(string name) => PictureCatalogue.Design(name)!;
}

/// <summary>
/// xUnit makes a new instance of this class for each test case but hands them all the same fixture,
/// which is why the models live there and not in a field here.
/// </summary>
public class LikenessTests(LikenessFixture fixture) : IClassFixture<LikenessFixture>
{
    public static TheoryData<string> Pictures => new(PictureCatalogue.CarrierNames);

    /// <summary>
    /// A new meter per call keeps one score from leaning on the one before.
    /// </summary>
    private static float Measure(Texture painting, LikenessModel model) => new LikenessMeter().Measure(painting, model);

    [Theory]
    [MemberData(nameof(Pictures))]
    public void ACarefulCopyEarnsThreeStarsAndNothingElseComesClose(string name)
    {
        var model = fixture.Model(name);
        Assert.Equal(0f, Measure(Paintings.Blank(), model));

        float own = Measure(Paintings.Copy(fixture.Design(name)), model);
        Assert.True(own >= 0.7f, $"{name}: a careful copy scored {own:F3}");
        Assert.Equal(3, LikenessStars.For(own));

        // The margin and the star count are both needed: with an own copy at 1.0 the margin alone
        // would let another picture's copy pass at 0.75.
        foreach (var other in fixture.Designs)
        {
            if (other.Name == name) continue;
            float theirs = Measure(Paintings.Copy(other), model);
            Assert.True(theirs <= own - 0.25f, $"{name}: a copy of {other.Name} scored {theirs:F3} against the own copy's {own:F3}");
            Assert.True(LikenessStars.For(theirs) < 3, $"{name}: a copy of {other.Name} earned three stars ({theirs:F3})");
        }

        // The name's length shifts the seeds, so names of different lengths mostly meet different
        // scribbles: a name of 5 letters uses 5, 18, 31 and so on up to 70.
        for (int seed = 0; seed < 6; seed++)
        {
            float scribble = Measure(Paintings.Scribble(seed * 13 + name.Length), model);
            Assert.True(LikenessStars.For(scribble) == 0, $"{name}: scribble {seed} scored {scribble:F3}");
        }
        // A solid board has ink on all the model's lines, so it stays under 0.1 only if ink away
        // from the lines counts against it.
        foreach (var colour in new[] { Paintings.Dark, BoardBrush.Colours[3] })
        {
            float inked = Measure(Paintings.Inked(colour), model);
            Assert.True(inked < 0.1f, $"{name}: an inked board scored {inked:F3}");
        }
        // A dot on a line of the model is all on it, but it covers next to nothing of it.
        float dot = Measure(Paintings.Dot(new Vector2(0.5f, 0.55f)), model);
        Assert.True(dot < 0.2f && LikenessStars.For(dot) == 0, $"{name}: a dot scored {dot:F3}");
    }

    /// <summary>
    /// Name is the key the theory looks a variant up by and must be unique; AtLeast is the lowest
    /// score that still passes.
    /// </summary>
    public sealed record Variant(string Name, Func<PictureDesign, Texture> Paint, float AtLeast);

    // How a careful copy may differ from the model and still be a careful copy.
    private static readonly Variant[] CarefulVariants =
    [
        new("shifted right and up", d => Paintings.Copy(d, place: p => p + new Vector2(0.05f, -0.04f)), 0.7f),
        new("smaller, off to the left", d => Paintings.Copy(d, place: p => (p - new Vector2(0.5f)) * 0.72f + new Vector2(0.42f, 0.5f)), 0.7f),
        new("larger", d => Paintings.Copy(d, place: p => (p - new Vector2(0.5f)) * 1.08f + new Vector2(0.5f)), 0.7f),
        new("squatter", d => Paintings.Copy(d, place: p => new Vector2((p.X - 0.5f) * 0.95f + 0.5f, (p.Y - 0.5f) * 0.8f + 0.5f)), 0.7f),
        new("thick brush", d => Paintings.Copy(d, radius: 15f), 0.7f),
        new("thin brush", d => Paintings.Copy(d, radius: 4f), 0.7f),
        new("red", d => Paintings.Copy(d, BoardBrush.Colours[1]), 0.7f),
        new("blue", d => Paintings.Copy(d, BoardBrush.Colours[2]), 0.7f),
        new("yellow", d => Paintings.Copy(d, BoardBrush.Colours[4]), 0.7f),
        new("every part drawn whole, hidden edges too", d => Paintings.Draw(Paintings.Blank(), d.OutlinePaths(), Paintings.GameBrush(Paintings.Dark)), 0.7f),
        new("on a smaller board", d => Paintings.Copy(d, side: 256), 0.7f),
        new("on a board without alpha", d => Paintings.Copy(d, format: TextureFormat.RGB24), 0.7f),
        new("by an unsteady hand", d => Paintings.Unsteady(d, seed: 1), LikenessStars.TwoStars),
    ];

    /// <summary>
    /// Passes names instead of the variants themselves, since xUnit can't serialise a delegate to
    /// list each case on its own.
    /// </summary>
    public static TheoryData<string> Variants => new(CarefulVariants.Select(v => v.Name));

    [Theory]
    [MemberData(nameof(Variants))]
    public void ACarefulCopyStaysAlikeDrawnAnotherWay(string variant)
    {
        var v = CarefulVariants.Single(x => x.Name == variant);
        // Failures are collected over all designs, so one run names each picture that falls short
        // with its score, not just the first.
        var failures = new List<string>();
        foreach (var design in fixture.Designs)
        {
            float likeness = Measure(v.Paint(design), fixture.Model(design.Name));
            if (likeness < v.AtLeast) failures.Add($"{design.Name} {likeness:F3}");
        }
        Assert.True(failures.Count == 0, $"{variant}, below {v.AtLeast}: {string.Join(", ", failures)}");
    }

    [Fact]
    public void LeavingPartsOutOrAddingStraysCostsLikeness()
    {
        var design = fixture.Design(PictureCatalogue.Car_01);
        var model = fixture.Model(design.Name);
        // y grows downward here, so the filter below keeps a stroke only if its lowest point is
        // above 0.6; one running from 0.3 to 0.62 is dropped whole. Max would throw on a path
        // without points.
        var strokes = LikenessModel.SeenStrokes(design);
        float whole = Measure(Paintings.Copy(design), model);
        // The wheels left off: a body with nothing under it.
        float half = Measure(Paintings.Draw(Paintings.Blank(), strokes.Where(s => s.Max(p => p.Y) < 0.6f), Paintings.GameBrush(Paintings.Dark)), model);
        // The copy with a scribble over it.
        var messy = Paintings.Copy(design);
        // Draw paints onto the board it is given, so messy itself changes and the returned
        // reference isn't needed.
        Paintings.Draw(messy, [[new(0.2f, 0.1f), new(0.8f, 0.9f), new(0.9f, 0.2f), new(0.1f, 0.8f)]], Paintings.GameBrush(Paintings.Dark));
        float scribbled = Measure(messy, model);
        Assert.True(half < whole - 0.2f, $"half a car {half:F3}, whole {whole:F3}");
        Assert.True(scribbled < whole - 0.1f, $"scribbled over {scribbled:F3}, clean {whole:F3}");
        // The coloured model itself, shapes filled in: filled areas are not lines.
        float filled = Measure(design.RenderShow(Paintings.Side), model);
        Assert.True(LikenessStars.For(filled) < 2, $"the filled-in picture scored {filled:F3}");
    }

    [Fact]
    public void TheSamePaintingAlwaysScoresTheSameAndIsLeftAsItWas()
    {
        var design = fixture.Design(PictureCatalogue.Snail);
        var painting = Paintings.Unsteady(design, seed: 4);
        // ToArray takes a copy, so a later change to the painting would show up in the comparison.
        var before = painting.RawData.ToArray();
        var meter = new LikenessMeter();
        float first = meter.Measure(painting, fixture.Model(design.Name));
        // In between, the same meter scores something else entirely.
        meter.Measure(Paintings.Scribble(3), fixture.Model(PictureCatalogue.Whale));
        // The scores are compared without a tolerance: the first check catches state left in a
        // used meter, the next one any difference from a new meter and a newly built model.
        Assert.Equal(first, meter.Measure(painting, fixture.Model(design.Name)));
        Assert.Equal(first, new LikenessMeter().Measure(painting, LikenessModel.From(design)));
        Assert.True(before.AsSpan().SequenceEqual(painting.RawData), "the meter changed the painting");
    }

    [Theory]
    [InlineData(512)]
    [InlineData(300)] // rows that end part-way through a run of texels read together
    [InlineData(97)]
    public void TheBoardsOwnFormatIsReadExactlyAsAnyOther(int side)
    {
        // The RGBA board is read many texels at a time; any other format one texel at a time.
        var design = fixture.Design(PictureCatalogue.Pumpkin);
        var model = fixture.Model(design.Name);
        var copy = Paintings.Unsteady(design, seed: 2);
        // Filled by nearest-texel sampling with integer division; the largest x, side - 1, still
        // maps below copy.Width, so no read leaves the source.
        var scaled = new Texture(side, side);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                scaled.SetPixel(x, y, copy.GetPixel(x * copy.Width / side, y * copy.Height / side));
        // A faint mark and a see-through dark one: neither is ink.
        scaled.SetPixel(side - 1, side / 2, new Color(0.8f, 0.8f, 0.8f));
        // The marks sit in the last column and the last row, at (96, 48) and (32, 96) for side 97,
        // so the ends of rows and of the board are compared too.
        scaled.SetPixel(side / 3, side - 1, new Color(0f, 0f, 0f, 0.3f));
        scaled.Apply();
        var meter = new LikenessMeter();
        float rgba = meter.Measure(scaled, model);
        // Guards the comparison below, which two scores of zero would also satisfy.
        Assert.True(rgba > LikenessStars.TwoStars, $"{side}: {rgba:F3}");
        Assert.Equal(rgba, meter.Measure(scaled.Copy(TextureFormat.ARGB32), model));
    }

    [Fact]
    public void NoPaintingIsZeroAndABrokenOneTooWithoutAnException()
    {
        var model = fixture.Model(PictureCatalogue.Duck);
        var meter = new LikenessMeter();
        Assert.Equal(0f, meter.Measure(null, model));
        Assert.Equal(0f, meter.Measure(new Texture(0, 0), model));
        // A missing painting scores 0, but a missing model is an error by the caller and throws.
        Assert.Throws<ArgumentNullException>(() => meter.Measure(Paintings.Blank(), null!));
        // A tiny picture is read cell by cell rather than texel by texel; one inked texel is still a dot.
        var tiny = Paintings.Blank(8);
        tiny.SetPixel(3, 3, Color.Black);
        Assert.InRange(meter.Measure(tiny, model), 0f, 0.1f);
    }

    [Fact]
    public void MeasuringAllocatesNothingOnceWarm()
    {
        var design = fixture.Design(PictureCatalogue.Tank);
        var model = fixture.Model(design.Name);
        var copy = Paintings.Copy(design);
        var inked = Paintings.Inked(Paintings.Dark);
        var meter = new LikenessMeter();
        // Covers a line drawing and a board full of ink, so neither extreme may allocate.
        // Textures, model and meter are made outside, or their own allocations would be counted.
        void Pass()
        {
            meter.Measure(copy, model);
            meter.Measure(inked, model);
        }
        // The warm-up run: whatever the meter sets up on first use is allocated here, before
        // counting starts.
        Pass();
        Assert.Equal(0, SteadyAllocations.Measure(Pass));
    }

    /// <summary>
    /// Each threshold is inclusive, with a value just below it falling to the lower count. NaN and
    /// infinity must give 0; infinity would pass a plain "at least" comparison and needs ruling out
    /// by itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.39f, 0)]
    [InlineData(LikenessStars.OneStar, 1)]
    [InlineData(0.54f, 1)]
    [InlineData(LikenessStars.TwoStars, 2)]
    [InlineData(0.69f, 2)]
    [InlineData(LikenessStars.ThreeStars, 3)]
    [InlineData(1f, 3)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void StarsClimbWithTheLikeness(float likeness, int stars) => Assert.Equal(stars, LikenessStars.For(likeness));
}
