using System.Globalization;
using System.Text;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// Scores how much a painting looks like a picture: both are reduced to an N x N grey copy, a
/// DCT-II is taken, the lowest 8 x 8 coefficients are turned into a 64-character bit string by
/// comparison with the mean of all coefficients, and the share of equal positions is the score.
/// The arithmetic is single precision in a fixed order so the same two pictures always score
/// the same, on every machine.
/// </summary>
public sealed class TextureMatch : Component
{
    private const float Pi = 3.1415927f;
    private const int HashSide = 8;

    /// <summary>Side of the reduced picture and of the DCT; at least 8.</summary>
    public int size = 32;

    /// <summary>Pictures of the developer check (E key).</summary>
    public Texture? orgTex;
    public Texture? comTex;

    protected override void Update()
    {
        if (!Scene.Input.IsKeyDown(Key.E)) return;
        float result = GetMatchRate(orgTex, comTex);
        Log.Info("result:" + result.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Similarity in 0..1 in steps of 1/64; 0 when either picture cannot be hashed.</summary>
    public float GetMatchRate(Texture? sourceTex, Texture? targetTex)
    {
        var a = Hash(sourceTex);
        var b = Hash(targetTex);
        if (a is null || b is null) return 0f;
        return ComputeDistance(a, b);
    }

    /// <summary>The 64-character hash of a picture, or null (with "ErrorTexture" logged) when it has none.</summary>
    public string? Hash(Texture? tex)
    {
        var reduced = ReduceSize(tex, size);
        if (reduced is null) return null;
        Tex2Gray(reduced);
        var f = image2F(reduced);
        var c = CreateDCTMatrix(size);
        var dct = Multiply(Multiply(c, f), Transpose(c));
        return GetHash(dct, AverageDCT(dct));
    }

    /// <summary>Point samples the lower-left pixel of each block into a new N x N 8-bit RGB picture.</summary>
    internal Texture? ReduceSize(Texture? tex, int n)
    {
        // Sizes 0..7 would divide by zero or leave the 8 x 8 block outside the DCT: same as a bad size.
        if (tex is null || !tex.IsValid || n < HashSide || n > Texture.MaxSize)
        {
            Log.Warning("ErrorTexture");
            return null;
        }
        var reduced = new Texture(n, n, TextureFormat.RGB24, Log, "Reduced");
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

    /// <summary>Grey = (30 r + 59 g + 11 b) / 100, stored back at 8 bits.</summary>
    internal static void Tex2Gray(Texture tex)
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

    /// <summary>F[x, y] = the grey value of pixel (x, y), y counted from the bottom row.</summary>
    internal static float[,] image2F(Texture tex)
    {
        int n = tex.Width;
        var f = new float[n, n];
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                f[x, y] = tex.GetPixel(x, y).R;
        return f;
    }

    internal static float Cfunc(int n, int size) => n == 0 ? MathF.Sqrt(1f / size) : MathF.Sqrt(2f / size);

    internal static float[,] CreateDCTMatrix(int size)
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

    internal static float[,] Transpose(float[,] m)
    {
        int rows = m.GetLength(0), cols = m.GetLength(1);
        var t = new float[cols, rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                t[c, r] = m[r, c];
        return t;
    }

    internal static float[,] Multiply(float[,] a, float[,] b)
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
                    float product = a[r, k] * b[k, c];
                    sum += product;
                }
                p[r, c] = sum;
            }
        }
        return p;
    }

    internal static float AverageDCT(float[,] dct)
    {
        int n = dct.GetLength(0), m = dct.GetLength(1);
        float sum = 0f;
        for (int u = 0; u < n; u++)
            for (int v = 0; v < m; v++)
                sum += dct[u, v];
        return sum / (n * m);
    }

    internal static string GetHash(float[,] dct, float aver)
    {
        var sb = new StringBuilder(HashSide * HashSide);
        for (int u = 0; u < HashSide; u++)
            for (int v = 0; v < HashSide; v++)
                sb.Append(dct[u, v] < aver ? '0' : '1');
        return sb.ToString();
    }

    /// <summary>Share of positions holding the same character (a similarity, despite the name).</summary>
    public static float ComputeDistance(string hash1, string hash2)
    {
        if (hash1.Length == 0) return 0f;
        int same = 0;
        for (int i = 0; i < hash1.Length; i++)
            if (i < hash2.Length && hash1[i] == hash2[i]) same++;
        return (float)same / hash1.Length;
    }
}
