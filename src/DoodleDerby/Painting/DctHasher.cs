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
    /// r | g &lt;&lt; 8 | b &lt;&lt; 16, bottom row first (index y * n + x). The texture must be valid.
    /// </summary>
    public static void Sample(Texture tex, int n, Span<uint> samples) => Visit<Store>(tex, n, samples);

    /// <summary>True when the texture's samples are still exactly <paramref name="samples"/>; stops at the first difference.</summary>
    public static bool SamplesMatch(Texture tex, int n, Span<uint> samples) => Visit<Compare>(tex, n, samples);

    private interface ISampleSink
    {
        /// <summary>False stops the walk.</summary>
        static abstract bool Take(ref uint slot, uint sample);
    }

    private readonly struct Store : ISampleSink
    {
        public static bool Take(ref uint slot, uint sample)
        {
            slot = sample;
            return true;
        }
    }

    private readonly struct Compare : ISampleSink
    {
        public static bool Take(ref uint slot, uint sample) => slot == sample;
    }

    private static bool Visit<TSink>(Texture tex, int n, Span<uint> samples) where TSink : struct, ISampleSink
    {
        if (samples.Length < n * n) throw new ArgumentException("sample buffer too small", nameof(samples));
        ReadOnlySpan<byte> data = tex.RawData;
        int bpp = tex.BytesPerPixel;
        int width = tex.Width;
        int sx = width / n;
        int sy = tex.Height / n;
        // The grid never leaves the picture: (n - 1) * (W / n) < W, and likewise for rows.
        if ((long)((n - 1) * sy * width + (n - 1) * sx + 1) * bpp > data.Length)
            throw new InvalidOperationException("sample grid outside the texture");
        ref byte bytes = ref MemoryMarshal.GetReference(data);
        ref uint slot = ref MemoryMarshal.GetReference(samples);
        int step = sx * bpp;
        var format = tex.Format;
        for (int y = 0; y < n; y++)
        {
            ref byte p = ref Unsafe.Add(ref bytes, y * sy * width * bpp);
            ref uint row = ref Unsafe.Add(ref slot, y * n);
            if (format == TextureFormat.RGBA32 && BitConverter.IsLittleEndian)
            {
                for (int x = 0; x < n; x++)
                    if (!TSink.Take(ref Unsafe.Add(ref row, x), Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, x * step)) & 0xFFFFFFu))
                        return false;
            }
            else if (format == TextureFormat.ARGB32 && BitConverter.IsLittleEndian)
            {
                for (int x = 0; x < n; x++)
                    if (!TSink.Take(ref Unsafe.Add(ref row, x), Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, x * step)) >> 8))
                        return false;
            }
            else
            {
                int red = format == TextureFormat.ARGB32 ? 1 : 0;
                for (int x = 0; x < n; x++)
                {
                    ref byte px = ref Unsafe.Add(ref p, x * step + red);
                    uint sample = px | (uint)Unsafe.Add(ref px, 1) << 8 | (uint)Unsafe.Add(ref px, 2) << 16;
                    if (!TSink.Take(ref Unsafe.Add(ref row, x), sample)) return false;
                }
            }
        }
        return true;
    }

    // The 8-bit copy gives every byte back unchanged (b / 255 * 255 lies within an ulp of b, and
    // the store rounds half up), so 30 * channel can be computed from the byte in vector lanes.
    // Checked once rather than assumed; if it ever failed the table path would be used alone.
    private static readonly bool BytesRoundTrip = CheckRoundTrip();

    private static bool CheckRoundTrip()
    {
        for (int b = 0; b < 256; b++)
            if (Color.ToByte(b / 255f) != b) return false;
        return true;
    }

    /// <summary>
    /// Grey values G[y * n + x] from the samples: grey = (30 r + 59 g + 11 b) / 100, stored at
    /// 8 bits (rounded half up) and read back as byte / 255. Vector lanes are separate pixels
    /// running the same expression, so each lane matches the one-pixel form bit for bit.
    /// </summary>
    public static void Grey(ReadOnlySpan<uint> samples, Span<float> grey)
    {
        int count = Math.Min(samples.Length, grey.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated && BytesRoundTrip)
        {
            int w = Vector<float>.Count;
            var mask = new Vector<uint>(0xFFu);
            var d255 = new Vector<float>(255f);
            var w30 = new Vector<float>(30f);
            var w59 = new Vector<float>(59f);
            var w11 = new Vector<float>(11f);
            var d100 = new Vector<float>(100f);
            var half = new Vector<float>(0.5f);
            var top = new Vector<int>(255);
            ref uint rs = ref MemoryMarshal.GetReference(samples);
            ref float rg = ref MemoryMarshal.GetReference(grey);
            for (; i + w <= count; i += w)
            {
                var s = Vector.LoadUnsafe(ref rs, (nuint)i);
                var r = Vector.ConvertToSingle(Vector.AsVectorInt32(s & mask)) / d255;
                var g = Vector.ConvertToSingle(Vector.AsVectorInt32(Vector.ShiftRightLogical(s, 8) & mask)) / d255;
                var b = Vector.ConvertToSingle(Vector.AsVectorInt32(Vector.ShiftRightLogical(s, 16) & mask)) / d255;
                var v = (w30 * r + w59 * g + w11 * b) / d100;
                // grey >= 0, so truncation here is the cast of the one-pixel form; clamp as it does.
                var stored = Vector.Min(Vector.ConvertToInt32(v * d255 + half), top);
                (Vector.ConvertToSingle(stored) / d255).StoreUnsafe(ref rg, (nuint)i);
            }
        }
        var red = Red30;
        var green = Green59;
        var blue = Blue11;
        var value = GreyValue;
        for (; i < count; i++)
        {
            uint s = samples[i];
            float v = (red[s & 0xFF] + green[(s >> 8) & 0xFF] + blue[(s >> 16) & 0xFF]) / 100f;
            grey[i] = value[Color.ToByte(v)];
        }
    }

    /// <summary>F[x, y] = G[y, x]: the DCT wants a pixel column per matrix row.</summary>
    public static void Transpose(ReadOnlySpan<float> m, Span<float> t, int n)
    {
        if (m.Length < n * n || t.Length < n * n) throw new ArgumentException("matrix buffer too small");
        ref float rm = ref MemoryMarshal.GetReference(m);
        ref float rt = ref MemoryMarshal.GetReference(t);
        for (int y = 0; y < n; y++)
        {
            ref float row = ref Unsafe.Add(ref rm, y * n);
            for (int x = 0; x < n; x++) Unsafe.Add(ref rt, x * n + y) = Unsafe.Add(ref row, x);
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
