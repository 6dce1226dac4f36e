using System.Globalization;
using System.Runtime.CompilerServices;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// Scores how much a painting looks like a picture: both are reduced to an N x N grey copy, a
/// DCT-II is taken, the lowest 8 x 8 coefficients are turned into a 64-character bit string by
/// comparison with the mean of all coefficients, and the share of equal positions is the score.
/// The arithmetic is single precision in a fixed order so the same two pictures always score
/// the same, on every machine.
/// </summary>
/// <remarks>
/// The fight button scores the painting against every candidate inside one frame, so the work is
/// kept small: samples are read straight from the texture bytes, the DCT basis is built once per
/// size, buffers are reused, and a picture's hash is remembered until its sampled pixels change.
/// The remembered hash is checked against a fresh sample every time rather than against
/// <see cref="Texture.Version"/>: SetPixel and RawData writes leave the version alone, and a
/// stale hash would be a wrong score. A fresh sample of N x N pixels is cheap next to the DCT.
/// </remarks>
public sealed class TextureMatch : Component
{
    /// <summary>Side of the reduced picture and of the DCT; at least 8.</summary>
    public int size = 32;

    /// <summary>Pictures of the developer check (E key).</summary>
    public Texture? orgTex;
    public Texture? comTex;

    private sealed class HashEntry
    {
        public int Size;
        public uint[] Samples = Array.Empty<uint>();
        public ulong Bits;
        public string? Text;
    }

    // Keyed by texture identity; an entry goes when its texture is collected.
    private readonly ConditionalWeakTable<Texture, HashEntry> _hashes = new();

    private int _bufferSize;
    private uint[] _samples = Array.Empty<uint>();
    private float[] _f = Array.Empty<float>();
    private float[] _cf = Array.Empty<float>();
    private float[] _d = Array.Empty<float>();

    protected override void Update()
    {
        if (!Scene.Input.IsKeyDown(Key.E)) return;
        float result = GetMatchRate(orgTex, comTex);
        Log.Info("result:" + result.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Similarity in 0..1 in steps of 1/64; 0 when either picture cannot be hashed.</summary>
    public float GetMatchRate(Texture? sourceTex, Texture? targetTex)
    {
        var a = Lookup(sourceTex);
        ulong bitsA = a?.Bits ?? 0;
        var b = Lookup(targetTex);
        if (a is null || b is null) return 0f;
        return DctHasher.Similarity(bitsA, b.Bits);
    }

    /// <summary>The 64-character hash of a picture, or null (with "ErrorTexture" logged) when it has none.</summary>
    public string? Hash(Texture? tex)
    {
        var entry = Lookup(tex);
        if (entry is null) return null;
        return entry.Text ??= DctHasher.ToText(entry.Bits);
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

    internal static float Cfunc(int n, int size) => DctHasher.Cfunc(n, size);

    /// <summary>
    /// The full coefficient matrix D (row-major, D[u * size + v]) and the mean of all of it, as the
    /// hash sees them; false with "ErrorTexture" logged when the picture cannot be hashed.
    /// </summary>
    internal bool ComputeCoefficients(Texture? tex, Span<float> dct, out float mean)
    {
        mean = 0f;
        if (!CanHash(tex)) return false;
        int n = size;
        if (dct.Length < n * n) throw new ArgumentException("coefficient buffer too small", nameof(dct));
        EnsureBuffers(n);
        DctHasher.Sample(tex!, n, _samples);
        mean = RunDct(n);
        _d.AsSpan(0, n * n).CopyTo(dct);
        return true;
    }

    private bool CanHash(Texture? tex)
    {
        // Sizes 0..7 would divide by zero or leave the 8 x 8 block outside the DCT: same as a bad size.
        if (tex is null || !tex.IsValid || size < DctHasher.HashSide || size > Texture.MaxSize)
        {
            Log.Warning("ErrorTexture");
            return false;
        }
        return true;
    }

    private HashEntry? Lookup(Texture? tex)
    {
        if (!CanHash(tex)) return null;
        int n = size;
        EnsureBuffers(n);
        if (_hashes.TryGetValue(tex!, out var entry) && entry.Size == n && DctHasher.SamplesMatch(tex!, n, entry.Samples))
            return entry;

        DctHasher.Sample(tex!, n, _samples);
        float mean = RunDct(n);
        ulong bits = DctHasher.HashBits(_d, n, mean);
        if (entry is null)
        {
            entry = new HashEntry();
            _hashes.Add(tex!, entry);
        }
        if (entry.Samples.Length == _samples.Length)
        {
            // Trade arrays: the entry keeps this sample, its old one becomes the next scratch buffer.
            (entry.Samples, _samples) = (_samples, entry.Samples);
        }
        else
        {
            entry.Samples = (uint[])_samples.Clone();
        }
        entry.Size = n;
        if (entry.Bits != bits) entry.Text = null;
        entry.Bits = bits;
        return entry;
    }

    /// <summary>Grey, then D = (C · F) · Cᵀ into <see cref="_d"/>; returns the mean of D.</summary>
    private float RunDct(int n)
    {
        var basis = DctHasher.BasisFor(n);
        // _cf holds the grey picture until the first product overwrites it.
        DctHasher.Grey(_samples, _cf);
        DctHasher.Transpose(_cf, _f, n);
        DctHasher.Multiply(basis.C, _f, _cf, n);
        DctHasher.Multiply(_cf, basis.Ct, _d, n);
        return DctHasher.Mean(_d, n);
    }

    private void EnsureBuffers(int n)
    {
        if (_bufferSize == n) return;
        int count = n * n;
        _samples = new uint[count];
        _f = new float[count];
        _cf = new float[count];
        _d = new float[count];
        _bufferSize = n;
    }
}
