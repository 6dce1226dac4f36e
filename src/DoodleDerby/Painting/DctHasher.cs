using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// The arithmetic of the picture hash on flat, reusable buffers. Every value is produced by the
/// same single-precision expressions, in the same order, as the straightforward form (a reduced
/// texture, grey in place, float[,] matrices), so scores never drift between the two: products
/// are rounded before they are added, sums run from k = 0 upward, nothing is fused or reordered.
/// Matrices are square, row-major: m[row * n + column].
/// </summary>
internal static class DctHasher
{
    private const float Pi = 3.1415927f;
    public const int HashSide = 8;

    /// <summary>The DCT-II basis C and its transpose for one side; a constant, so built once per size.</summary>
    internal sealed class Basis
    {
        public readonly int Size;
        public readonly float[] C;
        public readonly float[] Ct;

        public Basis(int size)
        {
            Size = size;
            C = new float[size * size];
            Ct = new float[size * size];
            for (int u = 0; u < size; u++)
            {
                float k = Cfunc(u, size);
                for (int x = 0; x < size; x++)
                {
                    float value = k * MathF.Cos((x + 0.5f) * Pi * u / size);
                    C[u * size + x] = value;
                    Ct[x * size + u] = value;
                }
            }
        }
    }

    private static readonly ConcurrentDictionary<int, Basis> Bases = new();

    public static Basis BasisFor(int size) => Bases.GetOrAdd(size, static s => new Basis(s));

    public static float Cfunc(int n, int size) => n == 0 ? MathF.Sqrt(1f / size) : MathF.Sqrt(2f / size);

    // A channel goes through an 8-bit RGB copy before it is weighed; these tables hold the weighed
    // channel exactly as that round trip and the float product make it.
    private static readonly float[] Red30 = Weights(30f);
    private static readonly float[] Green59 = Weights(59f);
    private static readonly float[] Blue11 = Weights(11f);

    // The grey is stored at 8 bits and read back as byte / 255.
    private static readonly float[] GreyValue = BuildGreyValues();

    private static float[] Weights(float weight)
    {
        var table = new float[256];
        for (int b = 0; b < 256; b++)
        {
            float channel = Color.ToByte(b / 255f) / 255f;
            table[b] = weight * channel;
        }
        return table;
    }

    private static float[] BuildGreyValues()
    {
        var table = new float[256];
        for (int b = 0; b < 256; b++) table[b] = b / 255f;
        return table;
    }

    /// <summary>
    /// Point samples the lower-left pixel of each block straight from the stored bytes, packed as
    /// r | g &lt;&lt; 8 | b &lt;&lt; 16 at index x * n + y (the layout of F). The texture must be valid.
    /// </summary>
    public static void Sample(Texture tex, int n, Span<uint> samples)
    {
        if (samples.Length < n * n) throw new ArgumentException("sample buffer too small", nameof(samples));
        ReadOnlySpan<byte> data = tex.RawData;
        int bpp = tex.BytesPerPixel;
        int red = tex.Format == TextureFormat.ARGB32 ? 1 : 0;
        int width = tex.Width;
        int sx = width / n;
        int sy = tex.Height / n;
        // Largest offset read: ((H - 1) * W + W - 1) * bpp + red + 2, inside the array for every format.
        if ((long)((n - 1) * sy * width + (n - 1) * sx) * bpp + red + 2 >= data.Length)
            throw new InvalidOperationException("sample grid outside the texture");
        ref byte bytes = ref MemoryMarshal.GetReference(data);
        ref uint dst = ref MemoryMarshal.GetReference(samples);
        for (int y = 0; y < n; y++)
        {
            int row = y * sy * width;
            for (int x = 0; x < n; x++)
            {
                int o = (row + x * sx) * bpp + red;
                uint r = Unsafe.Add(ref bytes, o);
                uint g = Unsafe.Add(ref bytes, o + 1);
                uint b = Unsafe.Add(ref bytes, o + 2);
                Unsafe.Add(ref dst, x * n + y) = r | g << 8 | b << 16;
            }
        }
    }

    /// <summary>F from packed samples: grey = (30 r + 59 g + 11 b) / 100 at 8 bits, read back as byte / 255.</summary>
    public static void Grey(ReadOnlySpan<uint> samples, Span<float> f)
    {
        var red = Red30;
        var green = Green59;
        var blue = Blue11;
        var value = GreyValue;
        for (int i = 0; i < samples.Length && i < f.Length; i++)
        {
            uint s = samples[i];
            float grey = (red[s & 0xFF] + green[(s >> 8) & 0xFF] + blue[(s >> 16) & 0xFF]) / 100f;
            f[i] = value[Color.ToByte(grey)];
        }
    }

