using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// The likeness a fight button works out beside the matcher's choice of carrier, on a board of
/// the game's size. The baseline is that choice itself (the painting against the model and three
/// other pictures, hashed afresh as in play), so the ratio says what the likeness adds to the
/// press; it should stay well under a millisecond and allocate nothing. The careful copy is the
/// common case; the inked board is the most ink a painting can hold, every cell of it a blot.
/// </summary>
[MemoryDiagnoser]
public class LikenessBenchmark
{
    private Texture _copy = null!;
    private Texture _scribble = null!;
    private Texture _inked = null!;
    private Texture[] _candidates = null!;
    private LikenessModel _model = null!;
    private LikenessMeter _meter = null!;
    private TextureMatch _matcher = null!;
    private byte _flip;

    [GlobalSetup]
    public void Setup()
    {
        var entries = PictureCatalogue.Build();
        var design = PictureCatalogue.Design(PictureCatalogue.Car_01)!;
        _model = LikenessModel.From(design);
        _meter = new LikenessMeter();
        var brush = new Brush { Radius = BoardContent.DecalRadius, Hardness = 1f, Color = Color.FromBytes(34, 34, 40) };
        _copy = Board();
        Paint(_copy, LikenessModel.SeenStrokes(design), brush);
        _scribble = Board();
        var random = new Random(5);
        var zigzags = Enumerable.Range(0, 4).Select(_ => Enumerable.Range(0, 7).Select(_ => new Vector2((float)random.NextDouble(), (float)random.NextDouble())).ToArray());
        Paint(_scribble, zigzags, brush);
        _inked = Board();
        _inked.Fill(Color.FromBytes(40, 110, 230));
        _inked.Apply();
        _candidates = [entries[1].MatchTexture, entries[0].MatchTexture, entries[5].MatchTexture, entries[9].MatchTexture];
        _matcher = new Scene(1).CreateObject("Matcher").AddComponent<TextureMatch>();
    }

    private static Texture Board()
    {
        var board = new Texture(BoardContent.PaintResolution, BoardContent.PaintResolution);
        board.Fill(Color.White);
        board.Apply();
        return board;
    }

    private static void Paint(Texture board, IEnumerable<Vector2[]> strokes, Brush brush)
    {
        var stroke = new PaintStroke();
        foreach (var path in strokes)
        {
            stroke.Begin(board, brush, new Vector2(path[0].X, 1f - path[0].Y));
            foreach (var p in path.Skip(1)) stroke.MoveTo(new Vector2(p.X, 1f - p.Y));
            stroke.End();
        }
        board.Apply();
    }

    [Benchmark(Baseline = true)]
    public float Matcher_ChoosesTheCarrier()
    {
        // Pixel (0, 0) is always sampled: the painting is hashed afresh, as after any stroke.
        _copy.RawData[0] = (byte)(255 - (_flip ^= 1));
        float best = 0f;
        foreach (var candidate in _candidates) best = Math.Max(best, _matcher.GetMatchRate(candidate, _copy));
        return best;
    }

    [Benchmark]
    public float Likeness_CarefulCopy() => _meter.Measure(_copy, _model);

    [Benchmark]
    public float Likeness_Scribble() => _meter.Measure(_scribble, _model);

    [Benchmark]
    public float Likeness_InkedBoard() => _meter.Measure(_inked, _model);
}
