using System.Text;
using BenchmarkDotNet.Attributes;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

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
            float literal = Literal.GetMatchRate(_candidates[i], _painting, 32, _log);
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
        foreach (var candidate in _candidates) best = Math.Max(best, Literal.GetMatchRate(candidate, _painting, 32, _log));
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

    /// <summary>The matcher as first written, kept verbatim as the baseline.</summary>
    private static class Literal
    {
        private const float Pi = 3.1415927f;

        public static float GetMatchRate(Texture sourceTex, Texture targetTex, int size, Log log)
        {
            var a = Hash(sourceTex, size, log);
            var b = Hash(targetTex, size, log);
            if (a is null || b is null) return 0f;
            return ComputeDistance(a, b);
        }

        private static string? Hash(Texture tex, int size, Log log)
        {
            var reduced = ReduceSize(tex, size, log);
            if (reduced is null) return null;
            Tex2Gray(reduced);
            var f = Image2F(reduced);
            var c = CreateDctMatrix(size);
            var dct = Multiply(Multiply(c, f), Transpose(c));
            return GetHash(dct, AverageDct(dct));
        }

        private static Texture? ReduceSize(Texture tex, int n, Log log)
        {
            if (!tex.IsValid || n < 8 || n > Texture.MaxSize)
            {
                log.Warning("ErrorTexture");
                return null;
            }
            var reduced = new Texture(n, n, TextureFormat.RGB24, log, "Reduced");
            int sx = tex.Width / n;
            int sy = tex.Height / n;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    var p = tex.GetPixel(x * sx, y * sy);
                    reduced.SetPixel(x, y, new Color(p.R, p.G, p.B, 1f));
                }
            return reduced;
        }

        private static void Tex2Gray(Texture tex)
        {
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++)
                {
                    var p = tex.GetPixel(x, y);
                    float grey = (30f * p.R + 59f * p.G + 11f * p.B) / 100f;
                    tex.SetPixel(x, y, new Color(grey, grey, grey, 1f));
                }
        }

        private static float[,] Image2F(Texture tex)
        {
            int n = tex.Width;
            var f = new float[n, n];
            for (int x = 0; x < n; x++)
                for (int y = 0; y < n; y++)
                    f[x, y] = tex.GetPixel(x, y).R;
            return f;
        }

        private static float Cfunc(int n, int size) => n == 0 ? MathF.Sqrt(1f / size) : MathF.Sqrt(2f / size);

        private static float[,] CreateDctMatrix(int size)
        {
            var c = new float[size, size];
            for (int u = 0; u < size; u++)
            {
                float k = Cfunc(u, size);
                for (int x = 0; x < size; x++)
                    c[u, x] = k * MathF.Cos((x + 0.5f) * Pi * u / size);
            }
            return c;
        }

        private static float[,] Transpose(float[,] m)
        {
            int rows = m.GetLength(0), cols = m.GetLength(1);
            var t = new float[cols, rows];
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                    t[c, r] = m[r, c];
            return t;
        }

        private static float[,] Multiply(float[,] a, float[,] b)
        {
            int rows = a.GetLength(0), inner = a.GetLength(1), cols = b.GetLength(1);
            var p = new float[rows, cols];
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    float sum = 0f;
                    for (int k = 0; k < inner; k++)
                    {
                        float product = a[r, k] * b[k, c];
                        sum += product;
                    }
                    p[r, c] = sum;
                }
            return p;
        }

        private static float AverageDct(float[,] dct)
        {
            int n = dct.GetLength(0), m = dct.GetLength(1);
            float sum = 0f;
            for (int u = 0; u < n; u++)
                for (int v = 0; v < m; v++)
                    sum += dct[u, v];
            return sum / (n * m);
        }

        private static string GetHash(float[,] dct, float aver)
        {
            var sb = new StringBuilder(64);
            for (int u = 0; u < 8; u++)
                for (int v = 0; v < 8; v++)
                    sb.Append(dct[u, v] < aver ? '0' : '1');
            return sb.ToString();
        }

        private static float ComputeDistance(string hash1, string hash2)
        {
            if (hash1.Length == 0) return 0f;
            int same = 0;
            for (int i = 0; i < hash1.Length; i++)
                if (i < hash2.Length && hash1[i] == hash2[i]) same++;
            return (float)same / hash1.Length;
        }
    }
}
