/*
 * Computes how alike two pictures are by a 64-character frequency hash, as a reference for
 * checking a faster matcher. Coefficients runs the pipeline: shrink to size x size, turn grey,
 * copy into a matrix, apply a two-dimensional DCT and average the result. GetHash then compares
 * the 8 x 8 low-frequency corner with that average, and GetMatchRate returns the share of equal
 * characters in two hashes. No state is kept between calls.
 */
using System.Text;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

/// <summary>
/// The matcher exactly as first written: a reduced texture, grey in place, fresh float matrices
/// and a fresh DCT basis on every call, plain triple loops. Slow on purpose; the fast matcher has
/// to agree with it bit for bit, so keep every expression and loop order as it is.
/// </summary>
internal static class LiteralTextureMatch
{
    private const float Pi = 3.1415927f;
    private const int HashSide = 8;

    /// <summary>The coefficient matrix and its mean, or false (with "ErrorTexture" logged) when the picture has none.</summary>
    public static bool Coefficients(Texture? tex, int size, Log log, out float[,] dct, out float mean)
    {
        dct = new float[0, 0];
        mean = 0f;
        var reduced = ReduceSize(tex, size, log);
        if (reduced is null) return false;
        // Must run before image2F, which reads only the red channel and relies on it holding the
        // grey value.
        Tex2Gray(reduced);
        var f = image2F(reduced);
        var c = CreateDCTMatrix(size);
        // The grouping (C x F) x transposed C matters: float products round at each step, so
        // another grouping can differ in the last bits.
        dct = Multiply(Multiply(c, f), Transpose(c));
        mean = AverageDCT(dct);
        return true;
    }

    public static string? Hash(Texture? tex, int size, Log log) =>
        Coefficients(tex, size, log, out var dct, out var mean) ? GetHash(dct, mean) : null;

    public static float GetMatchRate(Texture? sourceTex, Texture? targetTex, int size, Log log)
    {
        // Both hashes are computed before either is tested, so two unusable pictures log two
        // warnings.
        var a = Hash(sourceTex, size, log);
        var b = Hash(targetTex, size, log);
        if (a is null || b is null) return 0f;
        return ComputeDistance(a, b);
    }

    public static Texture? ReduceSize(Texture? tex, int n, Log log)
    {
        // Sizes below 8 are refused because GetHash reads an 8 x 8 corner of the coefficients.
        if (tex is null || !tex.IsValid || n < HashSide || n > Texture.MaxSize)
        {
            log.Warning("ErrorTexture");
            return null;
        }
        var reduced = new Texture(n, n, TextureFormat.RGB24, log, "Reduced");
        // Whole-number steps pick single texels without averaging. A width of 100 with n = 32
        // steps by 3 and reads columns 0 to 93, ignoring the rest; a picture narrower than n steps
        // by 0 and repeats column 0.
        int sx = tex.Width / n;
        int sy = tex.Height / n;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var p = tex.GetPixel(x * sx, y * sy);
                reduced.SetPixel(x, y, new Color(p.R, p.G, p.B, 1f));
            }
        }
        return reduced;
    }

    public static void Tex2Gray(Texture tex)
    {
        for (int y = 0; y < tex.Height; y++)
        {
            for (int x = 0; x < tex.Width; x++)
            {
                var p = tex.GetPixel(x, y);
                float grey = (30f * p.R + 59f * p.G + 11f * p.B) / 100f;
                tex.SetPixel(x, y, new Color(grey, grey, grey, 1f));
            }
        }
    }

    public static float[,] image2F(Texture tex)
    {
        int n = tex.Width;
        var f = new float[n, n];
        // The first index is the picture's x, so the first index of the coefficients is horizontal
        // frequency.
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                f[x, y] = tex.GetPixel(x, y).R;
        return f;
    }

    /// <summary>
    /// These factors give every basis row unit length. For size 32 they are about 0.177 for row 0
    /// and 0.25 for the others.
    /// </summary>
    public static float Cfunc(int n, int size) => n == 0 ? MathF.Sqrt(1f / size) : MathF.Sqrt(2f / size);

    public static float[,] CreateDCTMatrix(int size)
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

    public static float[,] Transpose(float[,] m)
    {
        int rows = m.GetLength(0), cols = m.GetLength(1);
        var t = new float[cols, rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                t[c, r] = m[r, c];
        return t;
    }

    public static float[,] Multiply(float[,] a, float[,] b)
    {
        int rows = a.GetLength(0), inner = a.GetLength(1), cols = b.GetLength(1);
        var p = new float[rows, cols];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                float sum = 0f;
                for (int k = 0; k < inner; k++)
                {
                    // The product is rounded to float before it is added. A fused multiply-add
                    // would round only once and could change the low bits.
                    float product = a[r, k] * b[k, c];
                    sum += product;
                }
                p[r, c] = sum;
            }
        }
        return p;
    }

    public static float AverageDCT(float[,] dct)
    {
        // The mean covers the whole matrix, including the large constant term at [0, 0], and not
        // just the hashed corner.
        int n = dct.GetLength(0), m = dct.GetLength(1);
        float sum = 0f;
        for (int u = 0; u < n; u++)
            for (int v = 0; v < m; v++)
                sum += dct[u, v];
        return sum / (n * m);
    }

    public static string GetHash(float[,] dct, float aver)
    {
        var sb = new StringBuilder(HashSide * HashSide);
        // A coefficient equal to the mean gives '1', so an all-black picture, with every
        // coefficient 0, hashes to 64 ones.
        for (int u = 0; u < HashSide; u++)
            for (int v = 0; v < HashSide; v++)
                sb.Append(dct[u, v] < aver ? '0' : '1');
        return sb.ToString();
    }

    public static float ComputeDistance(string hash1, string hash2)
    {
        if (hash1.Length == 0) return 0f;
        int same = 0;
        // Positions missing from a shorter second hash count as different. With 64 characters, 52
        // equal ones give 0.8125.
        for (int i = 0; i < hash1.Length; i++)
            if (i < hash2.Length && hash1[i] == hash2[i]) same++;
        return (float)same / hash1.Length;
    }
}
