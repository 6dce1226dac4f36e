using BenchmarkDotNet.Attributes;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Painting;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// One press of the fight button: a 512 x 512 painting scored against the target picture and
/// three other candidates (four match rates). The baseline is the matcher in its first, literal
/// form; the fast matcher must give the same scores and allocate nothing once warm.
/// "Repainted" changes a sampled pixel of the painting before every fight, so the painting is
/// hashed afresh each time (the usual case in play); "AllChanged" forces every picture to be
/// hashed again, the worst case.
/// </summary>
[MemoryDiagnoser]
public class FightScoringBenchmark
{
    private Texture _painting = null!;
    private Texture[] _candidates = null!;
    private TextureMatch _matcher = null!;
    private Log _log = null!;
    private byte _flip;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new GameRandom(11);
        _painting = Picture(512, 512, TextureFormat.RGBA32, (x, y) =>
            ((x + 2 * y) / 24) % 3 == 0 ? new Color(0.1f, 0.6f, 0.2f) : new Color(rng.Value, rng.Value, 0.9f));
        _candidates = new[]
        {
            Picture(256, 256, TextureFormat.RGBA32, (x, y) => (x - 128) * (x - 128) + (y - 110) * (y - 110) < 4000 ? Color.Red : Color.White),
            Picture(256, 256, TextureFormat.RGB24, (x, y) => new Color(x / 256f, y / 256f, 0.5f)),
            Picture(256, 256, TextureFormat.ARGB32, (x, y) => y < 100 ? Color.Black : Color.Yellow),
            Picture(256, 256, TextureFormat.RGBA32, (_, _) => new Color(rng.Value, rng.Value, rng.Value)),
        };
        _log = new Log();
        var scene = new Scene(1);
        _matcher = scene.CreateObject("Matcher").AddComponent<TextureMatch>();

        for (int i = 0; i < _candidates.Length; i++)
        {
            float literal = LiteralTextureMatch.GetMatchRate(_candidates[i], _painting, 32, _log);
            float fast = _matcher.GetMatchRate(_candidates[i], _painting);
            if (literal != fast) throw new InvalidOperationException($"candidate {i}: fast {fast} != literal {literal}");
        }
    }

    private static Texture Picture(int width, int height, TextureFormat format, Func<int, int, Color> pixel)
    {
        var tex = new Texture(width, height, format);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, pixel(x, y));
        tex.Apply();
        return tex;
    }

    [Benchmark(Baseline = true)]
    public float Literal_Fight()
    {
        float best = 0f;
        foreach (var candidate in _candidates) best = Math.Max(best, LiteralTextureMatch.GetMatchRate(candidate, _painting, 32, _log));
        return best;
    }

    [Benchmark]
    public float Fast_Fight_Unchanged() => FastFight();

    [Benchmark]
    public float Fast_Fight_Repainted()
    {
        // Pixel (0, 0) is always sampled.
        _painting.RawData[0] = _flip ^= 1;
        return FastFight();
    }

    [Benchmark]
    public float Fast_Fight_AllChanged()
    {
        _flip ^= 1;
        _painting.RawData[0] = _flip;
        foreach (var candidate in _candidates) candidate.RawData[0] = _flip;
        return FastFight();
    }

    private float FastFight()
    {
        float best = 0f;
        foreach (var candidate in _candidates) best = Math.Max(best, _matcher.GetMatchRate(candidate, _painting));
        return best;
    }
}