    /// <summary>
    /// p = a · b for n x n matrices. Vector lanes are separate output columns, so each lane still
    /// sums its own products from k = 0 upward; two rows share every load of b.
    /// </summary>
    public static void Multiply(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> p, int n)
    {
        int count = n * n;
        if (a.Length < count || b.Length < count || p.Length < count)
            throw new ArgumentException("matrix buffer too small");
        ref float ra = ref MemoryMarshal.GetReference(a);
        ref float rb = ref MemoryMarshal.GetReference(b);
        ref float rp = ref MemoryMarshal.GetReference(p);
        int w = Vector<float>.Count;
        int vectorEnd = Vector.IsHardwareAccelerated ? n - n % w : 0;

        int r = 0;
        for (; r + 1 < n; r += 2)
        {
            int row0 = r * n, row1 = row0 + n;
            int c = 0;
            for (; c + 4 * w <= vectorEnd; c += 4 * w)
            {
                Vector<float> s00 = Vector<float>.Zero, s01 = s00, s02 = s00, s03 = s00;
                Vector<float> s10 = s00, s11 = s00, s12 = s00, s13 = s00;
                for (int k = 0; k < n; k++)
                {
                    var x0 = new Vector<float>(Unsafe.Add(ref ra, row0 + k));
                    var x1 = new Vector<float>(Unsafe.Add(ref ra, row1 + k));
                    nuint o = (nuint)(k * n + c);
                    var b0 = Vector.LoadUnsafe(ref rb, o);
                    var b1 = Vector.LoadUnsafe(ref rb, o + (nuint)w);
                    var b2 = Vector.LoadUnsafe(ref rb, o + (nuint)(2 * w));
                    var b3 = Vector.LoadUnsafe(ref rb, o + (nuint)(3 * w));
                    s00 += x0 * b0; s01 += x0 * b1; s02 += x0 * b2; s03 += x0 * b3;
                    s10 += x1 * b0; s11 += x1 * b1; s12 += x1 * b2; s13 += x1 * b3;
                }
                nuint d0 = (nuint)(row0 + c), d1 = (nuint)(row1 + c);
                s00.StoreUnsafe(ref rp, d0); s01.StoreUnsafe(ref rp, d0 + (nuint)w);
                s02.StoreUnsafe(ref rp, d0 + (nuint)(2 * w)); s03.StoreUnsafe(ref rp, d0 + (nuint)(3 * w));
                s10.StoreUnsafe(ref rp, d1); s11.StoreUnsafe(ref rp, d1 + (nuint)w);
                s12.StoreUnsafe(ref rp, d1 + (nuint)(2 * w)); s13.StoreUnsafe(ref rp, d1 + (nuint)(3 * w));
            }
            for (; c < vectorEnd; c += w)
            {
                Vector<float> s0 = Vector<float>.Zero, s1 = s0;
                for (int k = 0; k < n; k++)
                {
                    var bk = Vector.LoadUnsafe(ref rb, (nuint)(k * n + c));
                    s0 += new Vector<float>(Unsafe.Add(ref ra, row0 + k)) * bk;
                    s1 += new Vector<float>(Unsafe.Add(ref ra, row1 + k)) * bk;
                }
                s0.StoreUnsafe(ref rp, (nuint)(row0 + c));
                s1.StoreUnsafe(ref rp, (nuint)(row1 + c));
            }
            for (; c < n; c++)
            {
                float s0 = 0f, s1 = 0f;
                for (int k = 0; k < n; k++)
                {
                    float bk = Unsafe.Add(ref rb, k * n + c);
                    float product0 = Unsafe.Add(ref ra, row0 + k) * bk;
                    float product1 = Unsafe.Add(ref ra, row1 + k) * bk;
                    s0 += product0;
                    s1 += product1;
                }
                Unsafe.Add(ref rp, row0 + c) = s0;
                Unsafe.Add(ref rp, row1 + c) = s1;
            }
        }
        if (r < n)
        {
            int row = r * n;
            int c = 0;
            for (; c < vectorEnd; c += w)
            {
                Vector<float> s = Vector<float>.Zero;
                for (int k = 0; k < n; k++)
                    s += new Vector<float>(Unsafe.Add(ref ra, row + k)) * Vector.LoadUnsafe(ref rb, (nuint)(k * n + c));
                s.StoreUnsafe(ref rp, (nuint)(row + c));
            }
            for (; c < n; c++)
            {
                float s = 0f;
                for (int k = 0; k < n; k++)
                {
                    float product = Unsafe.Add(ref ra, row + k) * Unsafe.Add(ref rb, k * n + c);
                    s += product;
                }
                Unsafe.Add(ref rp, row + c) = s;
            }
        }
    }

    /// <summary>Mean of all n x n coefficients, summed row by row in index order.</summary>
    public static float Mean(ReadOnlySpan<float> d, int n)
    {
        int count = n * n;
        float sum = 0f;
        for (int i = 0; i < count; i++) sum += d[i];
        return sum / (n * n);
    }

    /// <summary>Bit u * 8 + v is set where D[u, v] is not below the mean (character '1').</summary>
    public static ulong HashBits(ReadOnlySpan<float> d, int n, float mean)
    {
        ulong bits = 0;
        for (int u = 0; u < HashSide; u++)
            for (int v = 0; v < HashSide; v++)
                if (!(d[u * n + v] < mean)) bits |= 1UL << (u * HashSide + v);
        return bits;
    }

    public static string ToText(ulong bits) => string.Create(HashSide * HashSide, bits, static (chars, b) =>
    {
        for (int i = 0; i < chars.Length; i++) chars[i] = (b >> i & 1) != 0 ? '1' : '0';
    });

    /// <summary>Share of the 64 positions that agree.</summary>
    public static float Similarity(ulong a, ulong b) =>
        (float)(HashSide * HashSide - BitOperations.PopCount(a ^ b)) / (HashSide * HashSide);
}
